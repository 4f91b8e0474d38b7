/*
 * Tests how the server holds up when a process or its database goes away, with PostgreSQL as the
 * store. The first class starts two server processes on one new database, moves a player between
 * them, then kills one behind nginx while clients are creating accounts. The second runs one
 * server in-process on a cluster of its own, stops that cluster and starts it again. The tests are
 * skipped where PostgreSQL, or nginx for the kill test, is not available.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using GameServer.Storage;
using TestServers;

namespace GameServer.Tests;

/// <summary>Two server processes on one PostgreSQL database behind nginx: either answers any session, and a killed one loses no account.</summary>
public sealed class ScaleOutTests
{
    /// <summary>Two server processes on a new database of the shared cluster.</summary>
    private static async Task<(ServerProcess A, ServerProcess B)> TwoOnOneDatabase(TempFolder folder)
    {
        // The database is created once and the same string goes to both processes; a second call
        // would give each its own database and the tests would no longer show sharing. The caller
        // owns both processes and must dispose them.
        var db = "postgres:" + Servers.Postgres().CreateDatabase();
        var config = ServiceTests.Config(folder.Path);
        var (a, _) = await ServerProcess.StartListening(config, db);
        var (b, _) = await ServerProcess.StartListening(config, db);
        return (a, b);
    }

    [SkippableFact]
    public async Task A_session_opened_through_one_instance_is_honoured_by_the_other()
    {
        using var folder = Servers.Folder();
        var (a, b) = await TwoOnOneDatabase(folder);
        using (a)
        using (b)
        {
            var (urlA, urlB) = (a.Url, b.Url);
            using var player = new WireClient(urlA, Servers.Key);
            await player.Ok("gate/open");
            // BaseUrl changes before each step, so every command reaches the instance that did not
            // serve the one before it. An instance that kept session or score only in its own
            // memory would fail here.
            player.BaseUrl = urlB;
            await player.Ok("user/entry");
            player.BaseUrl = urlA;
            var first = await player.Ok("score/submit", new JsonObject { ["best_score"] = 7, ["level"] = 1 });
            player.BaseUrl = urlB;
            await player.Login();
            player.BaseUrl = urlA;
            var top = await player.Ok("ranking/top", new JsonObject { ["count"] = 10 });
            // The database is new and only this player has submitted a score, so the first place
            // must be theirs, although instance A answers and the last login went through B.
            Assert.Equal((string)first["display_name"]!, (string)top["top"]![0]!["display_name"]!);
            Assert.True((bool)top["top"]![0]!["is_self"]!);

            using var other = await new WireClient(urlB, Servers.Key).Enter();
            Assert.NotEqual(player.Uid, other.Uid);
        }
    }

    [SkippableFact]
    public async Task Killing_one_instance_during_a_burst_of_entries_and_logins_loses_no_account_the_clients_were_told_of()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        using var folder = Servers.Folder();
        var (a, b) = await TwoOnOneDatabase(folder);
        using (a)
        using (b)
        using (var nginx = NginxServer.Balancer(a.Port, b.Port))
        {
            // Holds the accounts whose entry was answered, uid to password. These are the ones the
            // server must not lose; an entry cut off before its answer promises nothing.
            var told = new ConcurrentDictionary<string, string>();
            var failures = new ConcurrentBag<string>();
            var end = DateTime.UtcNow.AddSeconds(6);
            var killAt = DateTime.UtcNow.AddSeconds(2);
            // ToList at the end starts the twelve loops now. Left lazy, they would first run
            // inside WhenAll, after the kill, and the burst would never meet it.
            var clients = Enumerable.Range(0, 12).Select(async _ =>
            {
                while (DateTime.UtcNow < end)
                {
                    using var c = new WireClient(nginx.BaseUrl, Servers.Key);
                    try
                    {
                        await c.Enter();
                        // Recorded between Enter and Login, so an account still counts as told
                        // when the kill breaks the login that follows.
                        told[c.Uid!] = c.Pwd!;
                        await c.Login();
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or Xunit.Sdk.XunitException)
                    {
                        // A failed exchange is counted and the loop goes on with a new client; an
                        // exception let through would end that loop and fail WhenAll.
                        failures.Add(e.Message);
                    }
                }
            }).ToList();
            while (DateTime.UtcNow < killAt)
                await Task.Delay(50);
            // Signal 9 is SIGKILL, which a process cannot catch, so instance A gets no chance to
            // drain. The loops run about four seconds more on the survivor.
            a.Signal(9);
            await Task.WhenAll(clients);

            // Without enough accounts the check below would pass while proving little.
            Assert.True(told.Count > 20, $"only {told.Count} accounts were made");
            var survivor = b.Url;
            foreach (var (uid, pwd) in told)
            {
                // Goes straight to the survivor, not through nginx, and logs in with the saved uid
                // and password, which shows that the account is in the shared database.
                using var check = new WireClient(survivor, Servers.Key);
                check.UseAccount(uid, pwd);
                await check.Login();
            }
            using var http = new HttpClient();
            Assert.Equal("ready\n", await http.GetStringAsync(survivor + "readyz"));
            // The balancer passes a command cut by the kill on to the survivor; what still fails is the odd exchange, not the service.
            Assert.True(failures.Count < told.Count, $"{failures.Count} failed exchanges against {told.Count} accounts made: {string.Join("; ", failures.Take(3))}");
        }
    }
}

/// <summary>The database going away under a running server: 503 and not ready while away, no crash, full service when it returns.</summary>
public sealed class DatabaseAwayTests
{
    [SkippableFact]
    public async Task While_the_database_is_away_commands_get_503_and_readiness_is_false_then_service_resumes()
    {
        Skip.IfNot(PostgresCluster.Available, PostgresCluster.UnavailableReason);
        // A cluster of its own, because the test stops it; stopping the shared one from Servers
        // would break other tests that use it.
        using var cluster = new PostgresCluster();
        await using var server = await GameServerHost.StartAsync(Servers.Settings(new DatabaseSpec(DatabaseKind.Postgres, cluster.CreateDatabase())) with { Plausibility = null });
        using var player = await new WireClient(server.BaseUrl, Servers.Key).Enter();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        await player.Ok("score/submit", new JsonObject { ["best_score"] = 2, ["level"] = 1 });

        cluster.Stop();
        var away = await player.Send("ranking/top", player.Json(new JsonObject { ["count"] = 5 }));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, away.Status);
        // The result code is 0 here as it is for a success, so only the HTTP status tells the two
        // apart.
        Assert.Equal(0, away.Code);
        using (var ready = await http.GetAsync(server.BaseUrl + "readyz"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        // Health answers for the process and readiness for its database, so one stays good while
        // the other fails.
        Assert.Equal("ok\n", await http.GetStringAsync(server.BaseUrl + "healthz"));

        cluster.Start();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The server may need a moment to reach the database again, so readiness is polled every
        // 200 ms for up to 30 seconds before any command is sent.
        while ((await http.GetAsync(server.BaseUrl + "readyz")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "the server never became ready again");
            await Task.Delay(200);
        }
        // The player does not enter again: the session opened before the outage must still be
        // honoured, and 9 must replace the earlier best of 2.
        var back = await player.Ok("score/submit", new JsonObject { ["best_score"] = 9, ["level"] = 1 });
        Assert.Equal(9, (long)back["best_score"]!);
        using var newcomer = await new WireClient(server.BaseUrl, Servers.Key).Enter();
        Assert.NotNull(newcomer.Uid);
    }
}
