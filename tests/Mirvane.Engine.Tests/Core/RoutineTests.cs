/*
 * Runs coroutines on an empty behaviour and checks when they resume, what stops them and what
 * their handles report. Most tests use Steps, which logs "start", yields each given wait and logs
 * once more after it, so the length of the list tells how many waits have ended. The first stretch
 * runs inside StartCoroutine and the rest while the host steps. At 50 frames a second a frame
 * lasts 0.02 s, which turns frame counts into wait times.
 */
using System.Collections;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Core;

public class RoutineTests
{
    readonly HeadlessHost host = new(fps: 50);
    readonly Runner runner;

    /// <summary>
    /// Field initialisers come first, so the host's world is already there for the runner's object.
    /// </summary>
    public RoutineTests() => runner = new GameObject("Runner").AddComponent<Runner>();

    sealed class Runner : Behaviour { }

    /// <summary>
    /// Two or more nulls become an array of nulls, but a lone null would be taken as the array
    /// itself, so a single empty wait has to be wrapped by the caller.
    /// </summary>
    static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after" + i);
        }
    }

    [Fact]
    public void RunsToFirstYieldAtOnceThenOncePerFrame()
    {
        var log = new List<string>();
        runner.StartCoroutine(Steps(log, null, null));
        Assert.Equal(new[] { "start" }, log);
        host.Step();
        Assert.Equal(new[] { "start", "after0" }, log);
        host.Step();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void ScaledWaitPausesWithTimeScaleAndRealWaitDoesNot()
    {
        var scaled = new List<string>();
        var real = new List<string>();
        runner.StartCoroutine(Steps(scaled, new WaitForSeconds(0.5f)));
        runner.StartCoroutine(Steps(real, new WaitForSecondsRealtime(0.5f)));
        Time.TimeScale = 0f;
        host.RunSeconds(1.0);
        // One entry means still waiting: a full second at scale 0 adds nothing to the scaled wait,
        // while the real-time one has finished.
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
        Time.TimeScale = 1f;
        host.RunSeconds(0.6);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void ScaledWaitEndsOnTheFrameItsTimeIsReached()
    {
        var log = new List<string>();
        runner.StartCoroutine(Steps(log, new WaitForSeconds(0.1f)));
        host.Step(4); // 0.08 s at 50 fps
        Assert.Single(log);
        // Five frames of 0.02 s make up the whole 0.1 s, so the wait ends when its time is reached
        // and not a frame later.
        host.Step(1); // 0.10 s
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void WaitUntilNestedRoutinesAndHandles()
    {
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return null; log.Add("inner"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // A yielded enumerator runs as a nested routine, and Outer goes on after it has ended,
            // hence "inner" before "outer".
            yield return Inner();
            log.Add("outer");
        }
        var handle = runner.StartCoroutine(Outer());
        host.Step(3);
        Assert.Empty(log);
        flag = true;
        host.Step(3);
        Assert.Equal(new[] { "flag", "inner", "outer" }, log);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void StoppedByHandleDeactivationAndDestroy()
    {
        var a = new List<string>();
        var b = new List<string>();
        var c = new List<string>();
        var h = runner.StartCoroutine(Steps(a, null, null));
        // The routine has already run to its first yield, so its list keeps "start" and gains
        // nothing more.
        runner.StopCoroutine(h);
        var other = new GameObject("Other").AddComponent<Runner>();
        other.StartCoroutine(Steps(b, null, null));
        var third = new GameObject("Third").AddComponent<Runner>();
        third.StartCoroutine(Steps(c, null, null));
        // Deactivation stops the routine at once, before the next frame, unlike the destruction
        // below.
        other.GameObject.SetActive(false);
        GameObject.Destroy(third.GameObject);
        host.Step(3);
        Assert.Single(a);
        Assert.Single(b);
        Assert.Equal(2, c.Count); // it ran in the frame of the call; the object went at its end
        other.GameObject.SetActive(true);
        host.Step(2);
        Assert.Single(b); // a stopped routine does not come back with its object
    }

    [Fact]
    public void RoutineOnInactiveObjectDoesNotStart()
    {
        var go = new GameObject("Sleeping");
        var r = go.AddComponent<Runner>();
        go.SetActive(false);
        var log = new List<string>();
        var h = r.StartCoroutine(Steps(log, new object?[] { null }));
        // The handle counts as done although the body did not run even as far as "start".
        Assert.True(h.IsDone);
        Assert.Empty(log);
    }

    [Fact]
    public void ExceptionInsideARoutineEndsOnlyThatRoutine()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
        var log = new List<string>();
        var bad = runner.StartCoroutine(Bad());
        // Three waits over three frames give "start" plus three entries, so the neighbour that
        // throws in the first frame costs this routine nothing.
        runner.StartCoroutine(Steps(log, null, null, null));
        host.Step(3);
        Assert.True(bad.IsDone);
        Assert.Equal(4, log.Count);
    }
}
