/*
 * Drives the pointer and keys through a headless host and checks what a behaviour sees during
 * Update, then measures the memory cost of feeding input directly. PointerLog turns the static
 * input state into strings, so a test can compare a whole gesture at once. It has to be added
 * before the gesture starts, because it records while the host steps frames.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Core;

// Inside Mirvane.Engine a bare `Input` names the namespace, not the class.
using Input = Mirvane.Engine.Input.Input;

public class InputTests
{
    readonly HeadlessHost host = new();

    [Fact]
    public void PointerBeganHeldEndedAcrossFrames()
    {
        var seen = new GameObject("S").AddComponent<PointerLog>();
        // Three moves over 200 units are about 66.7 each: 166.7, 233.3 and 300, which the int cast
        // in PointerLog cuts to 166, 233 and 300.
        host.Drag(new Vector2(100, 500), new Vector2(300, 500), 3);
        Assert.Equal(new[] { "began@100", "held@166", "held@233", "held@300", "ended@300" }, seen.Events);
    }

    [Fact]
    public void ClickWithinOneFrameIsSeenAsBeganAndEnded()
    {
        var seen = new GameObject("S").AddComponent<PointerLog>();
        host.Click(new Vector2(10, 20));
        host.Step();
        Assert.Equal(new[] { "began@10", "ended@10" }, seen.Events);
    }

    [Fact]
    public void FeedingHeldKeysFromASetMakesNoGarbage()
    {
        var held = new HashSet<Key> { Key.Left, Key.Space };
        var sample = new InputSample { PointerDown = true };
        // Warm-up, so that one-time allocations fall before the measurement starts.
        for (int i = 0; i < 100; i++) Input.Feed(sample, held);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Input.Feed(sample, held);
        // A boxed enumerator per call would be tens of kilobytes here; the runtime may add a few bytes once.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 999);
        // Left was already held in the previous feed, so it counts as held but no longer as newly
        // pressed.
        Assert.True(Input.GetKey(Key.Left) && Input.GetKey(Key.Space) && !Input.GetKeyDown(Key.Left));
        Input.Reset();
    }

    [Fact]
    public void EscapeIsTheBackKeyForOneFrame()
    {
        var seen = new GameObject("S").AddComponent<PointerLog>();
        host.PressKey(Key.Escape);
        host.Step(3);
        Assert.Equal(1, seen.Backs);
    }

    sealed class PointerLog : Behaviour
    {
        public List<string> Events = new();
        public int Backs;
        protected internal override void Update()
        {
            int x = (int)Input.PointerPosition.X;
            if (Input.PointerBegan) Events.Add($"began@{x}");
            else if (Input.PointerHeld) Events.Add($"held@{x}");
            // Kept out of the else chain, because one frame can both begin and end a press, as a
            // quick click does.
            if (Input.PointerEnded) Events.Add($"ended@{x}");
            if (Input.BackPressed) Backs++;
        }
    }
}
