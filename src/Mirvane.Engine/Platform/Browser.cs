using System.Diagnostics;

namespace Mirvane.Engine.Platform;

/// <summary>Starts the system's handler for an address.</summary>
public interface IUrlLauncher
{
    void Launch(Uri address);
}

/// <summary>Runs xdg-open with the address as its one argument: no shell ever sees it.</summary>
public sealed class XdgOpenLauncher : IUrlLauncher
{
    public void Launch(Uri address)
    {
        var process = Process.Start(StartInfo(address));
        if (process == null) return;
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => process.Dispose(); // reap it, no zombie left behind
    }

    public static ProcessStartInfo StartInfo(Uri address)
    {
        var psi = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(address.AbsoluteUri);
        return psi;
    }
}

/// <summary>Opens web addresses in the system browser; only http and https are ever opened.</summary>
public static class Browser
{
    sealed class State
    {
        public IUrlLauncher? Launcher;
    }

    /// <summary>Replaced in tests (per app); when null a headless run only logs, a windowed run uses xdg-open.</summary>
    public static IUrlLauncher? Launcher
    {
        get => World.Current.App.Slots.Get(static () => new State()).Launcher;
        set => World.Current.App.Slots.Get(static () => new State()).Launcher = value;
    }

    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            Log.Warning($"[Browser] refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        var launcher = Launcher;
        if (launcher == null)
        {
            if (Application.IsHeadless)
            {
                Log.Info($"[Browser] headless run, not opening {uri.AbsoluteUri}");
                return false;
            }
            launcher = new XdgOpenLauncher();
        }
        try
        {
            launcher.Launch(uri);
            Log.Info($"[Browser] opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[Browser] cannot open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
