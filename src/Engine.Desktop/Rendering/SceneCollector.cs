namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// One walk over the live objects per frame: cameras, the first light, renderers (static scenery,
/// moving opaque things, transparent things) and the top-level canvases. Reuses its lists, so a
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

    public void Collect(World world)
    {
        Cameras.Clear();
        Static.Clear();
        Moving.Clear();
        Transparent.Clear();
        Canvases.Clear();
        Particles.Clear();
        Light = null;
        var roots = world.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], false);
        roots = world.PersistentScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], false);
        SortCameras();
        SortCanvases();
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
                    if (mr.enabled && mr.mesh != null) Sort(mr);
                    break;
                case ParticleEmitter pe:
                    if (pe.enabled && pe.LiveCount > 0) Particles.Add(pe);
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
