using TorqueTrails.Engine;

namespace TorqueTrails.Tools.ClipWriter;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file.</summary>
internal static class WavFile
{
    /// <param name="repeat">How many times the samples are written back to back; above 1 lets a loop's seam be heard and measured.</param>
    public static void Write(string path, AudioClip clip, int repeat = 1)
    {
        int frames = clip.Samples.Length * repeat;
        int dataBytes = frames * 2;
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1); // PCM
        writer.Write((short)1); // mono
        writer.Write(clip.SampleRate);
        writer.Write(clip.SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        for (int r = 0; r < repeat; r++)
        {
            foreach (float s in clip.Samples)
            {
                writer.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
            }
        }
    }
}
