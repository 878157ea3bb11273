using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>The local profile: a player name and an account id made on this machine.</summary>
internal partial class AppSettings
{
    public const string ProfileNameKey = "profile_name";
    public const string ProfileIdKey = "profile_auid";
    public const string ProfileCreatedKey = "profile_created";
    /// <summary>Longest player name kept (the score server's limit).</summary>
    public const int MaxProfileName = Shared.PlayerNameRules.MaxLength;

    /// <summary>The player's name; empty while no local profile was made.</summary>
    public string ProfileName => Prefs.GetString(ProfileNameKey, "");
    /// <summary>The account id of the local profile; empty while none was made.</summary>
    public string ProfileId => Prefs.GetString(ProfileIdKey, "");
    /// <summary>When the profile was made ("yyyy-MM-dd hh:mm:ss"); empty once a backup has taken it.</summary>
    public string ProfileCreated => Prefs.GetString(ProfileCreatedKey, "");

    /// <summary>
    /// Makes (or renames) the local profile: the name made to fit the rules a score server holds
    /// names to (letters, digits, single spaces, - _ . ', at most <see cref="MaxProfileName"/>), so
    /// a server never refuses it; the first time also an account id and the created date. False,
    /// and nothing stored, for a name with nothing allowed left in it.
    /// </summary>
    public bool SetProfileName(string name, DateTime now)
    {
        var clean = Shared.PlayerNameRules.Clean(name);
        if (clean.Length == 0) return false;
        using var both = Prefs.BeginTransaction();
        Prefs.SetString(ProfileNameKey, clean);
        if (ProfileId.Length == 0)
        {
            Prefs.SetString(ProfileIdKey, "local-" + Guid.NewGuid().ToString("N"));
            Prefs.SetString(ProfileCreatedKey, now.ToString("yyyy-MM-dd hh:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        }
        both.Commit();
        return true;
    }

    /// <summary>The created date has gone out with a backup: it is sent once.</summary>
    public void ClearProfileCreated() => Prefs.DeleteKey(ProfileCreatedKey);

    /// <summary>Writes the preferences out now (the app goes to the background or quits).</summary>
    public void SavePreferences() => Prefs.Save();
}
