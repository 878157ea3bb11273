using System.Diagnostics;
using Mirvane.Engine;

namespace Mirvane.Game.Audio.Tempo;

/// <summary>Decodes a song file and finds its beat grid (any thread; no engine state is touched).</summary>
internal static class SongTempo
{
    /// <summary>Seconds the last <see cref="AnalyzeFile"/> spent decoding and analysing (for the bench).</summary>
    public readonly record struct Timing(double DecodeSeconds, double AnalysisSeconds);

    /// <summary>Throws <see cref="AudioDecodeException"/> with the reason when the file cannot be read or decoded.</summary>
    public static TempoEstimate AnalyzeFile(string path, Action<float>? progress = null, CancellationToken cancel = default)
        => AnalyzeFile(path, out _, progress, cancel);

    public static TempoEstimate AnalyzeFile(string path, out Timing timing, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioDecodeException($"cannot read '{path}': {e.Message}");
        }
        var clip = AudioDecoder.Decode(bytes, Path.GetFileNameWithoutExtension(path));
        var signal = MonoSignal.FromClip(clip, p => progress?.Invoke(p * 0.5f), cancel);
        double decoded = watch.Elapsed.TotalSeconds;
        var estimate = TempoAnalyzer.Analyze(signal, p => progress?.Invoke(0.5f + p * 0.5f), cancel);
        timing = new Timing(decoded, watch.Elapsed.TotalSeconds - decoded);
        return estimate;
    }
}
