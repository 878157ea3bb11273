/*
 * Answers the score server's HTTP requests under /v1: sign-up, friends, boards and runs. Map binds
 * the routes to handlers; where one needs a token, a body or a board id, the first check that
 * fails ends the request with a JSON error. A run takes the longest path: SubmitRunAsync decodes
 * the replay, looks it up by run id, hands an unknown one to the VerificationQueue and waits for
 * its Outcome, then ReplyAsync adds the current places. The class holds no state between requests;
 * that lives in the store and the queue.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Mirvane.ScoreServer.Storage;
using Mirvane.ScoreServer.Verification;

namespace Mirvane.ScoreServer;

/// <summary>The /v1 protocol. Every write carries "Authorization: Bearer &lt;token&gt;".</summary>
public static class Endpoints
{
    /// <summary>
    /// Upper bound for ?top=. A value out of range is clamped, not refused: 500 gives 100, 0 gives
    /// 1, and a missing one gives 10.
    /// </summary>
    public const int MaxTop = 100;
    public const int MaxAround = 25;

    /// <summary>
    /// Web defaults write camelCase names, and the game's client looks fields up by exactly those
    /// ("friendCode", "totalPlace"), so other options here would make its replies malformed.
    /// </summary>
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");

        // Needs no token, and the rate limiter set up in BuildAsync lets this path through
        // uncounted, so a monitor can poll it freely.
        v1.MapGet("/health", async (ScoreStore store, Database db, CancellationToken ct) =>
            await store.IsReachableAsync(ct)
                ? Results.Json(new HealthReply("ok", db.Kind), Json)
                : Results.Json(new HealthReply("database unreachable", db.Kind), Json, statusCode: 503));

        // Works without a token, since this is where a player gets one.
        v1.MapPost("/profiles", async (HttpContext http, ScoreStore store, ILogger<ScoreStore> log) =>
        {
            var (body, bad) = await ReadAsync<RegisterRequest>(http);
            if (bad != null) return bad;
            if (Validation.CheckName(body!.Name) is { } nameError) return Error(400, "bad_name", nameError);
            if (Validation.CheckAccountId(body.AccountId) is { } idError) return Error(400, "bad_account_id", idError);
            // The plain token goes out in this reply while the store receives its hash, the same
            // hash AuthenticateAsync later searches by. Changing how tokens are hashed would
            // therefore lock out registered players.
            string token = Secrets.NewToken();
            var profile = await store.CreateProfileAsync(body.AccountId!, body.Name!, Secrets.HashToken(token));
            if (profile == null) return Error(409, "account_taken", "this account id is registered already");
            log.LogInformation("[ScoreServer] new player {Player}", profile.Id);
            return Results.Json(new RegisterReply(token, profile.Id, profile.Name, profile.FriendCode), Json, statusCode: 201);
        });

        v1.MapGet("/profiles/me", async (HttpContext http, ScoreStore store) =>
        {
            var me = await AuthenticateAsync(http, store);
            return me == null ? Unauthorized() : Results.Json(new ProfileReply(me.Id, me.Name, me.FriendCode), Json);
        });

        v1.MapPost("/friends", async (HttpContext http, ScoreStore store) =>
        {
            var me = await AuthenticateAsync(http, store);
            if (me == null) return Unauthorized();
            var (body, bad) = await ReadAsync<FriendRequest>(http);
            if (bad != null) return bad;
            // Normalised before both the format check and the lookup, so a code typed with spaces
            // around it or in lower case still matches. A missing code becomes an empty text and
            // goes through the same check.
            string code = (body!.Code ?? "").Trim().ToUpperInvariant();
            if (!Secrets.LooksLikeFriendCode(code)) return Error(400, "bad_code", $"a friend code is {Secrets.FriendCodeLength} letters and digits");
            var friend = await store.FindByFriendCodeAsync(code);
            if (friend == null) return Error(404, "unknown_code", "no player has this friend code");
            // Has to follow the lookup, because only the found profile's id shows that the code is
            // the caller's own.
            if (friend.Id == me.Id) return Error(400, "own_code", "this is your own friend code");
            bool added = await store.AddFriendAsync(me.Id, friend.Id);
            return Results.Json(new FriendReply(friend.Id, friend.Name, added), Json);
        });

        v1.MapPost("/runs", SubmitRunAsync);

        v1.MapGet("/boards/{board}", async (string board, int? top, ScoreStore store) =>
        {
            if (!Validation.IsBoardId(board)) return Error(400, "bad_board", "not a board id");
            int count = Math.Clamp(top ?? 10, 1, MaxTop);
            var rows = await store.TopAsync(board, count);
            return Results.Json(new BoardReply(board, rows.Select(Entry.From).ToList()), Json);
        });

        v1.MapGet("/boards/{board}/me", async (string board, int? around, HttpContext http, ScoreStore store) =>
        {
            var me = await AuthenticateAsync(http, store);
            if (me == null) return Unauthorized();
            if (!Validation.IsBoardId(board)) return Error(400, "bad_board", "not a board id");
            // The store gives no own row for a player without a place on this board; the reply
            // then carries place 0 and score 0 instead of an error.
            var (self, near) = await store.PlaceAsync(board, me.Id, Math.Clamp(around ?? 2, 0, MaxAround));
            return Results.Json(new PlaceReply(board, self?.Place ?? 0, self?.Score ?? 0, near.Select(Entry.From).ToList()), Json);
        });

        v1.MapGet("/boards/{board}/friends", async (string board, HttpContext http, ScoreStore store) =>
        {
            var me = await AuthenticateAsync(http, store);
            if (me == null) return Unauthorized();
            if (!Validation.IsBoardId(board)) return Error(400, "bad_board", "not a board id");
            var rows = await store.FriendsAsync(board, me.Id);
            return Results.Json(new BoardReply(board, rows.Select(Entry.From).ToList()), Json);
        });
    }

    /// <summary>
    /// Takes a run from request to verdict. The cheap checks come first, so a bad body, bad paths
    /// or an overlong replay never takes a slot in the verification queue.
    /// </summary>
    static async Task<IResult> SubmitRunAsync(HttpContext http, ScoreStore store, VerificationQueue queue, ServerSettings settings)
    {
        var me = await AuthenticateAsync(http, store);
        if (me == null) return Unauthorized();
        var (body, bad) = await ReadAsync<RunRequest>(http);
        if (bad != null) return bad;
        // The paths are read against the caller's own account id; claim is used only once
        // pathError is known to be null.
        var claim = UpdatePaths.Read(body!.Paths, me.AccountId, out var pathError);
        if (pathError != null) return Error(400, "bad_paths", pathError);
        if (string.IsNullOrEmpty(body.Replay)) return Error(400, "no_replay", "the run carries no replay");
        // Length in base64 of the largest replay allowed, checked before a buffer is allocated.
        // With a limit of 10 bytes it is (10 + 2) / 3 * 4 = 16 characters.
        if (body.Replay.Length > (settings.MaxReplayBytes + 2) / 3 * 4)
            return Error(413, "replay_too_long", $"a replay is at most {settings.MaxReplayBytes} bytes");
        // Rounded up to whole groups of four characters, so 16 give 12 bytes. The buffer is thus
        // never too small, and a false from the decoder means the text itself is bad.
        var buffer = new byte[(body.Replay.Length + 3) / 4 * 3];
        if (!Convert.TryFromBase64String(body.Replay, buffer, out int length))
            return Error(400, "bad_replay", "the replay is not base64");
        // The check on the text is only exact to a group of three bytes: under a limit of 10, 16
        // characters without padding pass it yet decode to 12 bytes, and are stopped here.
        if (length > settings.MaxReplayBytes) return Error(413, "replay_too_long", $"a replay is at most {settings.MaxReplayBytes} bytes");
        // Cut to the decoded length, since padding leaves spare zero bytes at the buffer's end
        // that would otherwise change the run id.
        var replay = buffer.AsSpan(0, length).ToArray();
        string runId = Secrets.RunId(replay);

        // A replay the store already holds is not verified again, which makes resending a run
        // cheap. It must come from the same player with the same board and score; anything else is
        // a conflict (409).
        if (await store.FindRunAsync(runId) is { } kept)
        {
            if (kept.ProfileId != me.Id) return Error(409, "run_of_another", "this replay was submitted by another player");
            if (kept.Board != claim.Board || kept.Score != claim.Score)
                return Error(409, "run_kept_otherwise", "this replay was kept before with another board or score");
            return await ReplyAsync(store, me, await store.AcceptRunAsync(me.Id, runId, claim.Board, claim.Score, claim.ClaimedTotal, "", replay));
        }

        var pending = queue.TryEnqueue(new Submission(me, runId, claim, JsonSerializer.Serialize(body.Paths, Json), replay));
        if (pending == null) return Busy("the verification queue is full", 5);
        Outcome outcome;
        try
        {
            // Ends in one of three ways: an outcome, a TimeoutException after
            // VerifyTimeoutSeconds, or a cancellation when the client hangs up, which is not
            // caught here.
            outcome = await pending.WaitAsync(TimeSpan.FromSeconds(settings.VerifyTimeoutSeconds), http.RequestAborted);
        }
        catch (TimeoutException)
        {
            // The worker still finishes it; sending the same run again answers with its verdict.
            return Busy("verification is taking longer than usual; send the run again", 10);
        }
        return outcome switch
        {
            Outcome.Accepted a => await ReplyAsync(store, me, a.Run),
            Outcome.Refused r => Error(422, "replay_refused", r.Reason),
            _ => throw new InvalidOperationException(),
        };
    }

    /// <summary>
    /// Places are read after the run was accepted, so they take it into account. Asking for 0
    /// neighbours leaves just the player's own row; without one the place is 0.
    /// </summary>
    static async Task<IResult> ReplyAsync(ScoreStore store, Profile me, AcceptedRun run)
    {
        var (onBoard, _) = await store.PlaceAsync(run.Board, me.Id, 0);
        var (onTotal, _) = await store.PlaceAsync(ScoreStore.TotalBoard, me.Id, 0);
        return Results.Json(new RunReply(run.RunId, run.Board, run.Score, run.Best, onBoard?.Place ?? 0, run.Total,
            onTotal?.Place ?? 0, run.Duplicate), Json);
    }

    /// <summary>The profile whose token the request carries, or null. The token itself goes nowhere but the hash.</summary>
    static async Task<Profile?> AuthenticateAsync(HttpContext http, ScoreStore store)
    {
        string? token = BearerToken(http.Request);
        // An overlong token is turned away before any hashing or database lookup.
        if (token == null || token.Length > 128) return null;
        return await store.FindByTokenHashAsync(Secrets.HashToken(token));
    }

    /// <summary>
    /// Also used by the rate limiter to tell callers apart. The scheme's case does not matter and
    /// outer spaces are dropped: "bearer  abc " gives "abc", while "Bearer " alone gives null.
    /// </summary>
    public static string? BearerToken(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string token = header["Bearer ".Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    /// <summary>The body as <typeparamref name="T"/>, or the 4xx that says what is wrong with it.</summary>
    static async Task<(T? Body, IResult? Error)> ReadAsync<T>(HttpContext http) where T : class
    {
        // Exactly one half of the returned pair is set, which is why callers test the error first
        // and then use the body with "!".
        if (!http.Request.HasJsonContentType()) return (null, Error(415, "not_json", "the body must be application/json"));
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Json, http.RequestAborted);
            // Null comes from a body that is the JSON literal null; a body of zero length throws
            // JsonException instead and is answered below.
            return body == null ? (null, Error(400, "bad_json", "the body is empty")) : (body, null);
        }
        catch (JsonException e)
        {
            return (null, Error(400, "bad_json", $"the body is not valid JSON for this request (line {e.LineNumber + 1})"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Raised while reading once the body passes the MaxRequestBodySize that BuildAsync
            // gives Kestrel. Other bad-request exceptions are left to the framework.
            return (null, Error(413, "too_large", "the body is larger than this server takes"));
        }
    }

    static IResult Unauthorized()
    {
        return Results.Json(new ErrorReply("unauthorized", "a valid \"Authorization: Bearer <token>\" header is needed"), Json,
            statusCode: 401);
    }

    static IResult Busy(string message, int retryAfterSeconds) => new BusyResult(message, retryAfterSeconds);

    /// <summary>
    /// The shared way to answer a failure; BuildAsync uses it too for 429, 503 and 404, so clients
    /// can read them all alike.
    /// </summary>
    public static IResult Error(int status, string code, string message) => Results.Json(new ErrorReply(code, message), Json, statusCode: status);

    /// <summary>
    /// A result type of its own because Retry-After must be set before the body starts; after that
    /// the headers are fixed.
    /// </summary>
    sealed class BusyResult(string message, int retryAfter) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.Headers.RetryAfter = retryAfter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Error(503, "busy", message).ExecuteAsync(http);
        }
    }
}
