using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Shell;

/// <summary>The credits with the version; a tap anywhere closes them.</summary>
internal sealed class Credit : PopupUI
{
    public Text? versionText;

    // The frame that opened them: a quick click's press is still "began" in it.
    int openedFrame = -1;

    protected override void OnEnable()
    {
        base.OnEnable();
        openedFrame = Time.FrameCount;
    }

    protected override void Start()
    {
        if (versionText != null) versionText.Value = "V" + Application.Version;
        Game.Settings.SetCurrentLocation(ScreenLocation.CREDIT, true);
    }

    protected override void Update()
    {
        if (Input.PointerBegan && Time.FrameCount != openedFrame) Close();
    }
}
