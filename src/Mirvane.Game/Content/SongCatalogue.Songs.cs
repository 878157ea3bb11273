using System.Collections;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

internal partial class SongCatalogue
{
    /// <summary>True when the song's MP3 must be downloaded; sets <see cref="currentFileStatus"/>.</summary>
    public bool IsNewData(string song)
    {
        currentFileStatus = DownloadStatus.NONE;
        if (!SongFileName.IsSafe(song))
        {
            Log.Warning($"[RemoteFilesData] song path rejected (not a plain file name in the data folder): '{song}'");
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
        if (!SongFileName.IsSafe(song))
        {
            Log.Error($"[DownloadMp3Data] MP3 fail: song path rejected: '{song}'");
            currentFileStatus = DownloadStatus.ERROR;
            yield break;
        }
        _webRequest = WebRequest.Get(url).Send();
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

    /// <summary>Error text of the MP3 request when it ended without success, else null.</summary>
    public string? GetError() => _webRequest is { IsDone: true, Succeeded: false } ? _webRequest.Error : null;

    /// <summary>Stores MP3 bytes in the data folder; an older copy is replaced only by a complete new one.</summary>
    public void SaveFileBinary(byte[] data, string fileName)
    {
        if (!SongFileName.IsSafe(fileName))
        {
            var message = $"Rejected file name '{fileName}'";
            Log.Error("[RemoteFilesData] SaveFileBinary: " + message);
            Game.Messages.Post(message);
            currentFileStatus = DownloadStatus.ERROR;
            return;
        }
        try
        {
            WriteAtomically(LocalPath(fileName), data);
            currentFileStatus = DownloadStatus.READY;
            if (songList.TryGetValue(fileName, out var item))
                Game.Progress.SetSongVersion(fileName, item.version);
        }
        catch (Exception e)
        {
            Log.Error("[RemoteFilesData] SaveFileBinary: " + e.Message);
            Game.Messages.Post(e.Message);
            currentFileStatus = DownloadStatus.ERROR;
        }
    }

    /// <summary>Copies a song that ships inside the app into the data folder.</summary>
    public IEnumerator IECopyFileStreaming(string fileName)
    {
        var text = "Mirvane RemoteFilesData.IECopyFileStreaming fileName:" + fileName;
        Log.Info(text);
        var request = WebRequest.Get(StreamingURL() + EscapeFileName(fileName)).Send();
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
