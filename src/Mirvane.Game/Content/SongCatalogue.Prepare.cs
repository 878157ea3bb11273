using System.Collections;
using Mirvane.Engine;
using Mirvane.Game.Audio;

namespace Mirvane.Game.Content;

/// <summary>
/// One song made playable (<see cref="SongCatalogue.PrepareSong"/>): its MP3 present in the songs
/// folder (downloaded, copied out of the packaged files, or the older copy when an update fails)
/// and loaded into the music player. A routine yields it; it ends <see cref="WaitOutcome.Ready"/>
/// with <see cref="File"/>, or <see cref="WaitOutcome.Failed"/> with the player's message
/// (<see cref="MessageKey"/>: "DOWNLOAD_FAILED" for a catalogue song, "CANT_LOAD_SONG" for a local
/// one) and the reason in <see cref="Error"/>.
/// </summary>
internal sealed class SongPreparation : IYieldInstruction
{
    public const string DownloadFailedKey = "DOWNLOAD_FAILED";
    public const string CantLoadSongKey = "CANT_LOAD_SONG";

    public SongPreparation(Song song) => Song = song;

    public Song Song { get; }
    public WaitOutcome Outcome { get; internal set; }
    /// <summary>The MP3 that was loaded (ready) or meant to be.</summary>
    public string? File { get; internal set; }
    /// <summary>Why it failed, for the log.</summary>
    public string? Error { get; internal set; }
    public string? MessageKey { get; internal set; }
    /// <summary>True when the MP3 had to be downloaded.</summary>
    public bool Downloaded { get; internal set; }

    /// <summary>The text for the message popup: the localized message, with the path for a local song.</summary>
    public string PlayerMessage => MessageKey == null ? ""
        : MessageKey == CantLoadSongKey ? Localization.Get(MessageKey) + ": " + Song.path
        : Localization.Get(MessageKey);

    public bool KeepWaiting => Outcome == WaitOutcome.Waiting;
}

internal partial class SongCatalogue
{
    /// <summary>Seconds of real time to wait for a file to become ready or for the music player to load it.</summary>
    public float loadSongTime = 5f;

    /// <summary>
    /// Makes <paramref name="song"/> playable and loads it into <paramref name="music"/> (when
    /// given). Every wait has a bound: the download its timeout, the packaged copy and the music
    /// load <paramref name="loadSeconds"/> (default <see cref="loadSongTime"/>) of real time; a file
    /// that cannot be decoded ends the wait at once. A catalogue song whose copy fails to load is
    /// deleted (it is damaged, and the next try downloads it again); a local song's file is never
    /// touched. <paramref name="fallbackFile"/> may name another copy of a catalogue song to play when
    /// its MP3 can neither be fetched nor found.
    /// </summary>
    public SongPreparation PrepareSong(Song song, MusicPlayer? music, float? loadSeconds = null, Func<Song, string?>? fallbackFile = null)
    {
        var prep = new SongPreparation(song);
        StartCoroutine(PrepareRoutine(prep, music, loadSeconds ?? loadSongTime, fallbackFile));
        return prep;
    }

    IEnumerator PrepareRoutine(SongPreparation prep, MusicPlayer? music, float loadSeconds, Func<Song, string?>? fallbackFile)
    {
        var song = prep.Song;
        bool local = IsLocalSong(song.path);
        if (local) prep.File = song.path;
        else
        {
            if (!songList.ContainsKey(song.path))
            {
                Fail(prep, "the catalogue has no song '" + SongConfig.Printable(song.path) + "'");
                yield break;
            }
            bool needed = IsNewData(song.path);
            bool olderCopy = currentFileStatus == DownloadStatus.NEED_UPDATE;
            if (currentFileStatus == DownloadStatus.ERROR)
            {
                Fail(prep, "its file name is refused");
                yield break;
            }
            if (needed)
            {
                prep.Downloaded = true;
                yield return DownloadMp3Data(song.path);
                if (currentFileStatus != DownloadStatus.READY)
                {
                    if (olderCopy && System.IO.File.Exists(LocalPath(song.path)))
                    {
                        Log.Warning($"[RemoteFilesData] {song.path}: the update failed ({GetError()}); playing the older copy");
                        currentFileStatus = DownloadStatus.READY;
                    }
                    else if (fallbackFile?.Invoke(song) is { } other)
                    {
                        Log.Warning($"[RemoteFilesData] {song.path}: the download failed ({GetError()}); playing {other}");
                        prep.File = other;
                    }
                    else
                    {
                        Fail(prep, "the download failed: " + (GetError() ?? currentFileStatus.ToString()));
                        yield break;
                    }
                }
            }
            else
            {
                double start = WallClock();
                while (currentFileStatus != DownloadStatus.READY)
                {
                    if (currentFileStatus == DownloadStatus.ERROR || WallClock() - start > loadSeconds)
                    {
                        if (fallbackFile?.Invoke(song) is { } other)
                        {
                            prep.File = other;
                            break;
                        }
                        Fail(prep, currentFileStatus == DownloadStatus.ERROR
                            ? "its file could not be made ready: " + (GetError() ?? "error")
                            : $"its file was not ready after {loadSeconds:0.#} s");
                        yield break;
                    }
                    yield return null;
                }
            }
            prep.File ??= LocalPath(song.path);
        }
        if (music.IsAlive())
        {
            music!.LoadMusic(prep.File!, false, false);
            double start = WallClock();
            while (!music.isReady && music.loadError == null && WallClock() - start <= loadSeconds) yield return null;
            if (!music.isReady)
            {
                var why = music.loadError != null ? "it cannot be played: " + music.loadError : $"it did not load within {loadSeconds:0.#} s";
                // A catalogue copy that does not load is damaged: the next try fetches it again.
                if (!local && prep.File == LocalPath(song.path)) DeleteLocalFile(song.path);
                Fail(prep, why);
                yield break;
            }
        }
        prep.Outcome = WaitOutcome.Ready;
    }

    void Fail(SongPreparation prep, string why)
    {
        bool local = IsLocalSong(prep.Song.path);
        prep.MessageKey = local ? SongPreparation.CantLoadSongKey : SongPreparation.DownloadFailedKey;
        prep.Error = why;
        Log.Error($"[RemoteFilesData] cannot play '{SongConfig.Printable(prep.Song.path)}': {why}");
        prep.Outcome = WaitOutcome.Failed;
    }
}
