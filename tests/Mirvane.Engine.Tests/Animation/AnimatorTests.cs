/*
 * Checks `Animator` playback in simulated time: each test builds its own `HeadlessHost`, starts a
 * state, steps a fixed number of frames and reads back the transform, colour or state. Most start
 * from `Ring`, which supplies one object with a short fade and a looping move. At 50 frames per
 * second five frames are 0.1 s, and the keys are linear, so the expected values follow from simple
 * proportion.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Animation;

public class AnimatorTests
{
    // A ring that grows 1 → 2 over 0.5 s while fading out, the shape of a landing pulse.
    static (HeadlessHost Host, GameObject Obj, Animator Anim) Ring(bool loop = false, int fps = 50)
    {
        var host = new HeadlessHost(fps);
        var obj = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "Perfect", Color.White);
        var anim = obj.AddComponent<Animator>();
        // At clip time t the scale is 1 + 2t and the alpha 1 - 2t, until both stop at 0.5 s.
        anim.AddState(new AnimationClip("FadeInOut", 0.5f, loop)
            .Add(AnimatedProperty.Scale, AnimationClip.LinearKeys((0f, 1f), (0.5f, 2f)))
            .Add(AnimatedProperty.Alpha, AnimationClip.LinearKeys((0f, 1f), (0.5f, 0f))));
        // Loops whatever `loop` says, and moves only Y, at one unit per second. Since the two
        // clips share no property, a test can tell which of them drove the object.
        anim.AddState(new AnimationClip("Idle", 1f, true)
            .Add(AnimatedProperty.PositionY, AnimationClip.LinearKeys((0f, 0f), (1f, 1f))));
        return (host, obj, anim);
    }

    /// <summary>
    /// The last row plays 0.2 s at half speed, which is 0.1 s of clip and a scale of 1 + 2 × 0.1 =
    /// 1.2.
    /// </summary>
    [Theory]
    [InlineData(1f, 5, 1.2f)]   // 0.1 s at speed 1: a fifth of the way
    [InlineData(2f, 5, 1.4f)]   // speed 2 covers the same ground in half the time
    [InlineData(0.5f, 10, 1.2f)]
    public void Speed_scales_the_playback(float speed, int frames, float expectedScale)
    {
        var (host, obj, anim) = Ring();
        anim.Speed = speed;
        anim.Play("FadeInOut");
        host.Step(frames);
        Assert.Equal(expectedScale, obj.Transform.LocalScale.X, 3);
        Assert.Equal(expectedScale, obj.Transform.LocalScale.Z, 3);
    }

    [Fact]
    public void A_one_shot_state_holds_its_last_frame_and_stops()
    {
        var (host, obj, anim) = Ring();
        anim.Play("FadeInOut");
        host.Step(40); // 0.8 s, past the end
        Assert.False(anim.IsPlaying);
        Assert.Equal("FadeInOut", anim.CurrentState);
        Assert.Equal(2f, obj.Transform.LocalScale.Y, 4);
        Assert.Equal(0f, obj.GetComponent<MeshRenderer>()!.EffectiveMaterial.Color.a, 4);
        // Clamped to the end: 0.8 s over a 0.5 s clip would otherwise give 1.6.
        Assert.Equal(1f, anim.NormalizedTime, 4);
    }

    [Fact]
    public void Playing_the_same_state_again_restarts_it_from_the_start()
    {
        var (host, obj, anim) = Ring();
        anim.Play("FadeInOut");
        host.Step(20);
        anim.Play("FadeInOut");
        Assert.True(anim.IsPlaying);
        // The scale had reached 1.8 after 0.4 s. No frame is stepped before this check, so `Play`
        // itself must apply the first key.
        Assert.Equal(1f, obj.Transform.LocalScale.X, 4);
        Assert.Equal(1f, obj.GetComponent<MeshRenderer>()!.EffectiveMaterial.Color.a, 4);
        host.Step(5);
        Assert.Equal(1.2f, obj.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_looping_state_wraps_and_keeps_playing()
    {
        var (host, obj, anim) = Ring();
        anim.Play("Idle");
        host.Step(65); // 1.3 s → 0.3 into the second pass
        Assert.True(anim.IsPlaying);
        Assert.Equal(0.3f, obj.Transform.LocalPosition.Y, 3);
        Assert.True(anim.IsInState("Idle"));
        Assert.False(anim.IsInState("FadeInOut"));
    }

    [Fact]
    public void An_unknown_state_is_reported_and_changes_nothing()
    {
        var (_, obj, anim) = Ring();
        anim.Play("Idle");
        var logged = new List<string>();
        void Capture(LogEntry e) => logged.Add(e.Message);
        // `Log.Written` outlives the test, so the handler is removed in a `finally` even when
        // `Play` throws.
        Log.Written += Capture;
        try { anim.Play("Eat"); }
        finally { Log.Written -= Capture; }
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Contains(logged, l => l.Contains("no state 'Eat'"));
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void Tracks_drive_children_by_path_and_missing_children_are_skipped()
    {
        var host = new HeadlessHost(50);
        var deer = new GameObject("Deer");
        var leg = new GameObject("Leg");
        leg.Transform.SetParent(deer.Transform, false);
        var anim = deer.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Walk", 1f, true)
            .Add(AnimatedProperty.RotationZ, AnimationClip.LinearKeys((0f, 0f), (1f, 40f)), "Leg")
            .Add(AnimatedProperty.RotationZ, AnimationClip.LinearKeys((0f, 0f), (1f, 40f)), "Tail"));
        anim.Play("Walk");
        host.Step(25);
        // Half of the one-second clip gives 20 of 40 degrees. The parent staying at 0 shows that
        // the path sends the track to the child, and "Tail" names a child that does not exist.
        Assert.Equal(20f, leg.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0f, deer.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Bool_parameters_switch_states_only_when_they_change()
    {
        var (host, _, anim) = Ring();
        // True selects "Idle" and false "FadeInOut".
        anim.AddBoolState("Run", "Idle", "FadeInOut");
        anim.SetBool("Run", true);
        Assert.True(anim.IsInState("Idle"));
        // Moves the state time off zero; otherwise a restart could not be told from no change.
        host.Step(10);
        float before = anim.StateTime;
        anim.SetBool("Run", true); // unchanged: no restart
        Assert.Equal(before, anim.StateTime);
        anim.SetBool("Run", false);
        Assert.True(anim.IsInState("FadeInOut"));
        Assert.False(anim.GetBool("Run"));
    }

    [Fact]
    public void A_copied_object_animates_on_its_own()
    {
        var (host, obj, anim) = Ring();
        anim.Play("FadeInOut");
        // Copied while playing, then switched to another state. The original runs for ten frames
        // (1 + 2 × 0.2 = 1.4), while the copy's "Idle" runs for five (0.1).
        var copy = GameObject.Instantiate(obj);
        var copyAnim = copy.GetComponent<Animator>()!;
        host.Step(5);
        copyAnim.Play("Idle");
        host.Step(5);
        Assert.True(anim.IsInState("FadeInOut"));
        Assert.True(copyAnim.IsInState("Idle"));
        Assert.Equal(1.4f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(0.1f, copy.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Paused_time_freezes_unless_the_animator_runs_on_unscaled_time()
    {
        var (host, obj, anim) = Ring();
        anim.Play("FadeInOut");
        host.World.Clock.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 4);
        anim.UnscaledTime = true;
        host.Step(5);
        // Only the five unscaled frames count. Catching up on the frozen ones would give 1.4.
        Assert.Equal(1.2f, obj.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_default_state_starts_when_the_object_wakes()
    {
        var host = new HeadlessHost(50);
        var obj = new GameObject("Santa");
        // Deactivated before the component is added, so that `DefaultState` can be set before the
        // object wakes. Until then the current state is the empty string.
        obj.SetActive(false);
        var anim = obj.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Fly", 1f, true).Add(AnimatedProperty.PositionX, AnimationClip.LinearKeys((0f, 0f), (1f, 10f))));
        anim.DefaultState = "Fly";
        Assert.Equal("", anim.CurrentState);
        obj.SetActive(true);
        host.Step(10);
        Assert.True(anim.IsInState("Fly"));
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 3);
    }
}
