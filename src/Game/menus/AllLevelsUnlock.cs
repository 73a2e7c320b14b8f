using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>A build whose product name holds "allLevels" opens every level with three stars (for testing builds).</summary>
public sealed class AllLevelsUnlock : Behaviour
{
    public const string Marker = "allLevels";
    public const int Keys = 80;

    protected override void OnEnable()
    {
        if (!Application.productName.Contains(Marker, StringComparison.Ordinal)) return;
        for (int n = 0; n < Keys; n++) PlayerPrefs.SetInt(PrefKeys.Level_(n), LevelProgress.MaxStars);
        LevelProgress.changed.Raise(null);
    }
}
