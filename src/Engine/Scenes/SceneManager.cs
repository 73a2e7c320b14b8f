namespace TorqueTrails.Engine;

/// <summary>
/// An asynchronous scene load: progress runs 0 to 0.9 while the file is read and the sounds it uses
/// are made (off the main thread), then the scene activates.
/// </summary>
public sealed class AsyncOperation
{
    internal Task<SceneSource>? Parse;
    private volatile float _progress;

    public AsyncOperation(string sceneName = "") { SceneName = sceneName; }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    public float progress { get => _progress; internal set => _progress = value; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>Set when the load failed; the previous scene stays.</summary>
    public string? error { get; internal set; }
    /// <summary>True when a later scene load took this one's place before it activated: it is done, and its scene never ran.</summary>
    public bool superseded { get; internal set; }
}

/// <summary>What a scene is built from: a parsed content file, or code.</summary>
public sealed class SceneSource
{
    public string Name = "";
    public Content.SceneDocument? Document;
    public Action<Scene>? Builder;
}

/// <summary>Scenes by name and build index; loads now (at the end of the frame) or asynchronously.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<string> _build = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private SceneSource? _pendingNow;
    private AsyncOperation? _pendingAsync;
    private Scene _scratch;

    internal SceneManager(World world)
    {
        _world = world;
        _scratch = new Scene("Untitled", -1) { IsLive = true };
        ActiveScene = _scratch;
    }

    /// <summary>Where scene and template files come from.</summary>
    public Content.ContentLibrary? Library { get; set; }

    /// <summary>The running scene.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Where new objects go: the running scene, or the one being built while a scene loads.</summary>
    internal Scene ActiveSceneForCreation => Building ?? ActiveScene;

    internal Scene? Building;

    public IReadOnlyList<string> BuildList => _build;

    public int sceneCountInBuildSettings => _build.Count;

    /// <summary>Read scene files for asynchronous loads on a worker thread (the game) or at the call (headless runs, which must not depend on wall time).</summary>
    public bool ThreadedLoading { get; set; } = true;

    public void SetBuildList(IEnumerable<string> names)
    {
        _build.Clear();
        _build.AddRange(names);
    }

    /// <summary>Registers a scene made by code (tests, placeholders); it takes precedence over a file of the same name.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public int IndexOf(string name) => _build.IndexOf(name);

    public string? NameAt(int index) => index >= 0 && index < _build.Count ? _build[index] : null;

    public bool Exists(string name) => _builders.ContainsKey(name) || (Library?.HasScene(name) ?? false);

    /// <summary>Loads a scene by name; the switch happens at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!Exists(name))
        {
            Fail(name, NotInBuild(name));
            return;
        }
        var src = Resolve(name, out var error);
        if (src == null)
        {
            Fail(name, error!);
            return;
        }
        _pendingNow = src;
    }

    private static string NotInBuild(string name) =>
        "Scene '" + name + "' couldn't be loaded because it has not been added to the build settings or the content folder";

    /// <summary>Logs a failed load and tells whoever shows it to the player.</summary>
    private void Fail(string scene, string message)
    {
        Log.Error(message);
        LoadFailed?.Invoke(scene, message);
    }

    /// <summary>Raised (on the main thread) when a scene load fails: the scene's name and what went wrong. The previous scene stays.</summary>
    public event Action<string, string>? LoadFailed;

    /// <summary>The asynchronous load waiting to activate, or null.</summary>
    public AsyncOperation? PendingLoad => _pendingAsync;

    /// <summary>A pending asynchronous load that a later load replaces finishes as superseded, so whoever waits on it is not left waiting.</summary>
    private void Supersede(string by)
    {
        var old = _pendingAsync;
        if (old == null) return;
        _pendingAsync = null;
        old.superseded = true;
        old.isDone = true;
        Log.Info("the load of '" + old.SceneName + "' was superseded by the load of '" + by + "'");
    }

    public void LoadScene(int buildIndex)
    {
        var name = NameAt(buildIndex);
        if (name == null)
        {
            Log.Error("Scene with build index " + buildIndex + " couldn't be loaded: the build has " + _build.Count + " scenes");
            return;
        }
        LoadScene(name);
    }

    /// <summary>Starts reading a scene off the main thread; it activates on the main thread when read.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation(name);
        if (!Exists(name))
        {
            op.error = NotInBuild(name);
            op.isDone = true;
            Fail(name, op.error);
            return op;
        }
        Supersede(name);
        if (_builders.TryGetValue(name, out var b))
            op.Parse = Task.FromResult(new SceneSource { Name = name, Builder = b });
        else if (!ThreadedLoading)
        {
            try { op.Parse = Task.FromResult(new SceneSource { Name = name, Document = Library!.ReadScene(name) }); }
            catch (Content.ContentException e) { op.Parse = Task.FromException<SceneSource>(e); }
        }
        else
        {
            var lib = Library!;
            // the one place the engine works off the main thread: reading the file and making the sounds it uses
#pragma warning disable RS0030
            // reading the file is the first tenth of the way; making the sounds the rest
            op.Parse = Task.Run(() =>
            {
                var doc = lib.ReadScene(name);
                op.progress = 0.1f;
                lib.PrepareAssets(doc, done => op.progress = 0.1f + 0.8f * done);
                return new SceneSource { Name = name, Document = doc };
            });
#pragma warning restore RS0030
        }
        _pendingAsync = op;
        return op;
    }

    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var name = NameAt(buildIndex);
        if (name == null)
        {
            var op = new AsyncOperation { isDone = true, error = "no scene at build index " + buildIndex + ": the build has " + _build.Count + " scenes" };
            Fail("#" + buildIndex, op.error);
            return op;
        }
        return LoadSceneAsync(name);
    }

    private SceneSource? Resolve(string name, out string? error)
    {
        error = null;
        if (_builders.TryGetValue(name, out var b)) return new SceneSource { Name = name, Builder = b };
        try
        {
            return new SceneSource { Name = name, Document = Library!.ReadScene(name) };
        }
        catch (Content.ContentException e)
        {
            error = e.Message;
            return null;
        }
    }

    internal void EndOfFrame()
    {
        if (_pendingNow != null)
        {
            var src = _pendingNow;
            _pendingNow = null;
            Supersede(src.Name);
            var failed = Switch(src);
            if (failed != null) LoadFailed?.Invoke(src.Name, failed);
            return;
        }
        var op = _pendingAsync;
        if (op == null) return;
        if (!op.Parse!.IsCompleted) return;
        if (op.Parse.IsFaulted)
        {
            _pendingAsync = null;
            var inner = op.Parse.Exception!.InnerException ?? op.Parse.Exception;
            op.error = inner is Content.ContentException ? inner.Message : "'" + op.SceneName + "' could not be read: " + inner.Message;
            op.isDone = true;
            Fail(op.SceneName, op.error);
            return;
        }
        op.progress = 0.9f;
        if (!op.allowSceneActivation) return;
        _pendingAsync = null;
        var err = Switch(op.Parse.Result);
        op.error = err;
        op.progress = err == null ? 1f : op.progress;
        op.isDone = true;
        if (err != null) LoadFailed?.Invoke(op.SceneName, err);
    }

    /// <summary>Builds the new scene whole first; only when that worked is the old one torn down.</summary>
    private string? Switch(SceneSource src)
    {
        var scene = new Scene(src.Name, IndexOf(src.Name));
        Building = scene;
        // a world's sky dressing belongs to its scenes: the new scene puts up its own, or none
        var backdrop = _world.Render.backdrop;
        _world.Render.backdrop = null;
        try
        {
            if (src.Builder != null) src.Builder(scene);
            else Library!.BuildScene(src.Document!, scene, _world);
        }
        catch (Content.ContentException e)
        {
            _world.Render.backdrop = backdrop;
            Log.Error(e.Message);
            return e.Message;
        }
        catch (Exception e) when (!_world.RethrowErrors)
        {
            // a fault while building stays a failed load: the running scene goes on
            var message = "scene '" + src.Name + "' could not be built: " + e;
            Log.Error(message);
            return message;
        }
        finally { Building = null; }

        var old = ActiveScene;
        _world.Unload(old);
        ActiveScene = scene;
        // every scene starts at normal speed: a pause (time scale 0) is not carried into the next one
        _world.Clock.TimeScale = 1f;
        _world.Clock.LevelLoadTime = _world.Clock.GameTime;
        _world.Clock.LevelLoadStep = _world.Clock.StepCount;
        // the time the load took is not game time: the new scene starts without a jump
        _world.Clock.SkipGap();
        _world.Physics.OnSceneSwitched();
        _world.UI.OnSceneSwitched();
        _world.ActivateScene(scene);
        if (SceneLoaded is { } loaded) _world.RunGuarded("scene loaded", () => loaded(scene));
        return null;
    }

    /// <summary>Loads a scene at once, running its creation and enable steps now (host start-up and tests).</summary>
    public bool LoadNow(string name)
    {
        var src = Resolve(name, out var error);
        if (src == null) { Fail(name, error!); return false; }
        Supersede(name);
        var failed = Switch(src);
        if (failed != null) LoadFailed?.Invoke(name, failed);
        return failed == null;
    }

    /// <summary>Raised after a scene became the running one.</summary>
    public event Action<Scene>? SceneLoaded;
}

/// <summary>Scene facade for the game's components.</summary>
public static class SceneLoader
{
    private static SceneManager S => World.Current.Scenes;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static void LoadScene(string name) => S.LoadScene(name);
    public static void LoadScene(int index) => S.LoadScene(index);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static AsyncOperation LoadSceneAsync(int index) => S.LoadSceneAsync(index);
    public static int sceneCountInBuildSettings => S.sceneCountInBuildSettings;
}
