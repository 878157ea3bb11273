using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>The camera rig: makes the selected ball from its models and follows it.</summary>
internal sealed class CameraRig : LevelBehaviour
{
    List<GameObject> ballModels = new();
    Vector3 ballStart;
    /// <summary>Kept at a fixed z distance from the camera.</summary>
    GameObject? overlay;
    /// <summary>The camera's fixed height, taken at wake.</summary>
    float y;
    float zOverlay;
    Transform transformCache = null!;

    /// <summary>
    /// Set by the level's builder: the ball models (one per ball index), where the ball starts,
    /// and the overlay that keeps its distance in z from the camera.
    /// </summary>
    public void Configure(List<GameObject> ballModels, Vector3 ballStart, GameObject? overlay)
    {
        this.ballModels = ballModels;
        this.ballStart = ballStart;
        this.overlay = overlay;
    }

    /// <summary>Makes the playing ball from model <paramref name="index"/> (clamped to the list); null without models.</summary>
    public Ball? CreateBall(int index)
    {
        if (ballModels.Count == 0) return null;
        var model = ballModels[Math.Clamp(index, 0, ballModels.Count - 1)];
        if (!model.IsAlive()) return null;
        var ball = GameObject.Instantiate(model, ballStart, Quaternion.Identity);
        ball.SetActive(true);
        return ball.GetComponent<Ball>();
    }

    protected override void Awake()
    {
        transformCache = Transform;
        y = transformCache.Position.Y;
        if (overlay.IsAlive()) zOverlay = overlay!.Transform.Position.Z - transformCache.Position.Z;
    }

    protected override void LateUpdate()
    {
        var cam = transformCache.Position;
        if (Run.Controller.State == RunState.LIVE)
        {
            var target = Run.Ball.Transform.Position;
            if (Time.TimeScale == 0f) target.Z -= 4f;
            // The follow gain is per second of play: a per-frame gain above 1 would make the camera swing ever wider.
            float gain = Mathf.Clamp01(Run.Tuning.CameraFollowSpeed / 2.5f * Time.UnscaledDeltaTime);
            cam.X += (target.X - cam.X) * gain;
            cam.Y = y;
            float bmp = Run.Beat.Pace;
            int fps = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60;
            float deltaZ = target.Z - cam.Z;
            cam.Z += bmp / 2500f * deltaZ * 60f / fps;
            transformCache.Position = cam;
        }
        if (overlay.IsAlive())
        {
            var op = overlay!.Transform.Position;
            overlay.Transform.Position = new Vector3(op.X, op.Y, cam.Z + zOverlay);
        }
    }
}
