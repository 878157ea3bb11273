/*
 * Sets a window icon through RaylibHost and checks it from two sides: SetIcon's results and
 * warnings in this process, then the _NET_WM_ICON property that xprop reads from the X server.
 * Three unusable pictures go in before the good one, and the query comes while the host is still
 * open, since the property goes with the window. Without xprop the second half is skipped and the
 * test passes on the first.
 */
using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Engine.Tests.Platform;
using Xunit;

namespace Mirvane.Engine.Tests.Hosting;

/// <summary>The window's icon, as the desktop (its task bar) reads it from the X server.</summary>
[Collection(Mirvane.Tests.DeviceCollection.Name)]
public class WindowIconTests
{
    [DisplayFact]
    public void The_icon_reaches_the_window_and_a_missing_or_damaged_picture_leaves_it_as_it_was()
    {
        using var dir = new TempFolder();
        // Width and height differ, so swapped dimensions would show up in xprop's "24 x 16".
        var picture = new Texture2D(24, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 24; x++) picture.SetPixel(x, y, new Color(1f, 0.2f, 0.4f, 1f));
        File.WriteAllBytes(dir.File("icon.png"), ImageCodec.EncodePng(picture)!);
        File.WriteAllText(dir.File("damaged.png"), "not a picture at all");
        var warnings = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Warning && e.Message.StartsWith("[RaylibHost] no window icon", StringComparison.Ordinal)) lock (warnings) warnings.Add(e.Message); };
        Log.Written += onLog;
        try
        {
            SceneManager.Register("IconScene", _ => { });
            using var host = new RaylibHost(270, 480, title: "Mirvane icon test");
            host.LoadScene("IconScene");
            Assert.False(host.SetIcon(dir.File("missing.png")));
            Assert.False(host.SetIcon(dir.File("damaged.png")));
            Assert.False(host.SetIcon(null));
            // One warning for each refusal, the null path included.
            lock (warnings) Assert.Equal(3, warnings.Count);
            Assert.True(host.SetIcon(dir.File("icon.png")));
            host.Run(3);
            Assert.Equal(3, host.FramesRun);

            var xprop = new[] { "/usr/bin/xprop", "/usr/local/bin/xprop" }.FirstOrDefault(File.Exists);
            if (xprop == null) { Console.WriteLine("SKIPPED (the X server's side): xprop is not installed"); return; }
            var psi = new ProcessStartInfo(xprop) { RedirectStandardOutput = true, UseShellExecute = false };
            // xprop finds the window by title, so this name must equal the one given to the host.
            foreach (var a in new[] { "-name", "Mirvane icon test", "_NET_WM_ICON" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reading to the end before waiting keeps xprop from blocking on a full pipe.
            string told = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // xprop draws the icon the property holds; its size is this picture's.
            Assert.StartsWith("_NET_WM_ICON(CARDINAL) = ", told);
            Assert.Contains("Icon (24 x 16)", told);
        }
        finally { Log.Written -= onLog; }
    }
}
