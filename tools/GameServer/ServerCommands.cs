using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using GameServer.Storage;
using ZQ.Network;

namespace GameServer;

/// <summary>What one command's handler gets: the store, the settings, the session it came on, its JSON and the time.</summary>
internal sealed record CommandContext(
    GameServerHost Host,
    GameStore Store,
    ServerSettings Settings,
    StoredSession? Session,
    JsonObject Request,
    string RequestJson,
    long Now,
    CancellationToken Cancel);

/// <summary>A handler's answer: the result code and the data block.</summary>
internal readonly record struct CommandResult(int Code, JsonObject? Data)
{
    public static CommandResult Of(JsonObject data) => new(GameServerHost.Success, data);

    public static CommandResult Fail(int code) => new(code, null);
}

/// <summary>One server command: its API path, whether it needs a signed-in account, and its handler.</summary>
internal sealed record ServerCommand(string Api, bool NeedsAccount, Func<CommandContext, Task<CommandResult>> Handle);

/// <summary>The server's handlers: one per command of the framework's command table and of the title's commands.</summary>
/// <remarks>Adding a command is its entry in the command table (client side) and its handler here.</remarks>
internal static class ServerCommands
{
    /// <summary>The API paths of the title's own commands, as the title's command table names them.</summary>
    public static readonly string[] TitleApis = ["score/submit", "ranking/top", "user/name"];

    /// <summary>The longest display name, in characters as a reader counts them.</summary>
    public const int MaxNameLength = 24;

    /// <summary>The most rows <c>ranking/top</c> answers.</summary>
    public const int MaxTop = 100;

    /// <summary>The rows above and below the player's own in a ranking's <c>around</c> list.</summary>
    public const int AroundRows = 5;

    /// <summary>Every handler, by API path; built from the command table so that no command goes without one.</summary>
    public static IReadOnlyDictionary<string, ServerCommand> Build()
    {
        var handlers = new ServerCommand[]
        {
            new("gate/open", false, GateOpen),
            new("user/entry", false, UserEntry),
            new("user/login", false, UserLogin),
            new("score/submit", true, ScoreSubmit),
            new("ranking/top", true, RankingTop),
            new("user/name", true, UserName),
        }.ToDictionary(h => h.Api, StringComparer.Ordinal);
        foreach (var api in NetworkCommandTable.Framework.Apis.Concat(TitleApis))
        {
            if (!handlers.ContainsKey(api))
                throw new InvalidOperationException($"The command \"{api}\" has no server handler.");
        }
        if (handlers.Keys.Except(NetworkCommandTable.Framework.Apis.Concat(TitleApis)).FirstOrDefault() is { } stray)
            throw new InvalidOperationException($"The handler of \"{stray}\" answers no command of the table.");
        return handlers;
    }

    private static async Task<CommandResult> GateOpen(CommandContext c)
    {
        if (DeviceId(c.Request) == null)
            return CommandResult.Fail(GameServerHost.BadRequest);
        var data = await c.Host.OpenSessionAsync(null, c.Now, c.Cancel).ConfigureAwait(false);
        var baseUrl = c.Host.BaseUrl;
        data["ep_api"] = baseUrl;
        // The server serves no content or pages of its own: it names only the servers it was given, and an empty
        // address keeps the title on its shipped packages rather than sending it to fetch from a path that serves nothing.
        data["ep_res"] = c.Settings.ContentUrl ?? "";
        data["ep_webview"] = c.Settings.WebviewUrl ?? "";
        data["res_ver"] = c.Settings.ContentVersion;
        data["manifest_ver"] = c.Settings.ContentVersion;
        return CommandResult.Of(data);
    }

    private static async Task<CommandResult> UserEntry(CommandContext c)
    {
        if (DeviceId(c.Request) is not { } device)
            return CommandResult.Fail(GameServerHost.BadRequest);
        // A retry sends the very same bytes, so the same JSON: its digest names the request.
        var digest = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(c.RequestJson)));
        // Made from the request under the database's secret: every copy of the request gets the same password, so
        // copies handled in any order (a late first attempt after its retry) never leave the client a stale one.
        var password = Convert.ToHexStringLower(HMACSHA256.HashData(c.Store.EntrySecret, System.Text.Encoding.UTF8.GetBytes(device + "\n" + digest))[..16]);
        var outcome = await c.Store.EnterAsync(device, digest, PasswordHash.Create(password, c.Settings.PasswordIterations), c.Now,
            (long)c.Settings.EntryRepeatWindow.TotalMilliseconds, c.Session?.Id, c.Cancel).ConfigureAwait(false);
        if (outcome is not { } made)
            return CommandResult.Fail(GameServerHost.BadRequest);
        if (c.Session != null)
            c.Host.Sessions.Remove(c.Session.Id);
        return CommandResult.Of(new JsonObject { ["uid"] = made.AccountId.ToString(CultureInfo.InvariantCulture), ["pwd"] = password });
    }

    private static async Task<CommandResult> UserLogin(CommandContext c)
    {
        var user = c.Request["user"] as JsonObject;
        if (Text(user?["uid"]) is not { } uid || Text(user?["pwd"]) is not { } pwd
            || !long.TryParse(uid, NumberStyles.None, CultureInfo.InvariantCulture, out var account))
            return CommandResult.Fail(GameServerHost.UnknownAccount);
        var hash = await c.Store.FindPasswordHashAsync(account, c.Cancel).ConfigureAwait(false);
        // An unknown account costs the same hashing as a wrong password, so the answer's time tells neither apart.
        if (!PasswordHash.Verify(pwd, hash ?? UnknownAccountHash.Value) || hash == null)
            return CommandResult.Fail(GameServerHost.UnknownAccount);
        return CommandResult.Of(await c.Host.OpenSessionAsync(account, c.Now, c.Cancel).ConfigureAwait(false));
    }

    private static async Task<CommandResult> ScoreSubmit(CommandContext c)
    {
        if (Integer(Field(c.Request, "best_score")) is not { } score || score < 0 || Integer(Field(c.Request, "level")) is not { } level || level < 0)
            return CommandResult.Fail(GameServerHost.BadRequest);
        var account = c.Session!.AccountId!.Value;
        var state = await c.Store.FindScoreStateAsync(account, c.Cancel).ConfigureAwait(false);
        if (state == null)
            return CommandResult.Fail(GameServerHost.UnknownAccount);
        // Only a score that would raise the best is judged; an account's first has no earlier submit to measure from.
        if (c.Settings.Plausibility is { } check && state.SubmittedAt is { } last && score > (state.BestScore ?? 0)
            && !check.Allows(score, c.Now - last))
            return CommandResult.Fail(GameServerHost.ScoreRefused);
        var standing = await c.Store.SubmitScoreAsync(account, score, level, c.Now, c.Cancel).ConfigureAwait(false);
        return CommandResult.Of(new JsonObject
        {
            ["rank"] = standing.Rank,
            ["ranked"] = standing.Ranked,
            ["best_score"] = standing.BestScore,
            ["display_name"] = standing.DisplayName,
        });
    }

    private static async Task<CommandResult> RankingTop(CommandContext c)
    {
        if (Integer(Field(c.Request, "count")) is not { } count || count < 1 || count > MaxTop)
            return CommandResult.Fail(GameServerHost.BadRequest);
        var account = c.Session!.AccountId!.Value;
        var top = await c.Store.RankRowsAsync(1, (int)count, c.Cancel).ConfigureAwait(false);
        var self = await c.Store.StandingAsync(account, c.Cancel).ConfigureAwait(false);
        var around = self == null ? []
            : await c.Store.RankRowsAsync(Math.Max(1, self.Rank - AroundRows), AroundRows * 2 + 1, c.Cancel).ConfigureAwait(false);
        var ranked = self?.Ranked ?? await c.Store.CountRankedAsync(c.Cancel).ConfigureAwait(false);
        return CommandResult.Of(new JsonObject
        {
            ["top"] = Rows(top, account),
            ["around"] = Rows(around, account),
            ["self_rank"] = self?.Rank ?? 0,
            ["ranked"] = ranked,
        });
    }

    private static async Task<CommandResult> UserName(CommandContext c)
    {
        if (Text(Field(c.Request, "display_name")) is not { } name || !IsDisplayName(name))
            return CommandResult.Fail(GameServerHost.BadRequest);
        await c.Store.RenameAsync(c.Session!.AccountId!.Value, name, c.Cancel).ConfigureAwait(false);
        return CommandResult.Of(new JsonObject { ["display_name"] = name });
    }

    /// <summary>Whether <paramref name="name"/> is 1 to 24 printable characters, not all spaces.</summary>
    public static bool IsDisplayName(string name)
    {
        var elements = new StringInfo(name).LengthInTextElements;
        if (elements < 1 || elements > MaxNameLength || string.IsNullOrWhiteSpace(name))
            return false;
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogatePair(name, i))
            {
                i++;
                continue;
            }
            switch (CharUnicodeInfo.GetUnicodeCategory(name[i]))
            {
                // Control and format characters (bidirectional overrides among them) would change how other rows read.
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                    or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    return false;
            }
        }
        return true;
    }

    private static JsonArray Rows(IReadOnlyList<RankRow> rows, long self) =>
        [.. rows.Select(r => (JsonNode)new JsonObject
        {
            ["rank"] = r.Rank,
            ["display_name"] = r.DisplayName,
            ["best_score"] = r.BestScore,
            ["is_self"] = r.AccountId == self,
        })];

    private static readonly Lazy<string> UnknownAccountHash = new(() => PasswordHash.Create(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), 10_000));

    /// <summary>A title command's field: in the user block, where the title's commands carry their fields, or beside it.</summary>
    private static JsonNode? Field(JsonObject request, string name) => (request["user"] as JsonObject)?[name] ?? request[name];

    private static string? DeviceId(JsonObject request) => Text(request["api"]?["uuid"]) is { Length: 36 } id ? id : null;

    private static string? Text(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>A JSON whole number within 32 bits, or none (a string, a fraction, a number out of range).</summary>
    private static long? Integer(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.Number && value.TryGetValue<int>(out var n) ? n : null;
}
