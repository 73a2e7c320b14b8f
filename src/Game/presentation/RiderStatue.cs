using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// A rider on show in a menu: the drawn parts of a rider template (bike and rider as they stand,
/// without the ragdoll, effects, bodies or behaviours) copied under this object when it is created.
/// It looks exactly like the rider that rides, and nothing of it moves or simulates.
/// </summary>
public sealed class RiderStatue : Behaviour
{
    public SceneObject? template;

    protected override void OnCreate()
    {
        if (template == null)
        {
            Log.Warning("RiderStatue on " + gameObject.Path + " has no template: nothing shown");
            return;
        }
        var ragdoll = template.GetComponent<bikeController>()?.RagdollObject;
        foreach (var child in template.Children) Copy(child, gameObject, ragdoll);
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
