namespace TorqueTrails.Game;

/// <summary>Marks the game's assembly, so hosts can register its components with the content loader.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
