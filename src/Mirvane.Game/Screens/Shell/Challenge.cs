using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Shell;

/// <summary>The new challenge (rows of two and three tiles) is near: how many songs open it.</summary>
internal sealed class Challenge : PopupUI
{
    public const string PopupName = "Challenge";

    public Text? desc;

    protected override void Awake()
    {
        base.Awake();
        World.Current.Physics.Gravity = new Vector3(0f, -9.8f, 0f);
    }

    protected override void Start()
    {
        if (desc != null) desc.Value = Localization.Get("NEW_CHALLENGE_DESC").Replace("{0}", Game.Tuning.Unlock_NewChallenge.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
