using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>
/// The MP3 of one song being made ready for play: whether it is there, its download or copy and
/// how that went. Each preparation has its own (the catalogue no longer keeps one status for
/// whichever song was asked about last), so the menu music and a level start cannot reset each
/// other's state. The catalogue reports into it through its methods; the rest reads.
/// </summary>
internal sealed class SongFile
{
    WebRequest? request;
    string? refused;

    public SongFile(string song) => Song = song;

    /// <summary>The song's id (a catalogue file name).</summary>
    public string Song { get; }

    public DownloadStatus Status { get; private set; } = DownloadStatus.NONE;

    /// <summary>An older copy of the file is on disk (the check found it outdated).</summary>
    public bool HasOlderCopy { get; private set; }

    /// <summary>Download progress 0..1 of this file's request, 0 when there is none.</summary>
    public float Progress => request == null ? settledProgress : Math.Clamp(request.Progress, 0f, 1f);

    /// <summary>Why the download or save failed (the request's error, or why its body was refused); else null.</summary>
    public string? Error => request is { IsDone: true, Succeeded: false } ? request.Error : refused;

    float settledProgress;

    // Once the file is settled the request (and the whole body it holds) goes: the song lives on
    // disk, and the catalogue keeps its files for as long as the game runs.
    void LetGoOfRequest()
    {
        if (request == null) return;
        settledProgress = Math.Clamp(request.Progress, 0f, 1f);
        if (request is { IsDone: true, Succeeded: false }) refused = request.Error;
        request = null;
    }

    /// <summary>The download ended, well or not.</summary>
    public bool Settled => Status is DownloadStatus.READY or DownloadStatus.ERROR;

    internal void MarkChecked(DownloadStatus status)
    {
        Status = status;
        HasOlderCopy = status == DownloadStatus.NEED_UPDATE;
    }

    internal void Track(WebRequest web)
    {
        request = web;
        refused = null;
    }

    internal void MarkReady()
    {
        Status = DownloadStatus.READY;
        LetGoOfRequest();
    }

    /// <summary>Failed; <paramref name="reason"/> when the request itself did not fail (a refused body, a file that cannot be written).</summary>
    internal void MarkFailed(string? reason = null)
    {
        if (reason != null) refused = reason;
        Status = DownloadStatus.ERROR;
        LetGoOfRequest();
    }

    /// <summary>A failed update goes on with the copy already on disk.</summary>
    public void UseOlderCopy() => Status = DownloadStatus.READY;
}
