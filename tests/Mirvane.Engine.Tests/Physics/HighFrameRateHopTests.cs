using System.Numerics;
using Xunit;

namespace Mirvane.Engine.Tests.Physics;

/// <summary>
/// A ball hopping from trigger tile to trigger tile at the step rates an uncapped window
/// reaches: every tile is met once, in order, however small and uneven the frames are.
/// </summary>
public sealed class HighFrameRateHopTests
{
    const int Tiles = 24;
    const float HopSeconds = 0.4f, HopHeight = 5f, TileGap = 4f;

    sealed class Hopper : Behaviour
    {
        public Rigidbody Body = null!;
        public readonly List<string> Landings = new();

        // As the level does: each landing sets the gravity and launch speed of the next hop.
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.Name != "Tile") return;
            Landings.Add(other.Transform.Parent!.GameObject.Name);
            float g = HopHeight * -8f / (HopSeconds * HopSeconds);
            Engine.Physics.Physics.Gravity = new Vector3(0, g, 0);
            Body.Velocity = new Vector3(0, MathF.Abs(HopSeconds * 0.5f * g), TileGap / HopSeconds);
        }
    }

    [Theory]
    // frames per second, physics steps per second (0: the default fixed step, frames between steps followed exactly)
    [InlineData(60, 60)]
    [InlineData(1000, 1000)]
    [InlineData(2000, 2000)]
    [InlineData(5000, 5000)]
    [InlineData(1000, 0)]
    [InlineData(2000, 0)]
    [InlineData(5000, 0)]
    public void Every_tile_is_met_once_at_any_step_rate(int framesPerSecond, int stepsPerSecond)
    {
        var host = new HeadlessHost(framesPerSecond);
        if (stepsPerSecond > 0) World.Current.Clock.FixedDeltaTime = 1f / stepsPerSecond;
        for (int k = 0; k < Tiles; k++)
        {
            var block = new GameObject("Block" + k);
            block.Transform.Position = new Vector3(0, 0, k * TileGap);
            var tile = new GameObject("Tile");
            tile.Transform.SetParent(block.Transform, false);
            tile.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
            tile.Transform.LocalScale = new Vector3(2f, 0.6f, 3f);
            tile.AddComponent<BoxCollider>().IsTrigger = true;
        }
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.25f, 0);
        ball.Transform.LocalScale = new Vector3(0.5f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var hopper = ball.AddComponent<Hopper>();
        hopper.Body = ball.AddComponent<Rigidbody>();

        // Uneven frames, and the ball steered sideways through its transform every frame.
        var rng = new System.Random(framesPerSecond);
        double t = 0, end = (Tiles - 0.5) * HopSeconds;
        while (t < end)
        {
            double dt = (0.5 + rng.NextDouble()) / framesPerSecond;
            var p = ball.Transform.Position;
            ball.Transform.Position = new Vector3(MathF.Sin((float)t) * 0.3f, p.Y, p.Z);
            host.World.Frame(dt);
            t += dt;
        }

        Assert.Equal(Enumerable.Range(0, Tiles).Select(k => "Block" + k), hopper.Landings);
    }
}
