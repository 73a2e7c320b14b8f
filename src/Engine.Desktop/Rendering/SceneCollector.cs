namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// The frame's cameras, first light, renderers (static scenery, moving opaque things, transparent
/// things), live particle emitters and top-level canvases. The scene is walked only when its objects
/// or components changed (<see cref="SceneGraph.Version"/>); other frames sort the renderers found
/// then by their mesh and material, which change without the scene changing. Reuses its lists, so a
/// frame allocates nothing.
/// </summary>
internal sealed class SceneCollector
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Static = new();
    public readonly List<MeshRenderer> Moving = new();
    public readonly List<MeshRenderer> Transparent = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<ParticleEmitter> Particles = new();
    public Light? Light;

    /// <summary>Static renderers that moved after they were merged: drawn one by one from then on.</summary>
    public HashSet<MeshRenderer>? Demoted;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private long _walkedAt = -1;
    private Scene? _walkedScene;

    /// <summary>Walks of the whole scene so far (a steady frame makes none).</summary>
    public int Walks { get; private set; }

    public void Collect(World world)
    {
        long graph = SceneGraph.Version;
        if (graph != _walkedAt || !ReferenceEquals(world.Scenes.ActiveScene, _walkedScene))
        {
            _walkedAt = graph;
            _walkedScene = world.Scenes.ActiveScene;
            WalkAll(world);
        }
        Static.Clear();
        Moving.Clear();
        Transparent.Clear();
        Particles.Clear();
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i].mesh != null) Sort(_renderers[i]);
        for (int i = 0; i < _emitters.Count; i++)
            if (_emitters[i].LiveCount > 0) Particles.Add(_emitters[i]);
        // depths and sorting orders may be set after a component is added: sorting a few is cheap
        SortCameras();
        SortCanvases();
    }

    private void WalkAll(World world)
    {
        Walks++;
        Cameras.Clear();
        Canvases.Clear();
        _renderers.Clear();
        _emitters.Clear();
        Light = null;
        var roots = world.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], false);
        roots = world.PersistentScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], false);
    }

    private void Walk(SceneObject o, bool underCanvas)
    {
        if (!o.activeSelf || !o.IsAlive) return;
        var comps = o.Components;
        bool canvasHere = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    if (mr.enabled) _renderers.Add(mr);
                    break;
                case ParticleEmitter pe:
                    if (pe.enabled) _emitters.Add(pe);
                    break;
                case Camera cam:
                    if (cam.enabled) Cameras.Add(cam);
                    break;
                case Light light:
                    if (light.enabled && Light == null) Light = light;
                    break;
                case Canvas canvas:
                    canvasHere = true;
                    if (canvas.enabled && !underCanvas) Canvases.Add(canvas);
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], underCanvas || canvasHere);
    }

    private void Sort(MeshRenderer mr)
    {
        if (IsTransparent(mr.sharedMaterial)) Transparent.Add(mr);
        else if (mr.isStatic && (Demoted == null || !Demoted.Contains(mr))) Static.Add(mr);
        else Moving.Add(mr);
    }

    public static bool IsTransparent(Material? m) => m != null && (m.transparent || EffectiveColor(m).a < 0.999f);

    /// <summary>The colour a material draws with: its colour times its "_TintColor", if it has one.</summary>
    public static Color EffectiveColor(Material? m)
    {
        if (m == null) return Color.white;
        var c = m.color;
        if (m.Colors.Count > 0 && m.Colors.TryGetValue("_TintColor", out var tint)) c *= tint;
        return c;
    }

    private void SortCameras()
    {
        // insertion sort: stable, allocation-free, and the list is tiny
        for (int i = 1; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            int j = i - 1;
            while (j >= 0 && Cameras[j].depth > c.depth) { Cameras[j + 1] = Cameras[j]; j--; }
            Cameras[j + 1] = c;
        }
    }

    private void SortCanvases()
    {
        for (int i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            int j = i - 1;
            while (j >= 0 && Canvases[j].sortingOrder > c.sortingOrder) { Canvases[j + 1] = Canvases[j]; j--; }
            Canvases[j + 1] = c;
        }
    }
}
