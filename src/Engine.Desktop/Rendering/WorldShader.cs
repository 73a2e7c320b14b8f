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
    // Light and fog are worked out per vertex: the art is low-poly, and software rendering pays for
    // every instruction per pixel. Only the texture lookup and the mix with its marks run per pixel.
    private const string Vertex = """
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
        uniform vec3 curve;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fog;
        uniform vec4 rim;
        uniform vec2 texMap;
        uniform float unlit;
        out vec4 base;
        out vec3 light;
        out vec2 uv;
        out float top;
        out float fogAmount;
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
            gl_Position = matProjection * (matView * world);
        }
        """;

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
    private const string PlainVertex = """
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

    private const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly int _camPos, _curve, _lightDir, _lightColor, _skyAmbient, _groundAmbient, _fogColor, _fog, _unlit;
    private readonly int _rim, _texMap, _markColor;
    private float _lastUnlit = -1;
    private Vector4 _lastRim = new(-1);
    private Vector2 _lastMap = new(-1);
    private Vector3 _lastMark = new(-1);

    public WorldShader() : this(Vertex, Fragment) { }

    /// <summary>From given sources (tests check the fallback with a broken one).</summary>
    internal WorldShader(string vertexSource, string fragmentSource)
    {
        Shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        IsCustom = Compiled(Shader);
        if (!IsCustom)
        {
            Shader = Raylib.LoadShaderFromMemory(PlainVertex, PlainFragment);
            IsPlain = Compiled(Shader);
            if (IsPlain) Log.Warning("the world shader did not compile; drawing with plain lit shading (no textures, rim light or curvature)");
            else
            {
                Log.Warning("the world shader did not compile; drawing with raylib's default shader (no light, fog or curvature)");
                Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
                return;
            }
        }
        _camPos = Raylib.GetShaderLocation(Shader, "camPos");
        _curve = Raylib.GetShaderLocation(Shader, "curve");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fog = Raylib.GetShaderLocation(Shader, "fog");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _rim = Raylib.GetShaderLocation(Shader, "rim");
        _texMap = Raylib.GetShaderLocation(Shader, "texMap");
        _markColor = Raylib.GetShaderLocation(Shader, "markColor");
    }

    private static bool Compiled(RlShader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public RlShader Shader { get; }

    /// <summary>True when the full world shader is in use.</summary>
    public bool IsCustom { get; }

    /// <summary>True when the plain lit fallback is in use.</summary>
    public bool IsPlain { get; }

    private bool Ours => IsCustom || IsPlain;

    /// <summary>Values that stay the same for one camera's pass.</summary>
    public void SetPass(Vector3 cameraPosition, Vector3 curvature, Vector3 lightDirection, Vector3 lightColor,
        Vector3 skyAmbient, Vector3 groundAmbient, Vector3 fogColor, Vector3 fog)
    {
        if (!Ours) return;
        Set(_camPos, cameraPosition);
        Set(_curve, curvature);
        Set(_lightDir, lightDirection);
        Set(_lightColor, lightColor);
        Set(_skyAmbient, skyAmbient);
        Set(_groundAmbient, groundAmbient);
        Set(_fogColor, fogColor);
        Set(_fog, fog);
        _lastUnlit = -1;
        _lastRim = new Vector4(-1);
        _lastMap = new Vector2(-1);
        _lastMark = new Vector3(-1);
        SetUnlit(false);
        SetRim(Vector4.Zero);
        SetMapping(1f, false, Vector3.One);
    }

    public void SetUnlit(bool unlit)
    {
        if (!Ours) return;
        float v = unlit ? 1f : 0f;
        if (v == _lastUnlit) return;
        _lastUnlit = v;
        Raylib.SetShaderValue(Shader, _unlit, &v, ShaderUniformDataType.Float);
    }

    /// <summary>Rim light colour (rgb) and strength (a): on for moving things, off for scenery.</summary>
    public void SetRim(Vector4 rim)
    {
        if (!IsCustom || rim == _lastRim) return;
        _lastRim = rim;
        Raylib.SetShaderValue(Shader, _rim, &rim, ShaderUniformDataType.Vec4);
    }

    /// <summary>Texture repeat in metres, world or object space, and the colour of the texture's painted marks.</summary>
    public void SetMapping(float period, bool objectSpace, Vector3 markColor)
    {
        if (!IsCustom) return;
        var map = new Vector2(MathF.Max(period, 0.01f), objectSpace ? 1f : 0f);
        if (map != _lastMap)
        {
            _lastMap = map;
            Raylib.SetShaderValue(Shader, _texMap, &map, ShaderUniformDataType.Vec2);
        }
        if (markColor != _lastMark)
        {
            _lastMark = markColor;
            Set(_markColor, markColor);
        }
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (Ours) Raylib.UnloadShader(Shader);
    }
}
