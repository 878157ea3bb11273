using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

/// <summary>
/// The hourly gift, an achievement reward and a share quest claimed by a real child process that is killed with
/// SIGKILL while it stores the claim (or just after): the next start finds the claim and the
/// diamonds stored together, or neither.
/// </summary>
public class RewardClaimKillTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mirvane-reward-kill-" + Guid.NewGuid().ToString("N"));

    public RewardClaimKillTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Prefs.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    // Probe mode, writes handed to the store before the kill (−1: killed after the commit), the line the
    // probe says last, and whether the claim is then stored.
    [InlineData("--hourly-claim", 0, "inside", false)]
    [InlineData("--hourly-claim", 1, "inside", false)]
    [InlineData("--hourly-claim", -1, "written True 20", true)]
    [InlineData("--achievement-claim", 0, "inside", false)]
    [InlineData("--achievement-claim", 1, "inside", false)]
    [InlineData("--achievement-claim", -1, "written True RECEIVED 25", true)]
    [InlineData("--share-claim", 0, "inside", false)]
    [InlineData("--share-claim", 1, "inside", false)]
    [InlineData("--share-claim", -1, "written True True 25", true)]
    public async Task A_claim_killed_while_it_is_stored_is_either_claimed_and_paid_or_neither(string mode, int stop, string said, bool claimed)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Mirvane.GameProbe.dll");
        Assert.True(File.Exists(probe), "probe not built beside the tests: " + probe);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { probe, dir, mode, stop.ToString(CultureInfo.InvariantCulture), GameFixture.NoRemote }) psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        try
        {
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(said, line);
            Assert.False(child.HasExited);
        }
        finally
        {
            child.Kill(); // SIGKILL: no flush, no quit handlers
            await child.WaitForExitAsync();
        }
        Assert.Equal(137, child.ExitCode);

        Prefs.Open(dir);
        int diamonds = Prefs.GetInt("diamonds", ProgressStore.DefaultDiamonds);
        if (mode == "--hourly-claim")
        {
            Assert.Equal(claimed ? ProgressStore.DefaultDiamonds + HourlyGift.Diamonds : ProgressStore.DefaultDiamonds, diamonds);
            Assert.Equal(claimed, Prefs.GetString(HourlyGift.Key, "").Length > 0);
        }
        else if (mode == "--share-claim")
        {
            Assert.Equal(claimed ? ProgressStore.DefaultDiamonds + 10 : ProgressStore.DefaultDiamonds, diamonds);
            Assert.Equal(claimed, Prefs.GetString("TWITTER_SHARE", "").Length > 0);
        }
        else
        {
            // The goal was stored as reached before the claim: a kill inside leaves it reached, to be claimed again.
            var status = (AchievementStatus)Prefs.GetInt(AchievementObj.PRE_STATUS + "SCORE_100", 0);
            Assert.Equal(claimed ? (ProgressStore.DefaultDiamonds + 10, AchievementStatus.RECEIVED) : (ProgressStore.DefaultDiamonds, AchievementStatus.UNLOCK), (diamonds, status));
        }
    }
}
