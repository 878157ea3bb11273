/*
 * Tests how the engine decides whether a network is reachable and which addresses it hands to a
 * browser. Made-up interface lists and a recording launcher take the place of the machine, so
 * results do not depend on its network and no browser opens. Both features are steered by static
 * switches, which the tests set directly and Dispose returns to fixed values.
 */
using System.Net;
using System.Net.NetworkInformation;
using Xunit;

namespace Mirvane.Engine.Tests.Platform;

public sealed class NetworkAndBrowserTests : IDisposable
{
    /// <summary>
    /// The switches are shared by the whole process; a value left behind would change the result of
    /// later tests.
    /// </summary>
    public void Dispose()
    {
        Network.ForceOffline = false;
        Network.Override = null;
        Browser.Launcher = null;
        Application.IsHeadless = true;
    }

    /// <summary>
    /// An interface counts when it is up, is not loopback and has an address usable beyond its own
    /// link. Link-local v6 and self-assigned v4 addresses fail the last condition, as does an empty
    /// list.
    /// </summary>
    public static TheoryData<string, bool, NetworkInterfaceType, string, NetworkReachability> Interfaces => new()
    {
        { "loopback only", true, NetworkInterfaceType.Loopback, "127.0.0.1", NetworkReachability.NotReachable },
        { "wired with an address", true, NetworkInterfaceType.Ethernet, "192.0.2.2", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "wifi with v6", true, NetworkInterfaceType.Wireless80211, "2001:db8::5", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "cable out", false, NetworkInterfaceType.Ethernet, "192.0.2.2", NetworkReachability.NotReachable },
        { "v6 link-local only", true, NetworkInterfaceType.Ethernet, "fe80::1", NetworkReachability.NotReachable },
        { "self-assigned v4", true, NetworkInterfaceType.Ethernet, "169.254.3.4", NetworkReachability.NotReachable },
        { "up without address", true, NetworkInterfaceType.Ethernet, "", NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Reachability_comes_from_the_interfaces(string _, bool up, NetworkInterfaceType type, string address, NetworkReachability expected)
    {
        // Parsing an empty string would throw, so an empty address stands for an interface with
        // none.
        var addresses = address == "" ? Array.Empty<IPAddress>() : new[] { IPAddress.Parse(address) };
        // A working loopback is put beside the tested interface, as on a real machine, and must
        // not count as a connection.
        var interfaces = new[] { new InterfaceInfo(true, NetworkInterfaceType.Loopback, new[] { IPAddress.Loopback }), new InterfaceInfo(up, type, addresses) };
        Assert.Equal(expected, Network.FromInterfaces(interfaces));
    }

    [Fact]
    public void The_offline_switch_and_the_override_win_over_the_machine()
    {
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        // The override is still set here, so this shows that the offline switch ranks above it.
        Network.ForceOffline = true;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Network.ForceOffline = false;
        Network.Override = null;
        Assert.True(Enum.IsDefined(Application.InternetReachability)); // the real interfaces give some answer
    }

    /// <summary>
    /// Keeps the addresses instead of opening them, so a test can check both what was passed on and
    /// that nothing was.
    /// </summary>
    sealed class RecordingLauncher : IUrlLauncher
    {
        public readonly List<Uri> Opened = new();
        public void Launch(Uri address) => Opened.Add(address);
    }

    [Theory]
    [InlineData("https://example.invalid/store/apps/details?id=com.mirvane.game", true)]
    [InlineData("http://example.invalid/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.invalid/x", false)]
    [InlineData("mailto:someone@example.invalid", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    [InlineData("http://", false)]
    public void Only_http_and_https_addresses_reach_the_launcher(string url, bool opened)
    {
        var launcher = new RecordingLauncher();
        Browser.Launcher = launcher;
        using var log = new LogCapture();

        Assert.Equal(opened, Application.OpenURL(url));

        // Both sides are compared in the normalised form that Uri gives, so spelling differences
        // such as escaping do not matter.
        if (opened) Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(launcher.Opened).AbsoluteUri);
        else
        {
            Assert.Empty(launcher.Opened);
            Assert.True(log.Has(LogLevel.Warning, "[Browser] refused"));
        }
    }

    [Fact]
    public void The_system_launcher_passes_the_address_as_one_argument_without_a_shell()
    {
        var psi = XdgOpenLauncher.StartInfo(new Uri("https://example.invalid/a b;$(touch x)&c=1"));
        Assert.False(psi.UseShellExecute);
        Assert.Equal("xdg-open", psi.FileName);
        // Uri escapes the spaces but leaves ";", "$" and the brackets as they are. Since no shell
        // reads the line, they remain plain text within the single argument.
        Assert.Equal("https://example.invalid/a%20b;$(touch%20x)&c=1", Assert.Single(psi.ArgumentList));
        // Arguments has to stay empty, because Process.Start throws when both it and ArgumentList
        // are filled.
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void A_headless_run_without_a_launcher_opens_nothing()
    {
        Application.IsHeadless = true;
        Browser.Launcher = null;
        using var log = new LogCapture();
        Assert.False(Application.OpenURL("https://example.invalid/"));
        // The address itself is acceptable, so the skipped launch is logged as information, not as
        // a refusal warning.
        Assert.True(log.Has(LogLevel.Info, "[Browser] headless run"));
    }
}
