/*
 * Checks scene registration, plain and asynchronous loading, objects that outlive their scene, and
 * templates built by path. The constructor registers two scenes in the host's world, each with a
 * uniquely named root, and tests look these names up to learn which scene is loaded.
 * SceneManager.LoadScene only asks for a change, which comes when the host steps; host.LoadScene
 * is used where the scene must be in place when the call returns.
 */
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Core;

public class SceneTests
{
    readonly HeadlessHost host = new();

    public SceneTests()
    {
        Probe.Journal.Clear();
        // Stores a builder that runs on each load, not now; that is why loading a scene twice
        // makes its objects twice.
        SceneManager.Register("One", _ =>
        {
            var p = new GameObject("OneRoot").AddComponent<Probe>();
            p.Label = "one";
        });
        SceneManager.Register("Two", _ =>
        {
            // The tag lets the asynchronous test find this object by something other than its
            // name.
            var go = new GameObject("TwoRoot") { Tag = "Player" };
            var p = go.AddComponent<Probe>();
            p.Label = "two";
        });
    }

    [Fact]
    public void AWorldRegistersASceneNameOnceAndALaterWorldRegistersItsOwn()
    {
        // Before, the second registration silently replaced the first ("last one wins").
        var ex = Assert.Throws<InvalidOperationException>(() => SceneManager.Register("One", _ => new GameObject("Impostor")));
        Assert.Contains("'One'", ex.Message);
        // Loading after the refused registration shows that the first builder is still the one in
        // force.
        host.LoadScene("One");
        Assert.NotNull(GameObject.Find("OneRoot"));

        // A new start of the game (a new world on the same app) builds its scenes again.
        var later = new HeadlessHost();
        // The same name is accepted here because registrations belong to a world, and the new host
        // brought a new one.
        SceneManager.Register("One", _ => new GameObject("LaterRoot"));
        later.LoadScene("One");
        Assert.NotNull(GameObject.Find("LaterRoot"));
        Assert.Null(GameObject.Find("OneRoot"));
    }

    [Fact]
    public void LoadSceneSwapsAtTheEndOfTheFrameAndRaisesTheEvent()
    {
        host.LoadScene("One");
        var loaded = new List<string>();
        // Attached after "One" has loaded, so the list should hold "Two" alone.
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        host.Step();
        SceneManager.LoadScene("Two");
        Assert.NotNull(GameObject.Find("OneRoot")); // not yet
        host.Step();
        Assert.Null(GameObject.Find("OneRoot"));
        Assert.NotNull(GameObject.Find("TwoRoot"));
        Assert.Equal(new[] { "Two" }, loaded);
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.Contains("one.OnDestroy", Probe.Journal);
    }

    [Fact]
    public void AsyncLoadHoldsActivationUntilAllowed()
    {
        host.LoadScene("One");
        var op = SceneManager.LoadSceneAsync("Two");
        // Must be set before the next step, which could otherwise complete the load.
        op.AllowSceneActivation = false;
        host.Step(10);
        // Loading stops at 0.9 while held back; the last tenth comes with activation, one step
        // after it is allowed.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("OneRoot"));
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void PersistentObjectsSurviveAndManagersKeepTheFirstCopy()
    {
        SceneManager.Register("WithManager", _ => new GameObject("Manager").AddComponent<SingleManager>());
        host.LoadScene("WithManager");
        var first = SingleManager.Instance;
        Assert.NotNull(first);
        host.LoadScene("WithManager"); // a second copy arrives with the scene
        // Destruction waits for the end of a frame, so a step passes before the managers are
        // counted.
        host.Step();
        Assert.Same(first, SingleManager.Instance);
        Assert.True(first.IsAlive());
        // Two loads built two managers, yet one is left: the first outlived its scene and the
        // second was turned away.
        Assert.Single(GameObject.FindObjectsOfType<SingleManager>());
    }

    [Fact]
    public void AnObjectMadeInASceneAndParentedUnderAPersistentOneSurvivesTheNextLoad()
    {
        // Before, it stayed listed among the roots of the scene it was made in, which destroyed it on the next load.
        host.LoadScene("One");
        var keeper = new GameObject("Keeper");
        GameObject.DontDestroyOnLoad(keeper);
        host.Step();
        // Made after the keeper became persistent, so it starts out as a root of scene "One" and
        // leaves it only by being parented.
        var child = new GameObject("MadeLater");
        child.Transform.SetParent(keeper.Transform, false);
        host.LoadScene("Two");
        host.Step();
        Assert.True(child.IsAlive());
        Assert.Same(keeper.Transform, child.Transform.Parent);
        // Confirms that "One" really was unloaded; otherwise the child's survival would prove
        // nothing.
        Assert.Null(GameObject.Find("OneRoot"));
    }

    [Fact]
    public void UnknownSceneIsLoggedAndTheCurrentOneStays()
    {
        host.LoadScene("One");
        var errors = new List<string>();
        void Capture(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += Capture;
        try
        {
            // An unknown name does not throw; it gives one error in the log and no swap.
            SceneManager.LoadScene("Nope");
            host.Step();
        }
        finally { Log.Written -= Capture; }
        Assert.Single(errors);
        Assert.NotNull(GameObject.Find("OneRoot"));
    }

    [Fact]
    public void TemplatesBuildFreshTreesByPath()
    {
        Templates.Register("Prefabs/Shop", () =>
        {
            var root = new GameObject("Shop");
            var window = new GameObject("Window");
            window.Transform.SetParent(root.Transform);
            var p = window.AddComponent<Probe>();
            p.Label = "shop";
            return root;
        });
        var parent = new GameObject("Canvas");
        var a = Templates.Create("Prefabs/Shop", parent.Transform);
        var b = Templates.Create("Prefabs/Shop");
        Assert.NotNull(a);
        // Each Create call runs the factory again, so changing one tree leaves the other alone.
        Assert.NotSame(a, b);
        Assert.Same(parent.Transform, a!.Transform.Parent);
        Assert.NotNull(a.Transform.Find("Window")!.GameObject.GetComponent<Probe>());
        // An unregistered path gives null instead of an exception, so callers have to check the
        // result.
        Assert.Null(Templates.Create("Prefabs/Missing"));
    }

    sealed class SingleManager : Behaviour
    {
        public static SingleManager? Instance;

        /// <summary>
        /// The field goes in by reference so that Claim can store the first instance there; a later
        /// copy leaves it unchanged.
        /// </summary>
        protected internal override void Awake() => Singleton.Claim(ref Instance, this);
    }
}
