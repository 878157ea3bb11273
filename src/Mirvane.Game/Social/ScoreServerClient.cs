using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Mirvane.Game.Social;

/// <summary>How a request to the score server ended.</summary>
internal enum ReplyKind
{
    Ok,
    /// <summary>No answer: the server is down, unreachable or too slow.</summary>
    Offline,
    /// <summary>The server answered 5xx or 429: worth asking again later.</summary>
    Busy,
    /// <summary>The server said no (4xx): asking again the same way gets the same answer.</summary>
    Refused,
    /// <summary>An answer that is not what the protocol says (not JSON, fields missing).</summary>
    Malformed,
}

/// <summary>A reply: its value when <see cref="Kind"/> is Ok, else the server's error code and reason (or what went wrong on the way).</summary>
internal sealed record ServerReply<T>(ReplyKind Kind, T? Value, int Status, string Code, string Message)
{
    public bool Ok => Kind == ReplyKind.Ok;
}

internal sealed record RegisteredAccount(string Token, string PlayerId, string Name, string FriendCode);
internal sealed record RunVerdict(string RunId, string Board, long Score, long Best, long Place, long Total, long TotalPlace, bool Duplicate);
internal sealed record ServerBoardRow(long Place, string PlayerId, string Name, long Score);
internal sealed record ServerPlace(long Place, long Score);
internal sealed record AddedFriend(string PlayerId, string Name, bool Added);

/// <summary>
/// The game's side of the score server's /v1 protocol over HTTP + JSON. It talks to the one
/// configured address only (no redirects followed), and never puts the token anywhere but the
/// Authorization header. Every call runs off the caller's thread and ends in a reply, never
/// an exception: a server that is down, slow or answers nonsense gives Offline or Malformed.
/// </summary>
internal sealed class ScoreServerClient : IDisposable
{
    /// <summary>Largest reply body read; a board of 100 rows is a few KB.</summary>
    public const int MaxReplyBytes = 256 * 1024;

    readonly HttpClient http;

    public Uri BaseAddress { get; }

    public ScoreServerClient(string baseUrl, TimeSpan? timeout = null)
    {
        BaseAddress = new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/");
        http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            UseProxy = false,
            UseCookies = false,
        })
        {
            BaseAddress = BaseAddress,
            Timeout = timeout ?? TimeSpan.FromSeconds(90),
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
    }

    public void Dispose() => http.Dispose();

    public Task<ServerReply<RegisteredAccount>> RegisterAsync(string name, string accountId)
        => SendAsync(HttpMethod.Post, "v1/profiles", null, new { name, accountId }, ReadAccount);

    public Task<ServerReply<RunVerdict>> SubmitAsync(string token, IReadOnlyDictionary<string, JsonElement> paths, byte[] replay)
        => SendAsync(HttpMethod.Post, "v1/runs", token, new { paths, replay = Convert.ToBase64String(replay) }, ReadVerdict);

    public Task<ServerReply<List<ServerBoardRow>>> TopAsync(string board, int count)
        => SendAsync(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}?top={count}", null, null, ReadRows);

    public Task<ServerReply<List<ServerBoardRow>>> FriendsAsync(string token, string board)
        => SendAsync(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/friends", token, null, ReadRows);

    public Task<ServerReply<ServerPlace>> PlaceAsync(string token, string board)
        => SendAsync(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/me?around=0", token, null, ReadPlace);

    public Task<ServerReply<AddedFriend>> AddFriendAsync(string token, string code)
        => SendAsync(HttpMethod.Post, "v1/friends", token, new { code }, ReadFriend);

    // What each reply's body holds; a body without it throws, and Interpret calls that malformed.
    internal static RegisteredAccount ReadAccount(JsonElement b) => new(Plain(b, "token"), Plain(b, "player"), Name(b), Plain(b, "friendCode"));

    internal static RunVerdict ReadVerdict(JsonElement b) => new(Text(b, "runId"), Text(b, "board"), Number(b, "score"), Number(b, "best"),
        Number(b, "place"), Number(b, "total"), Number(b, "totalPlace"), b.GetProperty("duplicate").GetBoolean());

    internal static List<ServerBoardRow> ReadRows(JsonElement b) => Rows(b, "entries");

    internal static ServerPlace ReadPlace(JsonElement b) => new(Number(b, "place"), Number(b, "score"));

    internal static AddedFriend ReadFriend(JsonElement b) => new(Text(b, "player"), Name(b), b.GetProperty("added").GetBoolean());

    async Task<ServerReply<T>> SendAsync<T>(HttpMethod method, string path, string? token, object? body, Func<JsonElement, T> read)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        HttpResponseMessage response;
        byte[] bytes;
        try
        {
            response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            return new ServerReply<T>(ReplyKind.Offline, default, 0, "offline", Reason(e));
        }
        using (response) return Interpret((int)response.StatusCode, response.ReasonPhrase, bytes, read);
    }

    /// <summary>What a reply of <paramref name="status"/> with <paramref name="bytes"/> as its body means, read by <paramref name="read"/>; never throws.</summary>
    internal static ServerReply<T> Interpret<T>(int status, string? reason, byte[] bytes, Func<JsonElement, T> read)
    {
        JsonElement? json = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            json = doc.RootElement.Clone();
        }
        catch (JsonException) { }
        if (status is >= 200 and < 300)
        {
            if (json is not { ValueKind: JsonValueKind.Object } ok)
                return new ServerReply<T>(ReplyKind.Malformed, default, status, "malformed", "the reply is not a JSON object");
            try
            {
                return new ServerReply<T>(ReplyKind.Ok, read(ok), status, "", "");
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
            {
                return new ServerReply<T>(ReplyKind.Malformed, default, status, "malformed", "the reply lacks what it should hold (" + e.Message + ")");
            }
        }
        string code = "http_" + status, message = reason ?? "";
        if (json is { ValueKind: JsonValueKind.Object } error)
        {
            if (JsonText.Property(error, "error") is { } c) code = c;
            if (JsonText.Property(error, "message") is { } m) message = m;
        }
        // The server's words go into the log and onto the screen: a line each, of a bounded length.
        code = Bounded(code, 64);
        message = Bounded(message, 300);
        var kind = status >= 500 || status == (int)HttpStatusCode.TooManyRequests ? ReplyKind.Busy
            : status is >= 300 and < 400 ? ReplyKind.Malformed : ReplyKind.Refused;
        return new ServerReply<T>(kind, default, status, code, message);
    }

    static string Reason(Exception e) => e switch
    {
        TaskCanceledException or OperationCanceledException => "no answer in time",
        HttpRequestException h when h.InnerException != null => h.InnerException.Message,
        _ => e.Message,
    };

    static string Text(JsonElement body, string name)
        => body.GetProperty(name).GetString() ?? throw new FormatException($"\"{name}\" is null");

    static long Number(JsonElement body, string name) => body.GetProperty(name).GetInt64();

    /// <summary>
    /// A text the game sends back in a header or keeps in its account file (token, player id,
    /// friend code): printable ASCII without spaces, at most 512 characters. Before, a token with a
    /// line break was kept and every later request with it failed before it left.
    /// </summary>
    static string Plain(JsonElement body, string name)
    {
        var text = Text(body, name);
        if (text.Length is 0 or > 512 || text.Any(c => c <= ' ' || c > '~')) throw new FormatException($"\"{name}\" is not a plain text of letters and signs");
        return text;
    }

    /// <summary>A player's name as shown on a board: no control or format characters (line breaks, direction overrides), at most 64 characters.</summary>
    static string Name(JsonElement body)
    {
        var text = Text(body, "name");
        if (text.Length <= 64 && !text.Any(IsHidden)) return text;
        var kept = new StringBuilder(Math.Min(text.Length, 64));
        foreach (char c in text)
        {
            if (IsHidden(c)) continue;
            if (kept.Length >= 64 && !char.IsLowSurrogate(c)) break;
            kept.Append(c);
        }
        return kept.ToString();
    }

    static bool IsHidden(char c) => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;

    /// <summary>One line of at most <paramref name="max"/> characters (a surrogate pair is not cut).</summary>
    static string Bounded(string text, int max)
    {
        if (text.Length <= max && !text.Any(char.IsControl)) return text;
        var line = new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        if (line.Length <= max) return line;
        int cut = char.IsHighSurrogate(line[max - 1]) ? max - 1 : max;
        return line[..cut];
    }

    static List<ServerBoardRow> Rows(JsonElement body, string name)
    {
        var list = new List<ServerBoardRow>();
        foreach (var e in body.GetProperty(name).EnumerateArray())
            list.Add(new ServerBoardRow(Number(e, "place"), Text(e, "player"), Name(e), Number(e, "score")));
        return list;
    }
}
