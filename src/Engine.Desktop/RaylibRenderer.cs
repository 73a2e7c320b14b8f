using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TorqueTrails.Engine.Desktop.Geometry;
using TorqueTrails.Engine.Desktop.Rendering;
using TorqueTrails.Engine.Desktop.Ui;
using RlColor = Raylib_cs.Color;

namespace TorqueTrails.Engine.Desktop;

/// <summary>Figures of the last drawn frame.</summary>
public struct RenderStats
{
    public int Cameras;
    public int DrawCalls;
    public int Triangles;
    /// <summary>Of those, the merged static scenery's and the moving things'.</summary>
    public int SceneryDrawCalls, SceneryTriangles, MovingDrawCalls, MovingTriangles;
    public int StaticChunks;
    public int MergedRenderers;
    public int MovingRenderers;
    public int Culled;
    public int Particles;
    public int UiGraphics;
    public int StaticRebuilds;
    /// <summary>The size the scene was drawn at (smaller than the window when scaled up to it).</summary>
    public int SceneWidth, SceneHeight;
    /// <summary>Textures, meshes and font atlases made since the scene was loaded (a ride wants none).</summary>
    public int LateCreations;
    /// <summary>Walks of the whole scene so far (made only when its objects or components changed).</summary>
    public int SceneWalks;
}

/// <summary>Parts of a frame that a measurement can leave out, to see what each costs.</summary>
[Flags]
public enum RenderParts
{
    None = 0,
    /// <summary>The sky's gradient (the picture is cleared to its horizon colour instead).</summary>
    Sky = 1,
    /// <summary>The merged static scenery.</summary>
    Scenery = 2,
    /// <summary>Moving things (the bike, the rider, pickups, pieces).</summary>
    Moving = 4,
    /// <summary>Clouds and the distant silhouette layers.</summary>
    Backdrop = 8,
    /// <summary>See-through things and particles.</summary>
    Blended = 16,
    /// <summary>The canvases (HUD and panels).</summary>
    Ui = 32,
}

/// <summary>The stretches of a frame on the main thread, in drawing order (see <see cref="RaylibRenderer.PassTicks"/>).</summary>
public enum RenderPass
{
    /// <summary>Finding what to draw, the static merge's check, the cameras' hooks.</summary>
    Walk,
    /// <summary>The sky's gradient and the depth clear.</summary>
    Sky,
    Scenery,
    /// <summary>Handing the scenery to the rasteriser mid-frame.</summary>
    HandOff,
    Moving,
    Backdrop,
    Blended,
    Ui,
    /// <summary>Drawing the smaller scene picture over the window.</summary>
    ScaleUp,
    /// <summary>The buffer swap: waits for the rasteriser to finish the frame and shows it.</summary>
    Swap,
}

/// <summary>
/// Draws a world with raylib: every camera (by depth) draws the scene with the world shader, then the
/// canvases are drawn over it. Static scenery is merged; moving things are drawn one by one. Also
/// takes screen captures at the window's size or a multiple of it.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    private static readonly Vector3 DefaultLight = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    private readonly SceneCollector _scene = new();
    private readonly MeshCache _meshes = new();
    private readonly StaticBatcher _static = new();
    private readonly WorldShader _shader;
    private readonly SurfaceTextures _textures = new();
    private readonly FlatShader _flat;
    private readonly SkyPainter _sky;
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private readonly List<(float Distance, MeshRenderer Renderer)> _sorted = new();
    private readonly Queue<(string Path, int Scale)> _captures = new();
    private readonly RenderScale _scale = new();
    private Raylib_cs.Material _material;
    private Frustum _frustum;
    private RenderStats _stats;
    private Scene? _lastScene;
    private bool _depthClearWorks = true;
    private bool _flushWorks = true;
    private int _createdAtLoad, _rebuildsAtLoad = -1;

    /// <summary>Needs an open window (a graphics context).</summary>
    public RaylibRenderer(string? fontFile) : this(fontFile, null, null) { }

    internal RaylibRenderer(string? fontFile, FontRasters? prefetchedFonts, SpritePixels? prefetchedSprites)
    {
        _shader = new WorldShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _fonts = new FontSet(fontFile, prefetchedFonts);
        _flat = new FlatShader();
        _sky = new SkyPainter(_flat);
        _ui = new UiRenderer(_fonts, _flat, prefetchedSprites);
        _scene.Demoted = _static.Demoted;
    }

    public RenderStats LastStats => _stats;

    private readonly long[] _passTicks = new long[(int)RenderPass.Swap + 1];
    private long _lap;

    /// <summary>
    /// Stopwatch ticks the main thread spent in each <see cref="RenderPass"/> over the frames since
    /// <see cref="ResetPassTicks"/>: what the driver does as each pass's calls are made (vertices,
    /// triangle set-up, state), and at the swap the wait for the rasteriser's threads.
    /// </summary>
    public ReadOnlySpan<long> PassTicks => _passTicks;

    public void ResetPassTicks() => Array.Clear(_passTicks);

    private void Lap(RenderPass pass)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _passTicks[(int)pass] += now - _lap;
        _lap = now;
    }

    /// <summary>Parts left out of the frames (a measurement switches them off to see what they cost).</summary>
    public RenderParts Skip { get; set; }

    /// <summary>What the graphics driver calls itself ("llvmpipe (LLVM 15.0.6, 256 bits)" for Mesa's software rasteriser).</summary>
    public string GlRenderer { get; internal set; } = "";

    /// <summary>
    /// The share of the window's width and height the scene is drawn at (1: all of it), scaled up to
    /// the window, for a machine too slow to fill every pixel; the UI keeps the window's size.
    /// </summary>
    public float SceneScale { get; set; } = 1f;

    internal UiRenderer Ui => _ui;

    public bool ShaderCompiled => _shader.IsCustom;

    public string? FontFile => _fonts.FontFile;

    /// <summary>Frees the font atlases and sprites made ahead for the first scenes that none of them used.</summary>
    public void DropPrefetched()
    {
        _fonts.DropPrefetched();
        _ui.DropPrefetched();
    }

    /// <summary>Raised after a capture was written (path, true) or failed (path, false).</summary>
    public event Action<string, bool>? Captured;

    /// <summary>Asks for a PNG of the next drawn frame, at the window's size times the scale (1 to 8).</summary>
    public void RequestCapture(string path, int scale = 1) => _captures.Enqueue((path, Math.Clamp(scale, 1, 8)));

    public int PendingCaptures => _captures.Count;

    /// <summary>
    /// A first picture while the scene's first frame waits for its fonts and textures: the window
    /// filled with the colour its main camera's sky starts from (the window is not left black).
    /// </summary>
    public void DrawBackdrop(World world)
    {
        Camera? cam = null;
        foreach (var c in world.FindObjectsOfType<Camera>())
        {
            if (!c.isActiveAndEnabled) continue;
            cam ??= c;
            if (c.gameObject.tag == "MainCamera") { cam = c; break; }
        }
        var color = cam == null ? new Color(0.16f, 0.16f, 0.19f) : cam.skybox ? cam.skyTop : cam.backgroundColor;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(UiRenderer.ToRl(color.WithAlpha(1f)));
        Raylib.EndDrawing();
    }

    public void Render(World world)
    {
        _lap = System.Diagnostics.Stopwatch.GetTimestamp();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!ReferenceEquals(world.Scenes.ActiveScene, _lastScene))
        {
            _lastScene = world.Scenes.ActiveScene;
            _static.Reset();
            Prepare(world, w, h);
        }
        Raylib.BeginDrawing();
        if (RenderScale.Wanted(world.Screen, w, h, SceneScale, out int rw, out int rh) && _scale.Begin(rw, rh))
        {
            DrawScene(world, rw, rh);
            _scale.End(w, h);
            Lap(RenderPass.ScaleUp);
            DrawUi(w, h);
        }
        else DrawFrame(world, w, h);
        while (_captures.Count > 0) Capture(world, _captures.Dequeue(), w, h);
        Raylib.EndDrawing();
        Lap(RenderPass.Swap);
    }

    private int CreatedSoFar => _meshes.Created + _ui.Created + _textures.Created + _sky.Created;

    private TextureRecipes Recipes(World world) => world.Scenes.Library?.Textures ?? TextureRecipes.Empty;

    /// <summary>
    /// At a scene load: uploads every mesh and makes every texture and font atlas the scene can draw,
    /// inactive objects included, so no frame of the ride pays for one; meshes of the last scene go.
    /// </summary>
    private void Prepare(World world, int w, int h)
    {
        _meshes.NextGeneration();
        _ = _textures.Neutral;
        _sky.Prepare();
        var recipes = Recipes(world);
        var roots = world.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) PrepareWalk(roots[i], w, h, recipes);
        roots = world.PersistentScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) PrepareWalk(roots[i], w, h, recipes);
        _meshes.Prune();
        _ui.FinishPrepare();
        _fonts.FinishOutlines();
        // the static scenery is merged here rather than in the first frame, so that what the merge
        // builds and drops goes with the load's own garbage: the load leaves the managed heap holding
        // about twice what the ride needs, and given back now (a few milliseconds) it is not part of
        // the ride's memory, whose peak comes in the first frames as the driver compiles its programs
        _scene.Collect(world);
        _static.Sync(_scene.Static, _scene.Moving);
        // a scene that already loads the next one (the splash) leaves that to the next one's load
        if (world.Scenes.PendingLoad == null) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _createdAtLoad = CreatedSoFar;
        // the scene's first frame merges its scenery; a merge after that is a late upload
        _rebuildsAtLoad = -1;
    }

    private void PrepareWalk(SceneObject o, int w, int h, TextureRecipes recipes)
    {
        if (!o.IsAlive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer { mesh: { } mesh } mr)
            {
                _meshes.Warm(mesh);
                if (mr.sharedMaterial?.texture is { } tex) _textures.Get(tex, recipes);
            }
            else if (comps[i] is Canvas) { _ui.Prepare(o, w, h); }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) PrepareWalk(ch[i], w, h, recipes);
    }

    /// <summary>Draws the cameras and the UI into the current target of the given size.</summary>
    private void DrawFrame(World world, int w, int h)
    {
        DrawScene(world, w, h);
        DrawUi(w, h);
    }

    private void DrawScene(World world, int w, int h)
    {
        _scene.Collect(world);
        _static.Sync(_scene.Static, _scene.Moving);
        _stats = new RenderStats
        {
            Cameras = _scene.Cameras.Count,
            StaticChunks = _static.Chunks.Count,
            MergedRenderers = _static.MergedRenderers,
            MovingRenderers = _scene.Moving.Count + _scene.Transparent.Count,
            StaticRebuilds = _static.Rebuilds,
            SceneWalks = _scene.Walks,
        };
        _stats.SceneWidth = w;
        _stats.SceneHeight = h;
        bool drawn = false;
        _hasOverlayCamera = false;
        for (int i = 0; i < _scene.Cameras.Count; i++) drawn |= DrawCamera(world, _scene.Cameras[i], !drawn, w, h);
        if (!drawn) Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        if (_rebuildsAtLoad < 0) _rebuildsAtLoad = _static.Rebuilds;
        _stats.LateCreations = CreatedSoFar - _createdAtLoad + _static.Rebuilds - _rebuildsAtLoad;
    }

    private void DrawUi(int w, int h)
    {
        if ((Skip & RenderParts.Ui) != 0) return;
        _ui.Draw(_scene.Canvases, w, h);
        // confetti and the like fly over the panels
        DrawOverlayParticles();
        _stats.UiGraphics = _ui.GraphicsDrawn;
        Lap(RenderPass.Ui);
    }

    /// <summary>Draws the scene through a camera; the first one drawn clears the picture, later ones only the depth.</summary>
    private bool DrawCamera(World world, Camera cam, bool first, int w, int h)
    {
        if (!cam.isActiveAndEnabled) return false;
        float aspect = h > 0 ? w / (float)h : 1f;
        var settings = world.Render;
        var curve = new Vector3(settings.GetGlobalFloat("_CurvatureX"), settings.GetGlobalFloat("_CurvatureY"), settings.GetGlobalFloat("_Dist"));

        world.RunCameraHooks(cam, CameraHook.PreCull);
        var t = cam.transform;
        var camPos = t.position;
        var view = CoordinateFrame.View(camPos, t.rotation);
        _frustum.Set(view * CoordinateFrame.Projection(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane), curve, camPos.X);
        world.RunCameraHooks(cam, CameraHook.PreRender);
        // the hooks may move the camera or change its field of view
        camPos = t.position;
        view = CoordinateFrame.View(camPos, t.rotation);
        var proj = CoordinateFrame.Projection(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        _passCamera = camPos;
        _pixelsPerMetre = h / (2f * MathF.Tan(cam.fieldOfView * MathF.PI / 360f));

        Lap(RenderPass.Walk);
        bool skyLater = false;
        float horizonY = 0;
        if (first)
        {
            // the sky's gradient covers every pixel, so it is painted in place of clearing the colour
            // (with no depth test, one plain fill) and only the depth is cleared; where the depth
            // cannot be cleared alone, both are, and the gradient still goes over
            Rlgl.DrawRenderBatchActive();
            bool gradient = cam.skybox && (Skip & RenderParts.Sky) == 0;
            if (!gradient || !ClearDepth()) Raylib.ClearBackground(UiRenderer.ToRl((cam.skybox ? cam.skyHorizon : cam.backgroundColor).WithAlpha(1f)));
            if (gradient) _sky.PaintGradient(cam, w, h, ref _stats.DrawCalls);
            if (cam.skybox)
            {
                // the row where a level line far ahead meets the sky
                var ahead = CoordinateFrame.ToClip(camPos + new Vector3(0, 0, cam.farClipPlane * 0.9f), view * proj);
                horizonY = Math.Clamp(ahead.W > 1e-4f ? (1f - ahead.Y / ahead.W) * 0.5f * h : h * 0.5f, 0, h);
                skyLater = true;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (!first) ClearDepth();

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(CoordinateFrame.ToRaylib(proj));
        Rlgl.SetMatrixModelView(CoordinateFrame.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CoordinateFrame.CullFront);
        Rlgl.DisableColorBlend();

        Lap(RenderPass.Sky);
        var light = _scene.Light;
        var lightDir = light != null ? Vector3.Normalize(light.transform.forward) : DefaultLight;
        var lightColor = light != null ? new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity : Vector3.One;
        var amb = new Vector3(settings.ambientLight.r, settings.ambientLight.g, settings.ambientLight.b);
        // the ambient comes from the sky above and the (darker) ground below
        var skyColor = cam.skybox ? new Vector3(cam.skyHorizon.r, cam.skyHorizon.g, cam.skyHorizon.b) : amb;
        var skyAmbient = Vector3.Lerp(amb, skyColor * amb.Length() / 1.2f, 0.35f) * 1.05f;
        var groundAmbient = amb * 0.62f;
        // fog thickens into the sky's horizon colour, so far things melt into the sky
        var fogColor = cam.skybox ? skyColor : new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b);
        _rim = new Vector4(Vector3.Lerp(skyColor, Vector3.One, 0.5f), 0.55f);
        float far = cam.farClipPlane;
        var fog = settings.FogActive
            ? new Vector3(MathF.Min(settings.fogStart, far), MathF.Min(settings.fogEnd, far), 1f)
            : new Vector3(far, far, 0f);
        _shader.SetPass(camPos, curve, lightDir, lightColor, skyAmbient, groundAmbient, fogColor, fog);
        _recipes = Recipes(world);

        var identity = Matrix4x4.Identity;
        SetColor(new RlColor(255, 255, 255, 255));
        int callsBefore = _stats.DrawCalls, trianglesBefore = _stats.Triangles;
        var chunks = _static.Chunks;
        int chunkCount = (Skip & RenderParts.Scenery) == 0 ? chunks.Count : 0;
        for (int i = 0; i < chunkCount; i++)
        {
            var c = chunks[i];
            if (!_frustum.Sees(c.Min, c.Max)) { _stats.Culled++; continue; }
            _shader.SetUnlit(c.Unlit);
            BindTexture(c.Texture, false);
            DrawGpu(c.Gpu, identity, false);
        }
        // the scenery is most of the picture's pixels: under software rendering, handing it to the
        // rasteriser now lets its threads fill it in while this one goes on with the moving things
        // and the UI, instead of waiting for all of the frame at the swap
        Rlgl.DrawRenderBatchActive();
        Lap(RenderPass.Scenery);
        Flush();
        Lap(RenderPass.HandOff);
        _stats.SceneryDrawCalls += _stats.DrawCalls - callsBefore;
        _stats.SceneryTriangles += _stats.Triangles - trianglesBefore;
        callsBefore = _stats.DrawCalls;
        trianglesBefore = _stats.Triangles;

        var moving = _scene.Moving;
        _shader.SetRim(_rim);
        int movingCount = (Skip & RenderParts.Moving) == 0 ? moving.Count : 0;
        for (int i = 0; i < movingCount; i++) DrawRenderer(moving[i]);
        _stats.MovingDrawCalls += _stats.DrawCalls - callsBefore;
        _stats.MovingTriangles += _stats.Triangles - trianglesBefore;
        Lap(RenderPass.Moving);

        if (skyLater && (Skip & RenderParts.Backdrop) == 0)
        {
            // the clouds and the distant layers go in after the solid scene, behind it: drawn at the
            // far end of the depth range with the depth test on, so only the pixels nothing covers
            // pay for them. raylib puts 2D vertices at z = -1; this projection maps that just inside
            // the far plane, behind all but the last sliver of the view
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, h, 0, -10000, 1.001));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            _sky.Paint(cam, settings.backdrop, camPos.X, world.Clock.RealTime, horizonY, w, h, ref _stats.DrawCalls);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CoordinateFrame.CullFront);
            Rlgl.DisableColorBlend();
            Rlgl.SetMatrixProjection(CoordinateFrame.ToRaylib(proj));
            Rlgl.SetMatrixModelView(CoordinateFrame.ToRaylib(view));
        }

        Lap(RenderPass.Backdrop);
        var transparent = _scene.Transparent;
        bool blended = (Skip & RenderParts.Blended) == 0;
        if (transparent.Count > 0 && blended)
        {
            _sorted.Clear();
            for (int i = 0; i < transparent.Count; i++)
                _sorted.Add((Vector3.DistanceSquared(transparent[i].transform.position, camPos), transparent[i]));
            // far to near, insertion sort (few items, no allocation)
            for (int i = 1; i < _sorted.Count; i++)
            {
                var x = _sorted[i];
                int j = i - 1;
                while (j >= 0 && _sorted[j].Distance < x.Distance) { _sorted[j + 1] = _sorted[j]; j--; }
                _sorted[j + 1] = x;
            }
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            _shader.SetRim(Vector4.Zero);
            for (int i = 0; i < _sorted.Count; i++) DrawRenderer(_sorted[i].Renderer);
            Rlgl.EnableDepthMask();
        }
        _shader.SetRim(Vector4.Zero);
        SetTexture(_textures.Neutral.Texture);
        _material.Shader = _shader.Shader;

        Rlgl.EnableColorBlend();
        if (_scene.Particles.Count > 0 && blended) DrawParticles(t.rotation, false);
        _overlayProjection = proj;
        _overlayView = view;
        _overlayRotation = t.rotation;
        _hasOverlayCamera = true;

        Rlgl.SetCullFace(CoordinateFrame.CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Lap(RenderPass.Blended);
        return true;
    }

    private Vector4 _rim;
    private Matrix4x4 _overlayProjection, _overlayView;
    private Quaternion _overlayRotation;
    private bool _hasOverlayCamera;

    /// <summary>Particles meant to be seen over the panels, through the last camera, after the UI.</summary>
    private void DrawOverlayParticles()
    {
        if (!_hasOverlayCamera || _scene.Particles.Count == 0) return;
        bool any = false;
        foreach (var pe in _scene.Particles) any |= pe.settings.overUi;
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(CoordinateFrame.ToRaylib(_overlayProjection));
        Rlgl.SetMatrixModelView(CoordinateFrame.ToRaylib(_overlayView));
        DrawParticles(_overlayRotation, true);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }
    private TextureRecipes _recipes = TextureRecipes.Empty;

    /// <summary>
    /// The particles of every emitter as soft camera-facing dots, in two batches: the ones that cover
    /// what is behind them, then the glowing ones added on top. They test depth but do not write it
    /// (over the UI there is no depth to test: the UI pass leaves the test off).
    /// </summary>
    private void DrawParticles(Quaternion cameraRotation, bool overUi)
    {
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            bool glow = pass == 1;
            if (glow) Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(_sky.Dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            var emitters = _scene.Particles;
            for (int e = 0; e < emitters.Count; e++)
            {
                var pe = emitters[e];
                if (pe.settings.glow != glow || pe.settings.overUi != overUi) continue;
                var live = pe.Live;
                for (int i = 0; i < live.Length; i++)
                {
                    pe.Look(live[i], out float size, out var color);
                    var c = UiRenderer.ToRl(color);
                    var p = live[i].Position;
                    var r = right * (size * 0.5f);
                    var u = up * (size * 0.5f);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(0, 1); Vertex(p - r - u);
                    Rlgl.TexCoord2f(1, 1); Vertex(p + r - u);
                    Rlgl.TexCoord2f(1, 0); Vertex(p + r + u);
                    Rlgl.TexCoord2f(0, 0); Vertex(p - r + u);
                    _stats.Particles++;
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            _stats.DrawCalls++;
            if (glow) Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private void BindTexture(string? name, bool objectSpace)
    {
        // untextured surfaces draw with the program that skips the texture lookup
        _material.Shader = _shader.For(name != null);
        if (name == null) return;
        var e = _textures.Get(name, _recipes);
        SetTexture(e.Texture);
        _shader.SetMapping(e.Period, objectSpace, e.Mark);
    }

    private void SetTexture(Texture2D tex) => _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;

    private void DrawRenderer(MeshRenderer r)
    {
        var mesh = r.mesh!;
        var world = r.transform.localToWorldMatrix;
        var gpu = _meshes.Get(mesh, Shapes.IsRound(mesh.Kind) ? Shapes.DetailFor(RadiusPixels(mesh.Kind, world)) : 0);
        if (gpu.Parts.Length == 0) return;
        Frustum.WorldBox(gpu.Min, gpu.Max, world, out var min, out var max);
        if (!_frustum.Sees(min, max)) { _stats.Culled++; return; }
        var m = r.sharedMaterial;
        SetColor(UiRenderer.ToRl(SceneCollector.EffectiveColor(m)));
        _shader.SetUnlit(m?.unlit ?? false);
        // moving things carry their texture with them
        BindTexture(m?.texture, !r.isStatic);
        DrawGpu(gpu, world, world.GetDeterminant() < 0);
    }

    /// <summary>
    /// How many pixels the round cross-section of a unit primitive (1 m across before scaling) spans
    /// from its axis to its rim, seen from this pass's camera; the bend is left out (it only moves things).
    /// </summary>
    private float RadiusPixels(MeshKind kind, in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float r = MathF.Max(sx, sz);
        if (kind == MeshKind.Sphere) r = MathF.Max(r, new Vector3(world.M21, world.M22, world.M23).Length());
        float distance = Vector3.Distance(world.Translation, _passCamera);
        return distance > 1e-3f ? 0.5f * r * _pixelsPerMetre / distance : float.MaxValue;
    }

    private Vector3 _passCamera;
    /// <summary>Pixels a metre spans one metre in front of this pass's camera.</summary>
    private float _pixelsPerMetre;

    private void SetColor(RlColor c) => _material.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    private void DrawGpu(GpuMesh gpu, in Matrix4x4 world, bool mirrored)
    {
        // a mirroring transform turns the triangles over, so the other side is culled
        if (mirrored) Rlgl.SetCullFace(CoordinateFrame.CullBack);
        var m = CoordinateFrame.ToRaylib(world);
        var parts = gpu.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMesh(parts[i], _material, m);
            _stats.DrawCalls++;
        }
        _stats.Triangles += gpu.Triangles;
        if (mirrored) Rlgl.SetCullFace(CoordinateFrame.CullFront);
    }

    /// <summary>Clears the depth buffer (and the unused stencil) but not the colour; false when it cannot be (then nothing was cleared).</summary>
    private bool ClearDepth()
    {
        // a later camera draws over the earlier ones but not behind their depth
        if (!_depthClearWorks) return false;
        // the stencil, which nothing uses, shares each depth word: cleared with it, the words are
        // written whole, where the depth alone keeps each word's stencil byte (4-7 % of a frame under
        // software rendering)
        try { GlClear(DepthBufferBit | StencilBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _depthClearWorks = false;
            Log.Warning("cannot clear the depth buffer alone: " + e.Message);
            return false;
        }
        return true;
    }

    private void Flush()
    {
        if (!_flushWorks) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _flushWorks = false;
            Log.Warning("cannot flush drawing mid-frame: " + e.Message);
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    private const uint DepthBufferBit = 0x00000100, StencilBufferBit = 0x00000400;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    // ---- captures ----

    private void Capture(World world, (string Path, int Scale) request, int w, int h)
    {
        bool ok;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(request.Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ok = request.Scale == 1 ? CaptureScreen(request.Path) : CaptureScaled(world, request.Path, w * request.Scale, h * request.Scale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("screenshot " + request.Path + " failed: " + e.Message);
            ok = false;
        }
        if (ok) Log.Info("screenshot saved: " + request.Path);
        else Log.Warning("screenshot " + request.Path + " could not be written");
        Captured?.Invoke(request.Path, ok);
    }

    private static bool CaptureScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        return Export(Raylib.LoadImageFromScreen(), path);
    }

    private bool CaptureScaled(World world, string path, int w, int h)
    {
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return false;
        try
        {
            Raylib.BeginTextureMode(target);
            DrawFrame(world, w, h);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // render textures come out bottom row first
            Raylib.ImageFlipVertical(ref image);
            return Export(image, path);
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    private static bool Export(Raylib_cs.Image image, string path)
    {
        if (image.Data == null) return false;
        // translucent edges drawn into a render target leave its alpha below one: a screenshot is opaque
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        try { return Raylib.ExportImage(image, Path.GetFullPath(path)); }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scale.Dispose();
        _fonts.Dispose();
        _static.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _sky.Dispose();
        _flat.Dispose();
        if (_material.Maps != null) Raylib.MemFree(_material.Maps);
        _material.Maps = null;
        _shader.Dispose();
    }
}
