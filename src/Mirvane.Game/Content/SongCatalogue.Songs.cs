using System.Collections;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

internal partial class SongCatalogue
{
    /// <summary>Seconds a whole MP3 download may take.</summary>
    public float mp3DownloadTimeout = 60f;

    /// <summary>Why the last MP3 download or copy was refused although its request succeeded (not a playable song), or null.</summary>
    string? refusedBody;

    /// <summary>True when the song's MP3 must be downloaded; sets <see cref="currentFileStatus"/>.</summary>
    public bool IsNewData(string song)
    {
        currentFileStatus = DownloadStatus.NONE;
        if (SongFileName.Problem(song) is { } problem)
        {
            Log.Warning($"[RemoteFilesData] song path rejected ({problem}): '{SongConfig.Printable(song)}'");
            currentFileStatus = DownloadStatus.ERROR;
            return false;
        }
        if (File.Exists(LocalPath(song)))
        {
            int stored = Game.Progress.GetSongVersion(song);
            if (songList.TryGetValue(song, out var item) && stored < item.version)
            {
                currentFileStatus = DownloadStatus.NEED_UPDATE;
                return true;
            }
            currentFileStatus = DownloadStatus.READY;
            return false;
        }
        if (Array.IndexOf(alreadySongs, song) >= 0)
        {
            StartCoroutine(IECopyFileStreaming(song));
            return false;
        }
        return true;
    }

    public IEnumerator DownloadMp3Data(string song)
    {
        var url = RemotePath(song);
        Log.Info(string.Format("RemoteFilesData.DownloadMp3Data song:{0} at {1}", song, url));
        refusedBody = null;
        if (SongFileName.Problem(song) is { } problem)
        {
            Log.Error($"[DownloadMp3Data] MP3 fail: song path rejected ({problem}): '{SongConfig.Printable(song)}'");
            currentFileStatus = DownloadStatus.ERROR;
            yield break;
        }
        _webRequest = WebRequest.Get(url, Mp3MaxBytes);
        _webRequest.Timeout = TimeSpan.FromSeconds(mp3DownloadTimeout);
        _webRequest.Send();
        yield return _webRequest;
        if (_webRequest.Succeeded)
        {
            SaveFileBinary(_webRequest.Bytes, song);
        }
        else
        {
            Log.Error("[DownloadMp3Data] MP3 fail: " + _webRequest.Error);
            currentFileStatus = DownloadStatus.ERROR;
        }
    }

    /// <summary>Download progress 0..1 of the MP3 request, 0 when there is none.</summary>
    public float GetProgress() => _webRequest == null ? 0f : Math.Clamp(_webRequest.Progress, 0f, 1f);

    /// <summary>
    /// Error text of the MP3 request when it ended without success, or the reason its body was
    /// refused; else null.
    /// </summary>
    public string? GetError() => _webRequest is { IsDone: true, Succeeded: false } ? _webRequest.Error : refusedBody;

    /// <summary>
    /// Stores MP3 bytes in the songs folder and the song's version with them. Bytes that are not a
    /// playable song (an error page, an empty or cut body, noise) are refused before anything is
    /// replaced: the older copy and its stored version stay, and the status is
    /// <see cref="DownloadStatus.ERROR"/>. An older copy is replaced only by a complete new one.
    /// </summary>
    public void SaveFileBinary(byte[] data, string fileName)
    {
        if (SongFileName.Problem(fileName) is { } problem)
        {
            var message = $"Rejected file name '{SongConfig.Printable(fileName)}' ({problem})";
            Log.Error("[RemoteFilesData] SaveFileBinary: " + message);
            Game.Messages.Post(message);
            currentFileStatus = DownloadStatus.ERROR;
            return;
        }
        if (SongFileCheck.Problem(data, fileName) is { } bad)
        {
            refusedBody = "not a playable song: " + bad;
            Log.Error($"[DownloadMp3Data] MP3 fail: {fileName} is {refusedBody}; the copy on disk (if any) is kept");
            currentFileStatus = DownloadStatus.ERROR;
            return;
        }
        try
        {
            AtomicFile.Write(LocalPath(fileName), data, CreateFile);
            currentFileStatus = DownloadStatus.READY;
            if (songList.TryGetValue(fileName, out var item))
                Game.Progress.SetSongVersion(fileName, item.version);
        }
        catch (Exception e)
        {
            Log.Error("[RemoteFilesData] SaveFileBinary: " + e.Message);
            Game.Messages.Post(SaveFailedMessage(e, "the song"));
            currentFileStatus = DownloadStatus.ERROR;
        }
    }

    /// <summary>Copies a song that ships inside the app into the songs folder.</summary>
    public IEnumerator IECopyFileStreaming(string fileName)
    {
        var text = "Mirvane RemoteFilesData.IECopyFileStreaming fileName:" + fileName;
        Log.Info(text);
        var request = WebRequest.Get(StreamingURL() + EscapeFileName(fileName), Mp3MaxBytes).Send();
        yield return request;
        if (request.Succeeded)
        {
            Log.Info(text + " Success!");
            SaveFileBinary(request.Bytes, fileName);
        }
        else
        {
            Log.Info(text + " Error: " + request.Error);
        }
    }
}
