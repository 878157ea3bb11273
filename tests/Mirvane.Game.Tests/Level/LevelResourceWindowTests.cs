using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Game.Tests.Screens.Level;
using Mirvane.Game.Tests.Services.Ads;
using Xunit;

namespace Mirvane.Game.Tests.Level;

/// <summary>
/// Level starts in three themes, each run played and ended, with an interstitial of the game's own
/// ads manager shown and closed after it, in the real window (by the probe, in a process of its
/// own): once the first round has made what the levels and the ad draw, more rounds leave every
/// kind of native object the window holds where it was.
/// </summary>
public sealed class LevelResourceWindowTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("mirvane-native-").FullName;

    public LevelResourceWindowTests()
    {
        foreach (var (name, color) in new[] { ("a.png", "#FF5C8A"), ("b.png", "#4CC9F0") })
        {
            var tex = new Texture2D(54, 96);
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++) tex.SetPixel(x, y, Color.FromHex(color));
            tex.Apply();
            Assert.True(tex.SavePng(Path.Combine(folder, name)));
        }
        File.WriteAllText(Path.Combine(folder, "manifest.json"), AdsWorld.Manifest(closeAfter: 0.3f, consentRequired: false));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public async Task Level_starts_and_interstitials_leave_the_native_objects_where_they_were()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Mirvane.GameProbe.dll");
        Assert.True(File.Exists(probe), "probe not built beside the tests: " + probe);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { probe, Path.Combine(folder, "data"), "--level-resources", new Uri(Path.Combine(folder, "manifest.json")).AbsoluteUri, "3" })
            psi.ArgumentList.Add(a);
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        using var child = Process.Start(psi)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(180));
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {string.Join(" | ", lines)} {await errors}");
        var rounds = lines.Where(l => l.StartsWith("round ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ', 6) + 1)..]).ToList();
        Assert.Equal(3, rounds.Count);
        var first = rounds[0].Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(first["Texture"] > 0 && first["Mesh"] > 0, "nothing was drawn: " + rounds[0]);
        // What the first round made stays for the next (shared pictures); nothing piles up after it.
        Assert.Equal(rounds[0], rounds[1]);
        Assert.Equal(rounds[0], rounds[2]);
    }
}
