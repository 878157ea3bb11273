using System.Collections;
using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Audio;

/// <summary>
/// Where the menu music stopped, kept across scene changes (one per world): coming back to the
/// home screen with the same current song resumes it there.
/// </summary>
internal sealed class MenuMusicMemory
{
    /// <summary>Path of the song whose menu music was last started.</summary>
    public string songID = "";
    /// <summary>Saved position of the menu music, in seconds.</summary>
    public float time;

    public static MenuMusicMemory Of(World world)
    {
        if (world.Services.Find<MenuMusicMemory>() is { } memory) return memory;
        memory = new MenuMusicMemory();
        world.Services.Register(memory);
        return memory;
    }
}

/// <summary>
/// The home scene's music (GroundMusic): the current song through the music player at volume 0.4,
/// looping and resumed where it was left, and the song list's previews streamed from the content
/// server on a source of its own, faded in, faded out and repeated. The two never play together.
/// </summary>
internal sealed class GroundMusic : Behaviour, IMenuMusic
{
    /// <summary>Volume of the menu music.</summary>
    public const float MenuVolume = 0.4f;
    /// <summary>Seconds of the preview's fade-in and fade-out.</summary>
    public const float PreviewFade = 1f;

    /// <summary>The game's root; set by the scene builder before this wakes.</summary>
    public GameServices Game { get; set; } = null!;

    /// <summary>The preview's own source (made when not given).</summary>
    public AudioSource? audioSource;

    /// <summary>The song list's loading mark shown while a preview downloads (SongItem.loadingImg).</summary>
    public GameObject? loadingMark;

    /// <summary>True while the menu music is being prepared.</summary>
    public bool isLoading { get; private set; }

    /// <summary>The song the menu music plays (or last played).</summary>
    public string MenuSongID => memory.songID;

    /// <summary>True while a preview fade-out runs.</summary>
    public bool waitingStop { get; private set; }

    Coroutine? preparation, preview;
    MenuMusicMemory memory = null!;
    long previewTapTicks;
    bool previewHeardPending, previewTapped;
    Coroutine? menuAfterPreview;

    /// <summary>Raised once per preview with the milliseconds from the tap to the first heard sound.</summary>
    public event Action<double>? PreviewHeard;

    MusicPlayer Music => Game.Music;

    protected override void Awake()
    {
        memory = MenuMusicMemory.Of(World.Current);
        if (!audioSource.IsAlive())
        {
            audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
            audioSource.Loop = false;
        }
    }

    protected override void Update()
    {
        // The player's music volume reaches the menu music and the previews at once, over their fades.
        if (audioSource is { } music && music.Gain != Game.Settings.MusicGain) music.Gain = Game.Settings.MusicGain;
        if (!previewHeardPending || audioSource is not { IsPlaying: true } src || src.Time <= 0f) return;
        previewHeardPending = false;
        double ms = Stopwatch.GetElapsedTime(previewTapTicks).TotalMilliseconds;
        Log.Info($"[GroundMusic] preview heard {ms:0} ms after the tap");
        PreviewHeard?.Invoke(ms);
    }

    // ---- menu music --------------------------------------------------------------------------

    /// <summary>Starts the current song as menu music (nothing while music is off or it is being prepared).</summary>
    public void PlayMusic()
    {
        if (!Game.Settings.musicIsOn || isLoading) return;
        var song = Game.Progress.GetCurrentSong();
        if (song == null) return;
        if (song.path != memory.songID)
        {
            memory.time = 0f;
            memory.songID = song.path;
        }
        preparation = StartCoroutine(Prepare(memory.songID));
    }

    IEnumerator Prepare(string songID)
    {
        var catalogue = Game.Catalogue;
        if (catalogue.IsLocalSong(songID))
        {
            isLoading = true;
            Music.LoadMusic(songID, false, true);
        }
        else if (!catalogue.IsNewData(songID, out var file))
        {
            isLoading = true;
            // The packaged copy may still be on its way; a file that cannot be had leaves the menu quiet.
            while (file.Status is not (DownloadStatus.READY or DownloadStatus.ERROR)) yield return null;
            if (file.Status == DownloadStatus.ERROR)
            {
                isLoading = false;
                preparation = null;
                yield break;
            }
            Music.LoadMusic(SongCatalogue.LocalPath(songID), false, true);
        }
        else
        {
            // Not downloaded yet: the home screen stays quiet until the song has been played once.
            yield break;
        }
        while (!Music.isReady) yield return null;
        StartMenuMusic();
        isLoading = false;
        preparation = null;
    }

    /// <summary>Fades the menu music in from the saved position (after a full-screen ad); nothing while the player has music off.</summary>
    public void ResumeMusic()
    {
        if (!Game.Settings.musicIsOn) return;
        StartMenuMusic();
    }

    void StartMenuMusic()
    {
        Log.Info($"[GroundMusic] menu music: {memory.songID} from {memory.time:0.0} s");
        Music.SetVolume(MenuVolume);
        Music.SetPosition(memory.time, false);
        Music.SetSpeed(1f);
        Music.SmoothPlay(0.5f);
    }

    /// <summary>
    /// Stops both voices: the menu music fades out over 0.3 s (its position saved), a preview
    /// fades out over 1 s. A preparation still running is dropped, so a song that becomes ready
    /// later does not start behind the player's back.
    /// </summary>
    public void StopMusic(bool replayGround)
    {
        StopPreviewRoutine();
        if (preparation != null)
        {
            StopCoroutine(preparation);
            preparation = null;
            isLoading = false;
        }
        if (Music.IsPlaying())
        {
            memory.time = Music.GetPosition();
            Music.SmoothStop(0.3f);
        }
        if (audioSource is { IsPlaying: true }) StartCoroutine(PreviewFadeOut(PreviewFade));
        if (menuAfterPreview != null)
        {
            StopCoroutine(menuAfterPreview);
            menuAfterPreview = null;
        }
        if (replayGround) ResumeMusic();
    }

    /// <summary>
    /// The Pause of a playing preview: it fades out, then the menu music comes back where the
    /// preview interrupted it (while music is on). With no preview on, the menu music just stops.
    /// </summary>
    public void StopPreview()
    {
        bool previewOn = preview != null || IsPreviewPlaying;
        StopMusic(false);
        if (previewOn) menuAfterPreview = StartCoroutine(MenuMusicAfterPreview());
    }

    IEnumerator MenuMusicAfterPreview()
    {
        yield return null;
        while (waitingStop) yield return null;
        menuAfterPreview = null;
        PlayMusic();
    }

    // ---- previews ----------------------------------------------------------------------------

    /// <summary>Plays the preview clip of a catalogue song ("Preview/" + its file name on the content server).</summary>
    public void PlayMusicOnline(string songName)
    {
        Game.Analytics.PreviewSong_Click(songName);
        StopMusic(false);
        StopPreviewRoutine();
        previewTapTicks = Stopwatch.GetTimestamp();
        previewHeardPending = false;
        previewTapped = true;
        var url = Game.Catalogue.RemotePath("Preview/" + songName);
        preview = StartCoroutine(LoadPreview(url));
    }

    IEnumerator LoadPreview(string url)
    {
        SetLoadingMark(true);
        var request = AudioRequest.GetAudioClip(url, AudioType.MPEG);
        yield return request;
        var clip = request.Error == null ? request.Clip : null;
        if (clip is { IsLoaded: true } && audioSource != null)
        {
            SetLoadingMark(false);
            preview = StartCoroutine(PlayLoop(PreviewFade, clip));
        }
        else
        {
            // A preview that cannot be fetched is simply not played.
            SetLoadingMark(false);
            preview = null;
        }
        request.Dispose();
    }

    IEnumerator PlayLoop(float fade, AudioClip clip)
    {
        // The clip goes on the source only once an earlier preview has faded out, so that fade is heard to its end.
        while (waitingStop) yield return null;
        SetLoadingMark(false);
        var src = audioSource!;
        if (src.Clip != clip) src.Clip = clip;
        src.Volume = 0f;
        src.Time = 0f;
        src.Play();
        // Measured once per tap: the loop's later rounds would count the whole clip as delay.
        previewHeardPending = previewTapped;
        previewTapped = false;
        // One step per frame of the first frame's length, as the menu always did.
        float volume = 0f, step = 0f;
        while (volume < 1f)
        {
            if (step <= 0f) step = Time.DeltaTime / fade;
            volume = MathF.Min(1f, volume + step);
            src.Volume = volume;
            yield return null;
        }
        float hold = (src.Clip?.Length ?? 0f) - 2f * fade;
        if (hold > 0f) yield return new WaitForSeconds(hold);
        StartCoroutine(PreviewFadeOut(fade));
        yield return new WaitForSeconds(1.1f * fade);
        preview = StartCoroutine(PlayLoop(fade, clip));
    }

    IEnumerator PreviewFadeOut(float fade)
    {
        if (waitingStop || audioSource == null) yield break;
        waitingStop = true;
        var src = audioSource;
        float start = src.Volume, t = 0f, step = 0f;
        while (true)
        {
            if (step <= 0f) step = Time.DeltaTime / fade;
            t += step;
            src.Volume = start * (1f - Math.Clamp(t, 0f, 1f));
            if (t >= 1f) break;
            yield return null;
        }
        src.Stop();
        waitingStop = false;
    }

    void StopPreviewRoutine()
    {
        if (preview != null) StopCoroutine(preview);
        preview = null;
        previewHeardPending = previewTapped = false;
    }

    // Time away in the background is no delay of the preview's.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) previewHeardPending = previewTapped = false;
    }

    void SetLoadingMark(bool shown)
    {
        if (loadingMark.IsAlive()) loadingMark!.SetActive(shown);
    }

    /// <summary>True while a preview is playing (its fade-out included).</summary>
    public bool IsPreviewPlaying => audioSource is { IsPlaying: true };
}
