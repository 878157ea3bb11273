/*
 * Checks how the lasting managers behave with and without the root that fx.Start() creates. The
 * tests add a manager straight to a new GameObject, as a scene might, and step the host before
 * looking at what survived. With a root, an extra copy goes and the root's own stays; without one,
 * AppSettings removes itself but Tuning goes on working. The last test follows the fixture's clock
 * into the session event.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;
using Mirvane.Game.Tests.Content;

namespace Mirvane.Game.Tests.Services;

/// <summary>The root holds the one copy of each lasting manager.</summary>
public sealed class RootTests : IDisposable
{
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Names and not types, so each case shows up as readable text; TypeOf turns them back.
    /// </summary>
    public static TheoryData<string> Managers => new() { nameof(AppSettings), nameof(ProgressStore), nameof(SongCatalogue), nameof(InstallAttribution) };

    /// <summary>
    /// Single throws when no type or more than one has the name, so a renamed manager fails loudly.
    /// </summary>
    static Type TypeOf(string name) => typeof(GameServices).Assembly.GetTypes().Single(t => t.Name == name);

    [Theory]
    [MemberData(nameof(Managers))]
    public void A_copy_a_scene_brings_along_removes_itself_and_the_root_keeps_its_own(string manager)
    {
        var game = fx.Start();
        var copy = (GameService)new GameObject("copy").AddComponent(TypeOf(manager));
        fx.Host.Step();

        Assert.False(copy.IsAlive());
        Assert.Same(game, copy.Game);
        // The search returns all kinds of managers, so the filter on the exact type is what makes
        // the count of one meaningful.
        var kept = Assert.Single(GameObject.FindObjectsOfType<GameService>(), s => s.GetType() == TypeOf(manager));
        Assert.Same(game, kept.Game);
        Assert.Equal(1, game.Settings.sessionID); // the copy started no session of its own
    }

    [Fact]
    public void A_manager_made_where_there_is_no_root_removes_itself_with_a_warning()
    {
        var lines = new List<string>();
        Action<LogEntry> onLog = e => { lock (lines) lines.Add(e.Message); };
        // Log is static, so the handler is taken off in the finally block; otherwise it would go
        // on collecting lines from later tests. The lock covers messages logged from other
        // threads.
        Log.Written += onLog;
        try
        {
            var settings = new GameObject("Configuration").AddComponent<AppSettings>();
            fx.Host.Step();
            Assert.False(settings.IsAlive());
        }
        finally { Log.Written -= onLog; }
        Assert.Contains("[AppSettings] made outside the game's services; removed", lines);
        // The manager went before it could start a session, so no event was sent.
        Assert.Empty(fx.Events);
    }

    [Fact]
    public void A_tuning_store_made_where_there_is_no_root_works_on_its_own()
    {
        // A tool has no root: its tuning values still load.
        Assert.True(RemoteSettings.Apply("""{"Block_Total": 8}""", out _));
        var tuning = new GameObject("RemoteVariables").AddComponent<Tuning>();
        // Still the built-in value: the applied 8 is taken over only when the tuning loads, here
        // after the fallback delay.
        Assert.Equal(5, tuning.Block_Total);
        fx.Host.RunSeconds(Tuning.FallbackDelay + 0.1);
        Assert.True(tuning.loaded);
        Assert.Equal(8, tuning.Block_Total);
    }

    [Fact]
    public void The_root_hands_its_clock_to_the_session_events()
    {
        // Set before the start, because the session event takes its start time from the clock at
        // that moment.
        fx.Clock.Now = new DateTime(2027, 7, 4, 9, 15, 0);
        fx.Start();
        var start = fx.Events.First(e => e.Name == "session");
        Assert.Equal(AppSettings.DateToText(fx.Clock.Now), start["start_time"]);
    }
}
