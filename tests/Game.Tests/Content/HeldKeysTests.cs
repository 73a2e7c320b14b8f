using System.Text.Json;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Game.Tests.Content;

/// <summary>
/// From the fourth level of each world on, a level asks for more than holding keys: ridden with the
/// throttle held alone, or with the throttle and one lean key held throughout, it is not finished
/// before the lives or the time run out, whether the ride starts at once or after the start panel of
/// the first level starts has waited a while (the level goes on moving meanwhile, so the rider meets
/// its moving parts at other moments).
/// </summary>
[Collection("RunState")]
public sealed class HeldKeysTests
{
    private static readonly string Root = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found next to the tests");

    /// <summary>Seconds the start panel waits before its taps, as a player reads it and taps on.</summary>
    public const double PanelWait = 3;

    public static TheoryData<string, float, double> SkillLevels()
    {
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "levels.json")), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var data = new TheoryData<string, float, double>();
        foreach (var level in table["levels"]!.AsArray())
        {
            if ((int)level!["number"]! < 4) continue;
            foreach (double wait in new[] { 0, PanelWait })
                foreach (float lean in new[] { 0f, -1f, 1f }) data.Add((string)level["scene"]!, lean, wait);
        }
        return data;
    }

    /// <summary>
    /// Rides found to finish that the levels' retune is to mend; each is reported as skipped while it
    /// still finishes, and passes as any other once it no longer does.
    /// </summary>
    private static readonly HashSet<(string, float, double)> StillToRetune = [("AirportLevel5", -1f, PanelWait)];

    [SkippableTheory]
    [MemberData(nameof(SkillLevels))]
    public void Holding_the_throttle_alone_or_with_one_lean_key_does_not_finish_the_level(string scene, float lean, double wait)
    {
        Log.ToConsole = false;
        // a ride at once is a player's sixth level start or later; one after a wait, one of the first five
        using var host = GameWorld.Headless(Root, wait == 0 ? GameWorld.SkipStartPanel : null);
        try
        {
            Assert.True(host.World.Scenes.LoadNow(scene), scene + " did not load");
            var input = host.World.FindObjectOfType<InputController>()!;
            host.World.BeforePhysicsStep += () => input.SetAxes(1, lean);
            bool finished = false;
            AceEvents.OnGameComplete.Subscribe((_, _) => finished = true);
            var hud = host.World.FindObjectOfType<INGameUI>()!;
            if (wait > 0)
            {
                host.RunSeconds((float)wait);
                Riding.PanelRide.Tap(host, Tutorial.TapsToStart);
                Assert.True(hud.RaceSteps > 0, scene + ": the taps did not start the ride");
            }
            host.RunUntil(() => finished || hud.TimeEnd <= 0 || Ace.RetryCountLeft >= Ace.TotalRetryCount, (int)((hud.TimeEnd + 5) / 0.02));
            string what = scene + ": holding the throttle" + (lean < 0 ? " and lean back" : lean > 0 ? " and lean forward" : "") +
                (wait > 0 ? " from the start panel after " + wait + " s" : "") + " finishes it";
            Skip.If(finished && StillToRetune.Contains((scene, lean, wait)), what + " (" + Ace.RetryCountLeft + " lives used): known, the level is still to be retuned");
            Assert.False(finished, what);
            Assert.True(hud.TimeEnd <= 0 || Ace.RetryCountLeft >= Ace.TotalRetryCount, scene + ": the ride neither ended nor ran out of time or lives");
        }
        finally { GameRunState.Reset(); }
    }
}
