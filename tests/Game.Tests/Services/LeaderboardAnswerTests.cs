using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using TorqueTrails.Engine;
using TorqueTrails.Game.Online;
using TorqueTrails.Tests.Support;

namespace TorqueTrails.Game.Tests.Services;

/// <summary>
/// The game's side of the online leaderboard against a server that breaks off its answers: a body cut
/// short or one that stops coming is a failed call like a server that is away, tried again later, and
/// the level's board comes once the server answers whole. The worker never stops for the session.
/// </summary>
public sealed class LeaderboardAnswerTests : IDisposable
{
    private readonly TestServer _server = new();
    private readonly string _data = Directory.CreateTempSubdirectory("tt-leaderboard-answers-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private const string Board = """[{"rank": 1, "player": "Ada", "time": 33.18, "run": "r1"}]""";

    /// <summary>A board whose announced length is longer than what is sent.</summary>
    private static byte[] Promised(int length) => TestServer.Raw(
        "HTTP/1.1 200 OK\nContent-Type: application/json\nContent-Length: " + length + "\nConnection: close\n", Encoding.ASCII.GetBytes(Board[..20]));

    [Theory]
    [InlineData("cut short")]
    [InlineData("stalled")]
    public void A_broken_answer_is_tried_again_and_the_board_comes_once_the_server_answers_whole(string how)
    {
        int calls = 0;
        _server.Answer = _ => Interlocked.Increment(ref calls) <= 2 ? Promised(Board.Length) : TestServer.Json(200, Board);
        _server.HoldsOpen = _ => how == "stalled" && Volatile.Read(ref calls) <= 2;

        var posted = new ConcurrentQueue<Action>();
        using var client = new HttpLeaderboardClient(new Uri(_server.Url("/")), TimeSpan.FromSeconds(0.5));
        using var leaderboard = new Leaderboard(client, _data, posted.Enqueue, new ManualLocalClock(), TimeSpan.FromMilliseconds(50));

        LevelBoard? board = null;
        var clock = Stopwatch.StartNew();
        while ((board = leaderboard.Board("AirportLevel1")) == null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            while (posted.TryDequeue(out var a)) a();
            Thread.Sleep(10);
        }
        Assert.True(board != null, "no board after " + calls + " calls to a server whose answers were " + how);
        Assert.Equal("Ada", Assert.Single(board!.Top).Player);
        Assert.True(calls >= 3);
    }

    [Fact]
    public async Task A_cut_answer_and_a_stalled_one_are_failed_calls_that_can_be_tried_again()
    {
        using var client = new HttpLeaderboardClient(new Uri(_server.Url("/")), TimeSpan.FromSeconds(0.5));
        _server.Answer = _ => Promised(Board.Length);
        var cut = await Assert.ThrowsAsync<LeaderboardException>(() => client.TopAsync("AirportLevel1", 3, CancellationToken.None));
        Assert.False(cut.Lasting);

        // a call that never ends would hold the worker for the whole session
        _server.HoldsOpen = _ => true;
        var stalled = await Assert.ThrowsAsync<LeaderboardException>(() => client.TopAsync("AirportLevel1", 3, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False(stalled.Lasting);
        Assert.Contains("in time", stalled.Message);
    }
}
