using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>
/// The look of a level button named Level_n: its number, the lock overlay while the level is closed,
/// the stars it has earned, its best score and the next target time to beat. It refreshes a moment
/// after the button is switched on and whenever stored progress changes while it is on.
/// </summary>
public sealed class LevelUnLocker : Behaviour
{
    public SceneObject? lockButton;
    public Text? levelCount;
    public Image? buttonImage;
    public SceneObject?[] Stars = Array.Empty<SceneObject?>();
    public int awardedStars;
    public Text? bestScoreText;
    public Text? targetText;
    public float goldTime;
    public float silverTime;
    /// <summary>The level's title, shown while the level is open.</summary>
    public Text? titleText;
    public string title = "";

    /// <summary>Whether the level was open at the last refresh.</summary>
    [NonSerialized] public bool IsOpen;

    [NonSerialized] private EventHandler? _onChanged;
    [NonSerialized] private bool _warnedName;

    protected override void OnEnable()
    {
        LevelProgress.changed.Subscribe(_onChanged ??= (_, _) => ShowStars());
        Invoke(nameof(ShowStars), 0.2f);
    }

    protected override void OnDisable() => LevelProgress.changed.Unsubscribe(_onChanged);

    public void ShowStars()
    {
        if (!IsAlive) return;
        if (!LevelMap.TryNumberAfterUnderscore(name, out int n) || n < 1 || n > LevelMap.LastLevel)
        {
            if (!_warnedName)
            {
                _warnedName = true;
                Log.Warning(gameObject.Path + ": a level button's name must be \"Level_\" and a level number from 1 to "
                    + Digits(LevelMap.LastLevel) + "; \"" + name + "\" is not, so it stays locked");
            }
            ShowLock(true);
            IsOpen = false;
            return;
        }

        if (levelCount != null)
        {
            levelCount.text = Digits(n);
            levelCount.raycastTarget = false;
        }
        IsOpen = LevelProgress.IsOpen(n);
        ShowLock(!IsOpen);

        // the stars shown are exactly the ones stored; a locked level keeps its lock even with stars
        awardedStars = LevelProgress.ReadStars(n);
        for (int i = 0; i < Stars.Length; i++)
            if (!Objects.IsGone(Stars[i])) Stars[i]!.SetActive(i < awardedStars);

        if (bestScoreText != null)
        {
            int best = LevelProgress.ReadBestScore(LevelMap.SceneOf(n));
            bestScoreText.text = IsOpen && best > 0 ? "BEST " + Digits(best) : "";
        }
        if (targetText != null) targetText.text = IsOpen ? NextTarget(awardedStars, goldTime, silverTime) : "";
        if (titleText != null) titleText.text = IsOpen ? title : "";
    }

    private void ShowLock(bool locked)
    {
        if (!Objects.IsGone(lockButton)) lockButton!.SetActive(locked);
        if (buttonImage != null) buttonImage.raycastTarget = !locked;
    }

    /// <summary>What to beat next for one more star: the silver time, then the gold time.</summary>
    public static string NextTarget(int stars, float gold, float silver)
    {
        if (stars >= LevelProgress.MaxStars) return "ALL STARS";
        if (stars <= 1 && silver > 0) return "BEAT " + LevelProgress.Seconds(silver);
        return gold > 0 ? "BEAT " + LevelProgress.Seconds(gold) : "";
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
