using System.Globalization;
using System.Numerics;
using System.Text;
using Mirvane.Engine;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Mirvane.Shared;

namespace Mirvane.Game.Social;

/// <summary>
/// Changing the player's name (the settings' "Player name"): typed on the keyboard, Backspace
/// takes the last character off, Enter or Save keeps it, Escape or Cancel leaves the old one. The
/// name must pass the rules the score server holds names to; a name that does not says why and
/// is not kept. With no profile yet, saving makes the local one.
/// </summary>
internal sealed class ProfileNamePopup : PopupUI
{
    public const string PopupName = "ProfileName";

    public Text field = null!, rules = null!, problem = null!;
    /// <summary>The name as typed so far.</summary>
    public string Typed { get; private set; } = "";

    float caretClock;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (field == null) return; // still being built
        Typed = Game.User.user?.name is { Length: > 0 } name ? name : BoardManager.SuggestedName();
        if (Typed.Length > PlayerNameRules.MaxLength) Typed = Typed[..PlayerNameRules.MaxLength];
        problem.Value = "";
        rules.Value = string.Format(CultureInfo.InvariantCulture, Localization.Get("NAME_RULES_X"), PlayerNameRules.MaxLength);
        // Space types a space here; it does not press Save.
        Input.TakesText = true;
        Show();
    }

    protected override void OnDisable()
    {
        Input.TakesText = false;
        base.OnDisable();
    }

    protected override void Start() => OnOpened();

    void OnOpened()
    {
        if (Typed.Length == 0 && Game.User.user?.name is { Length: > 0 } name) Typed = name;
        Input.TakesText = true;
        Show();
    }

    protected override void Update()
    {
        bool changed = false;
        var text = Input.TypedText;
        if (text.Length > 0)
        {
            var sb = new StringBuilder(Typed);
            foreach (var rune in text.EnumerateRunes())
            {
                // Control characters (a pasted tab or line break) never enter a name.
                if (Rune.IsControl(rune)) continue;
                if (sb.Length + rune.Utf16SequenceLength > PlayerNameRules.MaxLength) break;
                sb.Append(rune.ToString());
            }
            Typed = sb.ToString();
            changed = true;
        }
        if (Input.GetKeyDown(Key.Backspace) && Typed.Length > 0)
        {
            // The last character, not half of one.
            int cut = Typed.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(Typed[cut]) && char.IsHighSurrogate(Typed[cut - 1])) cut--;
            Typed = Typed[..cut];
            changed = true;
        }
        if (changed) problem.Value = "";
        caretClock += Time.UnscaledDeltaTime;
        Show();
    }

    void Show() => field.Value = Typed + ((int)(caretClock * 2f) % 2 == 0 ? "|" : " ");

    /// <summary>Keeps the name typed (trimmed) when it passes the rules; otherwise says why and keeps the old one.</summary>
    public void Save()
    {
        string name = Typed.Trim();
        if (PlayerNameRules.Check(name) is { } why)
        {
            problem.Value = string.Format(CultureInfo.InvariantCulture, Localization.Get("NAME_REFUSED_X"), why);
            Log.Info($"[CoreUser] the name '{name}' is refused: {why}");
            return;
        }
        if (!Game.User.CreateLocalProfile(name))
        {
            problem.Value = string.Format(CultureInfo.InvariantCulture, Localization.Get("NAME_REFUSED_X"), "it was not stored");
            return;
        }
        Log.Info($"[CoreUser] the player is called {Game.User.user?.name} now");
        Close();
    }

    public static void RegisterOn(ScreenStack stack) => stack.Register<ProfileNamePopup>(PopupName, Build);

    static ProfileNamePopup Build(GameServices game)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var (popup, window) = PopupTemplates.Frame<ProfileNamePopup>(PopupName, new Vector2(480f, 420f), game);
        ShellLook.FittedLabel(window, "Title", Localization.Get("PLAYER_NAME"), TypeScale.Heading, top, new Vector2(0f, -50f), new Vector2(360f, 50f), bold: true, minSize: 20)
            .ShadowColor = Palette.TextShadow;
        var box = ShellLook.Rounded(window, "Field", top, new Vector2(0f, -130f), new Vector2(420f, 64f), Palette.Night, 18f);
        popup.field = ShellLook.FittedLabel(box.Transform, "Text", "", TypeScale.Heading, centre, Vector2.Zero, new Vector2(396f, 56f), Palette.Gold, bold: true, minSize: 16);
        popup.rules = ShellLook.FittedLabel(window, "Rules", "", TypeScale.Caption, top, new Vector2(0f, -190f), new Vector2(420f, 30f), Palette.Muted, minSize: 12);
        popup.problem = ShellLook.FittedLabel(window, "Problem", "", TypeScale.Body, top, new Vector2(0f, -232f), new Vector2(420f, 40f), Palette.Pink, minSize: 12);
        var save = ShellLook.Pill(window, "Save", Localization.Get("SAVE"), top, new Vector2(100f, -320f), new Vector2(180f, 66f), Palette.Green, popup.Save, TypeScale.Button);
        save.IsDefault = true;
        ShellLook.Pill(window, "Cancel", Localization.Get("CANCEL"), top, new Vector2(-100f, -320f), new Vector2(180f, 66f), Palette.Raised, popup.Close, TypeScale.Button);
        return popup;
    }
}
