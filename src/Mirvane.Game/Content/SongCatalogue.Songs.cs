using System.Collections;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

internal partial class SongCatalogue
{
    /// <summary>Seconds a whole MP3 download may take.</summary>
    public float mp3DownloadTimeout = 60f;

    /// <summary>True when the song's MP3 must be downloaded.</summary>
    public bool IsNewData(string song) => IsNewData(song, out _);

    /// <summary>
    /// True when the song's MP3 must be downloaded; <paramref name="file"/> says what was found
    /// (ready, an older copy, refused) and follows the download or the packaged copy from here on.
    /// </summary>
    public bool IsNewData(string song, out SongFile file)
    {
        file = new SongFile(song);
        if (SongFileName.Problem(song) is { } problem)
        {
            Log.Warning($"[RemoteFilesData] song path rejected ({problem}): '{SongConfig.Printable(song)}'");
            file.MarkChecked(DownloadStatus.ERROR);
            return false;
        }
        if (File.Exists(LocalPath(song)))
        {
            int stored = Game.Progress.GetSongVersion(song);
            if (songList.TryGetValue(song, out var item) && stored < item.version)
            {
                file.MarkChecked(DownloadStatus.NEED_UPDATE);
                return true;
            }
            file.MarkChecked(DownloadStatus.READY);
            return false;
        }
        if (Array.IndexOf(alreadySongs, song) >= 0)
        {
            StartCoroutine(IECopyFileStreaming(file));
            return false;
        }
        return true;
    }

    /// <summary>Downloads the MP3 of <paramref name="file"/>; its status, progress and error follow the request.</summary>
    public IEnumerator DownloadMp3Data(SongFile file)
    {
        string song = file.Song;
        var url = RemotePath(song);
        Log.Info(string.Format("RemoteFilesData.DownloadMp3Data song:{0} at {1}", song, url));
        if (SongFileName.Problem(song) is { } problem)
        {
            Log.Error($"[DownloadMp3Data] MP3 fail: song path rejected ({problem}): '{SongConfig.Printable(song)}'");
            file.MarkFailed("song path rejected (" + problem + ")");
            yield break;
        }
        var request = WebRequest.Get(url, Mp3MaxBytes);
        request.Timeout = TimeSpan.FromSeconds(mp3DownloadTimeout);
        file.Track(request);
        request.Send();
        yield return request;
        if (request.Succeeded)
        {
            SaveFileBinary(request.Bytes, file);
        }
        else
        {
            Log.Error("[DownloadMp3Data] MP3 fail: " + request.Error);
            file.MarkFailed();
        }
    }

    /// <summary>
    /// Stores MP3 bytes in the songs folder and the song's version with them. Bytes that are not a
    /// playable song (an error page, an empty or cut body, noise) are refused before anything is
    /// replaced: the older copy and its stored version stay, and the file's status is
    /// <see cref="DownloadStatus.ERROR"/>. An older copy is replaced only by a complete new one.
    /// </summary>
    public void SaveFileBinary(byte[] data, SongFile file)
    {
        string fileName = file.Song;
        if (SongFileName.Problem(fileName) is { } problem)
        {
            var message = $"Rejected file name '{SongConfig.Printable(fileName)}' ({problem})";
            Log.Error("[RemoteFilesData] SaveFileBinary: " + message);
            Game.Messages.Post(message);
            file.MarkFailed(message);
            return;
        }
        if (SongFileCheck.Problem(data, fileName) is { } bad)
        {
            string refused = "not a playable song: " + bad;
            Log.Error($"[DownloadMp3Data] MP3 fail: {fileName} is {refused}; the copy on disk (if any) is kept");
            file.MarkFailed(refused);
            return;
        }
        try
        {
            AtomicFile.Write(LocalPath(fileName), data, CreateFile);
            file.MarkReady();
            if (songList.TryGetValue(fileName, out var item))
                Game.Progress.SetSongVersion(fileName, item.version);
        }
        catch (Exception e)
        {
            Log.Error("[RemoteFilesData] SaveFileBinary: " + e.Message);
            Game.Messages.Post(SaveFailedMessage(e, "the song"));
            file.MarkFailed(e.Message);
        }
    }

    /// <summary>Copies a song that ships inside the app into the songs folder; <paramref name="file"/> turns ready once it is written.</summary>
    public IEnumerator IECopyFileStreaming(SongFile file)
    {
        string fileName = file.Song;
        var text = "Mirvane RemoteFilesData.IECopyFileStreaming fileName:" + fileName;
        Log.Info(text);
        var request = WebRequest.Get(StreamingURL() + EscapeFileName(fileName), Mp3MaxBytes).Send();
        yield return request;
        if (request.Succeeded)
        {
            Log.Info(text + " Success!");
            SaveFileBinary(request.Bytes, file);
        }
        else
        {
            // Only logged: whoever waits for the file gives up after its load time.
            Log.Info(text + " Error: " + request.Error);
        }
    }
}
