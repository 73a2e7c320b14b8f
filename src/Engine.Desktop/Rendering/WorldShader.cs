using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// The world's one lit shader: a directional light plus ambient, linear fog, and the curved world.
/// Past "_Dist" metres from the camera along X, vertices drop by "_CurvatureY" and slide in depth by
/// "_CurvatureX", each times the square of the distance beyond "_Dist", so the track bends away on
/// both sides of the rider. If it does not compile, raylib's default shader draws flat colours.
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    // Light and fog are worked out per vertex: the art is flat-shaded low-poly, so a face's light is
    // the same at its corners, and software rendering pays for every instruction per pixel.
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
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec3 fog;
        uniform float unlit;
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float d = max(abs(world.x - camPos.x) - curve.z, 0.0);
            world.y += curve.y * d * d;
            world.z += curve.x * d * d;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 base = vertexColor * colDiffuse;
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 c = mix(base.rgb * (ambient + lightColor * ndl), base.rgb, unlit);
            float f = fog.z * clamp((length(world.xyz - camPos) - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
            fragColor = vec4(mix(c, fogColor, f), base.a);
            gl_Position = matProjection * (matView * world);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly int _camPos, _curve, _lightDir, _lightColor, _ambient, _fogColor, _fog, _unlit;
    private float _lastUnlit = -1;

    public WorldShader() : this(Vertex, Fragment) { }

    /// <summary>From given sources (tests check the fallback with a broken one).</summary>
    internal WorldShader(string vertexSource, string fragmentSource)
    {
        Shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        IsCustom = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsCustom)
        {
            Log.Warning("the world shader did not compile; drawing with raylib's default shader (no light, fog or curvature)");
            Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            return;
        }
        _camPos = Raylib.GetShaderLocation(Shader, "camPos");
        _curve = Raylib.GetShaderLocation(Shader, "curve");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fog = Raylib.GetShaderLocation(Shader, "fog");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
    }

    public RlShader Shader { get; }

    /// <summary>False when the fallback (raylib's default shader) is in use.</summary>
    public bool IsCustom { get; }

    /// <summary>Values that stay the same for one camera's pass.</summary>
    public void SetPass(Vector3 cameraPosition, Vector3 curvature, Vector3 lightDirection, Vector3 lightColor,
        Vector3 ambient, Vector3 fogColor, Vector3 fog)
    {
        if (!IsCustom) return;
        Set(_camPos, cameraPosition);
        Set(_curve, curvature);
        Set(_lightDir, lightDirection);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        Set(_fogColor, fogColor);
        Set(_fog, fog);
        _lastUnlit = -1;
        SetUnlit(false);
    }

    public void SetUnlit(bool unlit)
    {
        if (!IsCustom) return;
        float v = unlit ? 1f : 0f;
        if (v == _lastUnlit) return;
        _lastUnlit = v;
        Raylib.SetShaderValue(Shader, _unlit, &v, ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (IsCustom) Raylib.UnloadShader(Shader);
    }
}
