/*
 * Draws short ring-and-spark bursts from a fixed set of slots. Build creates the widgets and fills
 * the slots, so a pool has to come from there before its other methods are used. Burst takes the
 * next slot in turn and sets its age to zero; Update then ages the running slots and hands each to
 * Step, which works out the whole pose from the age alone. A slot's age is the shared state:
 * negative means idle and hidden, zero or more means playing.
 */
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The streak label's bursts: a ring that swells and fades with sparks flying out of it. A few
/// are made up front and reused, so a landing in play creates no objects.
/// </summary>
internal sealed class BurstPool : Behaviour
{
    const int Slots = 4;
    const int Sparks = 8;
    /// <summary>Seconds a burst lasts.</summary>
    public const float Lifetime = 0.45f;

    sealed class Slot
    {
        public GameObject Root = null!;
        public Image Ring = null!;
        public readonly Image[] Sparks = new Image[BurstPool.Sparks];
        public float Age = -1f;
        public float Size;
    }

    readonly Slot[] slots = new Slot[Slots];
    int next;

    /// <summary>Bursts under way now.</summary>
    public int Active
    {
        get
        {
            int n = 0;
            foreach (var s in slots) if (s.Age >= 0f) n++;
            return n;
        }
    }

    /// <summary>Starts a burst in <paramref name="color"/>; <paramref name="size"/> scales it.</summary>
    public void Burst(Color color, float size)
    {
        var s = slots[next];
        // Slots are taken in strict rotation, so a fifth burst within 0.45 s restarts the oldest
        // one instead of waiting or adding objects.
        next = (next + 1) % Slots;
        s.Age = 0f;
        s.Size = size;
        s.Ring.Color = color;
        foreach (var spark in s.Sparks) spark.Color = color;
        s.Root.SetActive(true);
        // Poses the slot at age zero at once, so the final pose of its previous burst is not shown
        // until the next Update.
        Step(s, 0f);
    }

    // Each burst wakes once now, so the first bursts in play wake nothing.
    protected override void Start()
    {
        foreach (var s in slots)
        {
            s.Root.SetActive(true);
            s.Root.SetActive(false);
        }
    }

    protected override void Update()
    {
        // Unscaled time keeps bursts at their normal speed when game time is slowed or stopped.
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.Age < 0f) continue;
            s.Age += dt;
            if (s.Age >= Lifetime)
            {
                s.Age = -1f;
                s.Root.SetActive(false);
                continue;
            }
            Step(s, s.Age);
        }
    }

    static void Step(Slot s, float age)
    {
        float k = age / Lifetime;
        // Eases out: fast at first, then settling. Halfway (k = 0.5) ease is already 0.75, giving
        // a ring scale of 1.55 and a spark radius of 130, both times Size.
        float ease = 1f - (1f - k) * (1f - k);
        float ring = (0.5f + 1.4f * ease) * s.Size;
        s.Ring.Transform.LocalScale = new Vector3(ring, ring * 0.55f, 1f);
        float alpha = 1f - k;
        s.Ring.Color = s.Ring.Color.WithAlpha(0.55f * alpha);
        for (int i = 0; i < s.Sparks.Length; i++)
        {
            // Eight sparks sit 45 degrees apart, turned by 0.4 rad; the 0.45 factor on Y flattens
            // their circle into an ellipse.
            float a = i * MathF.Tau / s.Sparks.Length + 0.4f;
            float r = (40f + 120f * ease) * s.Size;
            var spark = s.Sparks[i];
            spark.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.45f, 0f);
            float size = (1f - k) * 0.9f + 0.2f;
            spark.Transform.LocalScale = new Vector3(size, size, 1f);
            spark.Color = spark.Color.WithAlpha(alpha);
        }
    }

    public static BurstPool Build(Transform parent, Vector2 position)
    {
        var root = UIFactory.CreateRect(parent, "Bursts").Place(new Vector2(0.5f, 0.5f), position, new Vector2(10f, 10f));
        var pool = root.GameObject.AddComponent<BurstPool>();
        var sprites = HudSprites.Of(World.Current);
        for (int i = 0; i < Slots; i++)
        {
            var s = new Slot();
            var slot = UIFactory.CreateRect(root.Transform, "Burst" + i).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
            s.Root = slot.GameObject;
            s.Ring = HudStyle.Picture(slot.Transform, "Ring", sprites.Ring, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 160f), Color.White);
            for (int j = 0; j < Sparks; j++)
                s.Sparks[j] = HudStyle.Picture(slot.Transform, "Spark", UIContext.Current.Sprites.Disc, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(9f, 9f), Color.White);
            s.Root.SetActive(false);
            pool.slots[i] = s;
        }
        return pool;
    }
}
