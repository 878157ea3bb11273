using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>
/// The song's time for one level: tempo, beat length, first beat, the latency offset, the ball's
/// hop speed (its speed factor) and the endless pace. Everything else reads it; only the run's
/// own rules change the hop speed and the pace, through its methods.
/// </summary>
internal sealed class BeatClock
{
    readonly MusicPlayer music;
    readonly Tuning tuning;
    readonly AppSettings? settings;
    bool baselineTaken;
    float baseHopSpeed = 1f;
    float basePace = 120f;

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
    }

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

    /// <summary>The run's clock: the music position less the latency setting.</summary>
    public float MusicTime => music.GetPosition() - LatencyOffset;

    /// <summary>The ball's speed factor: 1 = the song's own tempo; a hop lasts <see cref="HopLength"/>.</summary>
    public float HopSpeed { get; private set; } = 1f;

    /// <summary>Hop speed at the start of the current lap of the song (the speed-up builds on it).</summary>
    public float LapStartSpeed { get; private set; } = 1f;

    /// <summary>Music time at which the speed-up began (0 = not begun).</summary>
    public float SpeedUpStart { get; private set; }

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
            baseHopSpeed = HopSpeed > 0f ? HopSpeed : 1f;
            basePace = Pace > 0f ? Pace : 120f;
            baselineTaken = true;
        }
        HopSpeed = baseHopSpeed;
        Pace = basePace;
        EndlessProgress = 0f;
    }

    /// <summary>A fresh schedule: speed factor 1, no speed-up, a new lap.</summary>
    public void ResetSpeedUp()
    {
        SetHopSpeed(1f);
        SpeedUpStart = 0f;
        LapStartSpeed = 1f;
    }

    /// <summary>Sets the hop speed and plays the music at it.</summary>
    public void SetHopSpeed(float speed)
    {
        HopSpeed = MathF.Max(speed, 0.0001f);
        music.SetSpeed(HopSpeed);
    }

    /// <summary>The speed-up begins now.</summary>
    public void BeginSpeedUp() => SpeedUpStart = MusicTime;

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

    /// <summary>One endless step of <paramref name="dt"/> seconds: hop speed and pace climb.</summary>
    public void TickEndlessPace(float dt)
    {
        (HopSpeed, Pace) = PreviewEndlessPace(dt);
        float a = Progress(HopSpeed, baseHopSpeed, EndlessSpeedMax);
        float b = Progress(Pace, basePace, EndlessPaceMax);
        EndlessProgress = Mathf.Clamp01(MathF.Max(a, b));
    }

    /// <summary>Hop speed and pace after one endless step, without taking it (what an aiming player expects).</summary>
    public (float HopSpeed, float Pace) PreviewEndlessPace(float dt)
        => (Mathf.MoveTowards(HopSpeed, EndlessSpeedMax, EndlessSpeedAccel * dt),
            Mathf.MoveTowards(Pace, EndlessPaceMax, EndlessPaceAccel * dt));

    static float Progress(float value, float from, float to)
        => Mathf.Approximately(from, to) ? 0f : Mathf.Clamp01((value - from) / (to - from));
}
