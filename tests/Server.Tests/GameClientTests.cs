using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Server.Tests.Support;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Online;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Server.Tests;

/// <summary>
/// The game against the real server: the name asked on the menu, a new best time sent in the
/// background (and kept to send again while the server is away), its rank on the scorecard and the
/// level's board for the level list.
/// </summary>
[Collection(InProcessGame.Name)]
public sealed class GameClientTests : IDisposable
{
    private readonly SqliteDatabases _databases = new();
    private readonly TempFolder _data = new();

    public void Dispose()
    {
        _data.Dispose();
        _databases.Dispose();
    }

    /// <summary>Fails its first calls as a server that is away would, then passes them on.</summary>
    private sealed class FlakyClient(ILeaderboardClient real, int failures) : ILeaderboardClient
    {
        private int _left = failures;
        private readonly int _failures = failures;
        public int Refused => _failures - Math.Max(0, _left);
        public Uri Address => real.Address;
        private void Away()
        {
            if (Interlocked.Decrement(ref _left) >= 0) throw new LeaderboardException(0, "no answer (test)");
        }
        public Task<(string Id, string Token)> RegisterAsync(string name, CancellationToken ct) => real.RegisterAsync(name, ct);
        public Task<string> SubmitAsync(string token, byte[] recording, double? time, CancellationToken ct)
        {
            Away();
            return real.SubmitAsync(token, recording, time, ct);
        }
        public Task<LeaderboardRun> RunAsync(string runId, CancellationToken ct) => real.RunAsync(runId, ct);
        public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string level, int count, CancellationToken ct) => real.TopAsync(level, count, ct);
        public Task<LeaderboardEntry?> StandingAsync(string level, string playerId, CancellationToken ct) => real.StandingAsync(level, playerId, ct);
        public Task<byte[]> RecordingAsync(string runId, CancellationToken ct) => real.RecordingAsync(runId, ct);
    }

    private static bool RunUntil(HeadlessHost host, Func<bool> done, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            host.Step();
            // the leaderboard's worker answers in real time: give it some while the frames go by
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public async Task A_new_best_is_sent_in_the_background_retried_while_the_server_is_away_and_ranked()
    {
        await using var server = await TestLeaderboard.StartAsync(_databases.NewDatabase(), postgres: false);
        Log.ToConsole = false;
        using var host = GameWorld.Headless(Rides.Content, GameWorld.SkipStartPanel);
        try
        {
            var world = host.World;
            var client = new FlakyClient(new HttpLeaderboardClient(new Uri(server.Address, "/")), failures: 2);
            var board = new Leaderboard(client, _data.Path, world.Post, world.Services.LocalClock, TimeSpan.FromMilliseconds(100));
            Leaderboard.Install(board);
            using var rides = new LeaderboardRides(world, board, send: true);

            // the menu asks for the name; what is typed goes into it and nowhere else
            Assert.True(world.Scenes.LoadNow(GameEnd.MainMenuScene));
            host.Step(3);
            var prompt = world.FindObjectOfType<LeaderboardNamePrompt>();
            Assert.NotNull(prompt);
            Assert.Same(prompt, world.Input.KeyboardOwner);
            host.Input.Type("Ada\u0007 R");
            host.Step();
            host.Input.Press(KeyCode.Return);
            host.Step();
            host.Input.Release(KeyCode.Return);
            host.Step(2);
            Assert.Null(world.Input.KeyboardOwner);
            Assert.True(RunUntil(host, () => board.Registered, 30), "the player was not registered");
            Assert.Equal("Ada R", board.PlayerName);

            // a ride to the finish: its recording is queued, sent once the server answers, and ranked
            var solution = RideRecording.Load(Path.Combine(Rides.Content, "solutions", "AirportLevel3.input"));
            using var player = RideInputPlayer.Attach(world, solution);
            Assert.True(world.Scenes.LoadNow("AirportLevel3"));
            Assert.True(RunUntil(host, () => board.RideLine?.StartsWith("Online rank", StringComparison.Ordinal) == true, 90), "no rank: " + board.RideLine);
            Assert.Equal("Online rank: 1st (33.18 s)", board.RideLine);
            Assert.Equal(2, client.Refused);
            Assert.Empty(Directory.GetFiles(Path.Combine(_data.Path, Leaderboard.QueueFolder)));

            LevelBoard? b = null;
            Assert.True(RunUntil(host, () => (b = board.Board("AirportLevel3")) is { Top.Count: 1 }, 30));
            Assert.Equal("Online  1. Ada R 33.18 s    You: 1st, 33.18 s", LeaderboardLevelPanel.Lines("AirportLevel3", b, board.PlayerName));

            // "Race the record": the record's run comes down as the very ride, and the level races it as the ghost
            BestRun? record = null;
            bool fetched = false;
            board.FetchRecord("AirportLevel3", (r, _) => { record = r; fetched = true; });
            Assert.True(RunUntil(host, () => fetched, 30));
            Assert.Equal(solution.Records, record!.Ride.Records);
            Assert.NotEmpty(record.Poses);
            RecordRace.Request(record);
            Assert.True(world.Scenes.LoadNow("AirportLevel3"));
            host.Step(2);
            Assert.Same(record, BestRunKeeper.Current!.Best);
            Assert.NotNull(BestRunKeeper.Current.Ghost);

            // the token is kept for the player alone
            var identity = Path.Combine(_data.Path, Leaderboard.IdentityFile);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(identity));
            Leaderboard.Install(null);

            // the next start knows the player and asks no name; a slower ride of the level is not sent
            var again = new Leaderboard(new HttpLeaderboardClient(new Uri(server.Address, "/")), _data.Path, world.Post, world.Services.LocalClock);
            Assert.True(again.Registered);
            Assert.False(again.NeedsName);
            again.RideFinished("AirportLevel3", solution, solution.Count + 50);
            Assert.Null(again.RideLine);
            again.Dispose();
            Assert.Equal(1, await server.RowsAsync("runs"));
        }
        finally
        {
            Leaderboard.Install(null);
            GameRunState.Reset();
        }
    }

    [Fact]
    public async Task A_ride_that_took_a_shield_is_sent_as_its_best_run_and_verified_with_the_shield()
    {
        await using var server = await TestLeaderboard.StartAsync(_databases.NewDatabase(), postgres: false);
        Log.ToConsole = false;
        using var host = GameWorld.Headless(Rides.Content, GameWorld.SkipStartPanel);
        try
        {
            var world = host.World;
            using var client = new HttpLeaderboardClient(new Uri(server.Address, "/"));
            var board = new Leaderboard(client, _data.Path, world.Post, world.Services.LocalClock, TimeSpan.FromMilliseconds(100));
            Leaderboard.Install(board);
            using var rides = new LeaderboardRides(world, board, send: true);
            Assert.True(board.ChooseName("Ada"));
            Assert.True(RunUntil(host, () => board.Registered, 30), "the player was not registered");

            var solution = RideRecording.Load(Path.Combine(Rides.Content, "solutions", "AirportLevel3.input"));
            using var player = RideInputPlayer.Attach(world, solution);
            Assert.True(world.Scenes.LoadNow("AirportLevel3"));
            Assert.True(host.RunUntil(() => INGameUI.instance?.RaceSteps >= 300, 400));
            // the video closes between physics steps, and the shield begins
            INGameUI.instance!.RewardAddShield();
            Assert.True(RunUntil(host, () => board.RideLine?.StartsWith("Online rank", StringComparison.Ordinal) == true, 90), "no rank: " + board.RideLine);
            Assert.Equal("Online rank: 1st (33.18 s)", board.RideLine);

            // what the server keeps is the best-run file, whose ride comes down to race
            var top = await client.TopAsync("AirportLevel3", 1, CancellationToken.None);
            var kept = System.Text.Encoding.ASCII.GetString(await client.RecordingAsync(top[0].Run, CancellationToken.None));
            var run = BestRun.Parse(kept, "kept");
            Assert.Equal([300], run.Shields);
            BestRun? record = null;
            bool fetched = false;
            board.FetchRecord("AirportLevel3", (r, _) => { record = r; fetched = true; });
            Assert.True(RunUntil(host, () => fetched, 30));
            Assert.Equal(solution.Records.Take(run.Steps), record!.Ride.Records);
            Assert.Equal([300], record.Shields);
        }
        finally
        {
            Leaderboard.Install(null);
            GameRunState.Reset();
        }
    }
}
