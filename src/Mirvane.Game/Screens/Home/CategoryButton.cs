using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>A category's button in the song list (ItemCategory): its title, drawn selected or not; a click shows its songs.</summary>
internal sealed class CategoryButton : Behaviour
{
    public Text? txtTitle;
    /// <summary>The face whose colour marks the selection (normal, selected).</summary>
    public Image? face;
    public Color normalColor = Palette.Raised, selectedColor = Palette.Violet;

    public string id { get; private set; } = "";
    public SongList? songlist;

    public void SetItemCategory(string title, string categoryId)
    {
        id = categoryId;
        if (txtTitle != null) txtTitle.Value = title;
    }

    public void ChangeSprite(bool selected)
    {
        if (face != null) face.Color = selected ? selectedColor : normalColor;
        IsSelected = selected;
    }

    public bool IsSelected { get; private set; }

    public void ClickCategory()
    {
        if (songlist == null) return;
        songlist.ShowListSong(id);
        songlist.SelectTabCategory(id);
    }
}
