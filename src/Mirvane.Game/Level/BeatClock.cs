using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>
/// What a level's clock read from outside the game in one frame: the sound's report and the wall
/// clock's figures. The rest of the run follows from the frames and the input; a replay that holds
/// these plays a run made on a real sound device landing for landing.
/// </summary>
internal struct SoundReading
{
    /// <summary>The clock followed the sound's reports (a real output); false: it ran on the frames.</summary>
    public bool Follows;
    public bool Playing;
    /// <summary>The music's reported position (song seconds).</summary>
    public float Position;
    /// <summary>Microseconds from the sound's report to the frame's showing, and the music's pitch (the lead is their product).</summary>
    public long LeadMicros;
    public float Pitch;
    /// <summary>The delay until a start is heard, as the frame's restart read it; NaN when the frame had none.</summary>
    public double Delay;
    /// <summary>The same for the music started inside the frame; NaN when none was.</summary>
    public double StartDelay;

    public static SoundReading None => new() { Pitch = 1f, Delay = double.NaN, StartDelay = double.NaN };
}

/// <summary>
/// The song's time for one level: tempo, beat length, first beat, the latency offset, the ball's
/// hop speed (its speed factor) and the endless pace. Its clock is the heard music: at the start
/// of every frame it takes the position the listener hears when that frame is shown (the sound's
/// report, moved on to the frame's presentation moment) and smooths it (<see cref="HeardMusicClock"/>);
/// every rule of the run reads that one time, at the frame or at a contact inside it. Everything
/// else reads it; only the run's own rules change the hop speed and the pace, through its methods.
/// </summary>
internal sealed class BeatClock
{
    readonly MusicPlayer music;
    readonly Tuning tuning;
    readonly HeardMusicClock heard = new();
    readonly World world;
    readonly Action onFrame;
    readonly AppSettings? settings;
    bool baselineTaken;
    float baseHopSpeed = 1f;
    float basePace = 120f;
    SoundReading reading = SoundReading.None;
    // Game time of the current frame, and the moment it is expected on screen (Stopwatch ticks, 0 headless).
    double frameTime;
    long frameShownAt;
    // Smoothed ticks from a frame's start to its presentation.
    double presentDelayTicks = -1;
    int presentSeen;
    // The hop speed as last set, when, and the endless ramp that climbs from it.
    float speedSet = 1f;
    double speedSetAt;
    bool rampOn;
    double rampFrom;

    public BeatClock(MusicPlayer music, Tuning tuning, Song? song, AppSettings? settings = null)
    {
        this.music = music;
        this.tuning = tuning;
        this.settings = settings;
        SongTempo = PlayableTempo(song?.bmp ?? 120f);
        Pace = SongTempo;
        BeatLength = MathF.Max(60f / SongTempo, 0.0001f);
        float first = song?.startTime ?? 0f;
        // A start later than one beat begins one beat early, so the first hop lands on a beat.
        FirstBeat = first > BeatLength ? first - BeatLength : first;
        SongLength = music.isReady ? music.musicLength : FirstBeat + 120f;
        PlayableLength = SongLength - FirstBeat;
        // Before the fixed steps, where contacts read the clock.
        heard.Follows = AudioEngine.Mode != AudioOutputMode.Manual && !OnFrameClock;
        world = World.Current;
        onFrame = BeginFrame;
        world.EarlyUpdate += onFrame;
    }

    /// <summary>
    /// The run plays a replay back: its clock runs on the (recorded) frames, as a headless run's
    /// does, not on the sound device, whose timing the replay does not hold.
    /// </summary>
    public bool OnFrameClock { get; set; }

    /// <summary>What the clock read from the sound and the wall clock in this frame (a recorder keeps it).</summary>
    public SoundReading Reading => reading;

    /// <summary>A replay's recorded readings for the frame, taken in place of the sound device's and the wall clock's; null: read them live.</summary>
    public Func<SoundReading?>? SoundOverride { get; set; }

    /// <summary>The level is gone: its clock stops following the frames.</summary>
    public void Detach() => world.EarlyUpdate -= onFrame;

    /// <summary>Slowest and fastest tempo a level plays (beats per minute); a song record outside them is held to them.</summary>
    public const float MinTempo = 20f, MaxTempo = 400f;

    /// <summary>The song's tempo in beats per minute (120 without a song or with an unreadable one).</summary>
    public float SongTempo { get; }
    /// <summary>Seconds per beat: 60 / <see cref="SongTempo"/>.</summary>
    public float BeatLength { get; }
    /// <summary>Music position of the first hop's start, in seconds.</summary>
    public float FirstBeat { get; }
    /// <summary>Seconds of the whole song (a nominal two minutes past the first beat while none is loaded).</summary>
    public float SongLength { get; }
    /// <summary>Seconds of the song from the first beat on: what the stars are counted against.</summary>
    public float PlayableLength { get; }

    /// <summary>Seconds the music is ahead of what the player hears: the tuning's latency plus the player's own calibrated offset.</summary>
    public float LatencyOffset => tuning.FixLatency + (settings?.PlayerLatencyOffset ?? 0f);

    /// <summary>The run's clock now (at a contact: at that moment): the heard position less the latency setting.</summary>
    public float MusicTime => (float)MusicAt(Now);

    /// <summary>
    /// Now on the clock of the ball's flight and contacts: the physics' time (at a contact, its
    /// moment). It is the scaled game time, except that after a frame too long for the physics
    /// to follow (it takes at most a number of steps a frame) it stays behind it for good; the
    /// run's rules all read this one, so they never mix the two.
    /// </summary>
    public double Now => world.Physics.Time;

    /// <summary>The current frame's moment on <see cref="Now"/>'s clock: where the physics stands once the frame's steps ran.</summary>
    public double FrameTime => frameTime;

    /// <summary>The run's clock at time <paramref name="time"/> (on <see cref="Now"/>'s clock) of the current frame: a contact inside it, or the frame itself.</summary>
    public double MusicAt(double time) => heard.At(time) - LatencyOffset;

    /// <summary>The run's clock where the music was last started (its start position less the latency setting); the hops are scheduled from it.</summary>
    public double SongStart { get; private set; }

    /// <summary>The clock follows a real sound's reports (false headless, where the sound is the frame clock).</summary>
    public bool FollowsSound => heard.Follows;

    /// <summary>Run's clock <paramref name="musicTime"/> lies at or past the end of the loaded song (never without one).</summary>
    public bool SongOverBy(double musicTime)
    {
        float length = music.musicLength;
        return length > 0f && music.MusicSource?.Clip != null && musicTime + LatencyOffset >= length - 1e-4;
    }

    /// <summary>Game time at which the song's end was heard (NaN while it is not known).</summary>
    public double SongEndTime => music.musicLength > 0f ? heard.TimeOf(music.musicLength) : double.NaN;

    /// <summary>
    /// The music starts now at <paramref name="position"/> (seconds of the song): the clock takes
    /// it from this moment, less the time the output takes to play what is started now, and holds
    /// there until the sound is heard moving.
    /// </summary>
    public void MusicStarted(float position)
    {
        double now = Now;
        SongStart = position - LatencyOffset;
        // A second start in one frame is heard after the same delay as the first (a replay holds one a frame).
        if (double.IsNaN(reading.StartDelay)) reading.StartDelay = SoundDelay(now);
        heard.Start(now, position, reading.StartDelay, awaitSound: music.MusicSource?.Clip != null);
    }

    /// <summary>
    /// When the frame being made is meant to reach the screen (Stopwatch ticks): its start plus
    /// the usual time from a frame's start to its presentation; 0 without a window. The clock is
    /// the heard music at this moment.
    /// </summary>
    public long FrameShownAt => frameShownAt;

    // ---- following the sound ------------------------------------------------------------

    void BeginFrame()
    {
        // The physics runs this frame's steps after this: it will stand one frame further on.
        frameTime = Now + Time.FrameDelta;
        frameShownAt = PredictShown();
        var given = SoundOverride?.Invoke();
        if (given is { } recorded) reading = recorded;
        else
        {
            reading = SoundReading.None;
            reading.Follows = AudioEngine.Mode != AudioOutputMode.Manual && !OnFrameClock;
        }
        heard.Follows = reading.Follows;
        var source = music.MusicSource;
        var clip = source?.Clip;
        // Without a song to hear (a showcase) the run keeps the game clock from its start.
        if (clip == null) return;
        if (given == null)
        {
            reading.Playing = music.IsPlaying();
            reading.Position = music.GetPosition();
            if (reading.Follows)
            {
                long shown = frameShownAt != 0 ? frameShownAt : Stopwatch.GetTimestamp();
                // Whole microseconds: a replay holds the lead exactly, and a microsecond is nothing to the ear.
                reading.LeadMicros = (long)Math.Round((shown - AudioEngine.ClockTimestamp) * 1e6 / Stopwatch.Frequency);
                reading.Pitch = source!.Pitch > 0f ? source.Pitch : 1f;
            }
        }
        bool playing = reading.Playing;
        double position = reading.Position;
        bool ended = !playing && position >= clip.Length - 1e-3;
        double lead = reading.Follows ? reading.LeadMicros / 1e6 * reading.Pitch : 0;
        var r = new MusicReading(frameTime, Time.DeltaTime, playing, ended, position, lead);
        // The delay to a start is read only by a frame that starts the clock.
        if (heard.Restarts(r)) { if (given == null) reading.Delay = SoundDelay(frameTime); }
        else reading.Delay = double.NaN;
        heard.Follow(r, double.IsNaN(reading.Delay) ? 0 : reading.Delay);
    }

    // The moment this frame should reach the screen: its start plus the usual time to present.
    long PredictShown()
    {
        long start = FrameTiming.FrameStart;
        if (start == 0) return 0;
        var last = FrameTiming.LastPresented;
        if (last.Frame != 0 && last.Frame != presentSeen && last.Presented > last.Started)
        {
            presentSeen = last.Frame;
            // Slowly, and a long frame counted as three usual ones: the clock must not wobble with every frame's drawing time.
            double d = last.Presented - last.Started;
            presentDelayTicks = presentDelayTicks < 0 ? d : presentDelayTicks + (Math.Min(d, 3 * presentDelayTicks) - presentDelayTicks) * 0.02;
        }
        return start + (long)Math.Max(0, presentDelayTicks);
    }

    /// <summary>
    /// Seconds from the moment game time <paramref name="time"/> is shown until a start made now
    /// is heard: what the output has mixed ahead of the listener, and half a device period until
    /// the next mix. 0 headless, where the frame's sound is the frame.
    /// </summary>
    double SoundDelay(double time)
    {
        if (AudioEngine.Mode == AudioOutputMode.Manual || OnFrameClock) return 0;
        var mixer = AudioEngine.Mixer;
        double freq = Stopwatch.Frequency;
        long now = Stopwatch.GetTimestamp();
        double rate = mixer.SampleRate;
        double played = mixer.PlayedFrames + (now - AudioEngine.ClockTimestamp) / freq * rate;
        double queued = Math.Max(0, mixer.RenderedFrames - played) / rate;
        double heardAt = now / freq + queued + AudioEngine.Buffering.PeriodFrames / 2.0 / rate;
        double shownAt = frameShownAt != 0 ? frameShownAt / freq - (frameTime - time) : now / freq;
        return Math.Max(0, heardAt - shownAt);
    }

    /// <summary>The ball's speed factor now: 1 = the song's own tempo; a hop lasts <see cref="HopLength"/>.</summary>
    public float HopSpeed => HopSpeedAt(Now);

    /// <summary>
    /// The hop speed at time <paramref name="time"/> (on <see cref="Now"/>'s clock): as last set, climbing in endless mode
    /// from then (or from the ramp's start) at the endless rate. A function of the time, not of
    /// the frames run, so every frame rate sees the same speed at the same moment.
    /// </summary>
    public float HopSpeedAt(double time)
    {
        if (!rampOn) return speedSet;
        double since = time - Math.Max(speedSetAt, rampFrom);
        return since <= 0 ? speedSet : Mathf.MoveTowards(speedSet, EndlessSpeedMax, (float)(EndlessSpeedAccel * since));
    }

    /// <summary>Hop speed at the start of the current lap of the song (the speed-up builds on it).</summary>
    public float LapStartSpeed { get; private set; } = 1f;

    /// <summary>Music time at which the speed-up began (0 = not begun, and again at each new lap).</summary>
    public float SpeedUpStart { get; private set; }

    /// <summary>The speed-up has begun in this run (it begins once; the laps after carry it on).</summary>
    public bool SpeedUpBegun { get; private set; }

    /// <summary>
    /// The steering and camera pace in beats per minute: the song's tempo, rising in endless mode
    /// toward <see cref="EndlessPaceMax"/> while the hops keep the song's beat.
    /// </summary>
    public float Pace { get; private set; }

    /// <summary>Seconds per hop: the beat divided by the hop speed.</summary>
    public float HopLength => BeatLength / MathF.Max(HopSpeed, 0.0001f);

    // Endless mode: the hop speed and the pace climb toward these at these rates (per second).
    public float EndlessSpeedMax { get; init; } = 2.5f;
    public float EndlessSpeedAccel { get; init; } = 0.15f;
    public float EndlessPaceMax { get; init; } = 240f;
    public float EndlessPaceAccel { get; init; } = 12f;

    /// <summary>How far endless mode has climbed, 0..1.</summary>
    public float EndlessProgress { get; private set; }

    /// <summary>The tempo a level can play: a damaged song record (NaN, infinite, absurd) gets a sane one, with a warning.</summary>
    public static float PlayableTempo(float bpm)
    {
        if (!float.IsFinite(bpm) || bpm <= 0f)
        {
            Log.Warning($"[BeatClock] tempo {bpm} cannot be played; playing at 120 bpm");
            return 120f;
        }
        if (bpm >= MinTempo && bpm <= MaxTempo) return bpm;
        float held = Math.Clamp(bpm, MinTempo, MaxTempo);
        Log.Warning($"[BeatClock] tempo {bpm} is out of {MinTempo}..{MaxTempo} bpm; playing at {held}");
        return held;
    }

    /// <summary>Back to the pace of a fresh run (the one the first run began with).</summary>
    public void ResetPace()
    {
        if (!baselineTaken)
        {
            float speed = HopSpeed;
            baseHopSpeed = speed > 0f ? speed : 1f;
            basePace = Pace > 0f ? Pace : 120f;
            baselineTaken = true;
        }
        rampOn = false;
        SetSpeedValue(baseHopSpeed);
        Pace = basePace;
        EndlessProgress = 0f;
    }

    /// <summary>A fresh schedule: speed factor 1, no speed-up, a new lap.</summary>
    public void ResetSpeedUp()
    {
        SetHopSpeed(1f);
        SpeedUpStart = 0f;
        SpeedUpBegun = false;
        LapStartSpeed = 1f;
    }

    /// <summary>Sets the hop speed (from now on) and plays the music at it.</summary>
    public void SetHopSpeed(float speed)
    {
        SetSpeedValue(MathF.Max(speed, 0.0001f));
        music.SetSpeed(speedSet);
    }

    void SetSpeedValue(float speed)
    {
        speedSet = speed;
        speedSetAt = Now;
    }

    /// <summary>The speed-up begins now.</summary>
    public void BeginSpeedUp()
    {
        SpeedUpStart = MusicTime;
        SpeedUpBegun = true;
    }

    /// <summary>A new lap of the song: it starts at the speed reached, without a speed-up.</summary>
    public void BeginLap()
    {
        SpeedUpStart = 0f;
        LapStartSpeed = HopSpeed;
    }

    /// <summary>The hop speed the speed-up asks for now: rising over the song to the tuned maximum.</summary>
    public float SpeedUpTarget()
    {
        float since = MusicTime - SpeedUpStart;
        if (since >= 0f) return LapStartSpeed + since / MathF.Max(music.musicLength, 0.0001f) * (tuning.UpSpeedMax - 1f);
        Log.Info("time= " + since);
        return LapStartSpeed + (tuning.UpSpeedMax - 1f);
    }

    /// <summary>Endless mode began at game time <paramref name="from"/> (the moment the song's end was heard): the hop speed climbs from there.</summary>
    public void StartEndlessRamp(double from)
    {
        rampOn = true;
        rampFrom = from;
    }

    /// <summary>The run stopped (a miss): the climb stands where it is until the run goes on.</summary>
    public void HoldEndlessRamp()
    {
        if (!rampOn) return;
        SetSpeedValue(HopSpeed);
        rampOn = false;
    }

    /// <summary>The run goes on after a continue: the climb goes on from now.</summary>
    public void ResumeEndlessRamp()
    {
        rampOn = true;
        rampFrom = Now;
    }

    /// <summary>One endless step of <paramref name="dt"/> seconds: the pace climbs (the hop speed climbs with the time by itself).</summary>
    public void TickEndlessPace(float dt)
    {
        Pace = Mathf.MoveTowards(Pace, EndlessPaceMax, EndlessPaceAccel * dt);
        float a = Progress(HopSpeed, baseHopSpeed, EndlessSpeedMax);
        float b = Progress(Pace, basePace, EndlessPaceMax);
        EndlessProgress = Mathf.Clamp01(MathF.Max(a, b));
    }

    /// <summary>Hop speed and pace after one endless step, without taking it (what an aiming player expects).</summary>
    public (float HopSpeed, float Pace) PreviewEndlessPace(float dt)
        => (HopSpeedAt(Now + dt), Mathf.MoveTowards(Pace, EndlessPaceMax, EndlessPaceAccel * dt));

    static float Progress(float value, float from, float to)
        => Mathf.Approximately(from, to) ? 0f : Mathf.Clamp01((value - from) / (to - from));
}
