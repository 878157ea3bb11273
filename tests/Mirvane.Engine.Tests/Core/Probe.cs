/*
 * Gives the tests a behaviour that notes its lifecycle callbacks in a shared list as
 * "label.callback" and counts its updates. The list hangs on the current world's app, so a new
 * world on the same app goes on with the same list.
 */
using Mirvane.Engine;

namespace Mirvane.Engine.Tests.Core;

/// <summary>Records every lifecycle call into the journal of the test's app.</summary>
sealed class Probe : Behaviour
{
    sealed class JournalSlot
    {
        public readonly List<string> Lines = new();
    }

    public static List<string> Journal => World.Current.App.Slots.Get(static () => new JournalSlot()).Lines;
    /// <summary>
    /// Awake and OnEnable normally run inside AddComponent, so a label set afterwards shows from
    /// the next callback on.
    /// </summary>
    public string Label = "p";
    public int Updates, FixedUpdates, LateUpdates;
    public Probe? Other;
    public GameObject? Target;
    public List<GameObject> Targets = new();
    public int[] Numbers = { 1, 2, 3 };

    void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Updates++; Note("Update"); }
    /// <summary>
    /// Counted but not noted, so exact journal comparisons do not depend on how many fixed steps a
    /// frame holds.
    /// </summary>
    protected internal override void FixedUpdate() => FixedUpdates++;
    protected internal override void LateUpdate() { LateUpdates++; Note("LateUpdate"); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}
