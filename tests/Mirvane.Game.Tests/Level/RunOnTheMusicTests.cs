using Mirvane.Engine;
using Mirvane.Game.Level;
using Xunit;

namespace Mirvane.Game.Tests.Level;

/// <summary>The run waits for its music to be heard before it starts, and follows the music's clock once it plays.</summary>
public sealed class RunOnTheMusicTests
{
    [Fact]
    public void The_first_tap_waits_until_the_sound_output_delivers()
    {
        // Before, a tap started the run as soon as the song was loaded, a second before the device played anything.
        var w = new LevelTestWorld(withHud: true);
        bool delivering = false;
        w.Run.SoundDelivers = () => delivering;
        Assert.False(w.Controller.IsReadyForFirstTap);
        w.Tap();
        Assert.Equal(RunState.DIE, w.Controller.State);
        Assert.False(w.Music.IsPlaying());
        Assert.True(w.Hud!.IsGameUiShown);
        delivering = true;
        Assert.True(w.Controller.IsReadyForFirstTap);
        w.Tap();
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.True(w.Music.IsPlaying());
    }

    [Fact]
    public void A_device_that_never_starts_holds_the_first_tap_only_for_the_limit()
    {
        var warnings = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        Log.Written += onLog;
        try
        {
            var w = new LevelTestWorld();
            w.Run.SoundDelivers = () => false;
            w.Controller.LimitSoundWait(1f);
            w.Host.RunSeconds(0.5);
            w.Tap();
            Assert.Equal(RunState.DIE, w.Controller.State);
            w.Host.RunSeconds(0.6);
            Assert.True(w.Controller.IsReadyForFirstTap);
            w.Tap();
            Assert.Equal(RunState.LIVE, w.Controller.State);
            Assert.Contains(warnings, m => m.StartsWith("[GameController] the sound device has not started after 1 s", StringComparison.Ordinal));
        }
        finally { Log.Written -= onLog; }
    }

    [Fact]
    public void The_hops_follow_the_music_clock_from_where_the_music_started()
    {
        // Start 1.0 s at 120 bpm: the music starts one beat early, at 0.5 s, and the landings fall on 1.0, 1.5, 2.0 s of the song.
        var w = new LevelTestWorld();
        var landings = new List<LandingInfo>();
        w.Run.Landed += landings.Add;
        w.Tap();
        Assert.Equal(0.5, w.Hop.ScheduleStart, 5);
        Assert.True(w.Host.RunUntil(() => landings.Count >= 2, 300));
        Assert.Equal(1.0, landings[0].MusicTime, 3);
        Assert.Equal(1.5, landings[1].MusicTime, 3);
        // The report's music time is the clock at the contact, not at the frame before it.
        foreach (var l in landings) Assert.Equal(l.ScheduledMusicTime, l.MusicTime, 4);
    }

    [Fact]
    public void A_hop_bent_in_the_air_comes_down_at_the_new_moment_and_is_accepted()
    {
        var w = new LevelTestWorld(fps: 60);
        var landings = new List<LandingInfo>();
        w.Run.Landed += landings.Add;
        w.Tap();
        w.Host.Step(10); // rising in its first hop (0.5 s)
        double due = w.Hop.NextLandingTime;
        Assert.True(w.Hop.BendHop(due + 0.06));
        // The forward speed is slowed to match: the ball still comes down over its tile.
        float z = w.Ball.Transform.Position.Z + w.Hop.forwardSpeed * (float)(due + 0.06 - w.Beat.Now);
        Assert.Equal(w.Spawner.blockList[1].obj.Transform.Position.Z, z, 2);
        Assert.True(w.Host.RunUntil(() => landings.Count >= 1, 120));
        Assert.Equal(due + 0.06, landings[0].EngineTime, 3);
        Assert.Equal(0.0, landings[0].Late, 3);
        Assert.Equal(1, w.Run.Score.Points);
    }
}
