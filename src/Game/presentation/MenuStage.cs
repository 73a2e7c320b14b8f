using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>
/// Shows a 3D stage (a rider on a podium) only while its menu is on screen: the stage cannot slide
/// with the panel, so it comes and goes as the panel starts to slide in or out.
/// </summary>
public sealed class MenuStage : Behaviour
{
    [NamesContent(GameContentKinds.Menu)]
    public string menuName = "";
    public SceneObject? stage;

    [NonSerialized] private MenusTweenHolder? _menus;

    protected override void OnStart() => _menus = Objects.FindObjectOfType<MenusTweenHolder>();

    protected override void OnLateUpdate()
    {
        if (stage == null || _menus == null) return;
        bool shown = _menus.IsShown(menuName);
        if (stage.activeSelf != shown) stage.SetActive(shown);
    }
}
