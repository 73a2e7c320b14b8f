/*
 * Gives a level scene its rider on enable: one found by tag is kept, otherwise one is built from a
 * picked template, or the level is abandoned with the reason.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Economy;
using TorqueTrails.Game.Framework;

/// <summary>A small relay for level scenes: creates the chosen rider when the scene has none.</summary>
public sealed class GameManager : Behaviour
{
    public List<SceneObject?> playerTemplates = new();
    public SceneObject? Player;

    [NonSerialized] private EventHandler? _onGameStart, _onGameEnd;

    /// <summary>
    /// Kept after first use, so OnDisable removes the same delegate that OnEnable added.
    /// </summary>
    private EventHandler GameStartHandler => _onGameStart ??= GameStart;
    private EventHandler GameEndHandler => _onGameEnd ??= GameEnd;

    protected override void OnEnable()
    {
        AceEvents.OnGameStart += GameStartHandler;
        AceEvents.OnGameEnd += GameEndHandler;
        Player = SceneObject.FindWithTag(LevelTags.Player);
        if (Player != null) return;
        var template = RiderTemplates.Pick(playerTemplates, out var problem);
        // Pick has to give a problem whenever it returns null, since Abandon receives it
        // unchecked.
        if (template == null)
        {
            RiderTemplates.Abandon(SceneLoader.GetActiveScene().name, problem!);
            return;
        }
        // The rider appears at the template's own position, not at a tagged start point as in
        // GameController.
        Player = Objects.Instantiate(template, template.transform.position, template.transform.rotation);
    }

    protected override void OnDisable()
    {
        AceEvents.OnGameStart -= GameStartHandler;
        AceEvents.OnGameEnd -= GameEndHandler;
    }

    public void GameStart(object? Obj, EventArgs args) { }

    public void GameEnd(object? Obj, EventArgs args) { }
}
