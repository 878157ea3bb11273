using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>A seasonal screen decoration: Santa's sleigh crosses the screen on a curve every 25 s.</summary>
internal sealed class SantaFlight : Behaviour
{
    public Animator? animator;
    /// <summary>The decoration's place on screen (local position in screen units).</summary>
    public Transform? rect;
    public float positionX = 350f;
    public float positionY = 500f;
    public Vector2 endPositions;
    public Vector2 startPositions;
    public int direction = 1;
    public float startTime;
    public float v0 = 40f;
    public float a = -3.5f;
    bool passing;
    float nextPass;

    /// <summary>Seconds between two passes.</summary>
    const float PassInterval = 25f;

    protected override void Start()
    {
        rect ??= Transform;
        NewPass();
    }

    void NewPass()
    {
        direction = Rng.Range(0, 2) == 0 ? -1 : 1;
        rect!.LocalRotation = direction == 1 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        startPositions = new Vector2(positionX * direction, Rng.Range(positionY * 0.25f, positionY * 0.5f));
        endPositions = new Vector2(-startPositions.X, 0f);
        startTime = Time.Now;
        nextPass = startTime + PassInterval;
        passing = true;
        rect.LocalPosition = new Vector3(startPositions, rect.LocalPosition.Z);
    }

    protected override void Update()
    {
        if (rect == null) return;
        if (Time.Now >= nextPass) NewPass();
        if (!passing) return;
        var p = rect.LocalPosition;
        bool past = direction == 1 ? p.X <= endPositions.X : p.X >= endPositions.X;
        if (past)
        {
            passing = false;
            return;
        }
        float t = Time.Now - startTime;
        p.X += -60f * direction * Time.DeltaTime;
        p.Y = startPositions.Y + v0 * t + a * t * t / 2f;
        rect.LocalPosition = p;
    }
}
