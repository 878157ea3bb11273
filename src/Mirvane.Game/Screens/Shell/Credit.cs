using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Shell;

/// <summary>The credits with the version; a tap anywhere closes them.</summary>
internal sealed class Credit : PopupUI
{
    public Text? versionText;

    public static Credit? Live(World world) => LivePopups.Of(world).Get<Credit>();

    protected override void Start()
    {
        LivePopups.Of(World.Current).Set(this);
        if (versionText != null) versionText.Value = "V" + Application.Version;
        Game.Settings.SetCurrentLocation(ScreenLocation.CREDIT, true);
    }

    protected override void Update()
    {
        if (Input.PointerBegan) Close();
    }
}
