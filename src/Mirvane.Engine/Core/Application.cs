using System.Reflection;

namespace Mirvane.Engine.Core;

/// <summary>Facts about the running app and the request to quit (kept in the current world's app state).</summary>
public static partial class Application
{
    sealed class State
    {
        public string? DataPath;
        public string Identifier = "com.mirvane.game";
        public string Version = DefaultVersion;
        public bool IsHeadless = true;
        public bool QuitRequested;
        public int ExitCode;
        public bool DataFolderWritable = true;
        public string ResourcesPath = Path.Combine(AppContext.BaseDirectory, "resources");
    }

    static readonly string DefaultVersion = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    static State S => World.Current.App.Slots.Get(static () => new State());

    public const string ProductName = "Mirvane";

    /// <summary>Package id, as a store would know the app.</summary>
    public static string Identifier { get => S.Identifier; set => S.Identifier = value; }

    /// <summary>Version of the game assembly ("1.0.0").</summary>
    public static string Version { get => S.Version; set => S.Version = value; }

    /// <summary>True when no window is shown (tests, simulation).</summary>
    public static bool IsHeadless { get => S.IsHeadless; set => S.IsHeadless = value; }

    /// <summary>False when the data folder could only be opened to read: nothing this run changes is kept.</summary>
    public static bool DataFolderWritable { get => S.DataFolderWritable; set => S.DataFolderWritable = value; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop after the frame.</summary>
    public static bool QuitRequested => S.QuitRequested;

    /// <summary>
    /// Folder for the player's data: $XDG_DATA_HOME/Mirvane (~/.local/share/Mirvane), unless a
    /// host set another one (--data-dir).
    /// </summary>
    public static string PersistentDataPath
    {
        get { var s = S; return s.DataPath ??= EnsureFolder(DefaultDataPath()); }
        set => S.DataPath = EnsureFolder(Path.GetFullPath(value));
    }

    // Game code writes straight into the data folder, so it must exist from the first read.
    static string EnsureFolder(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) { Log.Warning($"[Application] cannot create data folder {path}: {e.Message}"); }
        return path;
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, ProductName);
    }

    /// <summary>Folder of packaged resources ("resources" beside the executable).</summary>
    public static string ResourcesPath { get => S.ResourcesPath; set => S.ResourcesPath = value; }

    public static void Quit()
    {
        Log.Info("[Application] quit requested");
        S.QuitRequested = true;
    }

    /// <summary>Quits with <paramref name="exitCode"/> as the process's exit code (a run that could not do what it was asked).</summary>
    public static void Quit(int exitCode)
    {
        S.ExitCode = exitCode;
        Quit();
    }

    /// <summary>The exit code the host returns: 0 unless a quit asked for another.</summary>
    public static int ExitCode => S.ExitCode;

    /// <summary>Clears the quit request (a new host run in the same process).</summary>
    public static void ResetQuit()
    {
        S.QuitRequested = false;
        S.ExitCode = 0;
    }
}
