using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Tests.Screens.Shell;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>
/// A ball and a theme bought on the home screen are what the next level is built with, through the
/// launcher. Before, the theme chosen on the theme screen was stored but every song kept the theme it
/// had been given, and the levels' ball trails were white whatever the ball.
/// </summary>
public sealed class ChosenLookTests : IDisposable
{
    readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    GameObject Tab(string path) => world.Home!.Transform.Find("Column/Tabs/" + path)?.GameObject ?? throw new InvalidOperationException("no " + path);

    [Theory]
    [InlineData(2, 6)]
    [InlineData(9, 1)]
    public void The_ball_and_theme_bought_are_the_next_levels(int ball, int theme)
    {
        var home = world.OpenHome();
        world.Game.Wallet.Credit(200, Game.Services.IncomeType.NONE);
        int start = world.Game.Wallet.Balance;
        string song = world.Game.Progress.GetCurrentSong()!.path;

        world.Tap(home.bottomButtons[HomeScreen.BallTab]!);
        world.Tap(Tab("BallList/BallContainer/Ball" + ball));
        world.Tap(Tab("BallList/PurchaseButton"));
        Assert.Equal(ball, world.Game.Progress.GetSelectedBall());

        world.Tap(home.bottomButtons[HomeScreen.ThemeTab]!);
        var carousel = Tab("ThemeList").GetComponent<ThemeCarousel>()!;
        world.Seconds(0.5);
        while (carousel.CenteredCard!.id != theme)
        {
            world.Tap(Tab(carousel.CenteredIndex < carousel.bttn.FindIndex(c => c.id == theme) ? "ThemeList/NextButton" : "ThemeList/PrevButton"));
            world.Seconds(0.6);
        }
        world.Tap(Tab("ThemeList/PayButton"));
        Assert.Equal(theme, world.Game.Progress.GetLevelTheme(song));
        Assert.Equal(start - world.Game.Tuning.CharacterPrice - world.Game.Tuning.ThemePrice, world.Game.Wallet.Balance);

        world.Tap(home.bottomButtons[HomeScreen.HomeTab]!);
        world.Tap("Play");
        Assert.True(world.RunUntil(() => world.ActiveScene.StartsWith("Theme") && !world.Fader.IsAnimating, 30), world.LogText);
        Assert.Equal("Theme" + theme, world.ActiveScene);
        var run = world.Game.CurrentRun!;
        Assert.Equal(theme, run.Setup.Theme);
        Assert.Equal(ball, run.Setup.SelectedBall);
        var balls = ThemeLibrary.LoadBalls();
        Assert.Equal(balls[ball].Name, run.Ball.Transform.Find("Model/Sphere")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        var trail = ThemeLibrary.BallGradients(balls)[ball];
        Assert.Equal(trail.Evaluate(0.5f), run.Setup.BallGradient!.Evaluate(0.5f));
        Assert.NotEqual(Color.White, run.Setup.BallGradient.Evaluate(0.5f));
    }
}
