namespace Mirvane.Engine.Audio;

internal enum VoiceState { Stopped, Playing, Paused }

/// <summary>
/// The mixer-side state of one <see cref="AudioSource"/>. The main thread writes the wanted
/// state and bumps <see cref="Version"/> on every transport change (play, pause, stop, seek,
/// clip); the render thread applies it at the start of its next block and records where
/// in output time each stretch of the clip was rendered. The reported position maps the
/// output's played frame onto those records, so it is what was heard, not what was rendered.
/// All fields are guarded by the mixer's lock.
/// </summary>
internal sealed class SourceVoice
{
    const int RingSize = 256;

    struct Segment
    {
        public long OutStart;
        public double SrcStart;
        public double Rate; // clip frames per output frame; 0 while not advancing
        public int Version;
    }

    // main-thread wishes
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Gain = 1f;
    public float Pitch = 1f;
    public bool Mute;
    public VoiceState State;
    public int Version;
    public double MainPos; // clip frames; reported until the render thread applied the version

    // render-thread state
    int appliedVersion = -1;
    double renderPos;
    VoiceState renderState;
    AudioClip? renderClip;
    float renderVolume;
    bool endedForVersion;
    long endedAtOut;

    readonly Segment[] ring = new Segment[RingSize];
    int ringHead = -1; // index of the newest record
    int ringCount;

    public readonly List<OneShotVoice> OneShots = new(4);
    StreamWindow? window; // render thread: reads of a streamed clip
    // Ended one-shots kept for the next ones (under the mixer's lock like the list).
    readonly Stack<OneShotVoice> spareShots = new(4);

    public void ReserveShots(int count)
    {
        while (spareShots.Count + OneShots.Count < count) spareShots.Push(new OneShotVoice(null!, 0f, 1f));
    }

    /// <summary>A one-shot voice for <paramref name="clip"/>, reused when one has ended.</summary>
    public OneShotVoice NewShot(AudioClip clip, float volumeScale, float pitch)
        => spareShots.TryPop(out var shot) ? shot.Reset(clip, volumeScale, pitch) : new OneShotVoice(clip, volumeScale, pitch);

    public void Bump() => Version++;

    /// <summary>Renders <paramref name="frames"/> output frames into <paramref name="mix"/> (stereo, added).</summary>
    public void Render(Span<float> mix, int frames, long outStart, int outRate)
    {
        if (appliedVersion != Version) Apply(outStart);
        var clip = renderClip;
        float targetVolume = Mute ? 0f : Volume * Gain;
        if (renderState == VoiceState.Playing && clip is { IsLoaded: true } && clip.Samples > 0)
        {
            double rate = Math.Max(0.0, Pitch) * clip.Frequency / outRate;
            Record(outStart, renderPos, rate);
            if (clip.Stream != null) window ??= new StreamWindow();
            int done = MixClip(mix, frames, clip, window, ref renderPos, rate, Loop, renderVolume, targetVolume);
            NotePrefetch(clip, renderPos, rate);
            if (done < frames)
            {
                renderState = VoiceState.Stopped;
                renderPos = clip.Samples;
                endedForVersion = true;
                endedAtOut = outStart + done;
                Record(endedAtOut, clip.Samples, 0);
            }
        }
        else PrefetchFrame = -1;
        renderVolume = targetVolume;
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            var shot = OneShots[i];
            if (shot.Render(mix, frames, outRate, Mute ? 0f : Volume * Gain)) continue;
            OneShots.RemoveAt(i);
            spareShots.Push(shot);
        }
    }

    void Apply(long outStart)
    {
        appliedVersion = Version;
        endedForVersion = false;
        // Every transport change restarts from the position the main thread captured, so
        // the reported clock and what is rendered next agree exactly.
        renderPos = MainPos;
        renderClip = Clip;
        renderState = State;
        if (State != VoiceState.Playing) Record(outStart, renderPos, 0);
    }

    void Record(long outStart, double srcStart, double rate)
    {
        if (ringCount > 0)
        {
            ref var last = ref ring[ringHead];
            // A steady stretch needs no new record: it is implied by the last one.
            if (last.Version == appliedVersion && last.Rate == rate && rate > 0
                && Math.Abs(last.SrcStart + (outStart - last.OutStart) * rate - srcStart) < 1e-6) return;
        }
        ringHead = (ringHead + 1) % RingSize;
        ring[ringHead] = new Segment { OutStart = outStart, SrcStart = srcStart, Rate = rate, Version = appliedVersion };
        if (ringCount < RingSize) ringCount++;
    }

    /// <summary>Clip frame heard at output frame <paramref name="played"/>; <paramref name="renderHead"/> bounds the newest record.</summary>
    public double PositionAt(double played, long renderHead)
    {
        var clip = Clip;
        if (appliedVersion != Version || ringCount == 0) return MainPos;
        long nextOut = renderHead;
        for (int k = 0; k < ringCount; k++)
        {
            int idx = (ringHead - k + RingSize) % RingSize;
            ref var s = ref ring[idx];
            if (s.Version != Version) break;
            if (s.OutStart <= played)
            {
                double span = Math.Min(played, nextOut) - s.OutStart;
                double pos = s.SrcStart + Math.Max(0, span) * s.Rate;
                if (clip == null || clip.Samples == 0) return pos;
                if (Loop && s.Rate > 0) return pos % clip.Samples;
                return Math.Min(pos, clip.Samples);
            }
            nextOut = s.OutStart;
        }
        return MainPos;
    }

    /// <summary>True once the clip ran out under the current version and the output has played up to that point.</summary>
    public bool EndHeard(double played) => appliedVersion == Version && endedForVersion && played >= endedAtOut;

    /// <summary>Mixes the clip from <paramref name="pos"/>; returns the frames rendered before a non-looping clip ended.</summary>
    static int MixClip(Span<float> mix, int frames, AudioClip clip, StreamWindow? window, ref double pos, double rate, bool loop, float v0, float v1)
    {
        var data = clip.RawData;
        if (data == null) return MixStream(mix, frames, clip.Stream!, window!, ref pos, rate, loop, v0, v1);
        int n = clip.Samples;
        int ch = clip.Channels;
        float dv = frames > 0 ? (v1 - v0) / frames : 0f;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop || rate <= 0) return i;
                pos %= n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : i0;
            float gain = v0 + dv * i;
            float l, r;
            if (ch == 2)
            {
                float a = data[i0 * 2], b = data[i1 * 2];
                l = a + (b - a) * frac;
                a = data[i0 * 2 + 1]; b = data[i1 * 2 + 1];
                r = a + (b - a) * frac;
            }
            else
            {
                float a = data[i0], b = data[i1];
                l = r = a + (b - a) * frac;
            }
            mix[i * 2] += l * gain;
            mix[i * 2 + 1] += r * gain;
            pos += rate;
        }
        return frames;
    }

    // The same loop over a streamed clip, reading through the voice's window.
    static int MixStream(Span<float> mix, int frames, ClipStream s, StreamWindow w, ref double pos, double rate, bool loop, float v0, float v1)
    {
        int n = s.Frames;
        int right = s.Channels == 2 ? 1 : 0;
        float dv = frames > 0 ? (v1 - v0) / frames : 0f;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop || rate <= 0) return i;
                pos %= n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : i0;
            float gain = v0 + dv * i;
            float a = w.Sample(s, i0, 0), b = w.Sample(s, i1, 0);
            float l = a + (b - a) * frac, r = l;
            if (right == 1)
            {
                a = w.Sample(s, i0, 1); b = w.Sample(s, i1, 1);
                r = a + (b - a) * frac;
            }
            mix[i * 2] += l * gain;
            mix[i * 2 + 1] += r * gain;
            pos += rate;
        }
        return frames;
    }

    internal static int MixOnce(Span<float> mix, int frames, AudioClip clip, StreamWindow? window, ref double pos, double rate, float gain)
        => MixClip(mix, frames, clip, window, ref pos, rate, false, gain, gain);

    /// <summary>Clip frame whose chunk the mixer should decode ahead (outside its lock), or -1.</summary>
    public long PrefetchFrame { get; private set; } = -1;

    /// <summary>The streamed clip the render thread plays (null for an in-memory one).</summary>
    public ClipStream? RenderStream => renderClip?.Stream;

    void NotePrefetch(AudioClip clip, double pos, double rate)
    {
        if (clip.Stream == null || rate <= 0) { PrefetchFrame = -1; return; }
        double ahead = pos + Math.Max(rate, 0.25) * (StreamCache.ChunkFrames / 2);
        if (ahead >= clip.Samples) ahead = Loop ? ahead % clip.Samples : -1;
        PrefetchFrame = (long)ahead;
    }
}

/// <summary>A fire-and-forget clip played by <see cref="AudioSource.PlayOneShot"/>.</summary>
internal sealed class OneShotVoice
{
    AudioClip clip = null!;
    float volumeScale, pitch;
    double pos;
    StreamWindow? window; // made for the first streamed clip this voice plays

    public OneShotVoice(AudioClip clip, float volumeScale, float pitch) => Reset(clip, volumeScale, pitch);

    /// <summary>Starts over with another clip (voices are reused, so a shot during play allocates nothing).</summary>
    public OneShotVoice Reset(AudioClip clip, float volumeScale, float pitch)
    {
        this.clip = clip;
        this.volumeScale = volumeScale;
        this.pitch = pitch;
        pos = 0;
        return this;
    }

    /// <summary>Mixes the next frames; false once the clip has ended.</summary>
    public bool Render(Span<float> mix, int frames, int outRate, float sourceVolume)
    {
        if (!clip.IsLoaded) return false;
        double rate = Math.Max(0.01, pitch) * clip.Frequency / outRate;
        if (clip.IsStreamed) window ??= new StreamWindow();
        int done = SourceVoice.MixOnce(mix, frames, clip, window, ref pos, rate, sourceVolume * volumeScale);
        return done == frames && pos < clip.Samples;
    }
}
