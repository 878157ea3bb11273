using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Mirvane.Game.Level.Replays;
using Mirvane.ScoreServer;
using Mirvane.ScoreServer.Storage;
using Mirvane.ScoreServer.Verification;

namespace Mirvane.Game.Tests.Social;

/// <summary>
/// Stands in for the game's simulation on the server: a replay that the game's own reader does
/// not take, or that is of another song than the claimed board, is refused; any other is
/// accepted with its claimed score. (Playing replays for real is the server's own tests' part.)
/// </summary>
sealed class ReplayReadingVerifier : IReplayVerifier
{
    public int Verified;

    public Verdict Verify(byte[] replay, RunClaim claim, CancellationToken ct)
    {
        Interlocked.Increment(ref Verified);
        Replay run;
        try { run = Replay.FromBytes(replay); }
        catch (ReplayFormatException e) { return Verdict.Refuse("the replay does not parse: " + e.Message); }
        string board = run.SongPath.Replace(".mp3", "");
        return board == claim.Board ? Verdict.Accept() : Verdict.Refuse($"the replay is of the song board '{board}', not '{claim.Board}'");
    }
}

/// <summary>The score server in this process on 127.0.0.1 (an ephemeral port, or the one given), with a fresh SQLite database of its own.</summary>
sealed class LocalScoreServer : IDisposable
{
    readonly WebApplication app;
    readonly HttpClient http;
    public string Url { get; }
    public string Folder { get; }
    public ReplayReadingVerifier Verifier { get; }

    LocalScoreServer(WebApplication app, string folder, ReplayReadingVerifier verifier)
    {
        this.app = app;
        Folder = folder;
        Verifier = verifier;
        Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
        http = new HttpClient { BaseAddress = new Uri(Url) };
    }

    /// <summary>Starts a server (on <paramref name="port"/> when given); its database goes with it.</summary>
    public static LocalScoreServer Start(int port = 0) => Task.Run(async () =>
    {
        string folder = Path.Combine(Path.GetTempPath(), "mirvane-game-scores-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var verifier = new ReplayReadingVerifier();
        var app = await ScoreServerApp.BuildAsync(["--urls", $"http://127.0.0.1:{port}", "--Database", Path.Combine(folder, "scores.db"),
            "--Logging:LogLevel:Default", "Warning"], verifier);
        await app.StartAsync();
        return new LocalScoreServer(app, folder, verifier);
    }).GetAwaiter().GetResult();

    public int Port => new Uri(Url).Port;

    ScoreStore Store => app.Services.GetRequiredService<ScoreStore>();

    public sealed record Registered(string Token, string Player, string FriendCode);

    public Registered Register(string name, string? accountId = null) => Task.Run(async () =>
    {
        var reply = await http.PostAsJsonAsync("v1/profiles", new { name, accountId = accountId ?? "au-" + Guid.NewGuid().ToString("N")[..12] });
        reply.EnsureSuccessStatusCode();
        var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
        return new Registered(body.GetProperty("token").GetString()!, body.GetProperty("player").GetString()!, body.GetProperty("friendCode").GetString()!);
    }).GetAwaiter().GetResult();

    /// <summary>Another player with a kept score on <paramref name="board"/> (put straight into the store, as a verified run would be).</summary>
    public Registered Seed(string name, string board, long score)
    {
        var p = Register(name);
        Task.Run(() => Store.AcceptRunAsync(p.Player, Guid.NewGuid().ToString("N"), board, score, score, "{}", [1])).GetAwaiter().GetResult();
        return p;
    }

    /// <summary>Makes <paramref name="who"/> follow the player with <paramref name="code"/>.</summary>
    public void Befriend(Registered who, string code) => Task.Run(async () =>
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "v1/friends") { Content = JsonContent.Create(new { code }) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", who.Token);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }).GetAwaiter().GetResult();

    /// <summary>A count of rows with a query of the test's own.</summary>
    public long Count(string sql) => Task.Run(async () =>
    {
        await using var connection = await app.Services.GetRequiredService<Database>().OpenAsync();
        return Convert.ToInt64(await connection.ScalarAsync(null, sql));
    }).GetAwaiter().GetResult();

    /// <summary>The global board as the server answers it: (name, score, place) best first.</summary>
    public List<(string Name, long Score, long Place)> Top(string board) => Task.Run(async () =>
    {
        var body = await http.GetFromJsonAsync<JsonElement>("v1/boards/" + Uri.EscapeDataString(board) + "?top=50");
        return body.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64(), e.GetProperty("place").GetInt64())).ToList();
    }).GetAwaiter().GetResult();

    public void Dispose()
    {
        http.Dispose();
        Task.Run(async () =>
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }).GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
