/*
 * Starts the score server process and wires its parts together. Main calls BuildAsync, which reads
 * the settings, registers the services, brings the database schema up to date and sets the request
 * pipeline, and then runs the app until it shuts down. A request passes the database-error handler
 * first, then the rate limiter, then the routes of Endpoints or the 404 fallback. BuildAsync also
 * accepts a ready-made verifier in place of the configured one.
 */
using System.Data.Common;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Mirvane.ScoreServer.Storage;
using Mirvane.ScoreServer.Verification;

namespace Mirvane.ScoreServer;

public static class Program
{
    /// <summary>
    /// Exit code 2 means the server could not be built, for instance because the database failed
    /// during migration; 0 follows a normal shutdown.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = await ScoreServerApp.BuildAsync(args);
        }
        catch (Exception e) when (e is InvalidOperationException or DbException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[ScoreServer] cannot start: {e.Message}");
            return 2;
        }
        await app.RunAsync();
        return 0;
    }
}

/// <summary>Builds the score server: settings, database (migrated before the first request), verification workers, limits, routes.</summary>
public static class ScoreServerApp
{
    public static async Task<WebApplication> BuildAsync(string[] args, IReplayVerifier? verifier = null)
    {
        // The content root is the program's own folder, so its settings files are found whatever
        // directory it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("MIRVANE_SCORES_");
        // Later sources win. CreateBuilder has read the arguments already, but adding them again
        // after the prefixed environment variables keeps the command line on top.
        builder.Configuration.AddCommandLine(args);
        var settings = new ServerSettings();
        builder.Configuration.Bind(settings);
        settings.Validate();

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
        });

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<Database>();
        builder.Services.AddSingleton<ScoreStore>();
        // Order of choice: the verifier passed in, then one that plays replays with GameDll, else
        // one that refuses every run.
        if (verifier != null) builder.Services.AddSingleton(verifier);
        else if (!string.IsNullOrWhiteSpace(settings.GameDll))
            builder.Services.AddSingleton<IReplayVerifier>(sp => new GameReplayVerifier(settings.GameDll, settings.GameContent,
                TimeSpan.FromSeconds(settings.ReplayTimeoutSeconds), sp.GetRequiredService<ILogger<GameReplayVerifier>>()));
        else builder.Services.AddSingleton<IReplayVerifier>(new RefusingVerifier());
        builder.Services.AddSingleton<VerificationQueue>();
        // Resolves the singleton registered above rather than a second queue; otherwise the
        // endpoints would fill one instance while the host ran another.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerificationQueue>());
        builder.Services.AddRateLimiter(limits =>
        {
            // Each caller has its own one-minute window, keyed by token hash or address. With
            // QueueLimit 0 a request over the limit is rejected at once instead of waiting.
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                http.Request.Path.StartsWithSegments("/v1/health")
                    ? RateLimitPartition.GetNoLimiter("health")
                    : RateLimitPartition.GetFixedWindowLimiter(Caller(http), _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = settings.RequestsPerMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    }));
            limits.OnRejected = async (context, ct) =>
            {
                var http = context.HttpContext;
                // Rounded up so that a client does not return too early: 12.3 seconds become 13.
                // Without metadata it is the full window of 60, and never below 1.
                int wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(after.TotalSeconds) : 60;
                http.Response.Headers.RetryAfter = Math.Max(1, wait).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Endpoints.Error(429, "too_many_requests", $"at most {settings.RequestsPerMinute} requests a minute").ExecuteAsync(http);
            };
        });

        var app = builder.Build();
        // Resolving it now builds the verifier at startup rather than at the first run.
        var chosen = app.Services.GetRequiredService<IReplayVerifier>();
        if (chosen is RefusingVerifier)
            app.Logger.LogWarning("[ScoreServer] no GameDll set: every run is refused ({Reason})", RefusingVerifier.Reason);
        else if (chosen is GameReplayVerifier)
            app.Logger.LogInformation("[ScoreServer] runs are verified by playing their replays with {Game}", Path.GetFullPath(settings.GameDll!));
        var db = app.Services.GetRequiredService<Database>();
        int version = await Migrations.ApplyAsync(db);
        app.Logger.LogInformation("[ScoreServer] {Kind} database at schema version {Version}{Where}", db.Kind, version,
            db.IsPostgreSql ? "" : $" in {Path.GetFullPath(settings.Database)}");

        // Added first so that it wraps the limiter and the endpoints. It steps in only while the
        // response has not started; after that neither status nor headers can change, and the
        // exception travels on.
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (Exception e) when (e is DbException or TimeoutException && !http.Response.HasStarted)
            {
                app.Logger.LogError("[ScoreServer] {Path}: database error {Error}", http.Request.Path, e.Message);
                http.Response.Headers.RetryAfter = "5";
                await Endpoints.Error(503, "database_unavailable", "the score database is not reachable right now").ExecuteAsync(http);
            }
        });
        app.UseRateLimiter();
        Endpoints.Map(app);
        // Gives unknown paths the same JSON error shape as the routes.
        app.MapFallback(() => Endpoints.Error(404, "not_found", "no such endpoint"));
        return app;
    }

    /// <summary>Whom a request's allowance belongs to: its token (as a hash, so no token sits in memory longer than the request), else its address.</summary>
    static string Caller(HttpContext http)
        => Endpoints.BearerToken(http.Request) is { } token ? "t:" + Secrets.HashToken(token) : "a:" + http.Connection.RemoteIpAddress;
}
