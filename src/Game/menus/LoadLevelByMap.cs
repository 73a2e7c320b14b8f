using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>
/// A level button that loads its level's scene by world and global level number (global 12 in the
/// jungle is ForestLevel4, 29 in the sky is AirportLevel3). A closed level's button shows its lock
/// marker (the button's third child) and answers a press with the denied sound and a line on why; it stays
/// pressable so the keyboard focus passes over it like any other.
/// </summary>
public sealed class LoadLevelByMap : Behaviour
{
    public int IndexMap = 1;
    public int IndexLevel = 1;
    public int levelCurrent;
    public Button? button;
    public List<int> listNumberLevelMaxMap = new();
    /// <summary>The level selection that brings up the loading screen; without it the scene loads at once.</summary>
    public LevelSelectScript? levelSelect;
    [NamesContent(GameContentKinds.Sound)]
    public string pressSound = SingleShotSounds.Click;
    [NamesContent(GameContentKinds.Sound)]
    public string deniedSound = SingleShotSounds.Denied;

    [NonSerialized] private Action? _onClick;
    [NonSerialized] private bool _warned;

    protected override void OnStart()
    {
        if (listNumberLevelMaxMap.Count == 0) listNumberLevelMaxMap.AddRange(LevelMap.LastBeforeMap);
        levelCurrent = LevelProgress.ReadIndexLevel();
        bool open = ValidLevel() && LevelProgress.IsOpen(IndexLevel);
        if (transform.childCount > 2) transform.GetChild(2).gameObject.SetActive(!open);
        else Log.Warning(gameObject.Path + ": a level button needs its lock marker as its third child; none is shown");
        button ??= GetComponent<Button>();
        if (button == null)
        {
            Log.Warning(gameObject.Path + ": LoadLevelByMap has no button to press");
            return;
        }
        button.onClick.AddListener(_onClick ??= ChooseLevel);
        // the keyboard focus starts on the level the player goes on with
        button.mainAction = IndexLevel == LevelProgress.NextToPlay();
    }

    /// <summary>The button was pressed: an open level loads, a closed one only says no.</summary>
    public void ChooseLevel()
    {
        if (!ValidLevel() || !LevelProgress.IsOpen(IndexLevel))
        {
            AceEvents.PlaySingleShotSound.Raise(deniedSound);
            // and a line that says why
            if (ValidLevel()) Objects.FindObjectOfType<MenuNotice>()?.Show(LockedLine(IndexLevel));
            return;
        }
        string scene = SceneName();
        AceEvents.PlaySingleShotSound.Raise(pressSound);
        if (!Objects.IsGone(levelSelect)) levelSelect!.SelectLevel(scene);
        else SceneLoader.LoadSceneAsync(scene);
    }

    /// <summary>What a press on a closed level says.</summary>
    public static string LockedLine(int level) =>
        "Level " + Digits(level) + " is locked: finish level " + Digits(level - 1) + " to open it.";

    /// <summary>
    /// The scene this button loads: the world's prefix and the number within the world. A map outside
    /// 1 to 4 is taken from the level number instead.
    /// </summary>
    public string SceneName()
    {
        int map = IndexMap;
        if (map < 1 || map > LevelMap.Maps)
        {
            int used = Math.Max(LevelMap.MapOf(IndexLevel), LevelMap.Airport);
            WarnOnce("IndexMap " + Digits(IndexMap) + " is not a world from 1 to " + Digits(LevelMap.Maps) + "; level "
                + Digits(IndexLevel) + " belongs to world " + Digits(used) + ", which is used");
            map = used;
        }
        if (map == LevelMap.Airport) return LevelMap.AirportPrefix + Digits(IndexLevel);
        int i = map - 2;
        int lastBefore = i < listNumberLevelMaxMap.Count ? listNumberLevelMaxMap[i] : LevelMap.LastBeforeMap[i];
        int k = IndexLevel > lastBefore ? IndexLevel - lastBefore : IndexLevel;
        string prefix = map switch { LevelMap.Jungle => LevelMap.ForestPrefix, LevelMap.Water => LevelMap.WaterPrefix, _ => LevelMap.AirportPrefix };
        return prefix + Digits(k);
    }

    private bool ValidLevel()
    {
        if (IndexLevel >= 1 && IndexLevel <= LevelMap.LastLevel) return true;
        WarnOnce("IndexLevel " + Digits(IndexLevel) + " is no level from 1 to " + Digits(LevelMap.LastLevel) + "; the button stays locked");
        return false;
    }

    private void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning(gameObject.Path + ": " + message);
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
