/*
 * Runs real servers and stores against real databases to check what survives a restart and what
 * holds when two instances share one database. The first test stops one host, starts another with
 * the same settings, and drives both with a single client that still holds its key, session and
 * password. The other two use a new PostgreSQL database each: one runs two stores directly, the
 * other sends the same request bytes through two hosts. Migration comes before the stores are
 * used, and the instances coordinate only through the database.
 */
using System.Text.Json.Nodes;
using GameServer.Storage;

namespace GameServer.Tests;

/// <summary>What the database keeps across a restart of the server, on both databases: accounts, sessions and scores, and the schema applied once.</summary>
public sealed class StorageTests
{
    [SkippableTheory]
    [MemberData(nameof(Servers.Kinds), MemberType = typeof(Servers))]
    public async Task Accounts_sessions_and_scores_outlive_a_restart_and_passwords_are_kept_only_as_hashes(DatabaseKind kind)
    {
        // Declared first so that it is disposed last, after the second server has shut down.
        using var folder = Servers.Folder();
        var database = Servers.NewDatabase(kind, folder.Path);
        var settings = Servers.Settings(database) with { Plausibility = null };
        using var player = new WireClient("", Servers.Key);
        // The block's end shuts the first server down before the second opens the same database.
        await using (var first = await GameServerHost.StartAsync(settings))
        {
            player.BaseUrl = first.BaseUrl;
            await player.Enter();
            await player.Ok("score/submit", new JsonObject { ["best_score"] = 12, ["level"] = 2 });
        }

        await using var second = await GameServerHost.StartAsync(settings);
        // Only the address changes. The client still sends the key and session id from before the
        // restart, so this request must come before Login, which discards both.
        player.BaseUrl = second.BaseUrl;
        // The session opened before the restart still answers, with its key.
        var kept = await player.Ok("ranking/top", new JsonObject { ["count"] = 1 });
        Assert.Equal(12, (long)kept["top"]![0]!["best_score"]!);
        await player.Login();

        var hash = await second.Store.FindPasswordHashAsync(long.Parse(player.Uid!, System.Globalization.CultureInfo.InvariantCulture), CancellationToken.None);
        Assert.StartsWith("pbkdf2-sha256$", hash);
        Assert.DoesNotContain(player.Pwd!, hash);
        Assert.True(PasswordHash.Verify(player.Pwd!, hash!));
        Assert.False(PasswordHash.Verify(player.Pwd! + "0", hash!));
        Assert.Equal(GameStore.SchemaVersion, await second.Store.MigrateAsync());
    }

    [SkippableFact]
    public async Task Two_stores_starting_together_on_one_PostgreSQL_apply_the_schema_once_and_draw_distinct_ids()
    {
        var database = new DatabaseSpec(DatabaseKind.Postgres, Servers.Postgres().CreateDatabase());
        await using var a = GameStore.Open(database);
        await using var b = GameStore.Open(database);
        // Both calls start before either is awaited, so the migrations can overlap; each must
        // report the full version, whichever did the work.
        var versions = await Task.WhenAll(a.MigrateAsync(), b.MigrateAsync());
        Assert.Equal([GameStore.SchemaVersion, GameStore.SchemaVersion], versions);
        Assert.Equal(a.EntrySecret, b.EntrySecret);
        Assert.Equal(32, a.EntrySecret.Length);
        var now = GameStore.Now();
        // Even numbers go through a and odd through b, 20 each. Each entry has its own GUID, so
        // none may count as repeated.
        var made = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            (i % 2 == 0 ? a : b).EnterAsync(Guid.NewGuid().ToString("D"), "digest", "hash", now, 60_000, null, CancellationToken.None)));
        Assert.Equal(40, made.Select(m => m!.Value.AccountId).Distinct().Count());
        Assert.All(made, m => Assert.False(m!.Value.Repeated));
    }

    [SkippableFact]
    public async Task Copies_of_one_entry_through_two_instances_at_once_all_answer_the_one_account_and_its_password()
    {
        var database = new DatabaseSpec(DatabaseKind.Postgres, Servers.Postgres().CreateDatabase());
        await using var a = await GameServerHost.StartAsync(Servers.Settings(database));
        await using var b = await GameServerHost.StartAsync(Servers.Settings(database));
        using var client = new WireClient(a.BaseUrl, Servers.Key);
        // Encoded once, so all eight copies are byte for byte the same request with one device id.
        var body = ServerCodec.Encode(Servers.Key, client.Json());
        var copies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            new WireClient(i % 2 == 0 ? a.BaseUrl : b.BaseUrl, Servers.Key).SendBody("user/entry", body)));
        Assert.All(copies, r => Assert.Equal(0, r.Code));
        // Joining uid and password makes a difference in either one show up as a second value.
        Assert.Single(copies.Select(r => (string)r.Answer!["data"]!["uid"]! + "/" + (string)r.Answer["data"]!["pwd"]!).Distinct());
        Assert.Equal(1, a.AccountCount);
        // This client never sent the entry itself, so it is handed the account before logging in
        // through the other instance.
        client.UseAccount((string)copies[0].Answer!["data"]!["uid"]!, (string)copies[0].Answer!["data"]!["pwd"]!);
        client.BaseUrl = b.BaseUrl;
        await client.Login();

        // Once the account has logged in, the same bytes again are a replay: refused, nothing made.
        var replay = await new WireClient(a.BaseUrl, Servers.Key).SendBody("user/entry", body);
        Assert.Equal(GameServerHost.BadRequest, replay.Code);
        Assert.Equal(1, a.AccountCount);
    }
}
