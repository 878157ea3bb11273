namespace Mirvane.Engine.UI;

/// <summary>
/// Colours by role and font sizes by role for screens the engine builds itself (the UI gallery).
/// A game hands in its own palette; <see cref="Default"/> is the engine's neutral reference look.
/// </summary>
public sealed record UITheme
{
    public static UITheme Default { get; } = new();

    public Color Text { get; init; } = Color.FromHex("#F4F1FF");
    public Color TextMuted { get; init; } = Color.FromHex("#B9B0D9");
    /// <summary>Quiet faces and cards over the background.</summary>
    public Color Surface { get; init; } = new(1f, 1f, 1f, 0.08f);
    /// <summary>The main call to action.</summary>
    public Color Accent { get; init; } = Color.FromHex("#FF5C8A");
    /// <summary>Go and on: play buttons, switches, progress.</summary>
    public Color Positive { get; init; } = Color.FromHex("#00E031");
    public Color Highlight { get; init; } = Color.FromHex("#FFD166");
    public Color Info { get; init; } = Color.FromHex("#4CC9F0");
    public Color Secondary { get; init; } = Color.FromHex("#7B5CFF");
    public Color BackgroundTop { get; init; } = Color.FromHex("#2A1458");
    public Color BackgroundBottom { get; init; } = Color.FromHex("#0A1B3D");

    // Font sizes in design units (the 540×960 frame).
    public int TitleSize { get; init; } = 38;
    /// <summary>Short texts that stand out: a count in a pill, a fitted word.</summary>
    public int LeadSize { get; init; } = 26;
    public int BodySize { get; init; } = 24;
    public int CaptionSize { get; init; } = 18;
    public int ButtonSize { get; init; } = 24;
}
