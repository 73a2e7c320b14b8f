using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>Gives each listed material a random tint from the colour list when the level starts (the last colour is never picked).</summary>
public class MeterialcolorChange : Behaviour
{
    public const string TintName = "_TintColor";

    public List<Material?> materials = new();
    public List<Color> Colors = new();

    protected override void OnStart()
    {
        if (Colors.Count == 0) return;
        foreach (var m in materials)
        {
            if (m == null) continue;
            // the range's top is left out on purpose: the last colour is a spare
            int i = Random.Shared.Next(0, Math.Max(1, Colors.Count - 1));
            m.SetColor(TintName, Colors[i]);
        }
    }
}
