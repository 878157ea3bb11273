namespace Mirvane.Game.Level;

/// <summary>What the music reports at the start of one frame, for <see cref="HeardMusicClock.Follow"/>.</summary>
/// <param name="FrameTime">Game time of the frame (scaled seconds): the moment the frame shows.</param>
/// <param name="FrameSeconds">Length of the frame (the snap threshold is two of them).</param>
/// <param name="Playing">The source plays (a start not heard yet included).</param>
/// <param name="Ended">It stopped because the song ran out (not paused, stopped or seeked).</param>
/// <param name="Position">The heard position in song seconds, as of the sound's last report.</param>
/// <param name="Lead">Seconds from that report to the moment the frame is shown: added to a moving position.</param>
internal readonly record struct MusicReading(double FrameTime, double FrameSeconds, bool Playing, bool Ended, double Position, double Lead);

/// <summary>
/// The song position a level runs on: what the listener hears at the moment each frame is shown.
/// Between the sound's reports it runs as a stopwatch on the game clock, pulled a tenth of the way
/// toward the heard position each 1/60 s, and it takes the heard position outright when it is more
/// than a couple of frames behind. It never runs backwards: when the sound stalls (an underrun, a
/// sink that fell behind) the clock stands until the sound catches up; only a stop, a seek or a
/// restart moves it back. A start is held at its first position until the sound is heard moving
/// (after a guess of how long the output takes to play it); past the song's end it goes on with
/// the game clock, the silence after the song.
/// </summary>
internal sealed class HeardMusicClock
{
    /// <summary>Share of the gap to the heard position closed in each 1/60 s (more per longer frame, so every frame rate follows alike).</summary>
    public const double Pull = 0.1;

    /// <summary>Share of the gap closed over a frame of <paramref name="frameSeconds"/>.</summary>
    public static double PullOver(double frameSeconds) => 1 - Math.Pow(1 - Pull, Math.Clamp(frameSeconds, 0, 0.25) * 60);

    // A heard position this far behind the last one is a seek or a loop, not jitter.
    const double SeekTolerance = 0.002;

    double value;      // song seconds at game time `at`
    double at;
    bool running;      // moving with the game clock
    bool awaiting;     // started, not heard moving yet
    double heardFrom;  // where the sound of the start will be heard from (a seek stops at the song's start)
    double lastHeard;

    /// <summary>False: the clock runs on the game clock from each start and does not follow the reports (headless, where the sound is the frame clock itself).</summary>
    public bool Follows { get; set; } = true;

    /// <summary>Song seconds heard at game time <paramref name="time"/> (inside the current frame, or a little after it).</summary>
    public double At(double time)
    {
        if (!running) return value;
        double v = value + (time - at);
        return awaiting ? Math.Min(v, heardFrom) : v;
    }

    /// <summary>Game time at which the clock shows (or showed) <paramref name="position"/>, while it runs; NaN when it stands.</summary>
    public double TimeOf(double position) => running && !awaiting ? at + (position - value) : double.NaN;

    /// <summary>True between a start and the first report that the sound moves.</summary>
    public bool AwaitingSound => awaiting;

    /// <summary>True while the clock moves (the music plays, or its song ran out and the silence after it goes on).</summary>
    public bool Running => running;

    /// <summary>
    /// The music starts at <paramref name="position"/> at game time <paramref name="time"/>, to be
    /// heard <paramref name="soundDelay"/> seconds after the moment that time is shown; with
    /// <paramref name="awaitSound"/> false (nothing to hear) the clock runs from there at once.
    /// </summary>
    public void Start(double time, double position, double soundDelay, bool awaitSound = true)
    {
        running = true;
        awaiting = awaitSound;
        heardFrom = Math.Max(0, position);
        lastHeard = heardFrom;
        value = position - Math.Max(0, soundDelay);
        at = time;
    }

    /// <summary>Whether <see cref="Follow"/> of <paramref name="r"/> starts the clock over (and so reads the delay to the sound).</summary>
    public bool Restarts(in MusicReading r) => r.Playing && (!running || r.Position < lastHeard - SeekTolerance);

    /// <summary>Brings the clock to the frame of <paramref name="r"/> (once per frame, before anything reads it).</summary>
    public void Follow(in MusicReading r, double soundDelay = 0)
    {
        double t = r.FrameTime;
        if (!r.Playing)
        {
            // A song that ran out leaves its clock going, as does a start before the song's
            // beginning that waits for its moment; a stop or a pause holds it where the sound is.
            bool goesOn = running && (awaiting ? At(t) < heardFrom : r.Ended);
            if (!goesOn)
            {
                running = awaiting = false;
                value = r.Position;
                at = t;
            }
            lastHeard = r.Position;
            return;
        }
        if (Restarts(r))
        {
            // Started (or moved) by someone who did not say: from here, heard a moment later.
            Start(t, r.Position, soundDelay);
            return;
        }
        double predicted = At(t);
        if (awaiting)
        {
            if (r.Position <= heardFrom + 1e-6)
            {
                Hold(t, predicted, r.Position);
                return;
            }
            awaiting = false;
            predicted = value + (t - at);
            if (Follows)
            {
                // The first report of the sound moving is exact: take it.
                Hold(t, Math.Max(r.Position + r.Lead, value), r.Position);
                return;
            }
        }
        if (!Follows)
        {
            Hold(t, predicted, r.Position);
            return;
        }
        double target = r.Position + r.Lead;
        double error = target - predicted;
        double snap = 2 * Math.Clamp(r.FrameSeconds, 1 / 240.0, 0.05);
        double next = error > snap ? target          // far behind: catch up at once
                    : error < -snap ? value          // far ahead (the sound stalled): stand until it catches up
                    : predicted + error * PullOver(r.FrameSeconds);
        Hold(t, Math.Max(next, value), r.Position);
    }

    void Hold(double t, double v, double heard)
    {
        value = v;
        at = t;
        lastHeard = heard;
    }
}
