namespace TorqueTrails.Game.Menus.Layout;

/// <summary>
/// The five riders as the shops sell them, in rider-index order (the level's rider templates follow
/// the same order): name, line, price, and the three bars of the selection. Riders differ in looks
/// only; every rider rides the same bike, which the upgrade store improves.
/// </summary>
internal static class RiderCatalogue
{
    public sealed record Entry(string Template, string Name, string Line, int Price, float Style, float Fame, float Rarity);

    public static readonly Entry[] Riders =
    [
        new("Rider", "ACE", "Blue suit, yellow lid: every trail starts here.", 0, 0.35f, 0.3f, 0.1f),
        new("Rider1", "MIKA", "Orange and teal, with twin pipes.", 750, 0.55f, 0.45f, 0.35f),
        new("Rider2", "NOVA", "Neon pink on midnight purple.", 1500, 0.7f, 0.6f, 0.55f),
        new("Rider3", "BOLT", "Black and gold, loud in every way.", 3000, 0.85f, 0.8f, 0.75f),
        new("Rider4", "FERN", "Racing green and a red lid: a legend.", 6000, 1f, 1f, 1f),
    ];

    /// <summary>The bars' captions.</summary>
    public static readonly string[] Bars = ["STYLE", "FAME", "RARITY"];
}
