/*
 * Checks the frame times the engine reports by letting a component note them in each Update and
 * comparing neighbouring entries once the window has closed. While a frame updates, the last
 * presented frame is still its predecessor, so each entry is checked against the one before it.
 * Without a window both readings stay at their defaults.
 */
using System.Diagnostics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Hosting;

/// <summary>When frames begin and reach the screen, on the monotonic clock the sound is timed on.</summary>
[Collection(Mirvane.Tests.DeviceCollection.Name)]
public class FrameTimingTests
{
    sealed class Recorder : Behaviour
    {
        public readonly List<(int Frame, long Start, PresentedFrame Last)> Seen = new();
        protected internal override void Update() => Seen.Add((Time.FrameCount, FrameTiming.FrameStart, FrameTiming.LastPresented));
    }

    [DisplayFact]
    public void The_window_reports_each_frames_start_and_the_moment_the_frame_before_was_presented()
    {
        SceneManager.Register("FrameTimingScene", _ => new GameObject("Recorder").AddComponent<Recorder>());
        long before = Stopwatch.GetTimestamp();
        List<(int Frame, long Start, PresentedFrame Last)> seen;
        PresentedFrame lastOfRun;
        using (var host = new RaylibHost(270, 480))
        {
            host.LoadScene("FrameTimingScene");
            host.Run(5);
            // The list is fetched while the host is alive, and the reference keeps it readable
            // after the host is disposed.
            seen = GameObject.FindObjectOfType<Recorder>()!.Seen;
            lastOfRun = FrameTiming.LastPresented;
        }
        Assert.True(seen.Count >= 4);
        // Starts at 1 because entry 0 has no recorded predecessor to compare with.
        for (int i = 1; i < seen.Count; i++)
        {
            var (frame, start, last) = seen[i];
            Assert.True(start > seen[i - 1].Start, "frame starts must move on");
            // The frame before this one was shown between its own start and this frame's.
            Assert.Equal(frame - 1, last.Frame);
            Assert.Equal(seen[i - 1].Start, last.Started);
            Assert.InRange(last.Presented, last.Started, start);
        }
        Assert.True(seen[0].Start >= before);
        // Once Run has returned the final frame has been shown too, so here the numbers match
        // instead of differing by one.
        Assert.Equal(seen[^1].Frame, lastOfRun.Frame);
    }

    [Fact]
    public void Headless_nothing_is_shown_and_no_moments_are_reported()
    {
        var host = new HeadlessHost(60);
        host.Step(3);
        Assert.Equal(0, FrameTiming.FrameStart);
        Assert.Equal(default, FrameTiming.LastPresented);
    }
}
