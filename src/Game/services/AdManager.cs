using TorqueTrails.Engine;

namespace TorqueTrails.Game.Services;

/// <summary>Kept for scenes that still carry it; the ads live in <see cref="GoogleAdsController"/>.</summary>
public sealed class AdManager : Behaviour
{
}
