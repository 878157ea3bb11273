using Mirvane.Engine;
using Mirvane.Game.Scenes;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>The loading bar's share: 0.6 for the catalogue (half the tuning values, half a song list) and 0.4 for the home screen's preload, which counts as done on the first start (there is none).</summary>
public sealed class LoadingProgressTests
{
    [Theory]
    [InlineData(false, false, false, 0.4f)]    // later start: only the home screen's preload
    [InlineData(false, true, false, 0.7f)]
    [InlineData(false, false, true, 0.7f)]
    [InlineData(false, true, true, 1.0f)]
    [InlineData(true, false, false, 0.4f)]     // first start: no preload, so its share is there at once
    [InlineData(true, true, false, 0.7f)]
    public void The_bar_is_six_tenths_catalogue_and_four_tenths_home_screen(bool firstStart, bool tuning, bool songList, float expected)
    {
        // A server that never answers: nothing arrives but what the test gives.
        using var server = new FaultServer();
        server.Map("/songconfig.json", FaultReply.Bytes(Array.Empty<byte>()).After(TimeSpan.FromMinutes(5)));
        using var world = new ShellWorld(server.BaseUrl, packagedSongList: songList);
        Prefs.SetInt("intro", firstStart ? 1 : 0);
        if (tuning) world.Game.Tuning.HandleRemoteUpdate();
        world.Host.LoadScene(BootScene.SceneName);
        // Long enough for the home screen's preload to reach its end, short of the tuning fallback and of leaving.
        world.Seconds(0.5);
        var loading = world.Loading!;
        Assert.Equal(firstStart, loading.IsFirstStart);
        Assert.Equal(expected, loading.Progress(), 3);
        Assert.Equal("Boot", world.ActiveScene);
    }
}
