/*
 * Checks how a screen, an Ace component, works with the static events of AceEvents and AceButton:
 * subscribing while enabled, answering a query, raising events through helpers and keeping
 * run-wide counters across scene loads. FrameworkTest resets those statics and builds a new
 * headless world, so handler counts start at zero. A test makes its screens, raises an event
 * directly or clicks with the simulated pointer, then reads what the screens recorded. The moment
 * a screen is switched on matters, since that is when it subscribes.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Framework;

using TorqueTrails.Game.Framework;

/// <summary>A screen that also handles a hub event, subscribed the way every screen does it.</summary>
public sealed class RespawnScreen : ProbeScreen
{
    public int Respawns;

    /// <summary>
    /// The base step subscribes the screen to button releases; without that call Heard would stay
    /// empty.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        AceEvents.OnPlayerRespawn += OnPlayerRespawn;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The method group makes a new delegate here, which still removes the entry because it
        // names the same method on the same object.
        AceEvents.OnPlayerRespawn -= OnPlayerRespawn;
    }

    private void OnPlayerRespawn(object? sender, EventArgs args) => Respawns++;
}

[Collection("RunState")]
public sealed class AceTests : FrameworkTest
{
    [Fact]
    public void Enabled_disabled_and_enabled_again_a_screen_hears_each_later_event_once()
    {
        var screen = MakeScreen<RespawnScreen>("Screen");
        // Both ways of switching off are used, the component's flag and the object's active state.
        // A missed removal in either would leave a second entry and make the counts below 2.
        screen.enabled = false;
        screen.enabled = true;
        screen.gameObject.SetActive(false);
        screen.gameObject.SetActive(true);

        AceButton.buttonUp.Raise("Play");
        AceEvents.OnPlayerRespawn.Raise(null);

        Assert.Equal(new[] { "Play" }, screen.Heard);
        Assert.Equal(1, screen.Respawns);
        Assert.Equal(1, AceButton.buttonUp.Count);
        Assert.Equal(1, AceEvents.OnPlayerRespawn.Count);

        screen.enabled = false;
        AceButton.buttonUp.Raise("Play");
        AceEvents.OnPlayerRespawn.Raise(null);
        Assert.Single(screen.Heard);
        Assert.Equal(1, screen.Respawns);
    }

    [Fact]
    public void A_screen_switched_on_by_a_click_handler_hears_the_next_click_not_that_one()
    {
        var button = MakeButton("Options");
        var menu = MakeScreen<ProbeScreen>("Menu");
        var options = MakeScreen<ProbeScreen>("OptionsPanel");
        options.gameObject.SetActive(false);
        // The panel subscribes in the middle of the raise, which goes on with the list it began
        // with, so the first click passes it by.
        menu.OnHear = n => { if (n == "Options") options.gameObject.SetActive(true); };

        Click(button);
        Assert.True(options.isActiveAndEnabled);
        Assert.Empty(options.Heard);

        Click(button);
        Assert.Equal(new[] { "Options" }, options.Heard);
        Assert.Equal(new[] { "Options", "Options" }, menu.Heard);
    }

    [Fact]
    public void Video_availability_is_the_answer_a_handler_gives_during_the_query()
    {
        var screen = MakeScreen<ProbeScreen>("FreeCoins");
        Assert.False(screen.IsVideoAdAvailable);   // nobody answers, never set

        screen.IsVideoAdAvailable = true;          // with nobody asked, the slot is returned unchanged
        Assert.True(screen.IsVideoAdAvailable);

        object? asked = null;
        EventHandler silent = (s, _) => asked = s;
        AceEvents.CheckIfVideoAvailable += silent;
        Assert.False(screen.IsVideoAdAvailable);   // cleared before asking; nobody said yes
        // The sender is the asking screen itself, which is how a handler knows where to write its
        // answer.
        Assert.Same(screen, asked);

        AceEvents.CheckIfVideoAvailable += (s, _) => ((Ace)s!).IsVideoAdAvailable = true;
        Assert.True(screen.IsVideoAdAvailable);
    }

    [Fact]
    public void Lives_survive_scene_loads_while_the_old_scene_stops_hearing_buttons()
    {
        ProbeScreen? first = null, second = null;
        // The build callback keeps the screen in a local, so the old one can still be inspected
        // after its scene is gone.
        World.Scenes.Register("First", s => first = s.CreateObject("Hud").AddComponent<ProbeScreen>());
        World.Scenes.Register("Second", s => second = s.CreateObject("Hud").AddComponent<ProbeScreen>());
        World.Scenes.SetBuildList(new[] { "First", "Second" });
        Assert.True(World.Scenes.LoadNow("First"));

        // Reset leaves this at 3, so one extra heart makes the 4 expected after both loads.
        Ace.TotalRetryCount++;   // an extra-heart reward
        Ace.RetryCountLeft = 2;
        var op = first!.LoadScene(1);
        Assert.True(Host.RunUntil(() => op.isDone, 10));
        Assert.Equal("Second", SceneLoader.GetActiveScene().name);
        Assert.Equal(4, Ace.TotalRetryCount);

        AceButton.buttonUp.Raise("Retry");
        Assert.Empty(first.Heard);
        Assert.Equal(new[] { "Retry" }, second!.Heard);

        // Loading by name runs the "First" callback again, so first then points to a new screen.
        op = second.LoadScene("First");
        Assert.True(Host.RunUntil(() => op.isDone, 10));
        Assert.Equal("First", SceneLoader.GetActiveScene().name);
        Assert.Equal(4, Ace.TotalRetryCount);
    }

    /// <summary>
    /// A row holds the event's field name, the helper to call and the sender expected; "ScoreCard"
    /// is the name of the object the test creates.
    /// </summary>
    public static TheoryData<string, Action<Ace>, object?> Raisers => new()
    {
        { nameof(AceEvents.PlaySingleShotSound), a => a.PlayerSingleShotSound("Coin"), "Coin" },
        { nameof(AceEvents.PlayLoopSound), a => a.PlayLoopSpound("Engine"), "Engine" },
        { nameof(AceEvents.StopLoopSound), a => a.StopLoopSpound("Engine"), "Engine" },
        { nameof(AceEvents.showAdd), a => a.showADD(), "ScoreCard" },
        { nameof(AceEvents.showVideo), a => a.ShowVideoReWard(), "ScoreCard" },
        { nameof(AceEvents.silentScoreSubmit), a => a.SubmitScoreToLeaderBoard(42), 42 },
        { nameof(AceEvents.displayLeaderBoard), a => a.ShowLeaderBoard(), null },
    };

    [Theory]
    [MemberData(nameof(Raisers))]
    public void Each_helper_raises_its_own_event_with_its_sender(string eventName, Action<Ace> call, object? sender)
    {
        // Recording every event of the hub before the call also catches a helper that raises a
        // second or a wrong one.
        var all = typeof(AceEvents).GetFields().Where(f => f.FieldType == typeof(AceEvent))
            .ToDictionary(f => f.Name, f => Record((AceEvent)f.GetValue(null)!));
        var ace = MakeScreen<ProbeScreen>("ScoreCard");

        call(ace);

        Assert.Equal(new[] { sender }, all[eventName]);
        Assert.All(all.Where(kv => kv.Key != eventName), kv => Assert.Empty(kv.Value));
    }

    [Fact]
    public void The_transform_and_rigid_body_are_found_on_first_use()
    {
        var ace = MakeScreen<ProbeScreen>("Bike");
        Assert.Same(ace.transform, ace.thisTrans);
        // A failed lookup is not remembered: the property gives null now and finds the body once
        // it has been added.
        Assert.Null(ace.rigidBody);
        var body = ace.gameObject.AddComponent<RigidBody>();
        Assert.Same(body, ace.rigidBody);
    }

    [Fact]
    public void The_timer_display_takes_no_part_in_button_dispatch()
    {
        var timer = MakeScreen<AceTimer>("Timer");
        Assert.True(timer.isActiveAndEnabled);
        Assert.Equal(0, AceButton.buttonUp.Count);
        timer.enabled = false;   // the base disable step removes nothing that is not there
        Assert.Equal(0, AceButton.buttonUp.Count);
    }
}
