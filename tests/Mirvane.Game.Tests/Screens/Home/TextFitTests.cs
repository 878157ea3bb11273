using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Content;
using Xunit;
using Xunit.Abstractions;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>
/// Every screen of the home scene and every popup, at the window sizes players use, measured
/// with the window's own fonts: no label is cut off, runs off the screen or lies over another.
/// </summary>
public class TextFitTests
{
    readonly ITestOutputHelper output;

    public TextFitTests(ITestOutputHelper output) => this.output = output;

    static readonly Song[] Songs =
    {
        Song("Perfect Fresh Boyfriend.mp3", "OPEN", 0, "Perfect Fresh Boyfriend"),
        Song("Carousel of Paper Moths.mp3", "LOCK", 100, "Carousel of Paper Moths"),
        Song("Skyline Cartographer.mp3", "VIDEO", 0, "Skyline Cartographer"),
        Song("long.mp3", "LOCK", 12500, "An Unusually Long Song Title From Someone's Own Folder of Music"),
        Song("Coral Street Lanterns.mp3", "OPEN", 0, "Coral Street Lanterns"),
    };

    static Song Song(string path, string type, int price, string name)
    {
        var s = GameFixture.Song(path, type, price);
        s.name = name;
        s.categoryId = "1";
        return s;
    }

    /// <summary>Window sizes and menu sizes (percent).</summary>
    public static TheoryData<int, int, int> Sizes => new()
    {
        { 1280, 720, 100 }, { 1920, 1080, 100 }, { 2560, 1440, 100 }, { 540, 960, 100 }, { 800, 600, 100 },
        { 1920, 1080, 150 }, { 1280, 720, 125 }, { 1920, 1080, 90 }, { 540, 960, 90 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_label_of_the_home_screens_or_the_popups_overflows(int width, int height, int menuSize)
    {
        var measurer = (ITextMeasurer?)FontFileMeasurer.SystemFonts ?? EstimateTextMeasurer.Instance;
        if (measurer is EstimateTextMeasurer) output.WriteLine("no font file found: measuring with the estimate");
        using var w = new HomeWorld(Songs, diamonds: 12345, achievements: true, before: h =>
        {
            h.Host.Resize(width, height);
            h.Game.Settings.SetUIScalePercent(menuSize);
            TextLayout.Measurer = measurer;
            h.Game.Progress.SetCurrentSong("long.mp3");
        });
        w.WaitForList();
        w.Host.RunSeconds(1);
        var problems = new List<string>();
        void Check(string where)
        {
            var found = TextFitCheck.Find(measurer, out int labels);
            foreach (var p in found) problems.Add($"{width}x{height} at {menuSize} % {where}: {p}");
            output.WriteLine($"{where}: {labels} labels");
            // A stop that shows no labels would pass without looking at anything.
            Assert.True(labels >= 3, $"{where} shows {labels} labels");
        }

        // The daily gift greets a first start; it is checked with the other popups.
        foreach (var popup in w.Game.Screens.Popups) popup.Close();
        w.Host.RunSeconds(0.6);
        for (int tab = 0; tab < w.Home.contentTabs.Length; tab++)
        {
            w.Tap(w.BottomButton(tab));
            w.Host.RunSeconds(0.8);
            Check($"tab {tab}");
        }
        w.Tap(w.BottomButton(HomeScreen.HomeTab));
        w.Host.RunSeconds(0.5);
        w.List.BackToCategory();
        w.Host.RunSeconds(0.5);
        Check("categories");

        foreach (var name in w.Game.Screens.Names.Order())
        {
            if (name == "FileSelector") continue; // lists this machine's folders: its rows vary by machine
            var popup = w.Game.Screens.OpenByObjectName(name);
            if (popup is MessagePopup message) message.Set(Localization.Get("DOWNLOAD_FAILED"), MessagePopup.StayHere);
            w.Host.RunSeconds(0.8);
            if (popup != null && popup.IsAlive()) Check(name);
            foreach (var open in w.Game.Screens.Popups) open.Close();
            w.Host.RunSeconds(0.6);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
