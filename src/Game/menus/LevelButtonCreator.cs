using System.Globalization;
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>
/// Builds a level list from one template button named prefix "_" number (Level_9): the clones are
/// numbered on from it, laid out on a grid from the template's place, and told their level and its
/// target times. A list is built once.
/// </summary>
public sealed class LevelButtonCreator : Behaviour
{
    public SceneObject? FirstButton;
    public int startingNumber;
    [Bounded(0, 1000)] public int ObjToCreateCount = 20;
    public bool DoOnce;
    /// <summary>Buttons per row of the grid.</summary>
    [Bounded(1, 100)] public int columns = 5;
    /// <summary>Distance from one button to the next along a row and from one row to the next.</summary>
    public Vector2 cellSize = new(200, 200);
    /// <summary>Target times per button of the list, the template's first.</summary>
    public List<LevelTargetTimes> targetTimes = new();

    /// <summary>The buttons of the list, the template first, once built.</summary>
    [NonSerialized] public readonly List<SceneObject> Buttons = new();

    protected override void OnStart() => Build();

    public void Build()
    {
        if (FirstButton == null || DoOnce) return;
        var name = FirstButton.name;
        int at = name.IndexOf('_', StringComparison.Ordinal);
        if (at < 0 || !LevelMap.TryNumberAfterUnderscore(name, out int first))
        {
            Log.Warning(gameObject.Path + ": the template button \"" + name + "\" has no number after \"_\"; no list is built");
            DoOnce = true;
            return;
        }
        string prefix = name[..at];
        startingNumber = first + 1;
        Number(FirstButton, first, 0);
        Buttons.Add(FirstButton);
        var origin = FirstButton.GetComponent<RectTransform>()?.anchoredPosition ?? Vector2.Zero;
        int cols = Math.Max(1, columns);
        for (int i = first + 1; i <= first + ObjToCreateCount - 1; i++)
        {
            int index = i - first;
            var clone = Objects.Instantiate(FirstButton, transform);
            clone.name = prefix + "_" + i.ToString(CultureInfo.InvariantCulture);
            var rt = clone.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = origin + new Vector2(index % cols * cellSize.X, -(index / cols) * cellSize.Y);
            Number(clone, i, index);
            Buttons.Add(clone);
        }
        DoOnce = true;
    }

    /// <summary>A clone carries the template's settings: its level and target times are its own.</summary>
    private void Number(SceneObject button, int level, int index)
    {
        var map = button.GetComponent<LoadLevelByMap>();
        if (map != null) map.IndexLevel = level;
        var unlocker = button.GetComponent<LevelUnLocker>();
        if (unlocker != null && index < targetTimes.Count && targetTimes[index] is { } times)
        {
            unlocker.goldTime = times.goldTime;
            unlocker.silverTime = times.silverTime;
            unlocker.title = times.title;
        }
    }
}
