using System.Diagnostics;

namespace Mirvane.Bench.Scores;

/// <summary>
/// A PostgreSQL cluster of the bench's own, the way CI starts one: initdb in a temporary folder,
/// reached only through a unix socket there (no TCP), stopped and removed when disposed. As root
/// the server runs as the "postgres" user.
/// </summary>
sealed class PrivateCluster : IDisposable
{
    readonly string bin, dir;
    public string ConnectionString => $"Host={dir};Port=5432;Username=mirvane;Database=postgres";

    PrivateCluster(string bin, string dir)
    {
        this.bin = bin;
        this.dir = dir;
    }

    /// <summary>A started cluster, or null with <paramref name="why"/> saying what was missing or failed.</summary>
    public static PrivateCluster? TryStart(out string? why)
    {
        why = null;
        var found = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderBy(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0).LastOrDefault()
            : null;
        if (found == null) { why = "PostgreSQL is not installed (/usr/lib/postgresql/*/bin)"; return null; }
        string dir = Path.Combine(Path.GetTempPath(), "mirvane-bench-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var cluster = new PrivateCluster(found, dir);
        if (IsRoot() && !Run("chown", "postgres", dir)) { why = "cannot hand the folder to the postgres user"; cluster.Dispose(); return null; }
        if (!cluster.AsOwner($"'{found}/initdb' -D '{dir}/data' -U mirvane -A trust")
            || !cluster.AsOwner($"'{found}/pg_ctl' -D '{dir}/data' -l '{dir}/server.log' -w -t 60 -o \"-k '{dir}' -c listen_addresses=''\" start"))
        {
            why = "the private cluster did not start";
            cluster.Dispose();
            return null;
        }
        Console.WriteLine($"PostgreSQL: a private cluster in {dir}");
        return cluster;
    }

    static bool IsRoot() => Environment.UserName == "root";

    bool AsOwner(string command) => IsRoot() ? Run("su", "postgres", "-s", "/bin/sh", "-c", command) : Run("sh", "-c", command);

    static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p.WaitForExit(120_000) && p.ExitCode == 0;
    }

    public void Dispose()
    {
        if (File.Exists(Path.Combine(dir, "data", "postmaster.pid")))
            AsOwner($"'{bin}/pg_ctl' -D '{dir}/data' -m fast -w -t 30 stop");
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
