using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>
/// Widens the camera's view while it culls, so geometry the curved world's shaders bend into view is
/// not culled, and puts it back before drawing.
/// </summary>
public class cullFixer : Behaviour
{
    public float originalValue;
    [NonSerialized] private Camera? _camera;

    // looked up once: finding the main camera walks the scene
    private Camera? Main => Objects.IsGone(_camera) ? (_camera = Camera.main) : _camera;

    protected override void OnStart()
    {
        var cam = Main;
        if (cam != null) originalValue = cam.fieldOfView;
    }

    protected override void OnPreCull()
    {
        var cam = Main;
        if (cam != null) cam.fieldOfView = 179f;
    }

    protected override void OnPreRender()
    {
        var cam = Main;
        if (cam != null) cam.fieldOfView = originalValue;
    }
}
