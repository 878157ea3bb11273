namespace Mirvane.Game.Services.Ads;

/// <summary>An ad request. The game sends the default one: no targeting, no extras.</summary>
internal sealed class AdRequest
{
    public static AdRequest Plain() => new();

    /// <summary>Builds requests; a source without a builder hands out none.</summary>
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
