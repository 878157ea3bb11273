namespace Mirvane.Engine;

/// <summary>Where mixed frames go: the sound device, a silent real-time sink, or the frame clock.</summary>
internal interface IAudioOutput : IDisposable
{
    AudioOutputMode Mode { get; }

    /// <summary>Seconds from a frame being rendered to it being heard (already taken out of <see cref="EstimatePlayed"/>).</summary>
    double LatencySeconds { get; }

    /// <summary>Starts pulling from the mixer; false when the output cannot run here.</summary>
    bool Start(AudioMixer mixer);

    /// <summary>Main thread, once per frame, with the frame's real seconds (only the manual output renders here).</summary>
    void Advance(double seconds);

    /// <summary>Output frame heard at <paramref name="timestamp"/> (Stopwatch ticks), from the output's own reports.</summary>
    double EstimatePlayed(long timestamp);
}
