using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>A seasonal screen decoration: Santa's sleigh crosses the screen on a curve every 25 s.</summary>
internal sealed class SantaFlight : Behaviour
{
    /// <summary>Seconds between two passes.</summary>
    const float PassInterval = 25f;
    /// <summary>Where a pass starts: this far left or right, up to this high (screen units).</summary>
    const float StartX = 350f, StartY = 500f;
    /// <summary>The climb of a pass: starting speed (units/s) and its change (units/s²).</summary>
    const float V0 = 40f, A = -3.5f;

    Animator? animator;
    Vector2 endPositions;
    Vector2 startPositions;
    int direction = 1;
    float startTime;
    bool passing;
    float nextPass;

    /// <summary>Set by the builder: the sleigh's bobbing.</summary>
    public void Configure(Animator? bobbing) => animator = bobbing;


    protected override void Start() => NewPass();

    void NewPass()
    {
        direction = Rng.Range(0, 2) == 0 ? -1 : 1;
        Transform.LocalRotation = direction == 1 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        startPositions = new Vector2(StartX * direction, Rng.Range(StartY * 0.25f, StartY * 0.5f));
        endPositions = new Vector2(-startPositions.X, 0f);
        startTime = Time.Now;
        nextPass = startTime + PassInterval;
        passing = true;
        Transform.LocalPosition = new Vector3(startPositions, Transform.LocalPosition.Z);
    }

    protected override void Update()
    {
        if (Time.Now >= nextPass) NewPass();
        if (!passing) return;
        var p = Transform.LocalPosition;
        bool past = direction == 1 ? p.X <= endPositions.X : p.X >= endPositions.X;
        if (past)
        {
            passing = false;
            return;
        }
        float t = Time.Now - startTime;
        p.X += -60f * direction * Time.DeltaTime;
        p.Y = startPositions.Y + V0 * t + A * t * t / 2f;
        Transform.LocalPosition = p;
    }
}
