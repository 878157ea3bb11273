using System.Numerics;

namespace Mirvane.Engine.Audio;

/// <summary>
/// Plays a clip through the mixer: play, pause, un-pause, stop, seek, loop, volume, pitch
/// (playback rate, resampled), one-shot clips that overlap freely, and spectrum data.
/// <see cref="Time"/> is the position the listener hears now (updated once per frame). Every
/// member is for the main thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    readonly SourceVoice voice = new();
    bool awakePlayed;
    Complex[]? fftBuffer;
    StreamWindow? spectrumWindow; // main thread: reads of a streamed clip

    // The mixer of the app the source was made in: its voice stays there.
    AudioMixer Mixer { get; } = AudioEngine.Mixer;
    sealed class EnabledSources
    {
        public readonly List<AudioSource> Sources = new(16);
    }

    static List<AudioSource> active => World.Current.Local(static _ => new EnabledSources()).Sources;

    /// <summary>Enabled sources of the current world (main thread; no allocation to read).</summary>
    public static IReadOnlyList<AudioSource> ActiveSources => active;

    internal static void ClearActive() => active.Clear();

    /// <summary>Play the clip when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public AudioClip? Clip
    {
        get => voice.Clip;
        set
        {
            lock (Mixer.Gate)
            {
                if (voice.Clip == value) return;
                voice.Clip = value;
                voice.State = VoiceState.Stopped;
                voice.MainPos = 0;
                voice.Bump();
            }
        }
    }

    public bool Loop
    {
        get => voice.Loop;
        set { lock (Mixer.Gate) voice.Loop = value; }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => voice.Volume;
        set { lock (Mixer.Gate) voice.Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>
    /// A second volume factor, 0..1, for a whole channel (the player's music or effects volume):
    /// the source is heard at <see cref="Volume"/> × this, so fades and a volume setting do not
    /// overwrite each other. Reaches the output at the next buffer, one-shots playing included.
    /// </summary>
    public float Gain
    {
        get => voice.Gain;
        set { lock (Mixer.Gate) voice.Gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback rate factor (1 = normal, 2 = double speed and an octave up); 0..3.</summary>
    public float Pitch
    {
        get => voice.Pitch;
        set { lock (Mixer.Gate) voice.Pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f); }
    }

    public bool Mute
    {
        get => voice.Mute;
        set { lock (Mixer.Gate) voice.Mute = value; }
    }

    /// <summary>Playing now (false once the listener has heard a non-looping clip end).</summary>
    public bool IsPlaying
    {
        get
        {
            lock (Mixer.Gate) return voice.State == VoiceState.Playing && !voice.EndHeard(Mixer.PlayedFrames);
        }
    }

    /// <summary>
    /// Heard position in seconds of the clip: what the listener hears at
    /// <see cref="AudioEngine.ClockTimestamp"/> of this frame, i.e. the device's position less its
    /// real output latency, smoothed between device reports. It runs at the device's own rate
    /// (a sink clock that runs fast or slow, a stall or an underrun shows in it), never backwards
    /// except on a seek or a loop, and in headless runs (manual output) it is exactly the frames
    /// run. Setting it seeks (clamped to the clip). Updated once per frame, after LateUpdate.
    /// </summary>
    public float Time
    {
        get
        {
            var clip = voice.Clip;
            return clip == null ? 0f : (float)(PositionFrames() / clip.Frequency);
        }
        set
        {
            var clip = voice.Clip;
            if (clip == null) return;
            SeekFrames(value * (double)clip.Frequency);
        }
    }

    /// <summary>Heard position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)PositionFrames();
        set => SeekFrames(value);
    }

    double PositionFrames()
    {
        lock (Mixer.Gate) return voice.PositionAt(Mixer.PlayedFrames, Mixer.RenderedFrames);
    }

    void SeekFrames(double frames)
    {
        var clip = voice.Clip;
        if (clip == null) return;
        if (double.IsNaN(frames)) frames = 0;
        frames = Math.Clamp(frames, 0, clip.Samples);
        lock (Mixer.Gate)
        {
            voice.MainPos = frames;
            voice.Bump();
        }
    }

    protected internal override void OnEnable()
    {
        Register();
        if (!active.Contains(this)) active.Add(this);
        if (PlayOnAwake && !awakePlayed && voice.Clip != null) Play();
        awakePlayed = true;
    }

    protected internal override void OnDisable()
    {
        active.Remove(this);
        Stop();
        lock (Mixer.Gate) voice.OneShots.Clear();
    }

    protected internal override void OnDestroy()
    {
        active.Remove(this);
        Mixer.Remove(voice);
    }

    void Register()
    {
        AudioEngine.EnsureAttached();
        Mixer.Add(voice);
    }

    /// <summary>Plays the clip from the current position (from the start when it had played to the end).</summary>
    public void Play()
    {
        Register();
        lock (Mixer.Gate)
        {
            var clip = voice.Clip;
            if (clip == null) return;
            if (voice.State == VoiceState.Playing && !voice.EndHeard(Mixer.PlayedFrames)) return;
            double pos = voice.PositionAt(Mixer.PlayedFrames, Mixer.RenderedFrames);
            if (pos >= clip.Samples) pos = 0;
            voice.MainPos = pos;
            voice.State = VoiceState.Playing;
            voice.Bump();
        }
    }

    /// <summary>Holds the position; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        lock (Mixer.Gate)
        {
            if (voice.State != VoiceState.Playing) return;
            voice.MainPos = voice.PositionAt(Mixer.PlayedFrames, Mixer.RenderedFrames);
            voice.State = VoiceState.Paused;
            voice.Bump();
        }
    }

    /// <summary>Resumes a paused source; a stopped one stays stopped.</summary>
    public void UnPause()
    {
        lock (Mixer.Gate)
        {
            if (voice.State != VoiceState.Paused || voice.Clip == null) return;
            voice.State = VoiceState.Playing;
            voice.Bump();
        }
        Register();
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        lock (Mixer.Gate)
        {
            if (voice.State == VoiceState.Stopped && voice.MainPos == 0 && !voice.EndHeard(Mixer.PlayedFrames)) return;
            voice.State = VoiceState.Stopped;
            voice.MainPos = 0;
            voice.Bump();
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at Volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !clip.IsLoaded) return;
        Register();
        lock (Mixer.Gate) voice.OneShots.Add(voice.NewShot(clip, Math.Max(0f, volumeScale), voice.Pitch));
    }

    /// <summary>Makes voices for <paramref name="count"/> overlapping one-shots up front, so playing them allocates nothing.</summary>
    public void ReserveOneShots(int count)
    {
        lock (Mixer.Gate) voice.ReserveShots(count);
    }

    /// <summary>One-shot clips still sounding.</summary>
    public int OneShotCount
    {
        get { lock (Mixer.Gate) return voice.OneShots.Count; }
    }

    /// <summary>
    /// Fills <paramref name="samples"/> (a power of two, 64..8192) with the magnitude spectrum of
    /// one channel of the audio heard last: a transform over 2 × length frames, bin k at
    /// k × rate / (2 × length) Hz, scaled so a full-scale sine peaks at 0.5. Silence (or nothing
    /// playing) gives zeros.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int n = samples.Length;
        if (n < 64 || n > 8192 || (n & (n - 1)) != 0)
            throw new ArgumentException("spectrum length must be a power of two from 64 to 8192", nameof(samples));
        Array.Clear(samples);
        var clip = voice.Clip;
        if (clip == null || !clip.IsLoaded || !IsPlaying) return;
        int size = n * 2;
        if (fftBuffer == null || fftBuffer.Length != size) fftBuffer = new Complex[size];
        double end = PositionFrames();
        double step = Math.Max(0.01f, voice.Pitch) * clip.Frequency / Mixer.SampleRate;
        int ch = Math.Clamp(channel, 0, clip.Channels - 1);
        var data = clip.RawData;
        var stream = clip.Stream;
        if (stream != null) spectrumWindow ??= new StreamWindow();
        float gain = voice.Mute ? 0f : voice.Volume;
        for (int i = 0; i < size; i++)
        {
            double p = end - (size - i) * step;
            if (voice.Loop && p < 0) p += clip.Samples;
            int frame = (int)Math.Floor(p);
            float s = frame < 0 || frame >= clip.Samples ? 0f
                : (data != null ? data[frame * clip.Channels + ch] : spectrumWindow!.Sample(stream!, frame, ch)) * gain;
            fftBuffer[i] = new Complex(s * Window(window, i, size), 0);
        }
        FftSharp.FFT.Forward(fftBuffer);
        for (int k = 0; k < n; k++) samples[k] = (float)(fftBuffer[k].Magnitude / size);
    }

    static double Window(FFTWindow w, int i, int size) => w switch
    {
        FFTWindow.Triangle => 1 - Math.Abs((i - (size - 1) / 2.0) / (size / 2.0)),
        FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(2 * Math.PI * i / (size - 1)),
        FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1)),
        FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1)) + 0.08 * Math.Cos(4 * Math.PI * i / (size - 1)),
        _ => 1,
    };
}
