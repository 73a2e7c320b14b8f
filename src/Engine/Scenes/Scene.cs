namespace TorqueTrails.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>Index in the build list, or -1 for a scene outside it.</summary>
    public int buildIndex { get; }

    /// <summary>True while the scene is the running one (or the run-wide scene of surviving objects).</summary>
    public bool IsLive
    {
        get => _isLive;
        internal set { _isLive = value; SceneGraph.Changed(); }
    }

    private bool _isLive;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Adds a new root object to this scene (before or after the scene runs).</summary>
    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(name);
        AddRoot(o);
        return o;
    }

    internal void AddRoot(SceneObject o, World? world = null)
    {
        o.OwnerScene = this;
        o.OwnerWorld = world ?? World.CurrentOrNull;
        Roots.Add(o);
        SceneGraph.Changed();
    }

    public override string ToString() => name;
}
