namespace Mirvane.Game.Screens;

/// <summary>
/// Font sizes by role, in design units of the 540×960 frame, for every screen. Glyphs drawn as
/// pictures (a gem, stars, the logo) are sized to their pictures instead. Labels that do not
/// shrink to fit have boxes made for these sizes: a larger step can clip them.
/// </summary>
internal static class TypeScale
{
    /// <summary>Tiny tags on pictures ("Ad", a lock).</summary>
    public const int Tag = 14;
    /// <summary>Fine print, hints, secondary lines (a best score, a genre).</summary>
    public const int Caption = 17;
    /// <summary>Running text and list details.</summary>
    public const int Body = 21;
    /// <summary>Row titles, chips, small and quiet buttons.</summary>
    public const int Label = 24;
    /// <summary>Lines that lead a card: a song's name, a popup's message, a count in a pill.</summary>
    public const int Lead = 28;
    /// <summary>Button labels.</summary>
    public const int Button = 28;
    /// <summary>Popup and section headings, the big buttons.</summary>
    public const int Heading = 34;
    /// <summary>Screen titles.</summary>
    public const int Title = 40;
    /// <summary>The level's big words ("PAUSED", "CONTINUE?").</summary>
    public const int Headline = 50;
    /// <summary>The run's score.</summary>
    public const int Number = 96;
    /// <summary>The 3-2-1 before a run goes on.</summary>
    public const int Countdown = 110;
}
