namespace Mirvane.Engine.Audio;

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

    /// <summary>What plays the sound ("PulseAudio", "miniaudio", "silent", "manual").</summary>
    string Backend { get; }

    /// <summary>True once the output really plays (a device has started consuming frames).</summary>
    bool IsDelivering { get; }

    /// <summary>Times the device ran dry so far.</summary>
    long Underruns { get; }

    /// <summary>Frames the device takes at a time and frames mixed ahead of it (0 when unknown).</summary>
    (int Period, int Queue) Buffering { get; }

    /// <summary>True once the output stopped for good (its sound server went away); the engine then replaces it.</summary>
    bool HasFailed => false;
}
