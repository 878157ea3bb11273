/*
 * Runs the score server bench in two independent halves: replay verification measured through
 * child processes, then HTTP reads against an in-process server. Run parses the flags and starts
 * the verification half first; a refused replay ends the command with exit code 1 before any read
 * is made. The verification half records a run with the game, then times the verifier and a bare
 * start of the game in turn, taking child CPU from the difference of two getrusage totals. The
 * read half builds a server per database, seeds its tables, times requests one after another and
 * removes what it created. Children and requests run strictly in sequence, and the figures depend
 * on that.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Mirvane.ScoreServer;
using Mirvane.ScoreServer.Storage;
using Mirvane.ScoreServer.Verification;
using static Mirvane.Bench.BenchStats;

namespace Mirvane.Bench.Scores;

/// <summary>
/// What the score server costs. Verification: a run of the game recorded on autoplay is played
/// again by the server's verifier (the game in a child process) several times; the CPU of those
/// children per minute of play, beside a game process that starts and quits at once (what a
/// child costs before it plays anything), and how many such runs one worker and one core get
/// through a minute. Reads: the top 50 of a board with 100,000 scores and one player's place on
/// it, through the server's HTTP endpoint on 127.0.0.1, on SQLite and on PostgreSQL side by side.
/// </summary>
sealed class ScoresCommand : IBenchCommand
{
    public string Name => "scores";
    public string Usage => "[--seconds 60] [--verifications 5] [--scores 100000] [--reads 2000] [--pg CONNECTION] [--no-verify] [--no-reads]";

    /// <summary>
    /// Names the song both in the recording and in the claim handed to the verifier, so the two
    /// cannot drift apart.
    /// </summary>
    const string Song = "Neon Tidewater";

    public int Run(string[] args)
    {
        int seconds = 60, verifications = 5, scores = 100_000, reads = 2000;
        // The environment variable is only the default; a --pg argument replaces it, and with
        // neither set Reads tries to start a private cluster.
        string? pg = Environment.GetEnvironmentVariable("MIRVANE_TEST_PG");
        bool verify = true, readBench = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not parsed as a flag: for "--seconds
            // 30" i goes from 0 to 1 and the loop carries on at 2. When no value follows, i stays
            // put and the message names the flag.
            string Next() => i + 1 < args.Length ? args[++i] : throw new BenchUsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = BenchArgs.PositiveInt(Next()); break;
                case "--verifications": verifications = BenchArgs.PositiveInt(Next()); break;
                case "--scores": scores = BenchArgs.PositiveInt(Next()); break;
                case "--reads": reads = BenchArgs.PositiveInt(Next()); break;
                case "--pg": pg = Next(); break;
                case "--no-verify": verify = false; break;
                case "--no-reads": readBench = false; break;
                default: throw new BenchUsageException($"unknown argument '{args[i]}'");
            }
        }
        // A skipped verification returns 0, so the reads still run when no game has been built.
        if (verify && Verification(seconds, verifications) != 0) return 1;
        if (readBench) Reads(scores, reads, pg).GetAwaiter().GetResult();
        return 0;
    }

    // ---- verification ------------------------------------------------------------------------

    int Verification(int seconds, int count)
    {
        string game = BenchArgs.SiblingProgram("Mirvane.Desktop", "Mirvane");
        if (!File.Exists(game))
        {
            Console.WriteLine($"verification: SKIPPED (no game built at {game})");
            return 0;
        }
        string dir = Path.Combine(Path.GetTempPath(), "mirvane-bench-scores-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Console.WriteLine($"recording {seconds} s of {Song} on autoplay …");
            var (replay, score, played) = Record(game, dir, seconds);
            // The claimed score is the one the recording run reported, so a refusal means that the
            // replay did not bear out the game's own result.
            var claim = new RunClaim("bench", Song, score, score);
            var verifier = new GameReplayVerifier(game, null, TimeSpan.FromMinutes(10), NullLogger.Instance);
            // One unmeasured round of each: the disk cache is warm for both.
            verifier.Verify(replay, claim, CancellationToken.None);
            Child(game, dir, "--headless", "--frames", "1");
            var verifyCpu = new List<double>();
            var verifyWall = new List<double>();
            var startCpu = new List<double>();
            var startWall = new List<double>();
            for (int i = 0; i < count; i++)
            {
                // Each pass measures one verification and then one bare start, so a slow drift in
                // the machine's load falls on both columns alike.
                var (cpu, wall, verdict) = MeasureChildren(() => verifier.Verify(replay, claim, CancellationToken.None));
                // Returning from inside the try still runs the finally below, so the temporary
                // directory is removed on this path too.
                if (!verdict.Accepted) { Console.WriteLine($"verification refused its own run: {verdict.Reason}"); return 1; }
                verifyCpu.Add(cpu);
                verifyWall.Add(wall);
                var (c, w, _) = MeasureChildren(() => { Child(game, dir, "--headless", "--frames", "1"); return 0; });
                startCpu.Add(c);
                startWall.Add(w);
            }
            // Uses the length stored in the replay, not the requested seconds. With 60 s played, a
            // verify median of 6 CPU seconds and a start median of 1, the table shows 6 per minute
            // of play, 5 of it playing, and 60 / 6 = 10 runs a minute per core.
            double minutes = played / 60.0;
            double cpu1 = Median(verifyCpu), wall1 = Median(verifyWall), cpu0 = Median(startCpu), wall0 = Median(startWall);
            Console.WriteLine();
            Console.WriteLine($"verification of one run: {played:0.0} s of play ({replay.Length} bytes of replay, score {score}), median of {count}, {Environment.ProcessorCount} cores");
            Console.WriteLine($"{"",-34}{"verify (game --replay)",24}{"reference: start+quit",24}");
            Console.WriteLine($"{"CPU seconds per run",-34}{F(cpu1),24}{F(cpu0),24}");
            Console.WriteLine($"{"wall seconds per run",-34}{F(wall1),24}{F(wall0),24}");
            Console.WriteLine($"{"CPU seconds per minute of play",-34}{F(cpu1 / minutes),24}{"",24}");
            Console.WriteLine($"{"  of it playing (less start+quit)",-34}{F((cpu1 - cpu0) / minutes),24}{"",24}");
            Console.WriteLine($"{"runs verified a minute, 1 worker",-34}{F(60 / wall1, 1),24}{"",24}");
            Console.WriteLine($"{"runs verified a minute per core",-34}{F(60 / cpu1, 1),24}{"",24}");
            Console.WriteLine();
            return 0;
        }
        finally
        {
            // An IOException during cleanup is swallowed so that it does not replace the bench's
            // result or an exception already on its way out.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Plays the song once on autoplay and returns the replay bytes, the score from the JSON report
    /// and the length read back from the replay. Child throws on a non-zero exit code, so the two
    /// files are read only after a run that succeeded.
    /// </summary>
    static (byte[] Replay, long Score, double Seconds) Record(string game, string dir, int seconds)
    {
        string replay = Path.Combine(dir, "run.mirvane-replay"), report = Path.Combine(dir, "run.json");
        Child(game, dir, "--headless", "--autoplay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--song", Song,
            "--save-replay", replay, "--report", report, "--data-dir", Path.Combine(dir, "record"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        long score = doc.RootElement.GetProperty("summary").GetProperty("score").GetInt64();
        var bytes = File.ReadAllBytes(replay);
        return (bytes, score, Mirvane.Game.Level.Replays.Replay.FromBytes(bytes).Seconds);
    }

    /// <summary>
    /// Runs the game through the dotnet host and blocks until it ends. Waiting is part of the
    /// measurement: getrusage counts a child only once it has ended and been waited for.
    /// </summary>
    static void Child(string game, string dir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Unless the caller names a data directory, each run gets a new one, so no start finds
        // settings or files left by an earlier one. It lies under dir and goes when dir is
        // deleted.
        if (!args.Contains("--data-dir")) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"))); }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; otherwise a child that fills one would
        // block on writing and WaitForExit would not return. Standard output is thrown away,
        // standard error is kept for the exception.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited {p.ExitCode}: {err.Result}");
    }

    /// <summary>CPU seconds the children ended inside <paramref name="work"/> took (getrusage of the waited-for children), and the wall time.</summary>
    static (double Cpu, double Wall, T Result) MeasureChildren<T>(Func<T> work)
    {
        // The counter is a running total for the whole bench process, so only the difference
        // belongs to this work. Another child ending in the meantime would be counted as well,
        // which is why work must not overlap.
        double before = ChildrenCpu();
        var clock = Stopwatch.StartNew();
        var result = work();
        double wall = clock.Elapsed.TotalSeconds;
        return (ChildrenCpu() - before, wall, result);
    }

    /// <summary>
    /// Mirrors the native rusage layout on 64-bit Linux: two seconds/microseconds pairs followed by
    /// 14 longs, 18 × 8 = 144 bytes. Rest is not read here, but the native call writes the whole
    /// structure, so its space must stay.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, ref RUsage usage);

    static double ChildrenCpu()
    {
        var u = new RUsage { Rest = new long[14] };
        if (getrusage(-1, ref u) != 0) throw new InvalidOperationException("getrusage failed");
        // Adds user and system time, turning microseconds into seconds: 2 s + 500,000 µs of user
        // time and 0 s + 250,000 µs of system time give 2.75.
        return u.UserSeconds + u.UserMicros / 1e6 + u.SystemSeconds + u.SystemMicros / 1e6;
    }

    /// <summary>
    /// Builds the format from the number of decimals, so 2 gives "0.00" and 1.234 prints as 1.23;
    /// the invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    static string F(double v, int decimals = 2) => v.ToString("0." + new string('0', decimals), CultureInfo.InvariantCulture);

    // ---- reads -------------------------------------------------------------------------------

    sealed record ReadFigures(double TopP50, double TopP99, double PlaceP50, double PlaceP99, double SeedSeconds);

    async Task Reads(int scores, int reads, string? pg)
    {
        Console.WriteLine($"reads: {scores} scores on one board, {reads} requests of each kind, one at a time, over HTTP on 127.0.0.1");
        // SQLite runs outside the try, so a failure there ends the command, whereas the PostgreSQL
        // failures caught below only turn that column into SKIPPED.
        var sqlite = await ReadsOn(null, scores, reads);
        ReadFigures? postgres = null;
        string? why = null;
        PrivateCluster? cluster = null;
        try
        {
            if (string.IsNullOrWhiteSpace(pg))
            {
                // Leaves the reason in why when no cluster comes up; pg then stays null and the
                // PostgreSQL run is passed over.
                cluster = PrivateCluster.TryStart(out why);
                pg = cluster?.ConnectionString;
            }
            if (pg != null) postgres = await ReadsOn(pg, scores, reads);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or IOException)
        {
            why = e.Message;
        }
        finally
        {
            // Runs after ReadsOn has finished its own cleanup, which still needs the cluster to
            // drop its schema.
            cluster?.Dispose();
        }
        // A null set of figures stands for a database that was not measured; passing ms as false
        // prints seconds with one decimal, as the seeding row needs.
        string Col(ReadFigures? f, Func<ReadFigures, double> v, bool ms = true)
            => f == null ? "SKIPPED" : ms ? Ms(v(f)) + " ms" : F(v(f), 1) + " s";
        Console.WriteLine($"{"",-30}{"SQLite",16}{"PostgreSQL",16}");
        Console.WriteLine($"{"top 50, p50",-30}{Col(sqlite, f => f.TopP50),16}{Col(postgres, f => f.TopP50),16}");
        Console.WriteLine($"{"top 50, p99",-30}{Col(sqlite, f => f.TopP99),16}{Col(postgres, f => f.TopP99),16}");
        Console.WriteLine($"{"a player's place ±2, p50",-30}{Col(sqlite, f => f.PlaceP50),16}{Col(postgres, f => f.PlaceP50),16}");
        Console.WriteLine($"{"a player's place ±2, p99",-30}{Col(sqlite, f => f.PlaceP99),16}{Col(postgres, f => f.PlaceP99),16}");
        Console.WriteLine($"{"seeding the scores",-30}{Col(sqlite, f => f.SeedSeconds, false),16}{Col(postgres, f => f.SeedSeconds, false),16}");
        if (postgres == null) Console.WriteLine($"PostgreSQL: SKIPPED ({why ?? "no PostgreSQL"}; pass --pg or set MIRVANE_TEST_PG)");
    }

    static async Task<ReadFigures> ReadsOn(string? pg, int scores, int reads)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirvane-bench-reads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string? schema = null;
        // Port 0 lets the system pick a free port, so the real address must be read from the
        // server after it has started. The request limit is raised so that back-to-back reads do
        // not run into it.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Database", Path.Combine(dir, "scores.db"), "--Logging:LogLevel:Default", "Warning",
            "--RequestsPerMinute", "1000000" };
        if (pg != null)
        {
            // A schema of its own keeps the bench's tables apart from others in the same database.
            // The name is letters, digits and underscores, 14 + 32 = 46 characters, so it needs no
            // quoting in the SQL and stays under PostgreSQL's limit of 63 bytes.
            schema = "mirvane_bench_" + Guid.NewGuid().ToString("N");
            await using (var c = new Npgsql.NpgsqlConnection(pg))
            {
                await c.OpenAsync();
                await using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await create.ExecuteNonQueryAsync();
            }
            // The search path sends unqualified table names, such as those in the seeding SQL, to
            // the new schema.
            args.AddRange(["--PostgreSql", new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString()]);
        }
        var app = await ScoreServerApp.BuildAsync(args.ToArray(), new NoRuns());
        try
        {
            await app.StartAsync();
            var db = app.Services.GetRequiredService<Database>();
            var seed = Stopwatch.StartNew();
            // Seeding needs a started server, because the last player is registered over HTTP. The
            // time taken covers the inserts, ANALYZE and that registration.
            var (token, player) = await SeedAsync(app, db, scores);
            double seedSeconds = seed.Elapsed.TotalSeconds;
            string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            // The check demands exactly 50 entries, so a board seeded with fewer scores throws
            // instead of giving figures.
            var top = await Times(http, "/v1/boards/bench?top=50", reads, body => body.GetProperty("entries").GetArrayLength() == 50);
            var place = await Times(http, "/v1/boards/bench/me?around=2", reads, body => body.GetProperty("place").GetInt64() > 0);
            return new ReadFigures(Percentile(top, 0.5), Percentile(top, 0.99), Percentile(place, 0.5), Percentile(place, 0.99), seedSeconds);
        }
        finally
        {
            // Order matters: the server stops first so that nothing uses the database, then the
            // SQLite pools are cleared because a pooled connection keeps the file open, and only
            // then are the schema and the directory removed.
            await app.StopAsync();
            await app.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (schema != null)
            {
                await using var c = new Npgsql.NpgsqlConnection(pg);
                await c.OpenAsync();
                await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
                await drop.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Players and their scores on "bench" straight into the tables, in one transaction; the last one is registered through the API and stands mid-board.</summary>
    static async Task<(string Token, string Player)> SeedAsync(Microsoft.AspNetCore.Builder.WebApplication app, Database db, int scores)
    {
        // The fixed seed gives both databases the same scores, and successive runs too, so their
        // timings compare like with like.
        var random = new Random(7);
        await using (var connection = await db.OpenAsync())
        await using (var transaction = await connection.BeginTransactionAsync())
        {
            // The starting values are placeholders that the loop overwrites for each row. They
            // also set the kind of each parameter, text or long, before the commands are prepared,
            // which is why the loop casts its numbers to long.
            await using var profile = connection.Command("INSERT INTO profiles (id, account_id, name, token_hash, friend_code, created_at, last_run_at) VALUES (@id, @a, @n, @t, @c, 0, 0)",
                transaction, ("@id", ""), ("@a", ""), ("@n", ""), ("@t", ""), ("@c", ""));
            await using var score = connection.Command("INSERT INTO scores (board, profile_id, score, achieved_at) VALUES ('bench', @p, @s, @at)",
                transaction, ("@p", ""), ("@s", 0L), ("@at", 0L));
            await profile.PrepareAsync();
            await score.PrepareAsync();
            // Stops one short to leave room for the player registered below: 100,000 scores means
            // p0 to p99998 here and one more through the API.
            for (int i = 0; i < scores - 1; i++)
            {
                string id = "p" + i.ToString(CultureInfo.InvariantCulture);
                profile.Parameters["@id"].Value = id;
                profile.Parameters["@a"].Value = "a" + id;
                profile.Parameters["@n"].Value = "Player " + i.ToString(CultureInfo.InvariantCulture);
                profile.Parameters["@t"].Value = "t" + id;
                profile.Parameters["@c"].Value = "c" + id;
                await profile.ExecuteNonQueryAsync();
                score.Parameters["@p"].Value = id;
                // Scores run from 0 to 4999, so a board of 100,000 holds about 20 players on each
                // value; the rising achieved_at gives tied rows different times.
                score.Parameters["@s"].Value = (long)random.Next(0, 5000);
                score.Parameters["@at"].Value = (long)i;
                await score.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
        }
        // Refreshes the query planner's statistics after the bulk insert, once the rows are
        // committed, so the reads are planned for the table's real size.
        await using (var connection = await db.OpenAsync())
            await connection.ExecuteAsync(null, db.IsPostgreSql ? "ANALYZE" : "ANALYZE");
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        // This player goes through the API because the reply carries the token that the later
        // request for one's own place has to send.
        var reply = await http.PostAsync("/v1/profiles", new StringContent("{\"name\":\"Bench\",\"accountId\":\"bench-me\"}", System.Text.Encoding.UTF8, "application/json"));
        var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        string player = body.GetProperty("player").GetString()!;
        // Goes straight to the store, since the server was built with a verifier that refuses
        // every replay. A score of 2500 falls in the middle of the seeded range of 0 to 4999.
        await app.Services.GetRequiredService<ScoreStore>().AcceptRunAsync(player, "bench-run", "bench", 2500, 2500, "{}", [1]);
        return (body.GetProperty("token").GetString()!, player);
    }

    /// <summary>The reads need no verifier: the scores are put into the tables directly.</summary>
    sealed class NoRuns : IReplayVerifier
    {
        public Verdict Verify(byte[] replay, RunClaim claim, CancellationToken ct) => Verdict.Refuse("this bench keeps no runs");
    }

    static async Task<List<double>> Times(HttpClient http, string path, int count, Func<JsonElement, bool> check)
    {
        // Fifty unmeasured requests come first, so connection set-up, JIT compilation and cold
        // caches stay out of the samples.
        for (int i = 0; i < 50; i++) await http.GetStringAsync(path);
        var samples = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            var clock = Stopwatch.StartNew();
            string text = await http.GetStringAsync(path);
            // The sample, in seconds, ends once the whole body has been read and before any
            // parsing. Only the first answer is checked for content, but GetStringAsync throws on
            // an unsuccessful status for each request.
            samples.Add(clock.Elapsed.TotalSeconds);
            if (i == 0 && !check(JsonDocument.Parse(text).RootElement)) throw new InvalidOperationException($"{path} answered {text[..Math.Min(200, text.Length)]}");
        }
        return samples;
    }
}
