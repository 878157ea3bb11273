/*
 * Checks which world `World.Current` names while a test, pooled tasks, a bare thread and a
 * headless host run beside each other. xUnit builds a new instance for each test, so the field
 * initialiser binds a fresh world before the constructor attaches the log handler. The tests then
 * set preferences, make objects or log lines, and check whether these landed in the world held by
 * the field or somewhere else. Dispose runs last and compares the app, not the world, because some
 * tests replace the world and keep its app.
 */
using Mirvane.Engine.Tests.Platform;
using Xunit;

namespace Mirvane.Engine.Tests.Core;

/// <summary>
/// Each test, host and task chain has its own current world: nothing of one leaks into
/// another that runs at the same time, across awaits included.
/// </summary>
public sealed class CurrentWorldTests : IDisposable
{
    // Bound in the constructor: the test method and Dispose see this world.
    readonly World world = World.Reset();
    /// <summary>
    /// Shared by the test's thread and workers that log, so both the writer and the reader lock the
    /// list itself.
    /// </summary>
    readonly List<string> lines = new();

    public CurrentWorldTests() => Log.Written += OnLine;

    void OnLine(LogEntry e) { lock (lines) lines.Add(e.Message); }

    public void Dispose()
    {
        Assert.Same(world.App, World.Current.App);
        Log.Written -= OnLine;
    }

    /// <summary>
    /// Hands out a copy, so an assertion can enumerate it while a worker is still adding lines.
    /// </summary>
    string[] Lines() { lock (lines) return lines.ToArray(); }

    [Fact]
    public void The_world_made_in_the_constructor_is_current_in_the_test()
    {
        Assert.Same(world, World.Current);
        Log.Info("[Test] own line");
        Assert.Contains("[Test] own line", Lines());
    }

    [Fact]
    public async Task The_world_stays_current_across_awaits_while_other_tasks_use_their_own()
    {
        Prefs.SetString("who", "test");
        // Other "tests" run at the same moment on pooled threads, each with a world of its own
        // (a task inherits the world of its starter, so each starts apart).
        using var go = new Barrier(5);
        // Four tasks plus the test itself make up the barrier's five participants.
        var others = Enumerable.Range(0, 4).Select(i => Task.Run(() =>
        {
            // Must come before the preference is set: without a world of its own, the task would
            // overwrite the test's "who".
            var mine = World.StartFresh();
            Prefs.SetString("who", "other" + i);
            Log.Info($"[Other{i}] line");
            // Lines all five up, so that the object making below overlaps the test's awaits.
            go.SignalAndWait(TimeSpan.FromSeconds(10));
            for (int k = 0; k < 50; k++)
            {
                new GameObject("o" + k);
                Thread.Yield();
            }
            return (Same: World.Current == mine, Who: Prefs.GetString("who"), Objects: mine.AllObjects.Count);
        })).ToArray();
        go.SignalAndWait(TimeSpan.FromSeconds(10));
        for (int i = 0; i < 20; i++)
        {
            // An await may resume on another pooled thread, so the world has to follow the
            // execution context rather than the thread.
            await Task.Yield();
            await Task.Delay(1);
            Assert.Same(world, World.Current);
        }
        var results = await Task.WhenAll(others);

        for (int i = 0; i < results.Length; i++)
        {
            Assert.True(results[i].Same);
            Assert.Equal("other" + i, results[i].Who);
            Assert.Equal(50, results[i].Objects);
        }
        Assert.Equal("test", Prefs.GetString("who"));
        // The test makes no objects itself, so an entry here would have come from one of the
        // tasks.
        Assert.Empty(world.AllObjects);
        Assert.DoesNotContain(Lines(), l => l.StartsWith("[Other", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_worker_started_from_the_test_logs_into_the_tests_lines()
    {
        // Task.Run carries the execution context along and the worker starts no world, so its line
        // reaches this test's handler.
        await Task.Run(() => Log.Warning("[Worker] from a pooled thread"));
        Assert.Contains("[Worker] from a pooled thread", Lines());
        Assert.Same(world, World.Current);
    }

    [Fact]
    public void A_thread_with_no_world_never_gets_one_made_by_logging()
    {
        // The sound device's callback runs on such a thread: no execution context flows into it.
        World? seen = world;
        Thread thread;
        // The context is captured when the thread starts, so Start has to be inside the suppressed
        // scope.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                Log.Info("[Native] a line with no world");
                seen = World.Ambient;
            });
            thread.Start();
        }
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        // `seen` began as the test's world, so null shows both that the thread got as far as its
        // assignment and that logging made no world.
        Assert.Null(seen);
        Assert.DoesNotContain("[Native] a line with no world", Lines());
    }

    [Fact]
    public void A_reset_keeps_the_app_state_and_drops_the_objects()
    {
        Prefs.SetInt("kept", 7);
        new GameObject("gone");
        var next = World.Reset();
        Assert.NotSame(world, next);
        Assert.Same(world.App, next.App);
        Assert.Empty(next.AllObjects);
        Assert.Equal(7, Prefs.GetInt("kept"));
        // The handler was attached under the earlier world; it still hears this line because the
        // app carried over.
        Log.Info("[Test] after the reset");
        Assert.Contains("[Test] after the reset", Lines());
    }

    [Fact]
    public async Task A_download_is_published_only_by_a_frame_of_the_world_that_made_it()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("a.txt"), "hello");
        var request = WebRequest.Get(new Uri(dir.File("a.txt")).AbsoluteUri).Send();
        // The worker finishes without any frame being run, so the test polls with a deadline
        // instead of stepping the world.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.WorkerFinished && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.True(request.WorkerFinished);

        var other = await Task.Run(() =>
        {
            var w = World.StartFresh();
            w.Frame(1 / 60.0);
            return request.IsDone;
        });
        Assert.False(other, "another test's frame published this test's download");

        world.Frame(1 / 60.0);
        Assert.True(request.IsDone);
        Assert.Equal("hello", request.Text);
    }

    [Fact]
    public void A_host_makes_its_world_current_on_the_thread_that_steps_it()
    {
        // The host is made first and the reset follows, so its world is not the current one when
        // Step is called.
        var host = new HeadlessHost();
        var elsewhere = World.Reset();
        Assert.Same(elsewhere, World.Current);
        host.Step();
        Assert.Same(host.World, World.Current);
    }
}
