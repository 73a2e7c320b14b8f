/*
 * Drives the leaderboard's HTTP API through a running server: tests register players, post
 * recordings, wait for verdicts and read the boards back, then count table rows and search the log
 * for what must not be there. The abstract class holds the tests once, and the two sealed classes
 * at the end run them on SQLite and on PostgreSQL by passing in a different IDatabaseKind. Each
 * test starts its own server through Start and counts rows as from an empty database. Tests that
 * need a verdict run two workers; the others run none, so a run they send stays queued.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using TorqueTrails.Server.Tests.Support;

namespace TorqueTrails.Server.Tests;

/// <summary>
/// The API end to end against the real server and a real database: rides are replayed by the
/// server's workers, refusals store nothing, and nothing but player ids reaches the log.
/// </summary>
public abstract class ApiTests(IDatabaseKind databases) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// this runs once per case. The cast lets a database kind with nothing to release leave out
    /// IDisposable.
    /// </summary>
    public void Dispose() => (databases as IDisposable)?.Dispose();

    /// <summary>
    /// The Postgres flag must match the database handed over with it. With workers at 0 a run can
    /// still be sent and gets its id, but nothing replays it, so a test must not wait for its
    /// verdict.
    /// </summary>
    private Task<TestLeaderboard> Start(int workers = 2) => TestLeaderboard.StartAsync(databases.NewDatabase(), databases.Postgres, workers);

    /// <summary>
    /// The element reads from its JsonDocument's memory, so the document has to stay undisposed for
    /// as long as callers use the element.
    /// </summary>
    private static JsonElement Parse(string text) => JsonDocument.Parse(text).RootElement;

    /// <summary>
    /// Awaits a request already under way and returns its status without throwing on a 4xx, unlike
    /// GetStringAsync, so refusals can be checked. The body must be JSON or empty; anything else
    /// throws in Parse.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> Send(Task<HttpResponseMessage> request)
    {
        using var r = await request;
        var text = await r.Content.ReadAsStringAsync();
        // An empty body becomes an Undefined element, on which GetProperty throws, so a test that
        // reads "error" also proves that a body came.
        return (r.StatusCode, text.Length == 0 ? default : Parse(text));
    }

    /// <summary>
    /// Three rides of one level by two players: Ada's at 33.18 s, Bob's delayed to 34.16 s and a
    /// second of Ada's delayed to 35.16 s. The board must hold two rows, because Ada's slower run
    /// is verified but not listed.
    /// </summary>
    [SkippableFact]
    public async Task A_run_is_listed_with_the_time_of_the_servers_own_replay_one_best_per_player()
    {
        await using var server = await Start();
        var ada = await server.CreatePlayerAsync("Ada");
        var bob = await server.CreatePlayerAsync("Bob Rider");

        var fast = Rides.Solution("AirportLevel3");
        // Here the claimed time agrees with the replay. The first case of Forgeries sends the same
        // file claiming 30.00 and is rejected; the two runs below claim no time at all.
        string adaBest = await server.QueueAsync(ada.Token, fast, "33.18");
        string bobRun = await server.QueueAsync(bob.Token, Rides.Delayed("AirportLevel3", 50));
        string adaSlower = await server.QueueAsync(ada.Token, Rides.Delayed("AirportLevel3", 100));

        var first = await server.VerdictAsync(adaBest);
        Assert.Equal("verified", first.GetProperty("status").GetString());
        Assert.Equal("AirportLevel3", first.GetProperty("level").GetString());
        // Compared without a tolerance, so the server has to answer with the time rounded to
        // hundredths, not the raw sum of its steps.
        Assert.Equal(33.18, first.GetProperty("time").GetDouble());
        Assert.Equal(JsonValueKind.Null, first.GetProperty("reason").ValueKind);
        var second = await server.VerdictAsync(bobRun);
        Assert.Equal(34.16, second.GetProperty("time").GetDouble());
        // Read only after adaBest has its verdict. With two workers this run may be decided first,
        // and would then be Ada's best for a moment and hold a rank, which would break the null
        // check below.
        var slower = await server.VerdictAsync(adaSlower);
        Assert.Equal("verified", slower.GetProperty("status").GetString());
        Assert.Equal(35.16, slower.GetProperty("time").GetDouble());
        // ranks once verified: the player's, held by their best run
        Assert.Equal(1, (await server.VerdictAsync(adaBest)).GetProperty("rank").GetInt32());
        // Bob's rank is asked for again, since his earlier verdict may have come at a time when
        // fewer runs were decided.
        Assert.Equal(2, (await server.VerdictAsync(bobRun)).GetProperty("rank").GetInt32());
        Assert.Equal(JsonValueKind.Null, slower.GetProperty("rank").ValueKind);

        var top = Parse(await server.Client.GetStringAsync("/api/levels/AirportLevel3/top?count=10"));
        // Flattens each entry to "rank player time run", so one comparison covers order, content
        // and row count. The invariant culture keeps 33.18 from being written as 33,18 on a
        // machine with a decimal comma.
        Assert.Equal(
            new[] { "1 Ada 33.18 " + adaBest, "2 Bob Rider 34.16 " + bobRun },
            top.EnumerateArray().Select(e => e.GetProperty("rank").GetInt32() + " " + e.GetProperty("player").GetString() + " " +
                e.GetProperty("time").GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + e.GetProperty("run").GetString()));
        Assert.Single(Parse(await server.Client.GetStringAsync("/api/levels/AirportLevel3/top?count=1")).EnumerateArray());
        // A known level without runs answers with an empty list, whereas an unknown level is a
        // 404. The path also leaves out count, which must be allowed.
        Assert.Empty(Parse(await server.Client.GetStringAsync("/api/levels/AirportLevel2/top")).EnumerateArray());
        var standing = Parse(await server.Client.GetStringAsync("/api/levels/AirportLevel3/players/" + bob.Id));
        Assert.Equal(2, standing.GetProperty("rank").GetInt32());
        Assert.Equal(bobRun, standing.GetProperty("run").GetString());

        // the record's run downloads as the very file that was sent
        Assert.Equal(fast, await server.Client.GetByteArrayAsync("/api/runs/" + adaBest + "/recording"));

        // nothing but ids: no name, no token (nor a piece of its secret) in any line
        var log = string.Join("\n", server.Logs.Lines);
        // Finding Ada's id first proves that the log was captured; on an empty log the checks
        // below would pass without testing anything.
        Assert.Contains(ada.Id, log);
        // A token is the player id, a dot and the secret, so Split('.')[1] is the secret.
        // Searching for its first 12 characters also catches a log line that holds only a
        // shortened secret.
        foreach (var secret in new[] { "Ada", "Bob Rider", ada.Token.Split('.')[1][..12], bob.Token.Split('.')[1][..12] })
            Assert.DoesNotContain(secret, log);
    }

    /// <summary>
    /// Each row gives a label, the file, the claimed time (null for none), the expected status and
    /// a part of the expected message. Accepted rows are well-formed files that only the replay can
    /// refuse; 422 and 413 rows are refused at upload. For example, a best run of 1500 steps at
    /// 0.02 s claims 30.00 s, but its ride finishes in 33.18 s. The functions put off building a
    /// file until its own case runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string?, HttpStatusCode, string> Forgeries() => new()
    {
        { "a changed time", () => Rides.Solution("AirportLevel3"), "30.00", HttpStatusCode.Accepted, "other time: this build's replay finishes in 33.18 s, not in the 30.00 s" },
        // ForestLevel3's ride, sent as AirportLevel3's with the time it took there
        { "another level's ride", () => Rides.File1("AirportLevel3", Rides.Records("ForestLevel3")), "45.44", HttpStatusCode.Accepted, "other time" },
        { "a ride cut short, its count mended", () => Rides.File1("AirportLevel3", Rides.Records("AirportLevel3").Take(800).ToList()), null, HttpStatusCode.Accepted, "did not finish: the bike had not reached the finish" },
        // a best run says its own time, and the build it was kept under
        { "a best run with a changed time", () => Rides.BestRunFile("AirportLevel3", steps: 1500), null, HttpStatusCode.Accepted, "other time: this build's replay finishes in 33.18 s, not in the 30.00 s" },
        { "a best run of another build that no longer finishes", () => Rides.BestRunFile("AirportLevel3", build: "00000000ffffffff", records: Rides.Records("AirportLevel3").Take(800).ToList()), null, HttpStatusCode.Accepted,
            "another version (kept by game 0 under build 00000000ffffffff, this server's is " },
        { "a truncated file", () => Rides.Solution("AirportLevel3")[..3000], null, HttpStatusCode.UnprocessableEntity, "truncated" },
        { "a huge file", () => Rides.File1("AirportLevel3", Enumerable.Repeat("1 0", 300_000).ToList()), null, HttpStatusCode.RequestEntityTooLarge, "larger than 1024 KB" },
        { "a later format", () => Rides.File1("AirportLevel3", Rides.Records("AirportLevel3"), version: "7"), null, HttpStatusCode.UnprocessableEntity, "unsupported version '7'" },
        { "another physics step", () => Rides.File1("AirportLevel3", Rides.Records("AirportLevel3"), step: "0.01"), null, HttpStatusCode.UnprocessableEntity, "steps physics every 0.01 s" },
        { "a scene that is not a level", () => Rides.File1("MainMenu", Rides.Records("AirportLevel3")), null, HttpStatusCode.UnprocessableEntity, "'MainMenu', which is not a level" },
        { "no recording at all", () => Encoding.UTF8.GetBytes("{\"time\": 1.0}"), null, HttpStatusCode.UnprocessableEntity, "not a recorded-input file" },
        { "an empty body", () => [], null, HttpStatusCode.UnprocessableEntity, "not a recorded-input file" },
    };

    /// <summary>
    /// Sends one forgery and follows whichever way it is refused: at upload, with the reason in the
    /// answer's "error", or after the replay, with the reason in the run's "reason". Either way the
    /// bests table must stay empty.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_or_damaged_recording_is_refused_and_never_listed(string what, Func<byte[]> file, string? claim, HttpStatusCode answer, string why)
    {
        await using var server = await Start();
        var cheat = await server.CreatePlayerAsync("Cheat");
        var (status, body) = await Send(server.SubmitAsync(cheat.Token, file(), claim));
        // Assert.True with a message is used so that a failure names the forgery and shows the
        // server's answer, which Assert.Equal would not.
        Assert.True(answer == status, what + ": answered " + status + " " + body);
        // Accepted means only that the run was queued. It has an id to look up, and a worker's
        // verdict is still to come.
        if (status == HttpStatusCode.Accepted)
        {
            var run = await server.VerdictAsync(body.GetProperty("id").GetString()!);
            Assert.Equal("rejected", run.GetProperty("status").GetString());
            Assert.Contains(why, run.GetProperty("reason").GetString());
            // The time stays null even where the replay did finish, as for the changed time, whose
            // reason names 33.18 s.
            Assert.Equal(JsonValueKind.Null, run.GetProperty("time").ValueKind);
            var (download, _) = await Send(server.Client.GetAsync("/api/runs/" + body.GetProperty("id").GetString() + "/recording"));
            Assert.Equal(HttpStatusCode.NotFound, download);
        }
        else
        {
            Assert.Contains(why, body.GetProperty("error").GetString());
            // A file refused at upload must leave no run behind. The accepted branch makes no such
            // check, because its rejected run can still be looked up.
            Assert.Equal(0, await server.RowsAsync("runs"));
        }
        Assert.Equal(0, await server.RowsAsync("bests"));
    }

    /// <summary>
    /// Posts bad player names and bodies, then two names that look like SQL but obey the rules. No
    /// rides are sent, so no workers are needed.
    /// </summary>
    [SkippableFact]
    public async Task Bad_names_and_bodies_get_a_clear_4xx_store_nothing_and_are_not_logged()
    {
        await using var server = await Start(workers: 0);
        // The expected texts also fix which rule answers first. "x'); DROP TABLE players;--" has
        // 26 characters and is refused for its length, while "Zed'; DELETE--" has 14 and so gets
        // as far as the rule on characters. The 2000 letters exceed the body limit and get a 413
        // instead of the message about length. Refused names share parts such as "Zed", which the
        // log is searched for at the end.
        var cases = new (string Body, HttpStatusCode Status, string Error)[]
        {
            ("{\"name\": ", HttpStatusCode.BadRequest, "not JSON"),
            ("[\"Ada\"]", HttpStatusCode.BadRequest, "not a JSON object"),
            ("{}", HttpStatusCode.BadRequest, "no \"name\" text"),
            ("{\"name\": 5}", HttpStatusCode.BadRequest, "no \"name\" text"),
            ("{\"name\": \"Zed\\u0007bell\"}", HttpStatusCode.BadRequest, "no control characters"),
            ("{\"name\": \"Zed\\nline\"}", HttpStatusCode.BadRequest, "no control characters"),
            ("{\"name\": \"Zq\"}", HttpStatusCode.BadRequest, "3 to 16 characters"),
            ("{\"name\": \"Zquentinzquentinzq\"}", HttpStatusCode.BadRequest, "3 to 16 characters"),
            ("{\"name\": \" Zed\"}", HttpStatusCode.BadRequest, "start or end with a space"),
            ("{\"name\": \"Zed  Two\"}", HttpStatusCode.BadRequest, "two spaces"),
            ("{\"name\": \"x'); DROP TABLE players;--\"}", HttpStatusCode.BadRequest, "3 to 16 characters"),
            ("{\"name\": \"Zed'; DELETE--\"}", HttpStatusCode.BadRequest, "only letters, digits"),
            ("{\"name\": \"<b>Zed</b>\"}", HttpStatusCode.BadRequest, "only letters, digits"),
            ("{\"name\": \"Zed\\u202Eevil\"}", HttpStatusCode.BadRequest, "only letters, digits"),
            ("{\"name\": \"" + new string('Z', 2000) + "\"}", HttpStatusCode.RequestEntityTooLarge, "larger than 1 KB"),
        };
        foreach (var (body, want, error) in cases)
        {
            var (status, answer) = await Send(server.Client.PostAsync("/api/players", TestLeaderboard.Json(body)));
            Assert.True(want == status, body + ": answered " + status);
            Assert.Contains(error, answer.GetProperty("error").GetString());
        }
        // One count after the loop covers all the cases, since a single stored player would make
        // it 1.
        Assert.Equal(0, await server.RowsAsync("players"));

        // a name that reads as SQL but keeps to the rules is only a name
        var sqlish = await server.CreatePlayerAsync("DROP TABLE runs");
        // Counting the rows also shows that the runs table still exists.
        Assert.Equal(0, await server.RowsAsync("runs"));
        // The same name in other letter case counts as taken, so it gets a 409 and adds no second
        // player.
        var (taken, _) = await Send(server.Client.PostAsync("/api/players", TestLeaderboard.Json("{\"name\": \"drop table RUNS\"}")));
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.Equal(1, await server.RowsAsync("players"));

        var log = string.Join("\n", server.Logs.Lines);
        Assert.Contains(sqlish.Id, log);
        // The search is case-sensitive, so both spellings are listed: "DROP TABLE" for the name
        // that was accepted and "drop table" for the one refused as taken.
        foreach (var name in new[] { "Zed", "DROP TABLE", "drop table", "Zquentin" }) Assert.DoesNotContain(name, log);
    }

    /// <summary>
    /// Posts a good ride under a series of bad Authorization headers, then sends the ride with real
    /// tokens to check the retry and the theft. Without workers the run stays queued, so the
    /// conflict has to be found at upload and not by a replay.
    /// </summary>
    [SkippableFact]
    public async Task A_missing_wrong_replayed_or_stolen_token_is_refused_and_nothing_stored()
    {
        await using var server = await Start(workers: 0);
        var ada = await server.CreatePlayerAsync("Ada");
        var bob = await server.CreatePlayerAsync("Bob");
        string adaSecret = ada.Token.Split('.')[1], bobSecret = bob.Token.Split('.')[1];
        var ride = Rides.Solution("AirportLevel3");
        // The null entry sends no header at all. In the altered secret the first character becomes
        // 'A', or 'B' if it already was 'A', so it is sure to differ from the real one.
        var headers = new[]
        {
            null,
            "Bearer",
            "Bearer ",
            "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes("ada:" + adaSecret)),
            "Bearer " + adaSecret,
            "Bearer " + ada.Id,
            // her id with Bob's secret, and a secret one character off
            "Bearer " + ada.Id + "." + bobSecret,
            "Bearer " + ada.Id + "." + (adaSecret[0] == 'A' ? 'B' : 'A') + adaSecret[1..],
            // a token of a player this database never had
            "Bearer " + new string('a', 32) + "." + adaSecret,
            "Bearer " + ada.Id + ".' OR '1'='1",
            "Bearer ' OR 1=1 --",
            "Bearer " + ada.Token + ada.Token,
        };
        foreach (var h in headers)
        {
            // The request is built anew for each header because HttpClient refuses to send the
            // same message twice. The ride itself is valid, which leaves the token as the only
            // ground for refusal.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(ride) };
            // The validating Add could throw on a malformed value in the client, and the server
            // would then never see it.
            if (h != null) request.Headers.TryAddWithoutValidation("Authorization", h);
            var (status, body) = await Send(server.Client.SendAsync(request));
            Assert.True(status == HttpStatusCode.Unauthorized, (h ?? "no header") + ": answered " + status);
            Assert.Contains("valid player token", body.GetProperty("error").GetString());
        }
        Assert.Equal(0, await server.RowsAsync("runs"));

        // a retry of a sent run (its answer lost) gives the same run; the same file from another player is refused
        string id = await server.QueueAsync(ada.Token, ride);
        Assert.Equal(id, await server.QueueAsync(ada.Token, ride));
        var (stolen, error) = await Send(server.SubmitAsync(bob.Token, ride));
        Assert.Equal(HttpStatusCode.Conflict, stolen);
        Assert.Contains("already sent by another player", error.GetProperty("error").GetString());
        // Three posts of the same bytes, two by Ada and one by Bob, leave a single row.
        Assert.Equal(1, await server.RowsAsync("runs"));

        var log = string.Join("\n", server.Logs.Lines);
        Assert.DoesNotContain(adaSecret[..12], log);
        Assert.DoesNotContain(bobSecret[..12], log);
    }

    /// <summary>
    /// Asks for things that do not exist and for bad counts. Unknown or malformed names and ids are
    /// 404, a bad count is 400, and each answer must carry an "error" text.
    /// </summary>
    [SkippableFact]
    public async Task Reads_of_unknown_levels_runs_and_players_or_bad_counts_are_4xx()
    {
        await using var server = await Start(workers: 0);
        // The counts 0 and 101 lie just outside the accepted range. A count given twice is refused
        // too, rather than one of the values being picked.
        var cases = new (string Path, HttpStatusCode Status)[]
        {
            ("/api/levels/NoSuchLevel/top", HttpStatusCode.NotFound),
            ("/api/levels/AirportLevel3'%20OR%20'1'='1/top", HttpStatusCode.NotFound),
            ("/api/levels/MainMenu/top", HttpStatusCode.NotFound),
            ("/api/levels/AirportLevel3/top?count=0", HttpStatusCode.BadRequest),
            ("/api/levels/AirportLevel3/top?count=101", HttpStatusCode.BadRequest),
            ("/api/levels/AirportLevel3/top?count=ten", HttpStatusCode.BadRequest),
            ("/api/levels/AirportLevel3/top?count=3;DROP%20TABLE%20runs", HttpStatusCode.BadRequest),
            ("/api/levels/AirportLevel3/top?count=1&count=2", HttpStatusCode.BadRequest),
            ("/api/runs/1%20OR%201=1", HttpStatusCode.NotFound),
            ("/api/runs/" + new string('0', 32), HttpStatusCode.NotFound),
            ("/api/runs/" + new string('0', 32) + "/recording", HttpStatusCode.NotFound),
            ("/api/levels/AirportLevel3/players/" + new string('0', 32), HttpStatusCode.NotFound),
            ("/api/levels/AirportLevel3/players/x'--", HttpStatusCode.NotFound),
            ("/api/nothing", HttpStatusCode.NotFound),
        };
        foreach (var (path, want) in cases)
        {
            var (status, body) = await Send(server.Client.GetAsync(path));
            Assert.True(want == status, path + ": answered " + status);
            Assert.Equal(JsonValueKind.String, body.GetProperty("error").ValueKind);
        }
        // The board still answers after the paths that carry SQL.
        Assert.Empty(Parse(await server.Client.GetStringAsync("/api/levels/AirportLevel3/top")).EnumerateArray());
    }

    /// <summary>
    /// Covers a copy that the comparison of files cannot catch: identical bytes from another player
    /// get a 409 at upload, but this file differs, so it is queued and only a worker's replay shows
    /// it to be the same ride.
    /// </summary>
    [SkippableFact]
    public async Task The_same_ride_sent_by_two_players_in_two_files_is_listed_once()
    {
        await using var server = await Start();
        var ada = await server.CreatePlayerAsync("Ada");
        var copier = await server.CreatePlayerAsync("Copier");
        string original = await server.QueueAsync(ada.Token, Rides.Solution("AirportLevel3"));
        // Ada's verdict has to be in before the copy is sent. With two workers the copy could
        // otherwise be judged first and be the one listed.
        Assert.Equal("verified", (await server.VerdictAsync(original)).GetProperty("status").GetString());
        // the downloaded record with a few records more after its finish: another file, the same ride
        string copy = await server.QueueAsync(copier.Token, Rides.WithTail("AirportLevel3", 20));
        var verdict = await server.VerdictAsync(copy);
        Assert.Equal("rejected", verdict.GetProperty("status").GetString());
        Assert.Equal("the same ride as another player's listed run", verdict.GetProperty("reason").GetString());
        Assert.Equal(1, await server.RowsAsync("bests"));
    }
}

/// <summary>
/// The SqliteDatabases made here belongs to one test instance and is released by the base class's
/// Dispose.
/// </summary>
public sealed class SqliteApiTests() : ApiTests(new SqliteDatabases());

/// <summary>
/// The collection supplies the PostgresFixture and shares it among its tests, which xUnit then does
/// not run in parallel with one another; the PostgresDatabases around it is new for each test.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresApiTests(PostgresFixture postgres) : ApiTests(new PostgresDatabases(postgres));
