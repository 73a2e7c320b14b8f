using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Riding;

/// <summary>
/// A rider on show in a menu: the drawn parts of a rider template (bike and rider as they stand,
/// without the ragdoll, effects, bodies or behaviours) copied under this object when it is first
/// switched on. It looks exactly like the rider that rides, and nothing of it moves or simulates.
/// The template is named rather than referenced, so a menu reads only the riders it shows, when it
/// first shows them, instead of all of them as it loads.
/// </summary>
public sealed class RiderStatue : Behaviour
{
    [NamesContent(ContentKinds.Template)]
    public string template = "";

    protected override void OnCreate()
    {
        var library = gameObject.World?.Scenes.Library;
        SceneObject? proto = null;
        try { proto = library?.GetTemplate(template); }
        catch (ContentException e) { Log.Warning("RiderStatue on " + gameObject.Path + ": " + e.Message); }
        if (proto == null)
        {
            Log.Warning("RiderStatue on " + gameObject.Path + " has no template \"" + template + "\": nothing shown");
            return;
        }
        var ragdoll = proto.GetComponent<bikeController>()?.RagdollObject;
        foreach (var child in proto.Children) Copy(child, gameObject, ragdoll);
    }

    private static void Copy(SceneObject src, SceneObject parent, SceneObject? skip)
    {
        if (!src.activeSelf || src == skip) return;
        var dst = World.Current.CreateObject(src.name, parent);
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        if (src.GetComponent<MeshRenderer>() is { enabled: true } mr)
        {
            var copy = dst.AddComponent<MeshRenderer>();
            copy.mesh = mr.mesh;
            copy.sharedMaterial = mr.sharedMaterial;
        }
        foreach (var child in src.Children) Copy(child, dst, skip);
    }
}
