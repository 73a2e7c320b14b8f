namespace TorqueTrails.Game.Menus;

/// <summary>A level's two target times in seconds (0: the level has none) and its title, as its scene carries them.</summary>
public sealed class LevelTargetTimes
{
    public float goldTime;
    public float silverTime;
    public string title = "";
}
