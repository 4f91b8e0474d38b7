using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Diagnostics;
using ZQ;
using ZQ.Network;

namespace Kesto;

/// <summary>The game's online mode: the gate, the account, best scores sent to the game server, the rank and the ranking.</summary>
/// <remarks>
/// Off unless a launch names a game server (<see cref="Start"/>). Everything goes through the network manager's queue,
/// so nothing here waits on the network or holds a frame: an answer arrives as a callback on a later frame. A failure is
/// one log line and the game plays on; a best the server has not taken stays in the save record and is sent after the
/// next successful login, in this run or a later one. Main thread only.
/// </remarks>
public sealed class OnlineManager : SingletonClass<OnlineManager>
{
    private static bool pointed;

    static OnlineManager() => ProcessStatics.Register(() => pointed = false);

    private readonly Subject<RankInfo?> onRankSubject = new();
    private readonly List<(Action Ready, Action Failed)> waiting = [];
    private bool submitting;
    private bool reconnected;

    /// <summary>Where the link to the game server stands.</summary>
    public enum Link
    {
        /// <summary>No game server was named for this run.</summary>
        Off = 0,

        /// <summary>Opening the gate and logging in.</summary>
        Connecting = 1,

        /// <summary>Logged in; commands go through.</summary>
        Online = 2,

        /// <summary>The last attempt failed; the next need (a new best, the ranking) tries again.</summary>
        Unreachable = 3,
    }

    /// <summary>The link's state.</summary>
    public Link State { get; private set; }

    /// <summary>Whether the online mode is on for this run.</summary>
    public bool IsOn => State != Link.Off;

    /// <summary>The rank of the player's best as the server last gave it; none when unknown (or a new best is on its way).</summary>
    public RankInfo? Rank { get; private set; }

    /// <summary>The name the server shows for the player; empty until the server has said.</summary>
    public string DisplayName { get; private set; } = "";

    /// <summary>Fires with the new rank whenever it changes (none when it became unknown).</summary>
    public IObservable<RankInfo?> OnRankAsObservable() => onRankSubject.AsObservable();

    /// <summary>Points the network client at <paramref name="server"/> for this run, before the network manager starts.</summary>
    /// <remarks>The key that signs the first requests stays the one the network configuration holds. A configuration
    /// without an entry for its environment is logged and leaves the game offline.</remarks>
    public static void PointAt(Uri server)
    {
        var (host, protocol) = HostOf(server);
        try
        {
            NetworkManager.Config.ConnectTo(protocol, host);
            pointed = true;
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"Game server: {e.Message} The game plays offline.");
        }
    }

    /// <summary>The host part (with port and path) and the protocol the network client sends to for <paramref name="server"/>.</summary>
    public static (string Host, ProtocolType Protocol) HostOf(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var protocol = server.Scheme == Uri.UriSchemeHttps ? ProtocolType.Https : ProtocolType.Http;
        return ((server.Authority + server.AbsolutePath).TrimEnd('/'), protocol);
    }

    /// <summary>Starts the online mode when <see cref="PointAt"/> took the server.</summary>
    public static void StartIfPointed()
    {
        if (pointed)
            Instance.Start();
    }

    /// <summary>Switches the online mode on: the gate, then an account on the first run or a login after, then the waiting best.</summary>
    /// <remarks>The network manager must be running, with its configuration pointing at the server.</remarks>
    public void Start()
    {
        if (IsOn)
            return;
        MainGameModel.Instance.OnNewBestAsObservable().Subscribe(_ => OnNewBest());
        Connect();
    }

    /// <summary>Asks for the best <see cref="RankingTop.MaxCount"/> rows and the rows around the player's own.</summary>
    /// <param name="answered">Gets the answer, on a later frame.</param>
    /// <param name="failed">Runs instead when the server cannot be reached or refuses; at once when the online mode is off.</param>
    public void RequestRanking(Action<RankingTop.ResponseBody.BasicData> answered, Action failed)
    {
        ArgumentNullException.ThrowIfNull(answered);
        ArgumentNullException.ThrowIfNull(failed);
        WhenOnline(() =>
        {
            var command = new RankingTop(RankingTop.MaxCount);
            command.Play(() =>
            {
                var data = command.ResponseData ?? new RankingTop.ResponseBody.BasicData();
                Take(data);
                answered(data);
            }, e =>
            {
                Failed(command, e, "the ranking is not shown");
                failed();
            });
        }, failed);
    }

    /// <summary>Changes the player's display name; <paramref name="done"/> gets whether the server took it.</summary>
    /// <exception cref="ArgumentException">The name is empty, too long or has characters that do not print.</exception>
    public void RequestName(string name, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!UserName.IsValid(name))
            throw new ArgumentException($"A display name has 1 to {UserName.MaxLength} printable characters.", nameof(name));
        WhenOnline(() =>
        {
            var command = new UserName(name);
            command.Play(() =>
            {
                if (command.ResponseData is { display_name.Length: > 0 } data)
                    DisplayName = data.display_name;
                done(true);
            }, e =>
            {
                Failed(command, e, "the name stays");
                done(false);
            });
        }, () => done(false));
    }

    /// <summary>Runs <paramref name="ready"/> once logged in, connecting first when the link is down.</summary>
    private void WhenOnline(Action ready, Action failed)
    {
        switch (State)
        {
            case Link.Off:
                failed();
                return;
            case Link.Online:
                ready();
                return;
            default:
                waiting.Add((ready, failed));
                if (State == Link.Unreachable)
                    Connect();
                return;
        }
    }

    private void Connect()
    {
        State = Link.Connecting;
        var gate = new GateOpen();
        gate.Play(() =>
        {
            if (gate.ResponseData is { } data)
                GameModel.SetServerData(data);
            if (NetworkManager.IsEntry)
                Login();
            else
                Entry();
        }, e => ConnectFailed(gate, e));
    }

    private void Entry()
    {
        var entry = new UserEntry();
        entry.Play(() =>
        {
            // A brand-new account holds no best yet, so a best from before the online mode goes with the first submit.
            var save = GameManager.Instance.UserSaveData;
            if (save.UnsentBestScore == 0 && save.BestScore > 0)
            {
                save.SetUnsentBest(save.BestScore, save.Level);
                save.Save();
            }
            Login();
        }, e => ConnectFailed(entry, e));
    }

    private void Login()
    {
        var login = new UserLogin();
        login.Play(() =>
        {
            State = Link.Online;
            Log.Info("Game server: logged in.");
            // The rank comes with the waiting best's answer; without one, the best already kept there is asked about.
            if (!SendUnsentBest())
                FetchRank();
            var ready = waiting.ToArray();
            waiting.Clear();
            foreach (var (run, _) in ready)
                run();
        }, e =>
        {
            // The server no longer knows the stored account (a new database): make a new one.
            if (e.ErrorLevel == ErrorLevel.AccountNotFound && !reconnected)
            {
                reconnected = true;
                Log.Warning("Game server: the stored account is unknown there; making a new one.");
                Entry();
                return;
            }
            ConnectFailed(login, e);
        });
    }

    private void ConnectFailed(CommandBase command, NetworkException e)
    {
        State = Link.Unreachable;
        Failed(command, e, "the game plays on offline");
        var failed = waiting.ToArray();
        waiting.Clear();
        foreach (var (_, fail) in failed)
            fail();
    }

    private void OnNewBest()
    {
        // The rank shown was the old best's; the new one comes with the server's answer.
        SetRank(null);
        if (State == Link.Online)
            SendUnsentBest();
        else if (State == Link.Unreachable)
            Connect();
    }

    /// <summary>Learns the rank of the best the server already keeps, so the first result card of a run can show it.</summary>
    private void FetchRank()
    {
        if (Rank != null || GameManager.Instance.UserSaveData.BestScore <= 0)
            return;
        var command = new RankingTop(1);
        command.Play(() =>
        {
            if (command.ResponseData is { } data && Rank == null)
                Take(data);
        }, e => Failed(command, e, "the rank shows after the next best"));
    }

    /// <summary>Takes the player's rank and display name from a ranking.</summary>
    private void Take(RankingTop.ResponseBody.BasicData data)
    {
        if (data.self_rank > 0)
            SetRank(new RankInfo(data.self_rank, data.ranked));
        if (data.top.Concat(data.around).FirstOrDefault(r => r.is_self) is { display_name.Length: > 0 } self)
            DisplayName = self.display_name;
    }

    /// <summary>Sends the best waiting in the save record, one submit at a time; a later best waits for the answer.</summary>
    /// <returns>Whether a best is on its way.</returns>
    private bool SendUnsentBest()
    {
        var save = GameManager.Instance.UserSaveData;
        if (submitting)
            return true;
        if (save.UnsentBestScore <= 0)
            return false;
        submitting = true;
        var command = new ScoreSubmit(save.UnsentBestScore, save.UnsentBestLevel);
        command.Play(() =>
        {
            submitting = false;
            reconnected = false;
            var data = command.ResponseData ?? new ScoreSubmit.ResponseBody.BasicData();
            if (data.display_name.Length > 0)
                DisplayName = data.display_name;
            if (save.AcceptedBest(data.best_score))
                save.Save();
            if (data.rank > 0)
                SetRank(new RankInfo(data.rank, data.ranked));
            // A best set while this one was on its way.
            SendUnsentBest();
        }, e =>
        {
            submitting = false;
            Failed(command, e, "the best waits in the save record and goes again later");
            // A lost session (the server restarted, or it expired): log in again once, and the best goes after it.
            if ((e.ErrorLevel is ErrorLevel.BreakSharedKey or ErrorLevel.AccountNotFound) && !reconnected)
            {
                reconnected = true;
                Connect();
                return;
            }
            // A refusal (the score is not believed yet) leaves the link up; the best waits and goes again later.
            if (e.ErrorLevel != ErrorLevel.Others)
                State = Link.Unreachable;
        });
        return true;
    }

    private void SetRank(RankInfo? rank)
    {
        if (Rank == rank)
            return;
        Rank = rank;
        onRankSubject.OnNext(rank);
    }

    private static void Failed(CommandBase command, NetworkException e, string outcome)
    {
        // A server's result code comes without a client type, or as Unknown for a code without a level.
        var fromServer = e.ClientErrorType == ClientErrorType.None
            || (e.ClientErrorType == ClientErrorType.Unknown && e.ErrorId != (int)ClientErrorType.Unknown);
        var what = fromServer ? $"result {e.ErrorId}" : e.ClientErrorType.ToString();
        var message = string.IsNullOrEmpty(e.Message) ? "" : $": {e.Message}";
        Log.Warning($"Game server: {command.ApiName} failed ({what}{message}); {outcome}.");
    }
}
