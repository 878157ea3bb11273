/*
 * Checks the engine's clock, its seeded random numbers and its log by stepping a headless host a
 * known number of frames. FixedCounter and Throwing are probe components that record what the host
 * calls. Time, Rng and Log are static, so the tests read results from them directly, and the log
 * tests put the console settings back in a finally block.
 */
using Mirvane.Tests;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Core;

public class ClockTests
{
    [Theory]
    [InlineData(30, 0.02f)]
    [InlineData(60, 0.02f)]
    [InlineData(144, 0.02f)]
    [InlineData(60, 1f / 60f)]
    public void FixedStepsKeepPaceWithScaledTime(int fps, float step)
    {
        var host = new HeadlessHost(fps);
        Time.FixedDeltaTime = step;
        var counter = new GameObject("C").AddComponent<FixedCounter>();
        host.Step(fps * 2); // two seconds
        // A step of 0.02 s gives 100 steps in two seconds, and 1/60 s gives 120. One step either
        // way is allowed, since rounding can move a step across the last frame's edge.
        int expected = (int)MathF.Round(2f / step);
        Assert.InRange(counter.Steps, expected - 1, expected + 1);
        // Inside FixedUpdate, DeltaTime must read as the fixed step, whatever the frame rate.
        Assert.All(counter.Deltas, d => Assert.Equal(step, d));
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTimeAndFixedSteps()
    {
        var host = new HeadlessHost(60);
        var counter = new GameObject("C").AddComponent<FixedCounter>();
        host.Step(10);
        int steps = counter.Steps;
        float scaled = Time.Now;
        Time.TimeScale = 0f;
        host.Step(60);
        Assert.Equal(steps, counter.Steps);
        Assert.Equal(scaled, Time.Now);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.UnscaledDeltaTime > 0f);
        // Frames still count while time stands still: 10 before the stop and 60 after.
        Assert.Equal(70, Time.FrameCount);
    }

    [Fact]
    public void LongFramesAreClampedToTheMaximumDelta()
    {
        var host = new HeadlessHost(1); // one frame = 1 s of host time
        host.Step();
        Assert.Equal(1f / 3f, Time.DeltaTime, 5);
        // Only the scaled delta is cut to a third of a second; the real-time clock keeps the full
        // second.
        Assert.Equal(1.0, Time.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void SeededRandomRepeats()
    {
        // Constructing a host seeds Rng as a side effect, so the instance itself is not kept.
        new HeadlessHost(seed: 7);
        var a = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();
        new HeadlessHost(seed: 7);
        var b = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        // The upper bound is exclusive: Range(3, 5) gives 3 or 4. An empty range returns its lower
        // bound.
        Assert.All(Enumerable.Range(0, 200).Select(_ => Rng.Range(3, 5)), v => Assert.InRange(v, 3, 4));
        Assert.Equal(3, Rng.Range(3, 3));
    }

    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public List<float> Deltas = new();
        protected internal override void FixedUpdate()
        {
            Steps++;
            Deltas.Add(Time.DeltaTime);
        }
    }
}

[Collection(ProcessLogCollection.Name)]
public class LogTests
{
    [Fact]
    public void LinesCarryTimeLevelAndTextAndLoggingAllocatesNothing()
    {
        var path = Path.Combine(Path.GetTempPath(), $"mirvane-log-{Guid.NewGuid():N}.log");
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.AttachFile(path);
            // The first line is logged before the counter is read, so one-time setup costs are not
            // charged to the loop.
            Log.Info("warm up");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Log.Info("Yo");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Log.Warning("second line");
            Log.DetachFile();
            var lines = File.ReadAllLines(path);
            // One warm-up line, 100 from the loop and one warning, which makes lines[1] the first
            // from the loop.
            Assert.Equal(102, lines.Length);
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} INFO  Yo$", lines[1]);
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} WARN  second line$", lines[^1]);
            Assert.Equal(0, bytes);
        }
        finally
        {
            // After a passing run this is the second detach, so DetachFile must accept a call with
            // no file attached.
            Log.DetachFile();
            Log.ConsoleEnabled = console;
            File.Delete(path);
        }
    }

    sealed class Throwing : Behaviour
    {
        public int Updates;
        protected internal override void Update()
        {
            // Counted before the throw, so failed updates are included.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void The_engines_error_handlers_keep_the_frames_going_when_the_log_disk_is_full()
    {
        var stderr = Console.Error;
        var said = new StringWriter();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Console.SetError(said);
        try
        {
            // On Linux, every write to /dev/full fails as if the disk had no space left.
            Log.AttachFile("/dev/full");
            var host = new HeadlessHost();
            var bad = new GameObject("Bad").AddComponent<Throwing>();
            host.Step(30);
            Assert.Equal(30, bad.Updates);
            Assert.Equal(30, Time.FrameCount);
        }
        finally
        {
            Log.DetachFile();
            Console.SetError(stderr);
            Log.ConsoleEnabled = console;
        }
        // Thirty failing frames may leave only one line on stderr, so the failure is reported once
        // and not per frame.
        Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
