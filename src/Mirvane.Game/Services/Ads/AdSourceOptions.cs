namespace Mirvane.Game.Services.Ads;

/// <summary>How the house-ad source was asked to behave from the command line (--ads-test MODE), registered on the world.</summary>
internal sealed record AdSourceOptions(AdTestMode TestMode)
{
    public const string Option = "ads-test";
}
