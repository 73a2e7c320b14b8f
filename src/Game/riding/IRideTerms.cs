namespace TorqueTrails.Game.Riding;

/// <summary>
/// What the level makes of the ride under way, asked by the rider: a practice ride or a watched best
/// run banks none of its coins, an editor's test ride or a watched best run ends without ads, and a watched best run rides
/// with the pet it was ridden with. The level's controller answers; a scene without one rides on the
/// usual terms.
/// </summary>
public interface IRideTerms
{
    /// <summary>The coins picked up go into the wallet at the finish.</summary>
    bool BanksCoins { get; }

    /// <summary>The ride's end shows the banner and a paced interstitial.</summary>
    bool ShowsRideEndAds { get; }

    /// <summary>The pet a watched best run was ridden with, or null for the player's own.</summary>
    int? WatchedPet { get; }
}
