namespace TorqueTrails.Game.Services;

/// <summary>What the next earned rewarded video is for.</summary>
public enum TYPE_REWARD_VIDEO
{
    NONE = 0,
    ADDHEART = 1,
    ADDTIMER = 2,
    ADDSHIELD = 3,
    /// <summary>The continue-by-video panel: the ride goes on from where the rider is.</summary>
    CONTINUEGAME = 4,
    /// <summary>The level selection's video unlock: the next locked level opens.</summary>
    UNLOCKLEVEL = 5,
    /// <summary>The menu's free-coins panel: its coins are added to the wallet.</summary>
    FREECOINS = 6,
}
