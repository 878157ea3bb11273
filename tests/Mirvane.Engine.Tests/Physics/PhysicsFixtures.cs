using System.Numerics;

namespace Mirvane.Engine.Tests.Physics;

/// <summary>One contact callback as a behaviour saw it.</summary>
public readonly record struct ContactRecord(string Kind, string Other, double Now, float NowFloat, double ContactTime, Vector3 Position, Collision? Collision);

/// <summary>Records every contact callback of its object.</summary>
public class ContactLog : Behaviour
{
    public readonly List<ContactRecord> Records = new();

    public IEnumerable<ContactRecord> Of(string kind) => Records.Where(r => r.Kind == kind);

    void Add(string kind, Collider other, Collision? c)
        => Records.Add(new ContactRecord(kind, other.GameObject.Name, Time.NowAsDouble, Time.Now, Mirvane.Engine.Physics.Physics.ContactTime, Transform.Position, c));

    protected internal override void OnTriggerEnter(Collider other) => Add("trigger-enter", other, null);
    protected internal override void OnTriggerExit(Collider other) => Add("trigger-exit", other, null);
    protected internal override void OnCollisionEnter(Collision collision) => Add("collision-enter", collision.Collider, collision);
}

static class Bodies
{
    public static (GameObject Obj, Rigidbody Body, SphereCollider Shape) Ball(string name, Vector3 position, float radius = 0.25f, bool trigger = false)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody>();
        var shape = obj.AddComponent<SphereCollider>();
        shape.Radius = radius;
        shape.IsTrigger = trigger;
        return (obj, body, shape);
    }

    public static (GameObject Obj, BoxCollider Box) Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return (obj, box);
    }

    public static PhysicsWorld World => Mirvane.Engine.Core.World.Current.Physics;

    public static void Step(float dt, int count)
    {
        for (int i = 0; i < count; i++) World.Step(dt);
    }

    /// <summary>
    /// Bytes the calling thread allocated in the quietest of <paramref name="runs"/> runs of
    /// <paramref name="run"/>. A path that allocates as it steps shows in every run; the
    /// runtime's own one-off work (a method compiled again while the machine is busy with
    /// tests running in parallel) shows in one at most.
    /// </summary>
    public static long AllocatedInQuietestRun(Action run, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
