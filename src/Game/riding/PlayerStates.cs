namespace TorqueTrails.Game.Riding;

/// <summary>The rider's state.</summary>
public enum PlayerStates { Idle = 0, Alive = 1, GameOver = 2, GameComplete = 3, none = 4 }
