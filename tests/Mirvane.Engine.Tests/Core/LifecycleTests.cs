/*
 * Steps a headless host frame by frame to check when behaviours get their callbacks, when
 * destroyed objects stop being alive, and that one failing behaviour does not stop the others.
 * Most tests add a Probe, act on its object, step the host, and compare the Probe's journal or
 * update count. The journal belongs to the current world's app, so the host is built first, as a
 * field, and the constructor clears the journal afterwards. Some effects come inside the call
 * itself and others wait for a step, so the place of each assertion matters.
 */
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Core;

public class LifecycleTests
{
    readonly HeadlessHost host = new();

    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void CallbacksRunInOrderAcrossTheFirstFrames()
    {
        var go = new GameObject("A");
        var p = go.AddComponent<Probe>();
        // These two run inside AddComponent, before any frame; Start waits for the first step.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        host.Step(2);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate" }, Probe.Journal);
        Assert.Equal(LifecycleStage.Started, p.Stage);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivated()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        // Adding to an inactive object runs no callback at all; even Awake waits for the
        // activation.
        var p = go.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Journal);
        // One update after two steps: the frame spent inactive did not count.
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndStopsTheirUpdates()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        host.Step();
        Probe.Journal.Clear();
        parent.SetActive(false);
        // No step lies between, so OnDisable must arrive within SetActive, though the flag changed
        // on the parent.
        Assert.Equal(new[] { "p.OnDisable" }, Probe.Journal);
        // ActiveSelf is the object's own flag; ActiveInHierarchy also depends on its ancestors, so
        // the two differ here.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        int before = p.Updates;
        host.Step(3);
        Assert.Equal(before, p.Updates);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(before + 1, p.Updates);
        Assert.Contains("p.OnEnable", Probe.Journal);
        Assert.DoesNotContain("p.Start", Probe.Journal); // Start runs once in a lifetime
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdatesButKeepsItsObject()
    {
        var p = new GameObject("A").AddComponent<Probe>();
        host.Step();
        p.Enabled = false;
        host.Step(2);
        // The one update is from the step before disabling; the two later frames add none.
        Assert.Equal(1, p.Updates);
        Assert.Equal("p.OnDisable", Probe.Journal[^1]);
        p.Enabled = true;
        host.Step();
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var pp = parent.AddComponent<Probe>();
        // Distinct labels let the shared journal show which of the two was destroyed.
        pp.Label = "parent";
        var cp = child.AddComponent<Probe>();
        cp.Label = "child";
        host.Step();
        // Only the parent is named; the child and its component must go with it.
        GameObject.Destroy(parent);
        Assert.True(parent.IsAlive()); // still there until the frame ends
        host.Step();
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(cp.IsAlive());
        Assert.Contains("parent.OnDestroy", Probe.Journal);
        Assert.Contains("child.OnDestroy", Probe.Journal);
        Assert.Null(GameObject.Find("Child"));
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void DestroyWithDelayWaitsScaledSeconds()
    {
        var go = new GameObject("Timed");
        // Scaled time adds up to 0.4, then 0 while paused, then 0.2: 0.6 s in all, which passes
        // the 0.5 s delay only in the last run.
        GameObject.Destroy(go, 0.5f);
        host.RunSeconds(0.4);
        Assert.True(go.IsAlive());
        Time.TimeScale = 0f;
        host.RunSeconds(1.0);
        Assert.True(go.IsAlive()); // paused time does not count
        Time.TimeScale = 1f;
        host.RunSeconds(0.2);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var go = new GameObject("A");
        var p = go.AddComponent<Probe>();
        // Given a component instead of an object, Destroy removes that component alone.
        GameObject.Destroy(p);
        host.Step();
        Assert.True(go.IsAlive());
        Assert.False(p.IsAlive());
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void ObjectsOfAnEndedWorldAreNotAlive()
    {
        var p = new GameObject("Old").AddComponent<Probe>();
        host.Step();
        // Clears the Awake, OnEnable and first-frame entries, so that anything found later comes
        // from the change of world.
        Probe.Journal.Clear();
        // Building a host is enough to end the old world; no step is needed.
        new HeadlessHost();
        Assert.False(p.IsAlive());
        Assert.False(p.GameObject.IsAlive());
        Assert.Empty(Probe.Journal); // dropped without callbacks
    }

    [Fact]
    public void NullAndDestroyedReferencesAreNotAlive()
    {
        GameObject? none = null;
        Probe? nothing = null;
        // IsAlive accepts a null reference and answers false, so callers need no null check first.
        Assert.False(none.IsAlive());
        Assert.False(nothing.IsAlive());
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndOthersStillRun()
    {
        var errors = new List<string>();
        void Capture(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += Capture;
        try
        {
            new GameObject("Bad").AddComponent<Throwing>();
            var p = new GameObject("Good").AddComponent<Probe>();
            host.Step(2);
            Assert.Equal(2, p.Updates);
            // One error per frame for two frames: a behaviour that throws stays in play and is
            // called again.
            Assert.Equal(2, errors.Count(m => m.Contains("[Throwing.Update]")));
        }
        finally
        {
            // Detached even when an assertion fails, so the handler does not stay on the log.
            Log.Written -= Capture;
        }
    }

    [Fact]
    public void ApplicationPauseReachesBehaviours()
    {
        new GameObject("A").AddComponent<Probe>();
        host.Pause(true);
        host.Pause(false);
        // Skips Awake and OnEnable from AddComponent; with no frame stepped, Start and Update
        // cannot come between.
        Assert.Equal(new[] { "p.Pause", "p.Resume" }, Probe.Journal.Skip(2));
    }

    [Fact]
    public void DeferredLifecycleLetsBuildersSetFieldsBeforeAwake()
    {
        SeesField? seen;
        // Holds callbacks back until the scope closes. Without it, Awake would run inside
        // AddComponent and see Value as 0 instead of 42.
        using (World.Current.DeferLifecycle())
        {
            seen = new GameObject("A").AddComponent<SeesField>();
            seen.Value = 42;
        }
        Assert.Equal(42, seen.ValueAtAwake);
    }

    sealed class Throwing : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    sealed class SeesField : Behaviour
    {
        public int Value;
        /// <summary>
        /// Starts at -1 to tell "Awake did not run" from "Awake saw the default 0".
        /// </summary>
        public int ValueAtAwake = -1;
        protected internal override void Awake() => ValueAtAwake = Value;
    }
}
