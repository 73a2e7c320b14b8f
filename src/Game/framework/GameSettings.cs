using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// The player's settings: the three volumes, the display, the quality, the ride's keys and the
/// best-run ghost. Read from the settings file when a world first asks for them and applied at once;
/// each change is applied at once and stored beside the file's other entries. A stored value that
/// cannot be used reads as its default with a warning naming the entry, and the next change stores
/// every entry valid.
/// </summary>
public sealed class GameSettings
{
    public const string MasterVolumeEntry = "masterVolume";
    public const string MusicVolumeEntry = "musicVolume";
    public const string EffectsVolumeEntry = "effectsVolume";
    public const string FullScreenEntry = "fullScreen";
    public const string VSyncEntry = "vsync";
    public const string FrameCapEntry = "frameCap";
    public const string QualityEntry = "quality";
    public const string KeysEntry = "keys";
    public const string GhostEntry = "ghost";
    /// <summary>The older pacing entry ("uncapped", "vsync", "game"): its "vsync" stands until "vsync" itself is stored.</summary>
    public const string FrameRateEntry = "frameRate";

    /// <summary>Every entry this class reads and writes.</summary>
    public static readonly string[] Entries =
        [MasterVolumeEntry, MusicVolumeEntry, EffectsVolumeEntry, FullScreenEntry, VSyncEntry, FrameCapEntry, QualityEntry, KeysEntry, GhostEntry];

    public const int DefaultVolume = 100;
    /// <summary>The frame-rate caps on offer; 0 is none.</summary>
    public static readonly int[] FrameCaps = [0, 60, 120, 144];
    public static readonly string[] Qualities = ["auto", "low", "high"];

    private int _master = DefaultVolume, _music = DefaultVolume, _effects = DefaultVolume;

    public int MasterVolume { get => _master; set => _master = Math.Clamp(value, 0, 100); }
    public int MusicVolume { get => _music; set => _music = Math.Clamp(value, 0, 100); }
    public int EffectsVolume { get => _effects; set => _effects = Math.Clamp(value, 0, 100); }
    public bool FullScreen { get; set; }
    public bool VSync { get; set; }
    /// <summary>Frames a second at most, 0 for no cap; one of <see cref="FrameCaps"/>.</summary>
    public int FrameCap { get; set; }
    /// <summary>"auto", "low" or "high".</summary>
    public string Quality { get; set; } = "auto";
    public KeyBindings Keys { get; private set; } = new();
    /// <summary>The ghost of the level's best run rides along.</summary>
    public bool Ghost { get; set; } = true;

    /// <summary>A setting changed (after it was applied and stored): screens showing it refresh.</summary>
    public event Action? Changed;

    private static readonly ConditionalWeakTable<World, GameSettings> Worlds = new();

    /// <summary>The settings of a world, read from its settings file and applied the first time they are asked for.</summary>
    public static GameSettings Of(World world)
    {
        if (Worlds.TryGetValue(world, out var s)) return s;
        s = Read(world.Settings);
        Worlds.AddOrUpdate(world, s);
        // the quality is the host's to apply at the start (a command line may override it)
        s.ApplyAll(world);
        return s;
    }

    /// <summary>The settings of the running world.</summary>
    public static GameSettings Current => Of(World.Current);

    /// <summary>Reads the entries; every bad one gives a warning naming it and its default.</summary>
    public static GameSettings Read(SettingsFile file)
    {
        var s = new GameSettings();
        string where = file.FilePath ?? FileName;
        void Bad(string entry, string want) =>
            Log.Warning("settings " + where + ": \"" + entry + "\" should be " + want + "; using its default");

        s.MasterVolume = Volume(file, MasterVolumeEntry, Bad);
        s.MusicVolume = Volume(file, MusicVolumeEntry, Bad);
        s.EffectsVolume = Volume(file, EffectsVolumeEntry, Bad);
        s.FullScreen = Flag(file, FullScreenEntry, false, Bad);
        bool legacyVSync = file.Get(FrameRateEntry) is JsonValue fr && fr.TryGetValue<string>(out var pacing) && pacing == "vsync";
        s.VSync = Flag(file, VSyncEntry, legacyVSync, Bad);
        s.Ghost = Flag(file, GhostEntry, true, Bad);

        var cap = file.Get(FrameCapEntry);
        if (cap != null)
        {
            if (cap is JsonValue cv && cv.TryGetValue<string>(out var text) && text == "off") s.FrameCap = 0;
            else if (WholeNumber(cap) is int n && n != 0 && Array.IndexOf(FrameCaps, n) >= 0) s.FrameCap = n;
            else Bad(FrameCapEntry, "\"off\", 60, 120 or 144");
        }
        var quality = file.Get(QualityEntry);
        if (quality != null)
        {
            if (quality is JsonValue qv && qv.TryGetValue<string>(out var q) && Array.IndexOf(Qualities, q) >= 0) s.Quality = q;
            else Bad(QualityEntry, "\"auto\", \"high\" or \"low\"");
        }
        s.Keys = KeyBindings.Read(file.Get(KeysEntry), Bad);
        return s;
    }

    private const string FileName = SettingsFile.FileName;

    private static int Volume(SettingsFile file, string entry, Action<string, string> bad)
    {
        var node = file.Get(entry);
        if (node == null) return DefaultVolume;
        if (WholeNumber(node) is int v && v is >= 0 and <= 100) return v;
        bad(entry, "a whole number from 0 to 100");
        return DefaultVolume;
    }

    private static bool Flag(SettingsFile file, string entry, bool fallback, Action<string, string> bad)
    {
        var node = file.Get(entry);
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
        bad(entry, "true or false");
        return fallback;
    }

    private static int? WholeNumber(JsonNode node)
    {
        if (node is not JsonValue v) return null;
        if (v.TryGetValue<int>(out var i)) return i;
        // a number read from the file is kept as its JSON element: 60.0 counts, 60.5 does not
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        return null;
    }

    /// <summary>Puts every entry in the file (the others are left as they are); only changed values mark it for writing.</summary>
    public void Store(SettingsFile file, double now)
    {
        file.Set(MasterVolumeEntry, MasterVolume, now);
        file.Set(MusicVolumeEntry, MusicVolume, now);
        file.Set(EffectsVolumeEntry, EffectsVolume, now);
        file.Set(FullScreenEntry, FullScreen, now);
        file.Set(VSyncEntry, VSync, now);
        file.Set(FrameCapEntry, FrameCap == 0 ? JsonValue.Create("off") : JsonValue.Create(FrameCap), now);
        file.Set(QualityEntry, Quality, now);
        file.Set(KeysEntry, Keys.ToJson(), now);
        file.Set(GhostEntry, Ghost, now);
    }

    /// <summary>After a change made by the player: applied to the world, stored, and told to whoever shows it.</summary>
    public void Commit(World world, bool qualityChanged = false)
    {
        ApplyAll(world);
        // the display set-up switches the effects after it (AceResolutionManager.ApplyQuality)
        if (qualityChanged) world.Render.PlayerQuality = QualityLevel;
        Store(world.Settings, world.Clock.RealTime);
        Changed?.Invoke();
    }

    /// <summary>The quality level the setting forces, or null for auto.</summary>
    public int? QualityLevel => Quality switch
    {
        "high" => QualitySettings.High,
        "low" => QualitySettings.Low,
        _ => null,
    };

    /// <summary>The volumes on the world's audio: master over all, music and effects by group.</summary>
    public void ApplyVolumes(World world)
    {
        var audio = world.Audio;
        audio.MasterVolume = MasterVolume / 100f;
        audio.SetGroupVolume(AudioGroup.Music, MusicVolume / 100f);
        audio.SetGroupVolume(AudioGroup.Effects, EffectsVolume / 100f);
    }

    private void ApplyAll(World world)
    {
        ApplyVolumes(world);
        world.Screen.fullScreen = FullScreen;
        world.Screen.vSync = VSync;
        world.Application.frameRateCap = FrameCap;
    }

    /// <summary>A volume as the screen shows it.</summary>
    public static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";
}
