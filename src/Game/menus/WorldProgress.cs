using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>A world's card on the world selection: the stars earned of all its levels, and a lock while its first level is closed; the card of the world the player goes on in is the screen's main action.</summary>
public sealed class WorldProgress : Behaviour
{
    /// <summary>The world, 1 (airport) to 4 (sky).</summary>
    public int map = LevelMap.Airport;
    public Text? starsText;
    public SceneObject? lockedMark;

    [NonSerialized] private EventHandler? _onChanged;

    protected override void OnEnable()
    {
        LevelProgress.changed.Subscribe(_onChanged ??= (_, _) => Show());
        Show();
    }

    protected override void OnDisable() => LevelProgress.changed.Unsubscribe(_onChanged);

    public void Show()
    {
        if (map < 1 || map > LevelMap.Maps)
        {
            Log.Warning(gameObject.Path + ": world " + map.ToString(CultureInfo.InvariantCulture) + " is not one of 1 to 4; nothing shown");
            return;
        }
        var (first, last) = LevelMap.RangeOf(map);
        int stars = 0;
        for (int n = first; n <= last; n++) stars += LevelProgress.ReadStars(n);
        int most = (last - first + 1) * LevelProgress.MaxStars;
        if (starsText != null) starsText.text = stars.ToString(CultureInfo.InvariantCulture) + " / " + most.ToString(CultureInfo.InvariantCulture);
        if (!Objects.IsGone(lockedMark)) lockedMark!.SetActive(!LevelProgress.IsOpen(first));
        // the world a player goes on in is where the keyboard focus starts
        if (GetComponent<Button>() is { } card) card.mainAction = LevelMap.MapOf(LevelProgress.NextToPlay()) == map;
    }
}
