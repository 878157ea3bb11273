using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The new challenge (rows of two and three tiles): how many songs open it, and once they are
/// open, Play starts the current song as the challenge.
/// </summary>
internal sealed class Challenge : PopupUI
{
    public const string PopupName = "Challenge";

    public Text? desc;
    /// <summary>Shown while the challenge is open to play; with it the OK reads "Later".</summary>
    public GameObject? playButton;
    public Text? okText;
    public RectTransform? okButton;

    protected override void Awake()
    {
        base.Awake();
        World.Current.Physics.Gravity = new Vector3(0f, -9.8f, 0f);
    }

    public bool CanPlay => Game.Progress.CheckNewChallenge() && Game.Progress.GetCurrentSong() != null;

    protected override void Start()
    {
        if (desc != null) desc.Value = Localization.Get("NEW_CHALLENGE_DESC").Replace("{0}", Game.Tuning.Unlock_NewChallenge.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool play = CanPlay;
        playButton?.SetActive(play);
        if (play && okText != null) okText.Value = Localization.Get("LATER");
        if (!play && okButton != null) okButton.AnchoredPosition = okButton.AnchoredPosition with { X = 0f };
        if (okButton?.GetComponent<Engine.UI.Button>() is { } ok) ok.IsDefault = !play;
    }

    /// <summary>The current song's level with the rows of two and three tiles.</summary>
    public void Play()
    {
        if (!CanPlay || IsExiting) return;
        Close();
        var song = Game.Progress.GetCurrentSong()!;
        Game.LevelStarts.Launch(Mirvane.Game.Level.Launch.LevelRequest.Challenge(song.path));
    }
}
