using Mirvane.Engine;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Social;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Tests.Screens.Home;
using Xunit;

namespace Mirvane.Game.Tests.Social;

/// <summary>The player's name changed in the settings, typed on the keyboard.</summary>
public sealed class ProfileNameTests
{
    static HomeWorld World() => new(new[] { GameFixture.Song("a.mp3", "OPEN") });

    static ProfileNamePopup OpenFromSettings(HomeWorld w)
    {
        w.Tap(w.BottomButton(HomeScreen.SettingsTab));
        var settings = w.Home.contentTabs[HomeScreen.SettingsTab]!.GetComponent<SettingsScreen>()!;
        w.Tap(settings.Transform.Find("PlayerName")!);
        w.Host.RunSeconds(0.5);
        return w.Game.Screens.Find<ProfileNamePopup>() ?? throw new InvalidOperationException("the name popup did not open");
    }

    /// <summary>Clears the field with Backspace, then types <paramref name="text"/> a character a frame, Space pressed with each space as a keyboard does.</summary>
    static void Type(HomeWorld w, ProfileNamePopup popup, string text)
    {
        // A key pressed in two frames in a row is held, not pressed twice: a frame between presses.
        for (int left = 40; popup.Typed.Length > 0 && left > 0; left--)
        {
            w.Host.PressKey(Key.Backspace);
            w.Host.Step(2);
        }
        Assert.Equal("", popup.Typed);
        foreach (char c in text)
        {
            if (c == ' ') w.Host.PressKey(Key.Space);
            w.Host.TypeText(c.ToString());
            w.Host.Step(2);
        }
    }

    [Theory]
    // typed, kept (null: refused), what the refusal says
    [InlineData("Ayu Rahma", "Ayu Rahma", null)]
    [InlineData("  Dewi-2 ", "Dewi-2", null)]                          // trimmed
    [InlineData("Ayu\tX\u0007", "AyuX", null)]                         // control characters never enter
    [InlineData("Zoë O'Neil_1.", "Zoë O'Neil_1.", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx", null)] // typing stops at 24
    [InlineData("Ayu  Rahma", null, "two spaces")]
    [InlineData("<b>Ayu</b>", null, "not allowed (U+003C)")]
    [InlineData("   ", null, "missing")]
    public void A_name_typed_in_the_settings_is_kept_when_the_rules_take_it_and_refused_with_why_otherwise(string typed, string? kept, string? said)
    {
        using var w = World();
        Assert.True(w.Game.User.CreateLocalProfile("Before"));
        string id = w.Game.Settings.ProfileId;
        var popup = OpenFromSettings(w);
        Assert.Equal("Before", popup.Typed);
        Type(w, popup, typed);
        // Space typed spaces; it did not press Save.
        Assert.True(w.Game.Screens.IsOpen<ProfileNamePopup>());
        Assert.Equal("Before", w.Game.User.user!.name);

        w.Host.PressKey(Key.Enter);
        w.Host.RunSeconds(0.6);
        if (kept != null)
        {
            Assert.False(w.Game.Screens.IsOpen<ProfileNamePopup>());
            Assert.Equal(kept, w.Game.Settings.ProfileName);
            Assert.Equal(kept, w.Game.User.user!.name);
            Assert.Equal(id, w.Game.Settings.ProfileId); // renamed, not a new profile
            Assert.Equal(kept, w.Home.contentTabs[HomeScreen.SettingsTab]!.GetComponent<SettingsScreen>()!.nameText!.Value);
        }
        else
        {
            Assert.True(w.Game.Screens.IsOpen<ProfileNamePopup>());
            Assert.Contains(said!, popup.problem.Value);
            Assert.Equal("Before", w.Game.Settings.ProfileName);
            // Escape leaves the old name.
            w.Host.PressKey(Key.Escape);
            w.Host.RunSeconds(0.6);
            Assert.False(w.Game.Screens.IsOpen<ProfileNamePopup>());
            Assert.Equal("Before", w.Game.User.user!.name);
        }
    }

    [Fact]
    public void Saving_a_name_without_a_profile_makes_the_local_one()
    {
        using var w = World();
        Assert.Null(w.Game.User.user);
        var popup = OpenFromSettings(w);
        Type(w, popup, "Rani");
        w.Tap(popup.Transform.Find("Window/Save")!);
        w.Host.RunSeconds(0.6);
        Assert.Equal("Rani", w.Game.User.user?.name);
        Assert.StartsWith("local-", w.Game.Settings.ProfileId);
    }
}
