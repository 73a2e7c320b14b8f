namespace TorqueTrails.Game.Presentation;

/// <summary>Which frame a prop turns in.</summary>
public enum Space { Self, World }
