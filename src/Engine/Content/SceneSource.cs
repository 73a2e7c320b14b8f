namespace TorqueTrails.Engine.Content;

/// <summary>
/// Scenes a game builds by code from other content (a level from its description) rather than reads
/// from scenes/: the content library finds them by name beside the scene files, loads them the same
/// way, and the content check checks them with the rest.
/// </summary>
public interface ISceneSource
{
    /// <summary>Every scene it builds, for the content check.</summary>
    IEnumerable<string> SceneNames { get; }

    bool Has(string name);

    /// <summary>
    /// The scene's document, as if it had been read from a file (its file is the one to mend when the
    /// scene is wrong); a scene that cannot be built is a <see cref="ContentException"/>. Asynchronous
    /// loads call it off the main thread.
    /// </summary>
    SceneDocument Build(string name);
}
