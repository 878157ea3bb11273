namespace Mirvane.Game.Services.Ads;

/// <summary>State of a banner as the screens ask for it (the song list keeps room for a banner unless it failed).</summary>
internal enum BannerStatus
{
    LOADING = 0,
    LOADED = 1,
    SHOWED = 2,
    HIDE = 3,
    FAILED = 4,
}
