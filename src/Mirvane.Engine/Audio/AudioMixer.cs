namespace Mirvane.Engine.Audio;

/// <summary>
/// The one mixer of all sources: renders stereo float frames at <see cref="SampleRate"/> on
/// whatever thread the output pulls from, and keeps the output clock that positions are read
/// against.
/// </summary>
public sealed class AudioMixer
{
    internal readonly object Gate = new();
    readonly List<SourceVoice> voices = new(16);
    long renderedFrames;
    // Streamed clips to decode ahead once the lock is released (render thread only).
    readonly (ClipStream Stream, long Frame)[] prefetch = new (ClipStream, long)[16];

    public const int OutputChannels = 2;

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Output frames rendered so far (the render head).</summary>
    public long RenderedFrames => Interlocked.Read(ref renderedFrames);

    /// <summary>Output frame the listener hears now, as of the last clock update (main thread).</summary>
    public double PlayedFrames { get; internal set; }

    public AudioMixer(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    internal void Add(SourceVoice voice)
    {
        lock (Gate) if (!voices.Contains(voice)) voices.Add(voice);
    }

    internal void Remove(SourceVoice voice)
    {
        lock (Gate) voices.Remove(voice);
    }

    internal void Clear()
    {
        lock (Gate) voices.Clear();
    }

    internal int VoiceCount { get { lock (Gate) return voices.Count; } }

    /// <summary>Overwrites <paramref name="stereo"/> with the next <paramref name="frames"/> mixed frames.</summary>
    public void Render(Span<float> stereo, int frames)
    {
        var target = stereo[..(frames * OutputChannels)];
        target.Clear();
        int ahead = 0;
        lock (Gate)
        {
            long head = renderedFrames;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                v.Render(target, frames, head, SampleRate);
                if (v.PrefetchFrame >= 0 && v.RenderStream is { } s && ahead < prefetch.Length) prefetch[ahead++] = (s, v.PrefetchFrame);
            }
            Interlocked.Exchange(ref renderedFrames, head + frames);
        }
        for (int i = 0; i < ahead; i++)
        {
            StreamCache.Prefetch(prefetch[i].Stream, prefetch[i].Frame);
            prefetch[i] = default;
        }
        for (int i = 0; i < target.Length; i++)
        {
            float s = target[i];
            if (s > 1f) target[i] = 1f;
            else if (s < -1f) target[i] = -1f;
        }
    }

    /// <summary>Main thread, once per frame: ends voices whose clip ran out where the listener is now.</summary>
    internal void UpdateVoices()
    {
        lock (Gate)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.State != VoiceState.Playing || !v.EndHeard(PlayedFrames)) continue;
                v.State = VoiceState.Stopped;
                v.MainPos = v.Clip?.Samples ?? 0;
                v.Bump();
            }
        }
    }
}
