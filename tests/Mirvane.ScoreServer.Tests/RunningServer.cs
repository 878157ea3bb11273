/*
 * Hosts the score server inside the test process and gives tests the means to talk to it.
 * StartAsync builds and starts the app on a fresh data directory, and for PostgreSQL on a new
 * schema; RegisterAsync then creates a profile over HTTP and returns a Player holding its token.
 * Player builds the authenticated requests and sends them through the server's shared HttpClient,
 * while CountAsync goes past HTTP and queries the database. The Json helpers unpack the replies.
 * Disposing the RunningServer stops the app first and removes its data afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Mirvane.ScoreServer.Storage;
using Mirvane.ScoreServer.Verification;

namespace Mirvane.ScoreServer.Tests;

/// <summary>A score server started in this process on 127.0.0.1 (a port of its own), with its own fresh database.</summary>
sealed class RunningServer : IAsyncDisposable
{
    public WebApplication App { get; }
    public HttpClient Http { get; }
    public string DataDir { get; }
    /// <summary>
    /// Null on SQLite, where deleting the data directory is enough.
    /// </summary>
    readonly Action? dropSchema;

    RunningServer(WebApplication app, string dataDir, Action? dropSchema)
    {
        App = app;
        DataDir = dataDir;
        this.dropSchema = dropSchema;
        // The app must already be started here: it was told to use port 0, and the port actually
        // bound appears in this feature only after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Http = new HttpClient { BaseAddress = new Uri(address) };
    }

    /// <summary>
    /// A verifier passed in takes precedence. Without one the app gets a FakeReplays, unless
    /// settings contains --GameDll, in which case null is passed on.
    /// </summary>
    public static async Task<RunningServer> StartAsync(Backend backend, IReplayVerifier? verifier = null, params string[] settings)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirvane-scores-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Action? drop = null;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Database", Path.Combine(dir, "scores.db"), "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Mirvane.ScoreServer.Verification", "Information" };
        if (backend == Backend.PostgreSql) args.AddRange(["--PostgreSql", PostgreSqlForTests.NewSchema(out drop)]);
        // The test's settings come last, because on the command line a later value for a key
        // replaces an earlier one; a test can thus override the defaults above.
        args.AddRange(settings);
        // With --GameDll the server builds its verifier from its settings, as in production; otherwise the stand-in plays.
        var app = await ScoreServerApp.BuildAsync(args.ToArray(), verifier ?? (settings.Contains("--GameDll") ? null : new FakeReplays()));
        await app.StartAsync();
        return new RunningServer(app, dir, drop);
    }

    public ScoreStore Store => App.Services.GetRequiredService<ScoreStore>();
    public Database Database => App.Services.GetRequiredService<Database>();

    /// <summary>Counts rows with a query of the test's own (never built from input).</summary>
    public async Task<long> CountAsync(string sql)
    {
        await using var connection = await Database.OpenAsync();
        // Converting the result spares the tests from depending on the integer type a database
        // driver returns for COUNT.
        return Convert.ToInt64(await connection.ScalarAsync(null, sql));
    }

    public async Task<Player> RegisterAsync(string name, string? accountId = null)
    {
        // Without a given id, 12 random hex digits keep players of the same server from clashing;
        // a repeated account id would be answered with Conflict.
        accountId ??= "au-" + Guid.NewGuid().ToString("N")[..12];
        var reply = await Http.PostAsJsonAsync("/v1/profiles", new { name, accountId });
        // A failed registration stops the test here, before the token is read from a reply that
        // has none.
        Assert.Equal(HttpStatusCode.Created, reply.StatusCode);
        var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(this, accountId, body.GetProperty("token").GetString()!, body.GetProperty("player").GetString()!,
            body.GetProperty("friendCode").GetString()!);
    }

    /// <summary>
    /// The order matters: the app has to release its connections before the pools are cleared, and
    /// the schema and files go only once nothing in the app uses them. Files that cannot be deleted
    /// are left behind without failing the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        dropSchema?.Invoke();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A registered player and the requests the game would send for them.</summary>
sealed record Player(RunningServer Server, string AccountId, string Token, string Id, string FriendCode)
{
    /// <summary>
    /// Builds a new message on each call, because an HttpRequestMessage can be sent only once.
    /// Without a token argument the player's own is used, and without a body the request has no
    /// content.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, object? body = null, string? token = null)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? Token);
        if (body != null) request.Content = JsonContent.Create(body);
        return request;
    }

    /// <summary>
    /// The token travels on each request and not on the client, so several players can share one
    /// HttpClient.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body = null)
        => Server.Http.SendAsync(Request(method, path, body));

    /// <summary>The update paths the game builds when it saves a best score, exactly as it builds them.</summary>
    public Dictionary<string, object> Paths(string board, long score, long total) => new()
    {
        ["/LeaderBoards/" + board + "/" + AccountId] = score,
        ["/LeaderBoards/Total/" + AccountId] = total,
        ["/Users/" + AccountId + "/score/" + board] = score,
        ["/Users/" + AccountId + "/score/Total"] = total,
    };

    /// <summary>
    /// Without a total the claim gives the board score as the total. That may be lower than what
    /// the server has: after a song1 run, a song2 run worth 200 claims a total of 200, while the
    /// server answers with both added up.
    /// </summary>
    public Task<HttpResponseMessage> SubmitAsync(string board, long score, byte[] replay, long? total = null)
        => SendAsync(HttpMethod.Post, "/v1/runs", new { paths = Paths(board, score, total ?? score), replay = Convert.ToBase64String(replay) });

    /// <summary>A run the fake simulation accepts: its claimed score is what its taps score.</summary>
    public Task<HttpResponseMessage> PlayAsync(string board, int seed, params int[] taps)
        => SubmitAsync(board, FakeReplays.ScoreOf(seed, taps), FakeReplays.Make(board, seed, taps));

    /// <summary>
    /// For reads that must succeed: any status but OK fails the test before the body is parsed.
    /// </summary>
    public async Task<JsonElement> GetAsync(string path)
    {
        var reply = await SendAsync(HttpMethod.Get, path);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadFromJsonAsync<JsonElement>();
    }
}

static class Json
{
    public static async Task<JsonElement> BodyAsync(this HttpResponseMessage reply) => await reply.Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// Keeps the order of the JSON array, so comparing the list also checks the ranking order. A
    /// missing property throws, while an empty array gives an empty list.
    /// </summary>
    public static List<(string Player, long Score, long Place)> Rows(this JsonElement board, string property = "entries")
        => board.GetProperty(property).EnumerateArray()
            .Select(e => (e.GetProperty("player").GetString()!, e.GetProperty("score").GetInt64(), e.GetProperty("place").GetInt64()))
            .ToList();
}
