using System.Numerics;

namespace Mirvane.Engine.Physics;

/// <summary>
/// Rigid bodies and colliders of the world. Motion under constant gravity is integrated
/// exactly, and contacts are found swept over each step: when one starts inside a step, the
/// bodies are advanced to that exact moment, the callbacks run with the clock showing it, and
/// the rest of the step goes on with whatever velocity and gravity the callbacks left.
/// Pairs without a moving body (kinematic or transform-moved objects) are found by overlap at
/// the end of each step. Stepping allocates nothing once its lists have grown, nor for up to
/// 32 pairs touching at once (a solid contact's <see cref="Collision"/> is the one object made
/// per contact).
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A contact already made lasts until its gap grows past this (world units).</summary>
    public const double ContactOffset = 0.01;

    /// <summary>A gap up to this counts as touching: a solid then holds a body up.</summary>
    public const double TouchTolerance = 1e-4;

    /// <summary>Contact moments handled within one step before the rest of it runs without new contacts.</summary>
    public const int MaxContactEventsPerStep = 64;

    readonly FrameClock clock;
    readonly List<Collider> colliders = new(64);
    readonly List<Rigidbody> bodies = new(8);
    ColliderState[] cs = new ColliderState[64];
    BodyState[] bs = new BodyState[8];
    readonly Dictionary<long, Contact> contactMap = new(64);
    readonly List<Contact> contacts = new(64);
    // Contact records are reused; a stock made up front keeps the first time a scene has more
    // pairs touching at once than ever before from allocating in play.
    readonly Stack<Contact> contactPool = NewPool(ContactStock);
    const int ContactStock = 32;
    readonly List<PendingEvent> events = new(8);
    readonly List<Contact> exits = new(8);
    readonly List<Behaviour> targets = new(8);
    int nextColliderId;
    double time;
    bool stepping;
    bool capWarned;

    public PhysicsWorld() : this(new FrameClock()) { }

    static Stack<Contact> NewPool(int n)
    {
        var pool = new Stack<Contact>(n);
        for (int i = 0; i < n; i++) pool.Push(new Contact());
        return pool;
    }

    internal PhysicsWorld(FrameClock clock) => this.clock = clock;

    /// <summary>World gravity (units/s²); may be changed at any time, also inside contact callbacks.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Scaled-clock seconds up to which the world has been simulated.</summary>
    public double Time => time;

    /// <summary>Moment of the contact being (or last) reported, in scaled-clock seconds.</summary>
    public double ContactTime { get; private set; }

    /// <summary>
    /// When on (the default), after the fixed steps of a frame the world is also advanced to the
    /// frame's own time, so a velocity set in Update takes effect from exactly that moment.
    /// </summary>
    public bool FollowFrameTime { get; set; } = true;

    /// <summary>Pairs currently touching (triggers and solids).</summary>
    public int ContactCount => contacts.Count;

    // ---- registration -------------------------------------------------------------

    internal void ComponentAdded(Component c)
    {
        switch (c)
        {
            case Collider col:
                col.id = nextColliderId++;
                colliders.Add(col);
                break;
            case Rigidbody rb:
                rb.tracked = false;
                rb.slot = -1;
                bodies.Add(rb);
                break;
        }
    }

    internal void ComponentRemoved(Component c)
    {
        switch (c)
        {
            case Collider col:
                if (!colliders.Remove(col)) return;
                for (int i = contacts.Count - 1; i >= 0; i--)
                    if (contacts[i].A == col || contacts[i].B == col) DropContact(i);
                break;
            case Rigidbody rb:
                bodies.Remove(rb);
                break;
        }
    }

    // ---- stepping -----------------------------------------------------------------

    /// <summary>Advances the world by <paramref name="dt"/> seconds from where it stands.</summary>
    internal void Step(float dt) => AdvanceTo(time + dt);

    /// <summary>Advances the world to the given scaled-clock time (no-op when it is there already).</summary>
    internal void AdvanceTo(double target)
    {
        if (stepping || target <= time) return;
        stepping = true;
        bool savedIn = clock.inFixedStep;
        double savedFixed = clock.fixedElapsed;
        try
        {
            for (int round = 0; ; round++)
            {
                Refresh();
                double span = target - time;
                if (span <= 0) break;
                if (round >= MaxContactEventsPerStep)
                {
                    if (!capWarned)
                    {
                        capWarned = true;
                        Log.Warning($"[Physics] more than {MaxContactEventsPerStep} contact moments in one step; the rest of the step ran without new contacts");
                    }
                    Integrate(span);
                    time = target;
                    break;
                }
                if (!FindEarliest(span, out double hit))
                {
                    Integrate(span);
                    time = target;
                    break;
                }
                Integrate(hit);
                time = hit >= span ? target : time + hit;
                ShowClock(time);
                for (int i = 0; i < events.Count; i++) Enter(events[i].A, events[i].B);
            }
            Refresh();
            ShowClock(time);
            OverlapPass();
        }
        finally
        {
            clock.inFixedStep = savedIn;
            clock.fixedElapsed = savedFixed;
            stepping = false;
        }
    }

    void ShowClock(double at)
    {
        clock.inFixedStep = true;
        clock.fixedElapsed = at;
    }

    /// <summary>Reads transforms, velocities and gravity into the step's working state.</summary>
    void Refresh()
    {
        if (bs.Length < bodies.Count) Array.Resize(ref bs, Math.Max(bodies.Count, bs.Length * 2));
        if (cs.Length < colliders.Count) Array.Resize(ref cs, Math.Max(colliders.Count, cs.Length * 2));
        var g = Double3.From(Gravity);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.slot = i;
            ref var s = ref bs[i];
            s.Usable = rb.IsAlive() && rb.GameObject.ActiveInHierarchy;
            s.Dynamic = s.Usable && !rb.IsKinematic;
            if (!s.Dynamic) continue;
            s.Shown = Double3.From(rb.SyncFromTransform());
            s.P = rb.PrecisePosition;
            s.V = rb.PreciseVelocity;
            s.A = rb.UseGravity ? g : Double3.Zero;
        }
        // A body resting on a solid neither falls into it nor keeps moving into it.
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            if (c.Trigger || !c.Touching) continue;
            int a = BodySlot(c.A), b = BodySlot(c.B);
            if (a >= 0 && b >= 0) continue;
            if (a >= 0) Support(ref bs[a], c.Normal);
            else if (b >= 0) Support(ref bs[b], -c.Normal);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var col = colliders[i];
            ref var s = ref cs[i];
            s.Collider = col;
            s.Usable = Usable(col);
            s.Body = -1;
            s.HasBody = false;
            if (!s.Usable) continue;
            var rb = col.AttachedRigidbody;
            if (rb != null && rb.slot >= 0 && rb.slot < bodies.Count && bodies[rb.slot] == rb && bs[rb.slot].Usable)
            {
                s.HasBody = true;
                if (bs[rb.slot].Dynamic) s.Body = rb.slot;
            }
            s.Shape = col.ComputeShape();
            if (s.Body >= 0)
            {
                ref var b = ref bs[s.Body];
                s.Shape.Center = b.P + (s.Shape.Center - b.Shown);
            }
        }
    }

    static void Support(ref BodyState b, Double3 n)
    {
        double vn = b.V.Dot(n);
        if (vn > 1e-9) return; // leaving the surface: gravity acts as usual
        if (vn < 0) b.V -= n * vn;
        double an = b.A.Dot(n);
        if (an < 0) b.A -= n * an;
    }

    int BodySlot(Collider c)
    {
        var rb = c.AttachedRigidbody;
        if (rb == null || rb.slot < 0 || rb.slot >= bodies.Count || bodies[rb.slot] != rb) return -1;
        return bs[rb.slot].Dynamic ? rb.slot : -1;
    }

    static bool Usable(Collider c) => c.IsAlive() && c.Enabled && c.GameObject.ActiveInHierarchy;

    /// <summary>Earliest moment within the span at which a moving collider first touches another; fills <see cref="events"/>.</summary>
    bool FindEarliest(double span, out double best)
    {
        events.Clear();
        best = double.MaxValue;
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
        {
            ref var a = ref cs[i];
            if (!a.Usable || a.Body < 0) continue;
            ref var ba = ref bs[a.Body];
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                ref var b = ref cs[j];
                if (!b.Usable || b.Body == a.Body) continue;
                if (b.Body >= 0 && b.Body < a.Body) continue; // the pair is swept from the other body's side
                // Pairs in contact are not swept again, except a solid that came slightly apart:
                // its moment of touching again is found so the body does not sink in.
                if (contactMap.TryGetValue(Key(a.Collider, b.Collider), out var known) && (known.Trigger || known.Touching)) continue;
                var relV = b.Body >= 0 ? ba.V - bs[b.Body].V : ba.V;
                var relA = b.Body >= 0 ? ba.A - bs[b.Body].A : ba.A;
                if (!SweepMath.MayMeet(a.Shape.Center - b.Shape.Center, relV, relA, a.Shape.AabbHalf + b.Shape.AabbHalf, span)) continue;
                var frame = PairFrame.Of(a.Shape, b.Shape);
                if (!SweepMath.FirstEntry(frame, frame.ToFrame(relV), frame.ToFrame(relA), span, out double t)) continue;
                if (t > best + 1e-9) continue;
                if (t < best) best = t;
                events.Add(new PendingEvent(a.Collider, b.Collider, t));
            }
        }
        if (events.Count == 0) return false;
        for (int k = events.Count - 1; k >= 0; k--)
            if (events[k].T > best + 1e-9) events.RemoveAt(k);
        return true;
    }

    void Integrate(double dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            ref var s = ref bs[i];
            if (!s.Dynamic) continue;
            var rb = bodies[i];
            var p = s.P + s.V * dt + s.A * (0.5 * dt * dt);
            var v = s.V + s.A * dt;
            rb.PreciseVelocity = v;
            rb.MoveTo(p);
            s.P = p;
            s.V = v;
            s.Shown = Double3.From(rb.written);
        }
    }

    // ---- contacts -----------------------------------------------------------------

    static long Key(Collider a, Collider b)
    {
        long lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return (hi << 32) | lo;
    }

    /// <summary>A new contact between two usable colliders: record it, stop a body driving into a solid, tell both sides.</summary>
    void Enter(Collider a, Collider b)
    {
        if (!Usable(a) || !Usable(b)) return;
        long key = Key(a, b);
        if (contactMap.TryGetValue(key, out var existing))
        {
            if (!existing.Trigger && !existing.Touching) Retouch(existing);
            return;
        }
        var contact = contactPool.Count > 0 ? contactPool.Pop() : new Contact();
        contact.A = a;
        contact.B = b;
        contact.Trigger = a.IsTrigger || b.IsTrigger;
        contact.Normal = Double3.Zero;
        contactMap.Add(key, contact);
        contacts.Add(contact);
        if (contact.Trigger)
        {
            Deliver(a, b, null, Callback.TriggerEnter);
            Deliver(b, a, null, Callback.TriggerEnter);
            return;
        }
        var frame = PairFrame.Of(a.ComputeShape(), b.ComputeShape());
        double gap = frame.Gap(out var n);
        contact.Normal = n;
        contact.Touching = true;
        var ra = BodySlot(a) >= 0 ? a.AttachedRigidbody : null;
        var rb = BodySlot(b) >= 0 ? b.AttachedRigidbody : null;
        var va = ra?.PreciseVelocity ?? Double3.Zero;
        var vb = rb?.PreciseVelocity ?? Double3.Zero;
        var rel = va - vb;
        ResolveVelocities(ra, rb, n);
        if (gap < -TouchTolerance) Separate(ra, rb, n, -gap);
        var point = ContactPoint(a, b, n);
        double at = clock.fixedElapsed;
        var forA = new Collision(b, point, n.ToVector3()) { RelativeVelocity = rel.ToVector3(), Time = at };
        var forB = new Collision(a, point, (-n).ToVector3()) { RelativeVelocity = (-rel).ToVector3(), Time = at };
        Deliver(a, b, forA, Callback.CollisionEnter);
        Deliver(b, a, forB, Callback.CollisionEnter);
    }

    /// <summary>A solid pair still in contact meets again after coming slightly apart: stop the approach, no callback.</summary>
    void Retouch(Contact c)
    {
        double gap = PairFrame.Of(c.A.ComputeShape(), c.B.ComputeShape()).Gap(out var n);
        c.Normal = n;
        c.Touching = true;
        var ra = BodySlot(c.A) >= 0 ? c.A.AttachedRigidbody : null;
        var rb = BodySlot(c.B) >= 0 ? c.B.AttachedRigidbody : null;
        ResolveVelocities(ra, rb, n);
        if (gap < -TouchTolerance) Separate(ra, rb, n, -gap);
    }

    static void ResolveVelocities(Rigidbody? ra, Rigidbody? rb, Double3 n)
    {
        var va = ra?.PreciseVelocity ?? Double3.Zero;
        var vb = rb?.PreciseVelocity ?? Double3.Zero;
        double closing = (va - vb).Dot(n);
        if (closing >= 0) return;
        if (ra != null && rb != null)
        {
            ra.PreciseVelocity = va - n * (0.5 * closing);
            rb.PreciseVelocity = vb + n * (0.5 * closing);
        }
        else if (ra != null) ra.PreciseVelocity = va - n * closing;
        else if (rb != null) rb.PreciseVelocity = vb + n * closing;
    }

    static void Separate(Rigidbody? ra, Rigidbody? rb, Double3 n, double depth)
    {
        if (ra != null && rb != null)
        {
            ra.MoveTo(ra.PrecisePositionNow() + n * (0.5 * depth));
            rb.MoveTo(rb.PrecisePositionNow() - n * (0.5 * depth));
        }
        else if (ra != null) ra.MoveTo(ra.PrecisePositionNow() + n * depth);
        else rb?.MoveTo(rb.PrecisePositionNow() - n * depth);
    }

    static Vector3 ContactPoint(Collider a, Collider b, Double3 n)
    {
        var sa = a.ComputeShape();
        var sb = b.ComputeShape();
        if (sb.IsSphere) return (sb.Center + n * sb.Radius).ToVector3();
        if (sa.IsSphere) return (sa.Center - n * sa.Radius).ToVector3();
        var local = (sa.Center - sb.Center).InverseRotate(sb.Rotation);
        var q = new Double3(Math.Clamp(local.X, -sb.Half.X, sb.Half.X), Math.Clamp(local.Y, -sb.Half.Y, sb.Half.Y), Math.Clamp(local.Z, -sb.Half.Z, sb.Half.Z));
        return (sb.Center + q.Rotate(sb.Rotation)).ToVector3();
    }

    /// <summary>End of a step: end contacts that came apart, push bodies out of solids, find overlaps of unswept pairs.</summary>
    void OverlapPass()
    {
        exits.Clear();
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            var c = contacts[i];
            if (!Usable(c.A) || !Usable(c.B)) { DropContact(i); continue; }
            var frame = PairFrame.Of(c.A.ComputeShape(), c.B.ComputeShape());
            double gap = frame.Gap(out var n);
            if (gap > ContactOffset)
            {
                if (c.Trigger) exits.Add(c);
                contactMap.Remove(Key(c.A, c.B));
                contacts.RemoveAt(i);
                continue;
            }
            if (c.Trigger) continue;
            c.Normal = n;
            c.Touching = gap <= TouchTolerance;
            if (gap < -TouchTolerance)
            {
                var ra = BodySlot(c.A) >= 0 ? c.A.AttachedRigidbody : null;
                var rb = BodySlot(c.B) >= 0 ? c.B.AttachedRigidbody : null;
                Separate(ra, rb, n, -gap);
                ResolveVelocities(ra, rb, n);
            }
        }
        for (int i = 0; i < exits.Count; i++)
        {
            var c = exits[i];
            Deliver(c.A, c.B, null, Callback.TriggerExit);
            Deliver(c.B, c.A, null, Callback.TriggerExit);
            c.A = c.B = null!;
            contactPool.Push(c);
        }
        exits.Clear();

        // Pairs that no sweep watched: transform-moved bodies, or anything left over by the event cap.
        int count = colliders.Count;
        for (int i = 0; i < count && i < colliders.Count; i++)
        {
            ref var a = ref cs[i];
            if (!a.Usable || !a.HasBody || !Usable(a.Collider)) continue;
            for (int j = 0; j < count && j < colliders.Count; j++)
            {
                if (j == i) continue;
                ref var b = ref cs[j];
                if (!b.Usable || (b.HasBody && j < i)) continue;
                if (a.Collider.AttachedRigidbody == b.Collider.AttachedRigidbody) continue;
                if (contactMap.ContainsKey(Key(a.Collider, b.Collider))) continue;
                if (!Usable(b.Collider)) continue;
                var frame = PairFrame.Of(a.Shape, b.Shape);
                if (frame.Gap(out _) > 0) continue;
                Enter(a.Collider, b.Collider);
            }
        }
    }

    void DropContact(int index)
    {
        var c = contacts[index];
        contactMap.Remove(Key(c.A, c.B));
        contacts.RemoveAt(index);
        c.A = c.B = null!;
        contactPool.Push(c);
    }

    enum Callback { TriggerEnter, TriggerExit, CollisionEnter }

    /// <summary>
    /// Calls one contact callback on every awake behaviour of the receiver's object and of its
    /// body's object (disabled ones too, so a contact can enable a component). Exceptions are logged.
    /// </summary>
    void Deliver(Collider receiver, Collider other, Collision? collision, Callback kind)
    {
        if (!receiver.IsAlive()) return;
        ContactTime = clock.fixedElapsed;
        targets.Clear();
        Collect(receiver.GameObject);
        var rb = receiver.AttachedRigidbody;
        if (rb != null && rb.GameObject != receiver.GameObject) Collect(rb.GameObject);
        for (int i = 0; i < targets.Count; i++)
        {
            var b = targets[i];
            if (b.destroyed || b.stage is not (LifecycleStage.Awoken or LifecycleStage.Started) || !b.gameObject.ActiveInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case Callback.TriggerEnter: b.OnTriggerEnter(other); break;
                    case Callback.TriggerExit: b.OnTriggerExit(other); break;
                    default: b.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"[{b.GetType().Name}.{kind switch { Callback.TriggerEnter => "OnTriggerEnter", Callback.TriggerExit => "OnTriggerExit", _ => "OnCollisionEnter" }}] on '{b.gameObject?.Name}': {e}");
            }
        }
        targets.Clear();
    }

    void Collect(GameObject g)
    {
        var list = g.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) targets.Add(b);
    }

    // ---- queries ------------------------------------------------------------------

    /// <summary>Whether the two colliders are in contact now (trigger or solid).</summary>
    public bool AreTouching(Collider a, Collider b) => a.id >= 0 && b.id >= 0 && contactMap.ContainsKey(Key(a, b));

    struct ColliderState
    {
        public Collider Collider;
        public bool Usable;
        public bool HasBody;
        public int Body;
        public ShapeState Shape;
    }

    struct BodyState
    {
        public bool Usable;
        public bool Dynamic;
        public Double3 P, V, A;
        public Double3 Shown;
    }

    sealed class Contact
    {
        public Collider A = null!;
        public Collider B = null!;
        public bool Trigger;
        /// <summary>Solid pairs: the gap was within <see cref="TouchTolerance"/> at the last look.</summary>
        public bool Touching;
        /// <summary>From B toward A.</summary>
        public Double3 Normal;
    }

    readonly record struct PendingEvent(Collider A, Collider B, double T);
}

/// <summary>World physics settings for game code.</summary>
public static class Physics
{
    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }

    /// <summary>Scaled-clock seconds of the contact being reported (equal to Time.Now inside the callback).</summary>
    public static double ContactTime => World.Current.Physics.ContactTime;
}
