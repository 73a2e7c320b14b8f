using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>Puts the selected pet beside the scene's rider when none flies yet (a scene with a rider on show).</summary>
public sealed class InitPetChoosePlayer : Behaviour
{
    public SceneObject? player;

    protected override void OnStart()
    {
        player = SceneObject.FindWithTag(LevelTags.Player);
        if (player == null || bikeController.PetPresent) return;
        player.GetComponent<bikeController>()?.InitPet();
    }
}
