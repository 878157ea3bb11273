using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The camera rig: creates the selected ball and follows it.</summary>
internal sealed class CameraRig : Behaviour
{
    /// <summary>Ball models, one per ball index.</summary>
    public List<GameObject> listModelPrefab = new();
    public Vector3 locationInstiate;
    /// <summary>The ball created at wake.</summary>
    public GameObject? aim;
    /// <summary>Kept at a fixed z distance from the camera.</summary>
    public GameObject? overlay;
    public Vector3 position;
    /// <summary>The camera's fixed height, taken at wake.</summary>
    public float y;
    public float deltaZ;
    public Transform transformCache = null!;
    public float zOverlay;

    protected override void Awake()
    {
        transformCache = Transform;
        if (listModelPrefab.Count > 0)
        {
            int ball = Math.Clamp(LevelHooks.SelectedBall(), 0, listModelPrefab.Count - 1);
            var model = listModelPrefab[ball];
            if (model.IsAlive())
            {
                aim = GameObject.Instantiate(model, locationInstiate, Quaternion.Identity);
                aim.SetActive(true);
            }
        }
        y = transformCache.Position.Y;
        if (overlay.IsAlive()) zOverlay = overlay!.Transform.Position.Z - transformCache.Position.Z;
    }

    protected override void LateUpdate()
    {
        var gc = RunController.controller;
        var ball = Ball.b;
        var cam = transformCache.Position;
        if (gc.IsAlive() && gc!.game == RunState.LIVE && ball.IsAlive())
        {
            var target = ball!.cTransform.Position;
            if (Time.TimeScale == 0f) target.Z -= 4f;
            // The follow gain is per second of play: a per-frame gain above 1 would make the camera swing ever wider.
            float gain = Mathf.Clamp01(LevelTuning.CammeraFollowSpeed / 2.5f * Time.UnscaledDeltaTime);
            cam.X += (target.X - cam.X) * gain;
            cam.Y = y;
            var sp = TileSpawner.Intance;
            float bmp = sp.IsAlive() ? sp!.bmp : 120f;
            int fps = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60;
            deltaZ = target.Z - cam.Z;
            cam.Z += bmp / 2500f * deltaZ * 60f / fps;
            position = cam;
            transformCache.Position = cam;
        }
        if (overlay.IsAlive())
        {
            var op = overlay!.Transform.Position;
            overlay.Transform.Position = new Vector3(op.X, op.Y, cam.Z + zOverlay);
        }
    }
}
