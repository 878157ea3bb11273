using System.Text.Json;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;

namespace Mirvane.Game.Level.Autoplay;

/// <summary>One landing as the report lists it (times in seconds, errors in ms).</summary>
internal struct LandingRecord
{
    public int Tile;
    /// <summary>The run's clock at the contact: the heard music position (at the moment the contact is shown) less the latency setting.</summary>
    public double MusicTime;
    /// <summary>The jump schedule's time for this landing, on the music clock.</summary>
    public double ScheduledTime;
    public double ScheduleErrorMs;
    /// <summary>Ms the contact came after the ball's own schedule (its hop coming down): the contact's geometry, not the clock.</summary>
    public double LateMs;
    public double NearestBeat;
    public double BeatErrorMs;
    public bool Perfect;
    public int Score;
    public int Streak;
    public float TimeScale;
    public int Lap;
    /// <summary>Landed before the speed-up (time scale 1, first pass of the song).</summary>
    public bool BeforeSpeedUp;
    /// <summary>Ball x less tile x at the contact.</summary>
    public float Offset;
    /// <summary>The ball's centre was beyond the tile's top: it touched the tile's edge on the way down, late.</summary>
    public bool Edge;
    /// <summary>Game time of the contact and of the frame it fell in (scaled seconds).</summary>
    public double EngineTime, FrameTime;
    /// <summary>The frame the contact fell in.</summary>
    public int Frame;
    /// <summary>
    /// CLOCK_MONOTONIC ns, 0 without a window: when that frame was presented, and the contact on
    /// the game's timeline (the moment the frame was meant to be shown, less the rest of the frame after the contact).
    /// </summary>
    public long PresentedNs, TouchNs;
    /// <summary>CLOCK_MONOTONIC ns at which the sound output says the landing's scheduled music time is heard (0 without a window): touch less this is the level's own error.</summary>
    public long ScheduleHeardNs;
}

/// <summary>Why and where a run ended early.</summary>
internal sealed class MissRecord
{
    public int Score;
    public int Lap;
    public double EngineTime;
    public float TimeScale;
    public float BallX;
    public float AimX;
    public float TileX;
    public float TileHalfWidth;
    public bool TileMoving;
    /// <summary>Ball x at the last landing before the miss.</summary>
    public float FromX;
    /// <summary>Whole frames of the hop, and how far the sideways step could carry the ball in them.</summary>
    public int HopFrames;
    public float Reach;
    public string Reason = "";
}

/// <summary>
/// Collects every landing of an autoplay run and writes the report: the landings with their
/// schedule and beat errors, and a summary with the figures of the run.
/// </summary>
internal sealed class RunReport
{
    public readonly List<LandingRecord> Landings = new(8192);
    public MissRecord? Miss;
    public string Song = "";
    public string SongId = "";
    public float Tempo;
    public float StartTime;
    public float BeatsInSong;
    public int Score;
    public int Stars;
    public int EndlessLaps;
    public bool EndlessStarted;
    public int Fps;
    public long Frames;
    public long LiveFrames;
    public long LiveBytes;
    public long LiveBytesMax;
    public long LiveFramesAllocating;
    public readonly List<double> FrameMs = new(1 << 16);
    public float NoiseMs;
    public double SimulatedSeconds;
    public double WallSeconds;
    public string EndReason = "";
    /// <summary>CLOCK_MONOTONIC ns at which the output says song time 0 was heard (0 without a window).</summary>
    public long MusicStartNs;
    /// <summary>The sound output: backend, latency it reports, period and queue, underruns in the run.</summary>
    public string AudioBackend = "";
    public double OutputLatencyMs;
    public int PeriodFrames, QueueFrames;
    public long Underruns;

    /// <summary>Adds one landing, made in frame <paramref name="frame"/> at game time <paramref name="frameTime"/>.</summary>
    public void Add(in LandingInfo info, float beat, int frame = 0, double frameTime = 0)
    {
        double music = info.MusicTime;
        double scheduleError = music - info.ScheduledMusicTime;
        double k = beat > 0f ? Math.Round((music - StartTime) / beat) : 0;
        double nearest = StartTime + k * beat;
        Landings.Add(new LandingRecord
        {
            Tile = info.TileIndex,
            MusicTime = music,
            ScheduledTime = info.ScheduledMusicTime,
            ScheduleErrorMs = scheduleError * 1000.0,
            LateMs = info.Late * 1000.0,
            NearestBeat = nearest,
            BeatErrorMs = (music - nearest) * 1000.0,
            Perfect = info.Perfect,
            Score = info.Score,
            Streak = info.Streak,
            TimeScale = info.TimeScale,
            Lap = info.EndlessLap,
            BeforeSpeedUp = info.EndlessLap == 0 && Math.Abs(info.TimeScale - 1f) < 1e-6f,
            Offset = info.Offset,
            Edge = info.HalfWidth > 0f && Math.Abs(info.Offset) > info.HalfWidth,
            EngineTime = info.EngineTime,
            FrameTime = frameTime,
            Frame = frame,
        });
    }

    public double PerfectShare
    {
        get
        {
            if (Landings.Count == 0) return 0;
            int n = 0;
            foreach (var l in Landings) if (l.Perfect) n++;
            return n / (double)Landings.Count;
        }
    }

    public int EdgeLandings
    {
        get
        {
            int n = 0;
            foreach (var l in Landings) if (l.Edge) n++;
            return n;
        }
    }

    public (double Max, double P99) ScheduleErrors() => Stats(Landings.Select(l => Math.Abs(l.ScheduleErrorMs)));

    public (double Max, double P99) BeatErrorsBeforeSpeedUp() => Stats(Landings.Where(l => l.BeforeSpeedUp).Select(l => Math.Abs(l.BeatErrorMs)));

    public (double Mean, double P99, double Max) FrameTimes()
    {
        if (FrameMs.Count == 0) return (0, 0, 0);
        var sorted = FrameMs.OrderBy(x => x).ToArray();
        return (sorted.Average(), Percentile(sorted, 0.99), sorted[^1]);
    }

    static (double Max, double P99) Stats(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        return sorted.Length == 0 ? (0, 0) : (sorted[^1], Percentile(sorted, 0.99));
    }

    static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>One line for logs and notes.</summary>
    public string SummaryLine()
    {
        var (smax, sp99) = ScheduleErrors();
        var (bmax, bp99) = BeatErrorsBeforeSpeedUp();
        var (fmean, fp99, _) = FrameTimes();
        return FormattableString.Invariant(
            $"{Song} @{Fps}fps: score {Score}/{BeatsInSong:0} beats, {Stars} stars, perfect {PerfectShare * 100:0.0}%, {EdgeLandings} edge landings, endless laps {EndlessLaps}, schedule err max {smax:0.000} ms p99 {sp99:0.000} ms, beat err (pre speed-up) max {bmax:0.000} ms p99 {bp99:0.000} ms, {Frames} frames, {(LiveFrames > 0 ? LiveBytes / (double)LiveFrames : 0):0.0} B/live frame, frame {fmean:0.000} ms mean {fp99:0.000} ms p99, end: {EndReason}");
    }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        var (smax, sp99) = ScheduleErrors();
        var (bmax, bp99) = BeatErrorsBeforeSpeedUp();
        var (fmean, fp99, fmax) = FrameTimes();
        w.WriteStartObject();
        w.WriteStartObject("summary");
        w.WriteString("song", Song);
        w.WriteString("songId", SongId);
        w.WriteNumber("tempo", Tempo);
        w.WriteNumber("startTime", StartTime);
        w.WriteNumber("beatsInSong", Math.Round(BeatsInSong, 2));
        w.WriteNumber("score", Score);
        w.WriteNumber("stars", Stars);
        w.WriteNumber("landings", Landings.Count);
        w.WriteNumber("perfectShare", Math.Round(PerfectShare, 4));
        w.WriteNumber("edgeLandings", EdgeLandings);
        w.WriteBoolean("endlessStarted", EndlessStarted);
        w.WriteNumber("endlessLaps", EndlessLaps);
        w.WriteNumber("fps", Fps);
        w.WriteNumber("noiseMs", NoiseMs);
        w.WriteNumber("scheduleErrorMaxMs", Math.Round(smax, 4));
        w.WriteNumber("scheduleErrorP99Ms", Math.Round(sp99, 4));
        w.WriteNumber("beatErrorBeforeSpeedUpMaxMs", Math.Round(bmax, 4));
        w.WriteNumber("beatErrorBeforeSpeedUpP99Ms", Math.Round(bp99, 4));
        w.WriteNumber("frames", Frames);
        w.WriteNumber("liveFrames", LiveFrames);
        w.WriteNumber("bytesPerLiveFrame", LiveFrames > 0 ? Math.Round(LiveBytes / (double)LiveFrames, 2) : 0);
        w.WriteNumber("bytesMaxInOneLiveFrame", LiveBytesMax);
        w.WriteNumber("liveFramesThatAllocated", LiveFramesAllocating);
        w.WriteNumber("frameMsMean", Math.Round(fmean, 4));
        w.WriteNumber("frameMsP99", Math.Round(fp99, 4));
        w.WriteNumber("frameMsMax", Math.Round(fmax, 4));
        w.WriteNumber("simulatedSeconds", Math.Round(SimulatedSeconds, 3));
        w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
        w.WriteString("end", EndReason);
        if (MusicStartNs != 0) w.WriteNumber("musicStartNs", MusicStartNs);
        if (AudioBackend.Length > 0)
        {
            w.WriteString("audioBackend", AudioBackend);
            w.WriteNumber("outputLatencyMs", Math.Round(OutputLatencyMs, 3));
            w.WriteNumber("periodFrames", PeriodFrames);
            w.WriteNumber("queueFrames", QueueFrames);
            w.WriteNumber("underruns", Underruns);
        }
        if (Miss != null)
        {
            w.WriteStartObject("miss");
            w.WriteNumber("score", Miss.Score);
            w.WriteNumber("lap", Miss.Lap);
            w.WriteNumber("engineTime", Math.Round(Miss.EngineTime, 4));
            w.WriteNumber("timeScale", Miss.TimeScale);
            w.WriteNumber("ballX", Miss.BallX);
            w.WriteNumber("aimX", Miss.AimX);
            w.WriteNumber("tileX", Miss.TileX);
            w.WriteNumber("tileHalfWidth", Miss.TileHalfWidth);
            w.WriteBoolean("tileMoving", Miss.TileMoving);
            w.WriteNumber("fromX", Miss.FromX);
            w.WriteNumber("hopFrames", Miss.HopFrames);
            w.WriteNumber("reach", Miss.Reach);
            w.WriteString("reason", Miss.Reason);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartArray("landings");
        foreach (var l in Landings)
        {
            w.WriteStartObject();
            w.WriteNumber("tile", l.Tile);
            w.WriteNumber("musicTime", Math.Round(l.MusicTime, 6));
            w.WriteNumber("scheduledTime", Math.Round(l.ScheduledTime, 6));
            w.WriteNumber("scheduleErrorMs", Math.Round(l.ScheduleErrorMs, 4));
            w.WriteNumber("lateMs", Math.Round(l.LateMs, 4));
            w.WriteNumber("nearestBeat", Math.Round(l.NearestBeat, 6));
            w.WriteNumber("beatErrorMs", Math.Round(l.BeatErrorMs, 4));
            w.WriteBoolean("perfect", l.Perfect);
            w.WriteNumber("score", l.Score);
            w.WriteNumber("streak", l.Streak);
            w.WriteNumber("timeScale", Math.Round(l.TimeScale, 5));
            w.WriteNumber("lap", l.Lap);
            w.WriteNumber("offset", Math.Round(l.Offset, 4));
            if (l.Edge) w.WriteBoolean("edge", true);
            if (l.PresentedNs != 0)
            {
                w.WriteNumber("frameTime", Math.Round(l.FrameTime, 6));
                w.WriteNumber("engineTime", Math.Round(l.EngineTime, 6));
                w.WriteNumber("presentedNs", l.PresentedNs);
            }
            if (l.TouchNs != 0) w.WriteNumber("touchNs", l.TouchNs);
            if (l.ScheduleHeardNs != 0) w.WriteNumber("scheduleHeardNs", l.ScheduleHeardNs);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
