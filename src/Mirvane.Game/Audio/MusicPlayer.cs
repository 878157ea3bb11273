using System.Collections;
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Audio;

/// <summary>
/// The game's one music player and the clock of every run: loads MP3 files into cached clips,
/// plays them on a single audio source, fades, seeks, and reports the heard position.
/// </summary>
internal class MusicPlayer : GameService, ISongLoader
{
    /// <summary>Permission for <see cref="SetSpeed"/> to change the playback rate (scene data only).</summary>
    public bool allowTempoChange;

    AudioSource? _musicSource;
    bool _isLoop;
    bool _isPlayAfterLoad;
    string _path = "";
    readonly Dictionary<string, AudioClip> _dicAudioClipMusic = new(StringComparer.Ordinal);

    public const float VOLUME = 1.0f;

    /// <summary>The volume last set through <see cref="SetVolume"/>, 0..1.</summary>
    public float currVolume = 1.0f;

    /// <summary>Seconds; length of the clip of the last successful load, 0 while loading.</summary>
    public float musicLength;

    public bool isReady;

    /// <summary>Why the last load failed (the file cannot be read or decoded), or null; cleared by the next load.</summary>
    public string? loadError;

    Coroutine? routine;
    AudioRequest? request;

    /// <summary>The source that plays all music (null before start-up).</summary>
    public AudioSource? MusicSource => _musicSource.IsAlive() ? _musicSource : null;

    protected override void Awake()
    {
        _musicSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>(true) ?? GameObject.AddComponent<AudioSource>();
        _musicSource.PlayOnAwake = false;
        _musicSource.Loop = false;
        _musicSource.Volume = 1f;
        _musicSource.Pitch = 1f;
    }

    protected override void OnDestroy()
    {
        request?.Dispose();
    }

    // ---- loading ------------------------------------------------------------------

    public void LoadMusic(string path, bool isPlayAfterLoad, bool isLoop)
    {
        path ??= "";
        isReady = false;
        loadError = null;
        musicLength = 0f;
        _path = path;
        _isLoop = isLoop;
        _isPlayAfterLoad = isPlayAfterLoad;

        if (path.Length > 0 && _dicAudioClipMusic.TryGetValue(path, out var cached) && cached.IsLoaded)
        {
            // An earlier file load still running would attach its clip over this one when it ends;
            // a running fade is left alone.
            if (request != null) StopRoutine();
            Attach(cached);
            return;
        }
        StopRoutine();
        routine = StartCoroutine(LoadRoutine(path));
    }

    IEnumerator LoadRoutine(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("[SuperpoweredSDK] LoadMusic path is null/empty.");
            loadError = "no file given";
            yield break;
        }
        string url = path.StartsWith("file://", StringComparison.Ordinal) ? path : "file://" + path;
        var req = request = AudioRequest.GetAudioClip(url, AudioType.MPEG);
        while (!req.IsDone) yield return null;
        if (req.Error == null)
        {
            var clip = req.Clip;
            if (clip != null)
            {
                _dicAudioClipMusic[path] = clip;
                Attach(clip);
            }
            else loadError = "the file gave no audio";
        }
        else
        {
            Log.Error("[SuperpoweredSDK] LoadMusic error: " + req.Error + " | " + url);
            loadError = req.Error;
        }
        req.Dispose();
        if (request == req) request = null;
    }

    void Attach(AudioClip clip)
    {
        musicLength = clip.Length;
        isReady = true;
        if (MusicSource is { } src)
        {
            src.Clip = clip;
            src.Loop = _isLoop;
            if (!allowTempoChange) src.Pitch = 1f;
        }
        if (_isPlayAfterLoad) PlayMusic();
    }

    public void RemoveMusic(string path)
    {
        if (string.IsNullOrEmpty(path) || !_dicAudioClipMusic.Remove(path, out var clip)) return;
        if (MusicSource is { } src && src.Clip == clip)
        {
            src.Stop();
            src.Clip = null;
        }
    }

    void ISongLoader.LoadSong(string file, bool fresh)
    {
        // A new download must not be answered by the clip of the copy it replaced.
        if (fresh) RemoveMusic(file);
        LoadMusic(file, false, false);
    }

    bool ISongLoader.IsSongReady => isReady;

    string? ISongLoader.SongLoadError => loadError;

    void ISongLoader.TakeLoadedSong() => UpdateMusicLength();

    /// <summary>Whether a clip for <paramref name="path"/> is cached.</summary>
    public bool IsCached(string path) => _dicAudioClipMusic.TryGetValue(path ?? "", out var c) && c.IsLoaded;

    // ---- transport ----------------------------------------------------------------

    public void PlayMusic()
    {
        if (MusicSource is not { } src) return;
        if (src.Clip == null && _path.Length > 0 && _dicAudioClipMusic.TryGetValue(_path, out var clip) && clip.IsLoaded)
        {
            src.Clip = clip;
            src.Loop = _isLoop;
        }
        src.Volume = currVolume;
        if (!allowTempoChange) src.Pitch = 1f;
        Mirvane.Engine.Audio.AudioEngine.AlignFrameCarry();
        src.Play();
    }

    public void PauseMusic() => MusicSource?.Pause();

    public void SetPosition(float position, bool andStop)
    {
        if (MusicSource is not { } src) return;
        float p = float.IsNaN(position) ? 0f : position;
        p = src.Clip != null ? Math.Clamp(p, 0f, src.Clip.Length) : Math.Max(0f, p);
        src.Time = p;
        if (andStop) src.Stop();
    }

    public float GetPosition() => MusicSource?.Time ?? 0f;

    public void SetVolume(float volume)
    {
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (MusicSource is { } src) src.Volume = v;
        currVolume = v;
    }

    public float GetVolume() => MusicSource?.Volume ?? currVolume;

    public void SetSpeed(float speed)
    {
        if (MusicSource is not { } src) return;
        src.Pitch = allowTempoChange ? Math.Clamp(speed, 0.1f, 3.0f) : 1f;
    }

    public void ResetTempoToOriginal()
    {
        allowTempoChange = false;
        SetSpeed(1f);
    }

    public void UpdateMusicLength()
    {
        if (MusicSource?.Clip is { } clip) musicLength = clip.Length;
    }

    public bool IsPlaying() => MusicSource?.IsPlaying ?? false;

    public bool IsReady() => isReady;

    public bool IsFinished()
    {
        if (MusicSource is not { } src || src.Clip == null) return false;
        return !src.IsPlaying && src.Time >= src.Clip.Length - 0.05f;
    }

    // ---- fades ------------------------------------------------------------------------

    // The running fade, stepped once per frame. Kept as plain state rather than a routine: a
    // lap of endless play restarts the song with a fade-in while the run is live.
    enum Fade { None, In, Out }
    Fade fade;
    float fadeT, fadeStep, fadeOrigin, fadeTarget;
    // Frame in which the running fade took its first step (with the call); that frame takes no other.
    int fadeStartFrame = -1;

    /// <summary>Plays from the current position, fading the volume in from 0 over <paramref name="sec"/> seconds.</summary>
    public void SmoothPlay(float sec)
    {
        StopRoutine();
        float target = currVolume > 0f ? currVolume : 1.0f;
        SetVolume(0f);
        allowTempoChange = false;
        SetSpeed(1f);
        PlayMusic();
        if (sec <= 0f)
        {
            SetVolume(target);
            return;
        }
        BeginFade(Fade.In, sec, 0f, target);
    }

    /// <summary>Fades the volume out over <paramref name="sec"/> seconds, then pauses and rewinds to 0.</summary>
    public void SmoothStop(float sec)
    {
        StopRoutine();
        float origin = GetVolume();
        if (sec > 0f) BeginFade(Fade.Out, sec, origin, 0f);
        else EndStop();
    }

    void BeginFade(Fade kind, float sec, float origin, float target)
    {
        fade = kind;
        fadeStep = FrameSeconds() / sec;
        fadeT = 0f;
        fadeOrigin = origin;
        fadeTarget = target;
        fadeStartFrame = Mirvane.Engine.Core.Time.FrameCount;
        StepFade(); // the first step comes with the call
    }

    void StepFade()
    {
        if (fadeT >= 1f)
        {
            var done = fade;
            fade = Fade.None;
            if (done == Fade.In) SetVolume(fadeTarget);
            else EndStop();
            return;
        }
        fadeT += fadeStep;
        SetVolume(fadeOrigin + Math.Clamp(fadeT, 0f, 1f) * (fadeTarget - fadeOrigin));
    }

    void EndStop()
    {
        PauseMusic();
        SetVolume(0f);
        SetPosition(0f, true);
    }

    // After the frame's Update and routines, once per frame (while paused too).
    protected override void LateUpdate()
    {
        // The player's music volume reaches the output at once, over the player's own fades.
        if (Game != null && MusicSource is { } src && src.Gain != Game.Settings.MusicGain) src.Gain = Game.Settings.MusicGain;
        if (fade != Fade.None && Mirvane.Engine.Core.Time.FrameCount != fadeStartFrame) StepFade();
    }

    /// <summary>Unscaled seconds of the current frame; before the first frame a nominal frame, so a fade always ends.</summary>
    static float FrameSeconds()
    {
        float dt = Mirvane.Engine.Core.Time.UnscaledDeltaTime;
        if (dt > 0f) return dt;
        int fps = Mirvane.Engine.Core.Time.TargetFrameRate;
        return 1f / (fps > 0 ? fps : 60);
    }

    void StopRoutine()
    {
        fade = Fade.None;
        if (routine != null) StopCoroutine(routine);
        routine = null;
        // A cancelled load attaches nothing; stop its decode as well.
        request?.Dispose();
        request = null;
    }

    // ---- tempo text ---------------------------------------------------------------------

    /// <summary>"bpm" or "bpm|ms" → [beats per minute, start offset in seconds].</summary>
    public float[] ParseBPM(string bpmStr)
    {
        float bpm = 100f;
        if (string.IsNullOrEmpty(bpmStr)) return new[] { 100f, 0f };
        var parts = bpmStr.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return new[] { 100f, 0f };
        try
        {
            bpm = ParseNumber(parts[0]);
            if (parts.Length == 1) return new[] { bpm, 0f };
            float ms = ParseNumber(parts[1]);
            float beat = 60f / Math.Max(bpm, 1f);
            float offset = beat * 0.835f + ms / 1000f;
            if (offset > beat) offset %= beat;
            return new[] { bpm, offset };
        }
        catch (Exception e)
        {
            Log.Warning("SuperpoweredSDK.ParseBPM ex: " + e.Message);
            return new[] { bpm, 0f };
        }
    }

    static float ParseNumber(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);

    public float[] GetBPM(string path) => ParseBPM("");

    /// <summary>Receiver for the platform's text message; "1" means ready.</summary>
    public void SetReady(string ready) => isReady = ready == "1";

    /// <summary>The machine's model name as the system reports it.</summary>
    public string GetDeviceCountry() => DeviceModel.Name;

    public string AndroidSdCardPath() => "";

    // ---- app pause ----------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (!Game.Settings.gameloaded || MusicSource is not { } src) return;
        if (paused)
        {
            src.Pause();
            return;
        }
        if (currVolume > 0f && src.Clip != null)
        {
            if (!allowTempoChange) src.Pitch = 1f;
            src.UnPause();
        }
    }
}
