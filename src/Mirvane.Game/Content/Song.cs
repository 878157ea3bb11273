namespace Mirvane.Game.Content;

/// <summary>
/// One song record. Members are public fields named as the song configuration names them,
/// because the JSON reader maps them by name.
/// </summary>
internal sealed class Song
{
    /// <summary>Song id: the MP3 file name of a catalogue song, or the full path of a local MP3.</summary>
    public string path = "";
    public string name = "";
    /// <summary>Beats per minute.</summary>
    public float bmp;
    /// <summary>Seconds from the start of the MP3 to the first beat.</summary>
    public float startTime;
    /// <summary>DiamondPickup price.</summary>
    public int diamonds;
    /// <summary>Name of a <see cref="SongType"/> member.</summary>
    public string type = "";
    /// <summary>MP3 version; a higher value forces a new download.</summary>
    public int version;
    public string tags = "";
    public int theme;
    public string categoryId = "";

    public Song() { }

    public Song(string path, string name, float bmp, float startTime, int diamonds, string type, int version)
    {
        this.path = path;
        this.name = name;
        this.bmp = bmp;
        this.startTime = startTime;
        this.diamonds = diamonds;
        this.type = type;
        this.version = version;
    }

    public void UpdateBPM(float bmp, float startTime)
    {
        this.bmp = bmp;
        this.startTime = startTime;
    }

    public Song Clone() => (Song)MemberwiseClone();

    public override string ToString() => $"{name} ({path}, {bmp} bpm, start {startTime}s, {type})";
}
