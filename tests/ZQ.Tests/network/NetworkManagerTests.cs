/*
 * Runs the network manager with no server to answer it and checks what it does and builds by
 * itself. Some tests use a NetworkGame set not to connect; those needing a missing, incomplete or
 * wrong configuration start a TempGame and call OnInitializeLoad themselves. These must call
 * ResetStatics before and after, because the manager keeps process-wide state that would leak into
 * other tests. The remaining tests check the URL, the time format and the request JSON.
 */
using Engine.Diagnostics;
using ZQ.Network;
using ZQ.Tests.basic;

namespace ZQ.Tests.network;

/// <summary>The manager without a server: offline mode, start-up without a usable configuration, and what it builds.</summary>
public sealed class NetworkManagerTests
{
    [Fact]
    public void Offline_a_played_command_succeeds_at_the_next_tick_with_server_time_zero_and_nothing_queued()
    {
        using var game = new NetworkGame();
        var times = new List<long>();
        NetworkManager.TimeEvent += times.Add;
        var succeeded = 0;
        var command = new GateOpen();
        command.Play(() => succeeded++, _ => { });
        // Play calls nothing back by itself; even offline the success waits for the next frame.
        Assert.Equal(0, succeeded);

        game.Host.Step();

        Assert.Equal(1, succeeded);
        Assert.Equal([0L], times);
        Assert.Empty(NetworkManager.Commands);
        Assert.Null(command.ResponseBase);
        Assert.Empty(NetworkLog.LogIndexes);
    }

    [Theory]
    [InlineData(null, "is missing from the built-in resources")]
    [InlineData("""{"isConnectServer":true,"networkType":5,"settingList":[]}""", "has no settings for Production")]
    public void Without_a_config_or_settings_for_the_environment_the_error_is_logged_and_it_runs_offline(string? config, string logged)
    {
        // A null config leaves the resource out altogether, which is a different case from one
        // that lists no settings.
        var resources = config == null ? null : new Dictionary<string, string> { [NetworkConfig.ConfigName] = config };
        using var temp = new TempGame(resources: resources);
        NetworkManager.ResetStatics();
        using var log = Log.Capture();

        NetworkManager.OnInitializeLoad();
        var succeeded = false;
        new GateOpen().Play(() => succeeded = true, _ => { });
        temp.Host.Step(2);

        Assert.True(NetworkManager.Instance!.IsOffline);
        Assert.True(succeeded);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(logged, StringComparison.Ordinal));
        // A device identifier is made even without a configuration: 32 hexadecimal digits and 4
        // hyphens make 36 characters.
        Assert.Equal(36, NetworkManager.SaveData!.UUID.Length);
        NetworkManager.ResetStatics();
    }

    [Fact]
    public void An_initial_key_shorter_than_32_characters_is_named_once_at_start_and_nothing_is_sent()
    {
        // Puts a 24-character key in place of the good one and leaves the rest of the
        // configuration valid, so only the key can cause the error.
        var config = NetworkGame.ConfigJson("127.0.0.1:9", true, 1, 2).Replace(NetworkGame.InitialKey, "twenty-four-characters!!", StringComparison.Ordinal);
        using var temp = new TempGame(resources: new Dictionary<string, string> { [NetworkConfig.ConfigName] = config });
        NetworkManager.ResetStatics();
        using var log = Log.Capture();

        NetworkManager.OnInitializeLoad();
        NetworkException? failure = null;
        new UserEntry().Play(() => { }, e => failure = e);
        temp.Host.Step(4);

        // The key is reported once, though the command played afterwards fails because of it too.
        // The message gives its length, and the key itself must not appear in any log.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("24 characters where 32 or more are needed", StringComparison.Ordinal));
        Assert.Equal((ErrorLevel.Critical, ClientErrorType.FailedEncrypt), (failure?.ErrorLevel, failure?.ClientErrorType));
        Assert.DoesNotContain("twenty-four-characters!!", string.Join("\n", log.Messages()));
        NetworkManager.ResetStatics();
    }

    [Fact]
    public void A_missing_or_null_data_block_leaves_the_session_and_account_as_they_were()
    {
        using var game = new NetworkGame();
        var manager = game.Manager;
        manager.Activity.Update("a-session-key-of-forty-characters-000000", "s-1", 1);
        // Three forms of an answer without data: the block left out, the block null, and a body
        // that is null as a whole.
        foreach (var json in new[] { """{"timestamp":7}""", """{"timestamp":8,"data":null}""", "null" })
        {
            var command = new UserEntry();
            command.SetResponseBody(new JsonDecoder().Decode(new SimpleHttpData(System.Text.Encoding.UTF8.GetBytes(json), new Dictionary<string, string>())));
            NetworkManager.IsConnection = true;
            // No request is in flight here, so the test puts the command into the manager's
            // private field by reflection before calling Succeeded. Renaming that field breaks
            // this test at run time, not at compile time.
            typeof(NetworkManager).GetField("current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(manager, new QueuedCommand(command, CommandCallbacks.Of(command)));

            manager.Succeeded(null!);
        }

        // The session outlives all three answers, but the time stamp does not: the last answer, a
        // bare null, has none, so it ends at 0.
        Assert.Equal(("s-1", 0L), (manager.Activity.SessionId, manager.Activity.TimeStamp));
        Assert.False(NetworkManager.IsEntry);
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public void The_URL_is_lower_cased_as_a_whole()
    {
        // The host already ends in a slash; the path gets one at its end.
        Assert.Equal("https://game.example/gate/open/", NetworkRequest.UrlOf("Https://Game.Example/", "Gate/Open"));
    }

    [Fact]
    public void The_action_time_writes_date_t_time_offset_and_milliseconds()
    {
        var moment = new DateTimeOffset(2024, 1, 31, 23, 59, 59, 123, TimeSpan.FromHours(9));
        Assert.Equal("20240131t235959+09:00123", NetworkManager.FormatActionTime(moment));
        // The milliseconds follow the offset directly: -03:30 and 123 give -03:30123. Both parts
        // of the offset are negative, as -3 hours and +30 minutes would make -02:30.
        Assert.Equal("20240131t235959-03:30123", NetworkManager.FormatActionTime(new DateTimeOffset(2024, 1, 31, 23, 59, 59, 123, new TimeSpan(-3, -30, 0))));
    }

    [Fact]
    public void Request_JSON_shows_the_stored_account_and_device_and_a_masked_password_written_back_is_not_taken()
    {
        using var game = new NetworkGame();
        NetworkManager.SaveData!.UserId = "1001";
        NetworkManager.SaveData.Password = "secret-pwd";
        var gate = new GateOpen();
        Assert.EndsWith($"\"uuid\":\"{NetworkManager.SaveData.UUID}\"}},\"user\":{{}}}}", gate.RequestJson);

        var login = new UserLogin();
        var json = login.RequestJson;
        Assert.EndsWith("\"user\":{\"uid\":\"1001\",\"pwd\":\"secret-pwd\"}}", json);
        var shown = SecretMask.MaskJson(json);
        Assert.Contains("\"pwd\":\"" + SecretMask.Mask + "\"", shown);
        Assert.DoesNotContain("secret-pwd", shown);

        // Edits the masked text as someone would on a debug screen: the new user id is taken,
        // while the mask in the password's place leaves the real password as it was.
        login.RequestJson = shown.Replace("1001", "2002", StringComparison.Ordinal);
        var user = (UserLogin.RequestBody.UserData)login.Request.User!;
        Assert.Equal(("2002", "secret-pwd"), (user.uid, user.pwd));
    }
}
