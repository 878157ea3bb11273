using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;

namespace Mirvane.ScoreServer.Tests;

/// <summary>Real replays, recorded by the built game playing a song on autoplay, and edits of them.</summary>
static class GameReplays
{
    public const string Song = "Neon Tidewater";

    public static string GameDll()
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        return Path.Combine(tests.Parent!.Parent!.FullName, "Mirvane.Desktop", tests.Name, "Mirvane.dll");
    }

    public sealed record Recorded(byte[] Replay, long Score);

    static readonly Lazy<Task<Recorded>> longRun = new(() => RecordAsync(12));
    static readonly Lazy<Task<Recorded>> shortRun = new(() => RecordAsync(6));

    public static Task<Recorded> LongRun => longRun.Value;
    public static Task<Recorded> ShortRun => shortRun.Value;

    static async Task<Recorded> RecordAsync(int seconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirvane-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            foreach (var a in new[] { GameDll(), "--headless", "--autoplay", "--seconds", seconds.ToString(), "--song", Song,
                         "--save-replay", "run.mirvane-replay", "--report", "run.json", "--data-dir", "data" })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            var err = game.StandardError.ReadToEndAsync();
            var outText = game.StandardOutput.ReadToEndAsync();
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(game.ExitCode == 0, "the game did not record a run: " + await err + await outText);
            using var report = JsonDocument.Parse(await File.ReadAllBytesAsync(Path.Combine(dir, "run.json")));
            long score = report.RootElement.GetProperty("summary").GetProperty("score").GetInt64();
            Assert.True(score > 3, $"the autoplay scored only {score}");
            return new Recorded(await File.ReadAllBytesAsync(Path.Combine(dir, "run.mirvane-replay")), score);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Header field of the seed the tiles are laid from (format 4: after the frame step, calibration, date and screen size).</summary>
    public const int LayoutSeedField = 12;

    /// <summary>
    /// The replay with one of its header numbers changed and its checksum made right again, as a
    /// cheat would forge it: field 0 is the song version, 4 the host's seed, 12 the layout's seed
    /// (the ints and floats after the song's path and name).
    /// </summary>
    public static byte[] WithHeaderInt(byte[] file, int field, int value)
    {
        var body = Inflate(file[14..]);
        int at = SkipString(body, SkipString(body, 0)) + field * 4;
        BitConverter.TryWriteBytes(body.AsSpan(at, 4), value);
        return Pack(file, body);
    }

    public static int HeaderInt(byte[] file, int field)
    {
        var body = Inflate(file[14..]);
        return BitConverter.ToInt32(body, SkipString(body, SkipString(body, 0)) + field * 4);
    }

    static byte[] Inflate(byte[] packed)
    {
        using var input = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    static byte[] Pack(byte[] original, byte[] body)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body);
        var p = packed.ToArray();
        var file = new MemoryStream();
        file.Write(original, 0, 6);
        file.Write(BitConverter.GetBytes(p.Length));
        file.Write(BitConverter.GetBytes(Crc32(p)));
        file.Write(p);
        return file.ToArray();
    }

    // A BinaryWriter string: its UTF-8 length in 7-bit groups, then the bytes.
    static int SkipString(byte[] body, int at)
    {
        int length = 0, shift = 0;
        byte b;
        do { b = body[at++]; length |= (b & 0x7F) << shift; shift += 7; } while ((b & 0x80) != 0);
        return at + length;
    }

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
