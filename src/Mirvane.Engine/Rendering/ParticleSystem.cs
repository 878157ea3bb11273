/*
 * Emits, ages and removes the particles of one emitter and works out the colour, size and world
 * position each should be drawn with. LateUpdate passes the frame time to Simulate, which first
 * moves or removes the live particles and then lets rate, distance and bursts call Spawn. Live
 * particles fill the front of one array, and `count` marks where they end. `playing` covers the
 * whole effect until its last particle dies, while `emitting` covers only the making of new ones.
 * Play, Stop and Clear set this state and can pass the same call to every system below in the
 * transform tree.
 */
using System.Numerics;

namespace Mirvane.Engine.Rendering;

public enum ParticleShape { Sphere, Hemisphere, Circle, Cone, Box }
public enum SimulationSpace { Local, World }

/// <summary>One live particle; positions are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>
    /// Runs from 0 at birth towards 1 at death; a lifetime of zero or less reads as 1, which avoids
    /// a division by zero.
    /// </summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}

public struct ParticleBurst(float time, int count)
{
    public float time = time;
    public int count = count;
}

/// <summary>
/// A particle emitter: rate over time and distance, bursts, start colour/size/lifetime/speed,
/// emission shape, colour and size over lifetime. Simulated in LateUpdate on scaled time.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public sealed class MainModule
    {
        public float Duration = 5f;
        public bool Loop = true;
        public bool PlayOnAwake = true;
        public float StartLifetime = 1f;
        public float StartSpeed = 1f;
        public float StartSize = 0.2f;
        public Color StartColor = Color.White;
        public float GravityModifier;
        public int MaxParticles = 500;
        public SimulationSpace SimulationSpace = SimulationSpace.World;

        /// <summary>Randomise start size between StartSize × (1 − this) and StartSize.</summary>
        public float StartSizeVariation;
    }

    public sealed class EmissionModule
    {
        public bool Enabled = true;
        public float RateOverTime = 10f;
        public float RateOverDistance;
        /// <summary>
        /// Keep these in ascending time: a cursor walks the list and waits at the first burst not
        /// yet due. With times 2 then 1, both fire at 2.
        /// </summary>
        public List<ParticleBurst> Bursts = new();
    }

    public sealed class ShapeModule
    {
        public bool Enabled = true;
        public ParticleShape Shape = ParticleShape.Sphere;
        public float Radius = 0.5f;

        /// <summary>Cone half-angle in degrees.</summary>
        public float Angle = 25f;
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool Enabled;
        public Gradient Color = new();
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool Enabled;
        public AnimationCurve Size = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    }

    /// <summary>
    /// Only the first `count` entries are live; what lies beyond is left over from dead particles
    /// and gets overwritten by Spawn.
    /// </summary>
    Particle[] particles = new Particle[16];
    int count;
    float time;
    /// <summary>
    /// Fraction of a particle still owed by the rate over time, carried between steps so low rates
    /// work at high frame rates.
    /// </summary>
    float emitAccumulator;
    float distanceAccumulator;
    Vector3 lastPosition;
    bool hasLastPosition;
    /// <summary>
    /// Index of the first burst not yet fired in this cycle; back to 0 when the cycle loops or a
    /// finished system plays again.
    /// </summary>
    int nextBurst;
    bool playing;
    bool emitting;

    public MainModule Main = new();
    public EmissionModule Emission = new();
    public ShapeModule ShapeSettings = new();
    public ColorOverLifetimeModule ColorOverLifetime = new();
    public SizeOverLifetimeModule SizeOverLifetime = new();

    /// <summary>Look of each particle (a textured or flat quad facing the camera).</summary>
    public Material Material = new(Color.White) { Unlit = true };

    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    public int ParticleCount => count;
    /// <summary>
    /// A view into the live array, not a copy: use it before the next Simulate or Emit, which may
    /// reorder entries or move to a larger array.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void Awake()
    {
        if (Main.PlayOnAwake) Play(false);
    }

    protected internal override void OnCloned(Component original)
    {
        // The clone gets module objects of its own, so changing a rate or shape on one system
        // leaves the other as it was.
        Main = Copy(((ParticleSystem)original).Main);
        Emission = new EmissionModule { Enabled = Emission.Enabled, RateOverTime = Emission.RateOverTime, RateOverDistance = Emission.RateOverDistance, Bursts = new List<ParticleBurst>(Emission.Bursts) };
        ShapeSettings = new ShapeModule { Enabled = ShapeSettings.Enabled, Shape = ShapeSettings.Shape, Radius = ShapeSettings.Radius, Angle = ShapeSettings.Angle };
        ColorOverLifetime = new ColorOverLifetimeModule { Enabled = ColorOverLifetime.Enabled, Color = ColorOverLifetime.Color.Clone() };
        SizeOverLifetime = new SizeOverLifetimeModule { Enabled = SizeOverLifetime.Enabled, Size = SizeOverLifetime.Size };
        Material = Material.Clone();
        // A separate array keeps the two systems from writing over each other's particles; the
        // clone begins with none alive.
        particles = new Particle[Math.Max(16, particles.Length)];
        count = 0;
    }

    /// <summary>
    /// Lists each field by hand: a field added to MainModule must be added here too, or clones fall
    /// back to its default.
    /// </summary>
    static MainModule Copy(MainModule m) => new()
    {
        Duration = m.Duration, Loop = m.Loop, PlayOnAwake = m.PlayOnAwake, StartLifetime = m.StartLifetime,
        StartSpeed = m.StartSpeed, StartSize = m.StartSize, StartColor = m.StartColor, GravityModifier = m.GravityModifier,
        MaxParticles = m.MaxParticles, SimulationSpace = m.SimulationSpace, StartSizeVariation = m.StartSizeVariation,
    };

    public void Play(bool withChildren = true)
    {
        // Only a system that has fully ended starts its timeline afresh. Play during the fade-out
        // after Stop resumes at the old time, and bursts already fired in that cycle do not
        // repeat.
        if (!playing)
        {
            time = 0f;
            nextBurst = 0;
            emitAccumulator = 0f;
        }
        playing = true;
        emitting = true;
        // Forgets the last position, so a move made while stopped does not leave a trail of
        // distance particles.
        hasLastPosition = false;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        emitting = false;
        if (clear) { count = 0; playing = false; }
        // Static lambdas: stopping a system every recycle must not allocate a closure.
        if (withChildren) ForChildren(clear ? static p => p.Stop(false, true) : static p => p.Stop(false, false));
    }

    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
        // Marks the effect as running without turning emission on; Simulate clears the mark once
        // the last particle has died.
        playing = true;
    }

    void ForChildren(Action<ParticleSystem> action) => RecurseChildren(Transform, action);

    /// <summary>
    /// Visits descendants at every depth, parents first, and goes on through objects that have no
    /// system. That is why the actions pass false for withChildren: true would reach deeper systems
    /// several times.
    /// </summary>
    static void RecurseChildren(Transform t, Action<ParticleSystem> action)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            var ps = child.GetComponent<ParticleSystem>();
            if (ps != null) action(ps);
            RecurseChildren(child.Transform, action);
        }
    }

    protected internal override void LateUpdate() => Simulate(Time.FrameDelta);

    /// <summary>Advances the particles by <paramref name="dt"/> scaled seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = World.Current.Physics.Gravity * Main.GravityModifier;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, so removal costs the same at any count but
                // does not keep order. Stepping `i` back makes the moved particle get its own
                // update in this pass.
                particles[i] = particles[--count];
                i--;
                continue;
            }
            // Velocity changes before position, so this step's gravity already counts in this
            // step's movement.
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!playing) return;
        if (emitting)
        {
            time += dt;
            if (Emission.Enabled)
            {
                emitAccumulator += Emission.RateOverTime * dt;
                // Spawns the whole particles owed and keeps the rest: a rate of 10 over 0.25 s
                // adds 2.5, giving two now and leaving 0.5.
                while (emitAccumulator >= 1f) { Spawn(); emitAccumulator -= 1f; }
                if (Emission.RateOverDistance > 0f)
                {
                    var pos = Transform.Position;
                    // The first step after Play only records the position, as there is no earlier
                    // one to measure from.
                    if (hasLastPosition) distanceAccumulator += Vector3.Distance(pos, lastPosition) * Emission.RateOverDistance;
                    lastPosition = pos;
                    hasLastPosition = true;
                    while (distanceAccumulator >= 1f) { Spawn(); distanceAccumulator -= 1f; }
                }
                var bursts = Emission.Bursts;
                // Catches up on all bursts that came due in a long step. This runs before the loop
                // check below, so a burst timed exactly at Duration still fires.
                while (nextBurst < bursts.Count && bursts[nextBurst].time <= time)
                {
                    for (int i = 0; i < bursts[nextBurst].count; i++) Spawn();
                    nextBurst++;
                }
            }
            if (time >= Main.Duration)
            {
                // Subtracting rather than zeroing keeps the overshoot: with a Duration of 5, a
                // time of 5.02 goes on from 0.02.
                if (Main.Loop) { time -= Main.Duration; nextBurst = 0; }
                else emitting = false;
            }
        }
        if (!emitting && count == 0) playing = false;
    }

    void Spawn()
    {
        // At the cap the request is dropped, not queued; callers still count it as spent, so no
        // backlog bursts out later.
        if (count >= Main.MaxParticles) return;
        // Doubles up to the cap: from 16 through 256, then 500 with the default MaxParticles.
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Main.MaxParticles, particles.Length * 2));
        Vector3 dir, offset;
        switch (ShapeSettings.Enabled ? ShapeSettings.Shape : ParticleShape.Sphere)
        {
            case ParticleShape.Circle:
            {
                float a = Rng.Range(0f, MathF.Tau);
                dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                // The square root spreads points evenly over the disc's area; without it they
                // would crowd the centre. A draw of 0.25 lands at half the radius.
                offset = dir * ShapeSettings.Radius * MathF.Sqrt(Rng.Value);
                break;
            }
            case ParticleShape.Cone:
            {
                float a = Rng.Range(0f, MathF.Tau);
                // Picks how far the direction leans from +Y: at 25 degrees the spread reaches at
                // most tan 25° ≈ 0.466, which is exactly the cone's edge.
                float spread = MathF.Tan(ShapeSettings.Angle * Mathf.Deg2Rad) * MathF.Sqrt(Rng.Value);
                dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, 1f, MathF.Sin(a) * spread));
                // Shares the angle `a` with the direction, so particles lean away from the axis on
                // the side where they start.
                offset = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ShapeSettings.Radius * MathF.Sqrt(Rng.Value);
                break;
            }
            case ParticleShape.Box:
                dir = Vector3.UnitY;
                // Radius is half the side here: 0.5 gives a box one unit wide.
                offset = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f)) * ShapeSettings.Radius;
                break;
            default:
            {
                dir = RandomDirection();
                if (ShapeSettings.Shape == ParticleShape.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                // The cube root does for a ball's volume what the square root does for a disc: a
                // draw of 0.125 gives half the radius. With the shape off, particles start at the
                // emitter itself.
                offset = ShapeSettings.Enabled ? dir * ShapeSettings.Radius * MathF.Cbrt(Rng.Value) : Vector3.Zero;
                break;
            }
        }
        var t = Transform;
        bool world = Main.SimulationSpace == SimulationSpace.World;
        var rot = t.Rotation;
        float size = Main.StartSize * (1f - Main.StartSizeVariation * Rng.Value);
        // World-space particles take the emitter's position and rotation once, at birth, and then
        // move independently of it. The lifetime floor of 0.001 keeps the age ratio finite.
        particles[count++] = new Particle
        {
            Position = world ? t.Position + Vector3.Transform(offset, rot) : offset,
            Velocity = (world ? Vector3.Transform(dir, rot) : dir) * Main.StartSpeed,
            Age = 0f,
            Lifetime = MathF.Max(0.001f, Main.StartLifetime),
            StartSize = size,
            StartColor = Main.StartColor,
        };
    }

    static Vector3 RandomDirection()
    {
        // Height drawn evenly in −1..1 gives directions spread evenly over the sphere. The ring
        // radius follows from it, so z = 0.6 gives r = 0.8 and a vector of length 1.
        float z = Rng.Range(-1f, 1f);
        float a = Rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Colour of a particle now (start colour × colour over lifetime).</summary>
    public Color ColorOf(in Particle p)
        => ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(p.NormalizedAge) : p.StartColor;

    /// <summary>Size of a particle now (start size × size over lifetime).</summary>
    public float SizeOf(in Particle p)
        => SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Size.Evaluate(p.NormalizedAge) : p.StartSize;

    /// <summary>World position of a particle (local-space systems follow their transform).</summary>
    public Vector3 WorldPositionOf(in Particle p)
        => Main.SimulationSpace == SimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);
}
