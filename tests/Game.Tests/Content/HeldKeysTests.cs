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
/// before the lives or the time run out.
/// </summary>
[Collection("RunState")]
public sealed class HeldKeysTests
{
    private static readonly string Root = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found next to the tests");

    public static TheoryData<string, float> SkillLevels()
    {
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "levels.json")), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var data = new TheoryData<string, float>();
        foreach (var level in table["levels"]!.AsArray())
        {
            if ((int)level!["number"]! < 4) continue;
            foreach (float lean in new[] { 0f, -1f, 1f }) data.Add((string)level["scene"]!, lean);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SkillLevels))]
    public void Holding_the_throttle_alone_or_with_one_lean_key_does_not_finish_the_level(string scene, float lean)
    {
        Log.ToConsole = false;
        using var host = GameWorld.Headless(Root, GameWorld.SkipStartPanel);
        try
        {
            Assert.True(host.World.Scenes.LoadNow(scene), scene + " did not load");
            var input = host.World.FindObjectOfType<InputController>()!;
            host.World.BeforePhysicsStep += () => input.SetAxes(1, lean);
            bool finished = false;
            AceEvents.OnGameComplete.Subscribe((_, _) => finished = true);
            var hud = host.World.FindObjectOfType<INGameUI>()!;
            host.RunUntil(() => finished || hud.TimeEnd <= 0 || Ace.RetryCountLeft >= Ace.TotalRetryCount, (int)((hud.TimeEnd + 5) / 0.02));
            Assert.False(finished, scene + ": holding the throttle" + (lean < 0 ? " and lean back" : lean > 0 ? " and lean forward" : "") + " finishes it");
            Assert.True(hud.TimeEnd <= 0 || Ace.RetryCountLeft >= Ace.TotalRetryCount, scene + ": the ride neither ended nor ran out of time or lives");
        }
        finally { GameRunState.Reset(); }
    }
}
