namespace Mirvane.Game.Pending;

// Stand-ins for records and enumerations that other parts of the game define. They live in
// their own namespace so the real types in Mirvane.Game win the name lookup as soon as they exist;
// then this file goes.

public sealed class Item
{
    public string path = "";
    public string name = "";
    public float bmp;
    public float startTime;
    public int diamonds;
    public string type = "";
    public int version;
    public string tags = "";
    public int theme;
    public string categoryId = "";
}

public enum SONG_PLAY_COST { None = 0, Diamonds = 1, RewardVideo = 2, Live = 3, Free = 4 }

public enum SONG_STATUS { song_fail = 0, song_start = 1, song_end = 2, song_retry = 3, song_revival = 4, song_result = 5 }
