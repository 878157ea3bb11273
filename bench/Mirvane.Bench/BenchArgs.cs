using System.Globalization;
using Mirvane.Engine;

namespace Mirvane.Bench;

/// <summary>Argument parsing and file finding shared by the commands.</summary>
static class BenchArgs
{
    /// <summary>
    /// Preferences of a player past the first start, in memory: the consent was given (no form over
    /// the screen being measured) and the intro was seen.
    /// </summary>
    public static void ReturningPlayer()
    {
        Prefs.Store = new MemoryPrefsStore();
        Prefs.SetInt(Mirvane.Game.Services.Ads.HouseConsent.ChoiceKey, 1);
        Prefs.SetInt(Mirvane.Game.Services.Ads.HouseConsent.PersonalisedKey, 0);
        Prefs.SetInt(Mirvane.Game.Services.Ads.AdsManager.UmpShownOnceKey, 1);
        Prefs.SetInt("intro", 0);
    }

    public static int PositiveInt(string v)
        => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new BenchUsageException($"'{v}' is not a positive whole number");

    /// <summary>"540x960" → (540, 960).</summary>
    public static (int Width, int Height) Size(string v)
    {
        var parts = v.Split('x');
        if (parts.Length != 2) throw new BenchUsageException("--size needs WIDTHxHEIGHT");
        return (PositiveInt(parts[0]), PositiveInt(parts[1]));
    }

    /// <summary>The bench runs from its build folder; the packaged files live in the repository's resources/.</summary>
    public static void UseRepositoryResources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "resources");
            if (Directory.Exists(Path.Combine(candidate, "Scenes")))
            {
                Application.ResourcesPath = candidate;
                return;
            }
        }
    }

    /// <summary>The repository folder (the one holding Mirvane.slnx) above the bench's build folder, or null.</summary>
    public static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// The dll of another project built next to this one (artifacts/bin/PROJECT/CONFIG/PROJECT.dll,
    /// the same configuration folder as the bench's own).
    /// </summary>
    public static string SiblingProgram(string project, string? assembly = null)
    {
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string config = own.Name;
        string bin = own.Parent?.Parent?.FullName ?? own.FullName;
        return Path.Combine(bin, project, config, (assembly ?? project) + ".dll");
    }
}
