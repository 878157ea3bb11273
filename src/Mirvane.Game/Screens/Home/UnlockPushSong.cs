using Mirvane.Engine;
using Mirvane.Game.Content;

using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Screens.Home;

/// <summary>The offer after trying the pushed new song: unlock it with a video, or let it be.</summary>
internal sealed class UnlockPushSong : PopupUI
{
    public Text? title;

    SongList? list;
    Song? song;

    public void Show(SongList songList, Song pushed)
    {
        list = songList;
        song = pushed;
        if (title != null) title.Value = Localization.Get("UNLOCK_PUSH_SONG").Replace("{0}", "<color='" + Palette.GreenHex + "'>" + pushed.name + "</color>");
        Game.Settings.SetCurrentLocation(ScreenLocation.UNLOCK_PUSH_SONG, true);
    }

    public void Unlock_Click()
    {
        if (list != null && song != null && list.items.TryGetValue(song.path, out var row) && row.IsAlive())
        {
            list.AskUnlockVideo(row);
            Game.Analytics.FireString("PushNewSong_Unlock");
        }
        // The offer is made once per try: unlocked or not, it does not come back by itself.
        if (list != null) list.Memory.pushSongTried = "";
        Close();
    }

    public void Cancel()
    {
        if (list != null) list.Memory.pushSongTried = "";
        Close();
    }
}
