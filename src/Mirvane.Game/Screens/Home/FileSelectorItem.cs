using Mirvane.Engine;
using Mirvane.Game.Audio.LocalSongs;
using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Home;

/// <summary>One row of the song browser: a folder to open or an MP3 file to import (FileSelectorItem).</summary>
internal sealed class FileSelectorItem : Behaviour
{
    public Text? titleText, detailText;

    public FileSelector Selector { get; set; } = null!;
    public string title { get; private set; } = "";
    public string path { get; private set; } = "";
    public BrowserRowKind type { get; private set; }

    public void SetValues(string name, string fullPath, BrowserRowKind kind)
    {
        title = name;
        path = fullPath;
        type = kind;
        if (titleText != null) titleText.Value = name;
    }

    /// <summary>A second, smaller line under the title (a root's folder); none centres the title.</summary>
    public void SetDetail(string detail)
    {
        if (detailText == null) return;
        detailText.Value = detail;
        detailText.GameObject.SetActive(detail.Length > 0);
        if (titleText?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = rt.AnchoredPosition with { Y = detail.Length > 0 ? 12f : 0f };
    }

    public void Item_Click()
    {
        Selector.Game.Sounds.PlayGameButton();
        if (type == BrowserRowKind.FOLDER)
        {
            Selector.OpenFolder(path);
            return;
        }
        // The tempo and first beat are found after the confirmation.
        Selector.ImportConfirm(new Song(path, title, 100, 1, 0, nameof(SongType.OPEN), 0));
    }
}
