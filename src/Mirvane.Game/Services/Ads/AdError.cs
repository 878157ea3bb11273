namespace Mirvane.Game.Services.Ads;

/// <summary>Why an ad could not be loaded or shown, as the ad source reports it.</summary>
internal sealed record AdError(int Code, string Message)
{
    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, AlreadyShowing = 4, ShowFailed = 5;

    public static AdError Internal(string message) => new(InternalError, message);
    public static AdError Network(string message) => new(NetworkError, message);
    public static AdError NothingToShow() => new(NoFill, "No fill");

    public override string ToString() => $"{Message} (code {Code})";
}
