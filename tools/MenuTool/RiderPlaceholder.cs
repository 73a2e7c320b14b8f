using System.Text.Json.Nodes;
using static TorqueTrails.Tools.J;
using static TorqueTrails.Tools.Ui;

namespace TorqueTrails.Tools;

/// <summary>
/// Until the rider selection has its riders: the one rider every player owns, and the way on to the
/// world selection (the move the rider selection makes when an owned rider is chosen).
/// </summary>
internal static class RiderPlaceholder
{
    public static JsonObject Content() => O("Content", comps: [Fill()], children:
    [
        Label("Rider", "Your rider is ready.", 0, 60, 900, 70, 44, White, bold: true),
        Button("RideOn", "RIDE", 0, -80, 360, 110, Green, 54, null,
            C("MenuOpenButton", ("buttonName", "RideOn"), ("enterMenu", "LevelSelection"), ("fromMenu", "PlaySelections"),
                ("leaveMenuName", "PlayerSelection"), ("panel", "/Canvas/LevelSelection"), ("panelMenuName", "LevelSelection"))),
    ]);
}
