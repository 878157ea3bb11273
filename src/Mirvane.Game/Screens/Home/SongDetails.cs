using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The details of one of the player's own songs (SongDetails): where its file is (or that it is
/// gone), the tempo and first beat found in it, which the player can halve or double and move in
/// 10 ms steps while listening to the song with a click on every beat, and Remove.
/// </summary>
internal sealed class SongDetails : PopupUI
{
    public const string PopupName = "SongDetails";
    /// <summary>One nudge of the first beat, in seconds.</summary>
    public const float NudgeStep = 0.01f;
    /// <summary>Tempos the halving and doubling keep to (the song list reads a tempo under 50 as none, 100).</summary>
    public const float MinTempo = 50f, MaxTempo = 320f;

    public Text? title, pathText, tempoText, firstBeatText, missingText;
    public GameObject? listenOn;
    /// <summary>Plays the beat clicks while listening.</summary>
    public AudioSource? clickSource;
    public AudioClip? click;

    public Song? Item { get; private set; }
    public bool Listening { get; private set; }

    SongList? list;
    double nextClick = double.NaN;

    public void Show(SongList songs, Song song)
    {
        list = songs;
        Item = song;
        if (title != null) title.Value = song.name;
        if (pathText != null) pathText.Value = song.path;
        missingText?.GameObject.SetActive(!File.Exists(song.path));
        Refresh();
    }

    protected override void Update()
    {
        if (!Listening || Item == null) return;
        // One click on each beat the music passes (the grid as it is now, nudges included).
        double now = Game.Music.GetPosition();
        double beat = 60.0 / Item.bmp;
        // A seek back (or a new grid) starts the clicks again from where the music is.
        if (double.IsNaN(nextClick) || now < nextClick - beat) nextClick = NextBeatAfter(now);
        if (now >= nextClick)
        {
            if (click != null) clickSource?.PlayOneShot(click);
            nextClick = NextBeatAfter(now);
        }
    }

    double NextBeatAfter(double t)
    {
        double beat = 60.0 / Item!.bmp;
        double k = Math.Ceiling((t - Item.startTime) / beat + 1e-6);
        return Item.startTime + Math.Max(0, k) * beat;
    }

    public void Halve() => SetTempo(Item != null ? Item.bmp / 2f : 0f);

    public void Double() => SetTempo(Item != null ? Item.bmp * 2f : 0f);

    public void NudgeEarlier() => Nudge(-NudgeStep);

    public void NudgeLater() => Nudge(NudgeStep);

    void SetTempo(float tempo)
    {
        Game.Sounds.PlayGameButton();
        if (Item == null || tempo < MinTempo || tempo > MaxTempo) return;
        Item.bmp = tempo;
        nextClick = double.NaN;
        Save();
    }

    void Nudge(float seconds)
    {
        Game.Sounds.PlayGameButton();
        if (Item == null) return;
        Item.startTime = MathF.Max(0f, MathF.Round((Item.startTime + seconds) * 1000f) / 1000f);
        nextClick = double.NaN;
        Save();
    }

    void Save()
    {
        Game.Catalogue.SaveFileLocalSong();
        Refresh();
    }

    void Refresh()
    {
        if (Item == null) return;
        if (tempoText != null) tempoText.Value = Localization.Get("TEMPO_X").Replace("{0}", Item.bmp.ToString("0.##", CultureInfo.InvariantCulture));
        if (firstBeatText != null) firstBeatText.Value = Localization.Get("FIRST_BEAT_X").Replace("{0}", Item.startTime.ToString("0.000", CultureInfo.InvariantCulture));
        listenOn?.SetActive(Listening);
    }

    /// <summary>Plays the song from just before its first beat with a click on every beat; again: stops.</summary>
    public void Listen()
    {
        Game.Sounds.PlayGameButton();
        if (Item == null) return;
        if (Listening)
        {
            StopListening();
            return;
        }
        if (!File.Exists(Item.path))
        {
            Game.Screens.ShowMessage(Localization.Get("MISSING_SONG_FILE") + "\n<color='" + Palette.GreenHex + "'>" + Item.path + "</color>");
            return;
        }
        list?.groundMusic?.StopMusic(false);
        Game.Music.LoadMusic(Item.path, false, false);
        StartCoroutine(PlayWhenReady());
    }

    System.Collections.IEnumerator PlayWhenReady()
    {
        float waited = 0f;
        while (!Game.Music.IsReady() && waited < 5f)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!Game.Music.IsReady() || Item == null) yield break;
        Game.Music.SetVolume(1f);
        Game.Music.SetPosition(MathF.Max(0f, Item.startTime - 1f), false);
        Game.Music.PlayMusic();
        Listening = true;
        nextClick = double.NaN;
        Refresh();
    }

    void StopListening()
    {
        Listening = false;
        Game.Music.PauseMusic();
        Refresh();
    }

    /// <summary>Forgets the song (its file stays where it is) with its best score and stars.</summary>
    public void Remove()
    {
        if (Item == null) return;
        if (Listening) StopListening();
        Game.Analytics.ButtonClick(Services.GameEvent.LocalSong_Remove);
        Game.Catalogue.RemoveSongLocal(Item.path);
        Game.Progress.ForgetSongScores(Item.path);
        list?.BuidListNew();
        Close();
    }

    public override void Close()
    {
        if (Listening) StopListening();
        base.Close();
    }
}
