using Mirvane.Game.Level;
using Xunit;

namespace Mirvane.Game.Tests.Level;

/// <summary>
/// The run's music clock against a simulated sound: a song heard from a known moment, its reports
/// taken once a frame with jitter, stalls, a sink clock that runs fast or slow, seeks and stops.
/// </summary>
public class HeardMusicClockTests
{
    const double Frame = 1 / 60.0;

    /// <summary>Feeds one frame: the sound reported at <paramref name="position"/>, <paramref name="lead"/> seconds before the frame's moment.</summary>
    static void Feed(HeardMusicClock clock, double t, double position, bool playing = true, bool ended = false, double lead = 0)
        => clock.Follow(new MusicReading(t, Frame, playing, ended, position, lead));

    [Theory]
    [InlineData(0.0, 0.0)]      // exact reports
    [InlineData(0.002, 0.0)]    // ±2 ms of report jitter
    [InlineData(0.0, 2000.0)]   // a sink clock 2000 ppm fast
    [InlineData(0.0, -2000.0)]  // and as slow
    [InlineData(0.002, 500.0)]
    public void It_follows_the_heard_song_without_running_backwards_or_drifting(double jitter, double sinkPpm)
    {
        var clock = new HeardMusicClock();
        var random = new Random(4);
        clock.Start(0, 10.0, 0.05);
        double rate = 1 + sinkPpm * 1e-6, heardFrom = 0.05, lag = 0.004, last = double.NegativeInfinity, worst = 0;
        double HeardAt(double time) => time < heardFrom ? 10.0 : 10.0 + (time - heardFrom) * rate;
        for (int i = 1; i <= 60 * 90; i++)
        {
            double t = i * Frame;
            double heard = HeardAt(t);
            // Reported as of a moment a little before the frame's, with the time to it.
            Feed(clock, t, HeardAt(t - lag) + (random.NextDouble() * 2 - 1) * jitter, lead: lag);
            double now = clock.At(t);
            Assert.True(now >= last, $"backwards at {t:0.000} s: {now} after {last}");
            last = now;
            if (t > 5) worst = Math.Max(worst, Math.Abs(now - heard));
        }
        // Report jitter is smoothed away; a sink clock off the system clock is followed, not drifted from.
        Assert.True(worst < Math.Max(0.001, 0.6 * jitter), $"{worst * 1000:0.00} ms off the heard song");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_small_gap_to_the_heard_song_closes_in_the_same_time_at_any_frame_rate(int fps)
    {
        // The sound turns out to be heard up to 20 ms earlier than the clock ran (inside the snap threshold at every rate).
        double frame = 1.0 / fps;
        var clock = new HeardMusicClock();
        clock.Start(0, 0, 0, awaitSound: false);
        double t = 0;
        for (int i = 1; i <= fps; i++)
        {
            t = i * frame;
            clock.Follow(new MusicReading(t, frame, true, false, t, 0));
        }
        double shift = Math.Min(0.020, 1.5 * frame), gapAfter = 0;
        for (int i = 1; i <= fps / 2; i++)
        {
            t += frame;
            clock.Follow(new MusicReading(t, frame, true, false, t + shift, 0));
            gapAfter = (t + shift) - clock.At(t);
        }
        // Half a second closes 1 - 0.9^30 of it: 4.2 % is left at any frame rate.
        Assert.InRange(gapAfter / shift, 0.025, 0.06);
    }

    [Fact]
    public void A_start_runs_from_the_start_less_the_time_to_be_heard_and_waits_there_for_the_sound()
    {
        var clock = new HeardMusicClock();
        clock.Start(1.0, 20.0, 0.05);
        Assert.Equal(19.95, clock.At(1.0), 9);
        Assert.True(clock.AwaitingSound);
        // The guess was short: the sound comes later; the clock stands at the start meanwhile.
        Feed(clock, 1.0 + 4 * Frame, 20.0, lead: 0);
        Assert.Equal(20.0, clock.At(1.0 + 4 * Frame), 9);
        Assert.Equal(20.0, clock.At(1.0 + 5 * Frame), 9);
        // The first report of it moving is taken as it is.
        Feed(clock, 1.0 + 5 * Frame, 20.004, lead: 0);
        Assert.False(clock.AwaitingSound);
        Assert.Equal(20.004, clock.At(1.0 + 5 * Frame), 9);
    }

    [Fact]
    public void A_stall_of_the_sound_holds_the_clock_until_the_sound_catches_up_and_never_moves_it_back()
    {
        var clock = new HeardMusicClock();
        clock.Start(0, 0, 0);
        double heard = 0, last = 0, t = 0;
        for (int i = 1; i <= 600; i++)
        {
            t = i * Frame;
            // An underrun: the sound stands still for 120 ms from 3 s on, then plays on from where it stood.
            bool stalled = t > 3.0 && t <= 3.12;
            if (!stalled && i > 1) heard += Frame;
            Feed(clock, t, heard, lead: 0);
            double now = clock.At(t);
            Assert.True(now >= last - 1e-12, $"backwards at {t:0.000} s");
            // Never further ahead of the sound than a couple of frames.
            Assert.True(now - heard < 2 * Frame + 1e-9, $"{(now - heard) * 1000:0.0} ms ahead of the sound at {t:0.000} s");
            last = now;
        }
        Assert.True(Math.Abs(clock.At(t) - heard) < 0.001, $"{(clock.At(t) - heard) * 1000:0.00} ms off the sound after the stall");
    }

    [Fact]
    public void A_jump_ahead_of_the_sound_is_taken_at_once()
    {
        var clock = new HeardMusicClock();
        clock.Start(0, 0, 0);
        for (int i = 1; i <= 60; i++) Feed(clock, i * Frame, (i - 1) * Frame, lead: 0);
        // The sound was found 80 ms further on than the clock thought (a late report, a catch-up).
        Feed(clock, 61 * Frame, 60 * Frame + 0.08, lead: 0);
        Assert.Equal(60 * Frame + 0.08, clock.At(61 * Frame), 9);
    }

    [Theory]
    [InlineData(true)]   // the song ran out: its time goes on (the silence after it)
    [InlineData(false)]  // stopped or paused: the clock holds where the sound stands
    public void Past_the_song_end_the_clock_goes_on_and_a_stop_holds_it(bool ended)
    {
        var clock = new HeardMusicClock();
        clock.Start(0, 29.0, 0);
        for (int i = 1; i <= 60; i++) Feed(clock, i * Frame, 29.0 + (i - 1) * Frame, lead: 0);
        Feed(clock, 61 * Frame, 29.99, playing: false, ended: ended);
        Feed(clock, 90 * Frame, 29.99, playing: false, ended: ended);
        if (ended) Assert.Equal(29.0 + 89 * Frame, clock.At(90 * Frame), 6);
        else Assert.Equal(29.99, clock.At(90 * Frame), 9);
        Assert.Equal(ended, clock.Running);
    }

    [Fact]
    public void A_seek_back_while_playing_moves_the_clock_back_there_and_waits_for_the_sound()
    {
        var clock = new HeardMusicClock();
        clock.Start(0, 0, 0);
        for (int i = 1; i <= 120; i++) Feed(clock, i * Frame, (i - 1) * Frame, lead: 0);
        Feed(clock, 121 * Frame, 0.5, lead: 0);
        Assert.True(clock.AwaitingSound);
        Assert.True(clock.At(121 * Frame) <= 0.5);
    }

    [Fact]
    public void Headless_the_clock_is_the_game_clock_from_each_start()
    {
        var clock = new HeardMusicClock { Follows = false };
        clock.Start(2.0, 5.0, 0);
        // Reports quantised to whole samples (and a song a hair off) change nothing.
        for (int i = 1; i <= 30; i++) Feed(clock, 2.0 + i * Frame, 5.0 + Math.Floor(i * Frame * 44100 * 1.001) / 44100, lead: 0);
        Assert.Equal(5.0 + 30 * Frame, clock.At(2.0 + 30 * Frame), 9);
        Assert.Equal(5.0 + 30.5 * Frame, clock.At(2.0 + 30.5 * Frame), 9);
    }
}
