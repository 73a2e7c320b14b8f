/*
 * Builds the track screen around a single row template, Row0, which the TrackList component is
 * given together with the page size, the row spacing and the labels it works with. Those
 * references are relative paths, so they depend on the object names used below. The whole panel
 * slides as one under the MyTracks menu name.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using TorqueTrails.Game.Framework;
using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>"MY TRACKS": the player's tracks (or the game's levels) a page at a time, each to ride or to edit.</summary>
internal static class MyTracksPanel
{
    /// <summary>
    /// Kept as a constant so that other code can refer to the back button without repeating its
    /// name.
    /// </summary>
    public const string BackButtonName = "MyTracksBack";

    /// <summary>
    /// Page size, row step and button height depend on each other. Row0 is centred at 170 and 68
    /// high, so a step of 78 leaves a gap of 10. Going down, the fifth row is centred at -142 and
    /// ends at -176, just above the paging buttons' top edge at -186; a sixth would cover them.
    /// </summary>
    public static MenuPanel Panel() => new(
        ScreenPanel("MyTracks", "MY TRACKS", false, Slide(20, 0),
            [C("TrackList", ("rowTemplate", "./Rows/Row0"), ("pageText", "./Page#Text"), ("emptyText", "./Empty#Text"),
                ("shippedLabel", "./TracksShipped/Label#Text"), ("rowsPerPage", 5), ("rowStep", 78))],
            O("Rows", comps: [Fill()], children: [Row()]),
            Label("Empty", "", 0, 60, 1000, 40, 24, Soft),
            Button("TracksPrev", "<", -430, -214, 80, 56, Grey, 30),
            Label("Page", "1 / 1", -330, -214, 100, 40, 24, White),
            Button("TracksNext", ">", -230, -214, 80, 56, Grey, 30),
            Button("TracksShipped", "GAME LEVELS", 90, -214, 250, 56, Blue, 24),
            MainAction(Button("TracksNew", "NEW TRACK", 370, -214, 250, 56, Green, 24)),
            Label("Hint", "Drop a track file onto the window to add it.   A draft rides once its problems are mended.", 0, -266, 1080, 30, 19, Soft),
            BackButton(BackButtonName)),
        [(MenuNames.MyTracks, ["MyTracks"])]);

    /// <summary>One row: the track's name and what is known of it, then its buttons (WATCH only with a best run).</summary>
    private static JsonObject Row() =>
        O("Row0", comps: [Rect(0, 170, 1020, 68), C("Image", ("color", "#1B2A44E6"), ("sprite", "rounded"), ("raycastTarget", false))], children:
        [
            Label("Name", "", -215, 13, 550, 30, 24, White, bold: true, alignment: "MiddleLeft"),
            Label("Detail", "", -215, -15, 550, 24, 17, Soft, alignment: "MiddleLeft"),
            Button("RowWatch", "WATCH", 145, 0, 130, 52, Grey, 22, engineButton: C("Button")),
            Button("RowPlay", "RIDE", 285, 0, 130, 52, Green, 24, engineButton: C("Button")),
            Button("RowEdit", "EDIT", 425, 0, 130, 52, Blue, 24, engineButton: C("Button")),
        ]);
}
