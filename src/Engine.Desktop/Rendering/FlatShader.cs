using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// The program for plain colour fills in screen space: the sky's gradient and silhouettes, the UI's
/// panels. raylib's own program looks up its one-pixel white texture on every pixel of a shape, and
/// under software rendering that lookup costs as much as the rest of the fill; this one only passes
/// the vertex colour on. Where it does not compile, fills keep raylib's program (one log line says so).
/// </summary>
internal sealed class FlatShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly RlShader _shader;
    private bool _on;

    public FlatShader() : this(Vertex, WorldShader.PlainFragment) { }

    /// <summary>From given sources (tests check the fallback with a broken one).</summary>
    internal FlatShader(string vertexSource, string fragmentSource)
    {
        _shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        Compiled = WorldShader.Compiled(_shader);
        if (!Compiled) Log.Warning("the plain fill shader did not compile; fills draw with raylib's default shader");
    }

    public bool Compiled { get; }

    /// <summary>True between <c>Use(true)</c> and <c>Use(false)</c>.</summary>
    public bool Active => _on;

    /// <summary>
    /// Plain fills from here on (true) or raylib's program for textures and text (false). A change
    /// ends raylib's current batch; asking for what is already in use costs nothing.
    /// </summary>
    public void Use(bool flat)
    {
        if (!Compiled || flat == _on) return;
        _on = flat;
        if (flat) Raylib.BeginShaderMode(_shader);
        else Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Use(false);
        if (Compiled) Raylib.UnloadShader(_shader);
    }
}
