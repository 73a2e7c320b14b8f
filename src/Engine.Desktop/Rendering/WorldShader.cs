using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// The world's lit shader: one key light with a soft (wrapped) falloff, an ambient term that comes
/// from the sky above and the ground below, a rim light on moving things, surface textures mapped in
/// world space, fog toward the sky colour, and the curved world. Past "_Dist" metres from the camera
/// along X, vertices drop by "_CurvatureY" and slide in depth by "_CurvatureX", each times the square
/// of the distance beyond "_Dist", so the track bends away on both sides of the rider.
/// If it does not compile, a plain lit shader takes its place (no textures, rim or bend), and if that
/// fails too, raylib's default shader draws flat colours; either way one log line says so.
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    // What both vertex shaders take from the mesh and the camera.
    private const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 camPos;

        """;

    // Light and fog are worked out per vertex: the art is low-poly, and software rendering pays for
    // every instruction per pixel. Only the texture lookup and the mix with its marks run per pixel;
    // without a texture (FLAT) the whole colour is worked out here and passed on as it is, one
    // value to interpolate per pixel instead of four.
    private const string VertexBody = """
        uniform vec3 curve;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fog;
        uniform vec4 rim;
        uniform vec2 texMap;
        uniform float unlit;
        #ifdef FLAT
        uniform vec3 fogColor;
        out vec4 fragColor;
        vec4 base;
        vec3 light;
        vec2 uv;
        float top;
        float fogAmount;
        #else
        out vec4 base;
        out vec3 light;
        out vec2 uv;
        out float top;
        out float fogAmount;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            // textures follow the world (long tracks do not stretch) or, on moving things, the object
            vec3 p = mix(world.xyz, vertexPosition, texMap.y) / texMap.x;
            vec3 an = abs(n);
            uv = an.y >= an.x && an.y >= an.z ? vec2(p.x, p.z + 0.5) : an.z >= an.x ? vec2(p.x, p.y) : vec2(p.z, p.y);
            top = smoothstep(0.6, 0.85, n.y);
            float d = max(abs(world.x - camPos.x) - curve.z, 0.0);
            world.y += curve.y * d * d;
            world.z += curve.x * d * d;
            base = vertexColor * colDiffuse;
            float wrap = clamp((dot(n, -lightDir) + 0.35) / 1.35, 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            vec3 toEye = normalize(camPos - world.xyz);
            float edge = 1.0 - max(dot(n, toEye), 0.0);
            vec3 lit = ambient + lightColor * (wrap * wrap * (3.0 - 2.0 * wrap)) + rim.rgb * (rim.a * edge * edge * edge);
            light = mix(lit, vec3(1.0), unlit);
            float dist = length(world.xyz - camPos);
            float f = clamp((dist - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
            fogAmount = fog.z * f * f * (3.0 - 2.0 * f);
            #ifdef FLAT
            fragColor = vec4(mix(base.rgb * light, fogColor, fogAmount), base.a);
            #endif
            gl_Position = matProjection * (matView * world);
        }
        """;

    private const string Vertex = VertexInputs + VertexBody;

    private const string FlatVertex = VertexInputs + "#define FLAT\n" + VertexBody;

    // The texture's colour is a detail around mid grey (0.5 leaves the material's colour as it is);
    // its alpha marks painted lines, drawn only on surfaces that face up.
    private const string Fragment = """
        #version 330
        in vec4 base;
        in vec3 light;
        in vec2 uv;
        in float top;
        in float fogAmount;
        uniform sampler2D texture0;
        uniform vec3 markColor;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, uv);
            vec3 c = mix(base.rgb * t.rgb * 2.0, markColor, (1.0 - t.a) * top);
            finalColor = vec4(mix(c * light, fogColor, fogAmount), base.a);
        }
        """;

    // The fallback: light and fog per vertex, nothing else.
    private const string PlainVertex = VertexInputs + """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 fogColor;
        uniform vec3 fog;
        uniform float unlit;
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 base = vertexColor * colDiffuse;
            vec3 c = mix(base.rgb * (skyAmbient + lightColor * max(dot(n, -lightDir), 0.0)), base.rgb, unlit);
            float f = fog.z * clamp((length(world.xyz - camPos) - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
            fragColor = vec4(mix(c, fogColor, f), base.a);
            gl_Position = matProjection * (matView * world);
        }
        """;

    /// <summary>A fragment program that writes the interpolated vertex colour as it is (plain fills use it too).</summary>
    internal const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>One compiled program and where its uniforms are, with the values last set on it.</summary>
    private sealed class Program
    {
        public RlShader Shader;
        public int CamPos, Curve, LightDir, LightColor, SkyAmbient, GroundAmbient, FogColor, Fog, Unlit, Rim, TexMap, MarkColor;
        public float LastUnlit = -1;
        public Vector4 LastRim = new(-1);
        public Vector2 LastMap = new(-1);
        public Vector3 LastMark = new(-1);

        public Program(RlShader shader)
        {
            Shader = shader;
            CamPos = Raylib.GetShaderLocation(shader, "camPos");
            Curve = Raylib.GetShaderLocation(shader, "curve");
            LightDir = Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            SkyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
            GroundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            Fog = Raylib.GetShaderLocation(shader, "fog");
            Unlit = Raylib.GetShaderLocation(shader, "unlit");
            Rim = Raylib.GetShaderLocation(shader, "rim");
            TexMap = Raylib.GetShaderLocation(shader, "texMap");
            MarkColor = Raylib.GetShaderLocation(shader, "markColor");
        }

        public void Reset()
        {
            LastUnlit = -1;
            LastRim = new Vector4(-1);
            LastMap = new Vector2(-1);
            LastMark = new Vector3(-1);
        }
    }

    private readonly Program? _full, _flat;

    public WorldShader() : this(Vertex, Fragment, FlatVertex, PlainFragment) { }

    /// <summary>From given sources (tests check the fallback with a broken one).</summary>
    internal WorldShader(string vertexSource, string fragmentSource) : this(vertexSource, fragmentSource, vertexSource, fragmentSource) { }

    private WorldShader(string vertexSource, string fragmentSource, string flatVertexSource, string flatFragmentSource)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        IsCustom = Compiled(shader);
        if (IsCustom)
        {
            _full = new Program(shader);
            // surfaces without a texture skip the lookup: under software rendering a texture fetch
            // on every pixel of the screen is a large share of a frame
            var flat = Raylib.LoadShaderFromMemory(flatVertexSource, flatFragmentSource);
            _flat = Compiled(flat) ? new Program(flat) : _full;
            Shader = shader;
            return;
        }
        shader = Raylib.LoadShaderFromMemory(PlainVertex, PlainFragment);
        IsPlain = Compiled(shader);
        if (IsPlain)
        {
            Log.Warning("the world shader did not compile; drawing with plain lit shading (no textures, rim light or curvature)");
            _full = _flat = new Program(shader);
            Shader = shader;
            return;
        }
        Log.Warning("the world shader did not compile; drawing with raylib's default shader (no light, fog or curvature)");
        Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
    }

    /// <summary>True when raylib built the program (it hands back its default one when a source fails).</summary>
    internal static bool Compiled(RlShader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The textured program (or the fallback in use).</summary>
    public RlShader Shader { get; }

    /// <summary>The program for a draw: the textured one only when there is a texture to look up.</summary>
    public RlShader For(bool textured) => textured || _flat == null ? Shader : _flat.Shader;

    /// <summary>True when the full world shader is in use.</summary>
    public bool IsCustom { get; }

    /// <summary>True when the plain lit fallback is in use.</summary>
    public bool IsPlain { get; }

    /// <summary>Values that stay the same for one camera's pass.</summary>
    public void SetPass(Vector3 cameraPosition, Vector3 curvature, Vector3 lightDirection, Vector3 lightColor,
        Vector3 skyAmbient, Vector3 groundAmbient, Vector3 fogColor, Vector3 fog)
    {
        if (_full != null) Pass(_full, cameraPosition, curvature, lightDirection, lightColor, skyAmbient, groundAmbient, fogColor, fog);
        if (_flat != null && !ReferenceEquals(_flat, _full)) Pass(_flat, cameraPosition, curvature, lightDirection, lightColor, skyAmbient, groundAmbient, fogColor, fog);
        SetUnlit(false);
        SetRim(Vector4.Zero);
        SetMapping(1f, false, Vector3.One);
    }

    private static void Pass(Program p, Vector3 cameraPosition, Vector3 curvature, Vector3 lightDirection, Vector3 lightColor,
        Vector3 skyAmbient, Vector3 groundAmbient, Vector3 fogColor, Vector3 fog)
    {
        Set(p, p.CamPos, cameraPosition);
        Set(p, p.Curve, curvature);
        Set(p, p.LightDir, lightDirection);
        Set(p, p.LightColor, lightColor);
        Set(p, p.SkyAmbient, skyAmbient);
        Set(p, p.GroundAmbient, groundAmbient);
        Set(p, p.FogColor, fogColor);
        Set(p, p.Fog, fog);
        p.Reset();
    }

    public void SetUnlit(bool unlit)
    {
        float v = unlit ? 1f : 0f;
        if (_full != null) Unlit(_full, v);
        if (_flat != null && !ReferenceEquals(_flat, _full)) Unlit(_flat, v);
    }

    private static void Unlit(Program p, float v)
    {
        if (v == p.LastUnlit) return;
        p.LastUnlit = v;
        Raylib.SetShaderValue(p.Shader, p.Unlit, &v, ShaderUniformDataType.Float);
    }

    /// <summary>Rim light colour (rgb) and strength (a): on for moving things, off for scenery.</summary>
    public void SetRim(Vector4 rim)
    {
        if (!IsCustom) return;
        Rim(_full!, rim);
        if (!ReferenceEquals(_flat, _full)) Rim(_flat!, rim);
    }

    private static void Rim(Program p, Vector4 rim)
    {
        if (rim == p.LastRim) return;
        p.LastRim = rim;
        Raylib.SetShaderValue(p.Shader, p.Rim, &rim, ShaderUniformDataType.Vec4);
    }

    /// <summary>Texture repeat in metres, world or object space, and the colour of the texture's painted marks.</summary>
    public void SetMapping(float period, bool objectSpace, Vector3 markColor)
    {
        if (!IsCustom) return;
        var p = _full!;
        var map = new Vector2(MathF.Max(period, 0.01f), objectSpace ? 1f : 0f);
        if (map != p.LastMap)
        {
            p.LastMap = map;
            Raylib.SetShaderValue(p.Shader, p.TexMap, &map, ShaderUniformDataType.Vec2);
        }
        if (markColor != p.LastMark)
        {
            p.LastMark = markColor;
            Set(p, p.MarkColor, markColor);
        }
    }

    private static void Set(Program p, int loc, Vector3 v) => Raylib.SetShaderValue(p.Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (_flat != null && !ReferenceEquals(_flat, _full)) Raylib.UnloadShader(_flat.Shader);
        if (_full != null) Raylib.UnloadShader(_full.Shader);
    }
}
