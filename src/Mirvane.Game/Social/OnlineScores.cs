using System.Collections.Concurrent;
using System.Text.Json;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Social;

/// <summary>The score server chosen on the command line (--score-server URL, "none" to forget the setting).</summary>
internal sealed record ScoreServerChoice(string Url);

/// <summary>What became of a submitted run.</summary>
internal abstract record SubmitOutcome
{
    /// <summary>Verified and kept (or kept before): the run's place on its song board and on "Total".</summary>
    public sealed record Placed(RunVerdict Verdict) : SubmitOutcome;
    /// <summary>The server played the replay and said no, with its reason; nothing is kept.</summary>
    public sealed record Refused(string Reason) : SubmitOutcome;
    /// <summary>No answer yet (offline, busy, not registered yet): it waits in the queue.</summary>
    public sealed record Queued(string Why) : SubmitOutcome;
}

/// <summary>A board as the server has it: its rows, and the player's own place and score on it (0 when none).</summary>
internal sealed record OnlineBoard(string Board, bool Friends, List<ServerBoardRow> Rows, long MyPlace, long MyScore, string? Problem);

/// <summary>
/// The online side of the leaderboards: registers the local profile on the configured score
/// server (once; the token is kept by <see cref="ScoreAccountFile"/>), submits each new best run
/// with its update paths and replay, reads the global and friends boards, and adds friends by code.
/// Every request runs off the main thread; its answer is handled on the main thread in the next
/// frame (<see cref="Update"/>), so a slow server never stalls a frame. A run submitted waits in
/// <see cref="SubmissionQueue"/> until the server answers it; the queue is sent at start and after
/// each run. Without a server address everything here is off and the boards show only "Mine".
/// </summary>
internal sealed class OnlineScores : GameService
{
    /// <summary>Rows asked for on a global board.</summary>
    public const int TopRows = 10;

    readonly ConcurrentQueue<Action> answers = new();
    SubmissionQueue? queueMade;
    SubmissionQueue Queue => queueMade ??= new SubmissionQueue(Game.Settings);
    readonly Dictionary<string, List<Action<SubmitOutcome>>> waiting = new(StringComparer.Ordinal);
    ScoreServerClient? client;
    ScoreAccountFile? accounts;
    bool accountRead, registering, sending;
    // Runs tried in this pass of the queue: one that found the server away is not tried again until the next pass.
    readonly HashSet<string> triedThisPass = new(StringComparer.Ordinal);

    /// <summary>The server's address, empty when none is set.</summary>
    public string Server { get; private set; } = "";
    public bool IsOn => client != null;
    /// <summary>The registration on <see cref="Server"/> of the signed-in profile, once there is one.</summary>
    public ScoreAccount? Account { get; private set; }
    /// <summary>Why the server would not register the profile (its own reason), or null.</summary>
    public string? RegistrationProblem { get; private set; }
    /// <summary>Runs of this profile waiting for the server's answer.</summary>
    public int Waiting => Queue.Runs.Count(r => r.Server == Server);
    /// <summary>The one line that says scores wait to be sent (empty when none wait).</summary>
    public string StatusLine { get; private set; } = "";
    /// <summary>Requests still out (tests wait for them).</summary>
    public int InFlight => inFlight;
    /// <summary>The registration changed (made, or forgotten by the server).</summary>
    public event Action? AccountChanged;

    int inFlight;

    protected override void Awake()
    {
        if (World.Current.Services.Find<ScoreServerChoice>() is { } choice && !Game.Settings.SetScoreServerUrl(choice.Url))
            Log.Warning($"[Scores] ignoring --score-server '{choice.Url}': not an http(s) address");
    }

    protected override void Start()
    {
        Game.User.LoggedIn += OnLoggedIn;
        Connect(Game.Settings.ScoreServerUrl);
    }

    protected override void OnDestroy()
    {
        Game.User.LoggedIn -= OnLoggedIn;
        client?.Dispose();
        client = null;
    }

    /// <summary>Talks to <paramref name="url"/> from now on (empty: to none); the registration kept for it is read, then the queue sent.</summary>
    public void Connect(string url)
    {
        client?.Dispose();
        client = null;
        Account = null;
        accountRead = false;
        RegistrationProblem = null;
        Server = url;
        if (url.Length == 0) return;
        client = new ScoreServerClient(url);
        var file = accounts = new ScoreAccountFile(Application.PersistentDataPath);
        var connected = client;
        Run(() =>
        {
            var list = file.Read(out string? problem);
            return Task.FromResult((list, problem));
        }, read =>
        {
            if (client != connected) return;
            if (read.problem != null) Log.Warning($"[Scores] {ScoreAccountFile.FileName} is damaged ({read.problem}): the profile registers anew");
            accountRead = true;
            Account = read.list.LastOrDefault(a => a.Server == Server && a.AccountId == Game.Settings.ProfileId);
            Log.Info($"[Scores] score server {Server}" + (Account != null ? $", registered as {Account.Name}" : ""));
            if (Account != null) AccountChanged?.Invoke();
            SendQueue();
        });
    }

    void OnLoggedIn() => SendQueue();

    /// <summary>Registers the signed-in profile on the server when it is not yet (the answer comes in a later frame).</summary>
    public void EnsureAccount()
    {
        var user = Game.User.user;
        if (client == null || !accountRead || registering || user == null) return;
        if (Account != null && Account.AccountId == user.auId) return;
        registering = true;
        var c = client;
        var file = accounts!;
        string server = Server, name = user.name, accountId = user.auId;
        Run(async () =>
        {
            var reply = await c.RegisterAsync(name, accountId).ConfigureAwait(false);
            string? saveError = null;
            if (reply.Ok)
            {
                try { file.Save(new ScoreAccount(server, accountId, reply.Value!.PlayerId, reply.Value.Token, reply.Value.FriendCode, reply.Value.Name)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { saveError = e.Message; }
            }
            return (reply, saveError);
        }, answer =>
        {
            registering = false;
            if (client != c) return;
            var (reply, saveError) = answer;
            if (reply.Ok)
            {
                var v = reply.Value!;
                Account = new ScoreAccount(server, accountId, v.PlayerId, v.Token, v.FriendCode, v.Name);
                RegistrationProblem = null;
                Log.Info($"[Scores] registered on {server} as {v.Name} (friend code {v.FriendCode})");
                if (saveError != null) Log.Warning($"[Scores] the registration could not be kept in {ScoreAccountFile.FileName} ({saveError}): it lasts until the game closes");
                AccountChanged?.Invoke();
                SendQueue();
                return;
            }
            if (reply.Kind == ReplyKind.Refused)
            {
                RegistrationProblem = reply.Code == "account_taken"
                    ? "this profile is registered on the server from another copy of the game"
                    : reply.Message;
                Log.Warning($"[Scores] {server} does not register the profile: {RegistrationProblem} ({reply.Code})");
            }
            else NoteAway(reply.Message);
            // The runs waiting for the registration hear why they still wait.
            Tell(Queue.Runs.Where(r => r.Server == Server).Select(r => r.RunId), new SubmitOutcome.Queued(RegistrationProblem ?? reply.Message));
        }, () => registering = false);
    }

    /// <summary>
    /// Submits a new best run: its update paths (as the profile built them) and its replay. It is
    /// queued first, so it outlives a crash; <paramref name="onDone"/> hears what became of it
    /// (placed, refused, or queued for later) on the main thread. False without a server.
    /// </summary>
    public bool Submit(string board, long score, IReadOnlyDictionary<string, object> paths, byte[] replay, Action<SubmitOutcome>? onDone = null)
    {
        var user = Game.User.user;
        if (client == null || user == null) return false;
        var wire = paths.ToDictionary(p => p.Key, p => JsonSerializer.SerializeToElement(p.Value), StringComparer.Ordinal);
        var run = new QueuedRun(QueuedRun.RunIdOf(replay), Server, user.auId, board, score, wire, Convert.ToBase64String(replay),
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Queue.Add(run);
        if (onDone != null)
        {
            if (!waiting.TryGetValue(run.RunId, out var list)) waiting[run.RunId] = list = new List<Action<SubmitOutcome>>();
            list.Add(onDone);
        }
        Log.Info($"[Scores] run on {board} ({score}) queued for {Server}");
        triedThisPass.Clear();
        SendQueue();
        return true;
    }

    /// <summary>Sends the runs waiting for this server, one at a time, until one finds the server away.</summary>
    public void SendQueue()
    {
        if (client == null || sending || !accountRead) return;
        var user = Game.User.user;
        if (user == null) return;
        if (Account == null)
        {
            // The registration's answer sends the queue (or tells the runs why they wait).
            EnsureAccount();
            return;
        }
        var next = Queue.Runs.FirstOrDefault(r => r.Server == Server && r.AccountId == Account.AccountId && !triedThisPass.Contains(r.RunId));
        if (next == null)
        {
            triedThisPass.Clear();
            UpdateStatus();
            return;
        }
        byte[] replay;
        try { replay = next.ReplayBytes(); }
        catch (FormatException)
        {
            // A queued entry whose replay text is damaged can never be sent: it would hold the queue for good.
            Log.Warning($"[Scores] the queued run on {next.Board} ({next.Score}) has a damaged replay and is dropped");
            Queue.Remove(next.RunId, next.Server);
            Tell([next.RunId], new SubmitOutcome.Refused("damaged in the queue"));
            SendQueue();
            return;
        }
        sending = true;
        triedThisPass.Add(next.RunId);
        var c = client;
        var account = Account;
        Run(() => c.SubmitAsync(account.Token, next.Paths, replay), reply =>
        {
            sending = false;
            if (client != c) return;
            if (Answered(next, reply)) SendQueue();
            else
            {
                triedThisPass.Clear();
                UpdateStatus();
            }
        }, () =>
        {
            // Whatever went wrong on the way, the run stays queued for the next pass.
            sending = false;
            triedThisPass.Clear();
        });
    }

    // What an answer means for a queued run; false when the server is away and the rest of the queue waits.
    bool Answered(QueuedRun run, ServerReply<RunVerdict> reply)
    {
        switch (reply.Kind)
        {
            case ReplyKind.Ok:
                Queue.Remove(run.RunId, run.Server);
                var v = reply.Value!;
                Log.Info($"[Scores] run on {run.Board} ({run.Score}) verified: place {v.Place}, total {v.Total} at place {v.TotalPlace}" + (v.Duplicate ? " (kept before)" : ""));
                Tell([run.RunId], new SubmitOutcome.Placed(v));
                return true;
            case ReplyKind.Refused when reply.Status == 401:
                // The server no longer knows the token (its database was started afresh, say): register again.
                Log.Warning($"[Scores] {Server} no longer knows this game's registration: the profile registers again; the score stays queued");
                Account = null;
                AccountChanged?.Invoke();
                Tell([run.RunId], new SubmitOutcome.Queued("registering again"));
                EnsureAccount();
                return false;
            case ReplyKind.Refused:
                // The server has said no: the same run sent again gets the same answer.
                Queue.Remove(run.RunId, run.Server);
                Log.Warning($"[Scores] run on {run.Board} ({run.Score}) refused by the server: {reply.Message} ({reply.Code})");
                Tell([run.RunId], new SubmitOutcome.Refused(reply.Message));
                return true;
            default:
                NoteAway(reply.Kind == ReplyKind.Malformed ? "the server's answer was not understood" : reply.Message);
                Tell([run.RunId], new SubmitOutcome.Queued(reply.Message));
                return false;
        }
    }

    void Tell(IEnumerable<string> runIds, SubmitOutcome outcome)
    {
        foreach (var id in runIds.ToList())
        {
            if (!waiting.TryGetValue(id, out var list)) continue;
            // A run still queued keeps its listeners for the answer that comes later.
            if (outcome is not SubmitOutcome.Queued) waiting.Remove(id);
            foreach (var listener in list.ToArray()) listener(outcome);
        }
    }

    void NoteAway(string why)
    {
        int n = Waiting;
        string line = n > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("SCORES_OFFLINE"), n) : "";
        if (line != StatusLine || n == 0) Log.Warning($"[Scores] {Server} is not answering ({why})" + (n > 0 ? $": {n} score(s) wait to be sent" : ""));
        StatusLine = line;
    }

    void UpdateStatus()
    {
        if (Waiting == 0) StatusLine = "";
    }

    /// <summary>Reads a board: the global top (<see cref="TopRows"/>) or the friends' scores, with the player's own place; an empty board with the problem when it cannot.</summary>
    public void LoadBoard(string board, bool friends, Action<OnlineBoard> onDone)
    {
        if (client == null) { onDone(new OnlineBoard(board, friends, new(), 0, 0, "no score server")); return; }
        EnsureAccount();
        var c = client;
        var account = Account;
        Run(async () =>
        {
            if (friends && account == null) return (rows: (ServerReply<List<ServerBoardRow>>?)null, place: (ServerReply<ServerPlace>?)null);
            var rows = friends ? await c.FriendsAsync(account!.Token, board).ConfigureAwait(false) : await c.TopAsync(board, TopRows).ConfigureAwait(false);
            var place = account != null && rows.Ok ? await c.PlaceAsync(account.Token, board).ConfigureAwait(false) : null;
            return (rows: (ServerReply<List<ServerBoardRow>>?)rows, place: place);
        }, answer =>
        {
            var (rows, place) = answer;
            if (rows == null) { onDone(new OnlineBoard(board, friends, new(), 0, 0, RegistrationProblem ?? "not registered yet")); return; }
            if (!rows.Ok)
            {
                string what = rows.Kind == ReplyKind.Malformed ? "a malformed reply" : rows.Message;
                Log.Warning($"[Scores] the {(friends ? "friends'" : "global")} board of {board} could not be read: {what}");
                if (rows.Kind is ReplyKind.Offline or ReplyKind.Busy) NoteAway(rows.Message);
                onDone(new OnlineBoard(board, friends, new(), 0, 0, what));
                return;
            }
            long myPlace = place is { Ok: true } ? place.Value!.Place : 0, myScore = place is { Ok: true } ? place.Value!.Score : 0;
            onDone(new OnlineBoard(board, friends, rows.Value!, myPlace, myScore, null));
        });
    }

    /// <summary>Adds the player with <paramref name="code"/> as a friend; <paramref name="onDone"/> hears whether it worked and what to tell the player.</summary>
    public void AddFriend(string code, Action<bool, string> onDone)
    {
        if (client == null || Account == null)
        {
            EnsureAccount();
            onDone(false, RegistrationProblem ?? Localization.Get("SCORES_NOT_REGISTERED"));
            return;
        }
        var c = client;
        var token = Account.Token;
        Run(() => c.AddFriendAsync(token, code), reply =>
        {
            if (reply.Ok)
            {
                Log.Info($"[Scores] friend {reply.Value!.Name} added");
                onDone(true, string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("FRIEND_ADDED_X"), reply.Value.Name));
            }
            else
            {
                Log.Warning($"[Scores] friend code {code} not added: {reply.Message} ({reply.Code})");
                onDone(false, reply.Kind == ReplyKind.Refused ? reply.Message : Localization.Get("SCORES_SERVER_AWAY"));
            }
        });
    }

    // Runs the request on the thread pool; its answer is handled on the main thread at the next frame.
    void Run<T>(Func<Task<T>> work, Action<T> then, Action? failed = null)
    {
        Interlocked.Increment(ref inFlight);
        Task.Run(async () =>
        {
            T result;
            try { result = await work().ConfigureAwait(false); }
            catch (Exception e)
            {
                answers.Enqueue(() =>
                {
                    Log.Error($"[Scores] a request failed unexpectedly: {e.GetType().Name}: {e.Message}");
                    failed?.Invoke();
                });
                Interlocked.Decrement(ref inFlight);
                return;
            }
            answers.Enqueue(() => then(result));
            Interlocked.Decrement(ref inFlight);
        });
    }

    protected override void Update()
    {
        while (answers.TryDequeue(out var answer)) answer();
    }
}
