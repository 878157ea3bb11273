using System.Diagnostics;
using System.Globalization;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>A test that opens the real window; skipped with "SKIPPED: no display" when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable) Skip = "SKIPPED: no display";
    }
}

/// <summary>The share picture, taken in the real window (by the probe, in a process of its own): what the player keeps of the result.</summary>
public sealed class ResultShareWindowTests
{
    // The chart was only a part of the screen: a picture of the result must carry its dots where the screen drew them.
    [WindowFact]
    public async Task The_share_picture_carries_the_chart_with_its_dots()
    {
        var data = Directory.CreateTempSubdirectory("mirvane-share-window-").FullName;
        string? saved = null;
        try
        {
            string probe = Path.Combine(AppContext.BaseDirectory, "Mirvane.GameProbe.dll");
            Assert.True(File.Exists(probe), "probe not built beside the tests: " + probe);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(data);
            psi.ArgumentList.Add("--share-picture");
            using var child = Process.Start(psi)!;
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            saved = lines.FirstOrDefault(l => l.StartsWith("picture ", StringComparison.Ordinal))?["picture ".Length..];
            Assert.True(child.ExitCode == 0 && saved != null, $"exit {child.ExitCode}: {string.Join(" | ", lines.Where(l => !l.StartsWith("dot", StringComparison.Ordinal)))} {await errors}");

            static float[] Numbers(string line) => line.Split(' ').Skip(1).Take(4).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var dots = lines.Where(l => l.StartsWith("dot ", StringComparison.Ordinal)).Select(l => (Box: Numbers(l), Gold: l.EndsWith("gold", StringComparison.Ordinal))).ToList();
            var box = Numbers(lines.Single(l => l.StartsWith("box ", StringComparison.Ordinal)));
            Assert.Equal(30, dots.Count);
            Assert.Equal(20, dots.Count(d => d.Gold));

            var shot = Texture2D.FromFile(saved!)!;
            Assert.Equal((800, 450), (shot.Width, shot.Height));
            // Each dot is in the picture: its centre is bright in its own colour, over the chart's dark card.
            foreach (var (d, gold) in dots)
            {
                var c = shot.GetPixel((int)(d[0] + d[2] / 2f), (int)(d[1] + d[3] / 2f));
                Assert.True(c.r > 0.7f, $"no dot at {string.Join(",", d)} (colour {c})");
                Assert.Equal(gold, c.g > 0.6f);
            }
            // And the card differs from the backdrop just outside it.
            var inside = shot.GetPixel((int)(box[0] + 6), (int)(box[1] + box[3] / 2f));
            var outside = shot.GetPixel((int)(box[0] - 6), (int)(box[1] + box[3] / 2f));
            Assert.NotEqual(inside, outside);
        }
        finally
        {
            if (saved != null) File.Delete(saved);
            Directory.Delete(data, true);
        }
    }
}
