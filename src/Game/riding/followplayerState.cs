namespace TorqueTrails.Game.Riding;

/// <summary>Whether the follow camera holds its place or tracks its target.</summary>
public enum followplayerState { Stop = 0, Follow = 1 }
