using System.Net;
using TorqueTrails.Server.Tests.Support;

namespace TorqueTrails.Server.Tests;

/// <summary>The limits per token and per address: past them a 429 that says when to come back, and nothing stored.</summary>
public sealed class LimitTests : IDisposable
{
    private readonly SqliteDatabases _databases = new();

    public void Dispose() => _databases.Dispose();

    [Fact]
    public async Task Past_a_limit_the_answer_is_429_with_a_wait_and_nothing_is_stored()
    {
        await using var server = await TestLeaderboard.StartAsync(_databases.NewDatabase(), postgres: false, workers: 0, settings:
        [
            "--RateLimits:PlayersPerHourPerAddress=3",
            "--RateLimits:RunsPerMinutePerToken=2",
            "--RateLimits:RunsPerMinutePerAddress=3",
        ]);
        var ada = await server.CreatePlayerAsync("Ada");
        var bob = await server.CreatePlayerAsync("Bob");
        await server.QueueAsync(ada.Token, Rides.Delayed("AirportLevel1", 1));
        await server.QueueAsync(ada.Token, Rides.Delayed("AirportLevel1", 2));

        async Task Refused(Task<HttpResponseMessage> request)
        {
            using var r = await request;
            Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
            Assert.True(int.Parse(r.Headers.GetValues("Retry-After").Single()) >= 1);
            Assert.Contains("try again in", await r.Content.ReadAsStringAsync());
        }
        // the token's two a minute are spent; Bob's token still has its own
        await Refused(server.SubmitAsync(ada.Token, Rides.Delayed("AirportLevel1", 3)));
        await server.QueueAsync(bob.Token, Rides.Delayed("AirportLevel1", 4));
        // and now the address's three, whatever the token
        await Refused(server.SubmitAsync(bob.Token, Rides.Delayed("AirportLevel1", 5)));
        Assert.Equal(3, await server.RowsAsync("runs"));

        await server.CreatePlayerAsync("Cyd");
        await Refused(server.Client.PostAsync("/api/players", TestLeaderboard.Json("{\"name\": \"Dee\"}")));
        Assert.Equal(3, await server.RowsAsync("players"));
    }
}
