using Mirvane.Engine;
using Mirvane.Game.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

public sealed class KeyboardSteeringTests
{
    /// <summary>Plays the whole song, into its first endless lap, with the keys only; returns the ball's x at every landing.</summary>
    static (List<float> BallX, OverlayWorld World) PlayByKeys(float bpm, float seconds, bool wasd)
    {
        var w = new OverlayWorld(bpm: bpm, seconds: seconds, startTime: 0.7f);
        var ballX = new List<float>();
        w.Run.Landed += _ => ballX.Add(w.Run.Ball.Transform.Position.X);
        var pilot = new KeyPilot();
        var (left, right) = wasd ? (Key.A, Key.D) : (Key.Left, Key.Right);
        int frames = (int)((seconds + 10) / w.Host.FrameTime);
        for (int i = 0; i < frames && w.Run.Hop.SongRestarts == 0; i++)
        {
            var keys = pilot.Next(w.Run, (float)w.Host.FrameTime, Time.NowAsDouble + w.Host.FrameTime);
            if (keys.Start) w.Host.PressKey(Key.Space);
            w.Host.HoldKey(left, keys.Left);
            w.Host.HoldKey(right, keys.Right);
            w.Host.Step(1);
            Assert.False(Input.PointerHeld);
            Assert.NotEqual(RunState.P_DIE, w.Controller.State);
            Assert.False(w.Result.IsShown || w.Offer.IsShown, $"the ball missed at {w.Run.Score.Points} points");
        }
        return (ballX, w);
    }

    [Theory]
    [InlineData(120f, false)]
    [InlineData(150f, true)]
    [InlineData(190f, false)]
    public void The_keys_alone_play_a_whole_song_to_three_stars(float bpm, bool wasd)
    {
        var (ballX, w) = PlayByKeys(bpm, 40f, wasd);
        // The song played to its end and started over for the first endless lap.
        Assert.Equal(1, w.Run.Hop.SongRestarts);
        Assert.Equal(3, w.Controller.GetStars());
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.Equal(w.Run.Score.Points, ballX.Count);
        // The path swings from side to side, and the ball went with it: the keys steered both ways.
        Assert.True(ballX.Min() < -1f && ballX.Max() > 1f, $"ball x from {ballX.Min()} to {ballX.Max()}");
    }
}
