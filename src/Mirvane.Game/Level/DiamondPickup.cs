using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The diamond pickup, moved from tile to tile by the spawner.</summary>
internal sealed class DiamondPickup : LevelBehaviour
{
    /// <summary>The burst played on a pickup.</summary>
    public ParticleSystem? effect { get; private set; }
    /// <summary>Renderer of the gem.</summary>
    public MeshRenderer? mesh { get; private set; }
    /// <summary>The pickup was taken, or passed by as it sank with its tile; cleared when it is up again.</summary>
    public bool isGood { get; private set; }

    /// <summary>The pickup's parts, handed by its builder before it wakes.</summary>
    public void Configure(ParticleSystem? burst, MeshRenderer? gem)
    {
        effect = burst;
        mesh = gem;
    }

    /// <summary>Seconds the gem stays hidden after a pickup before the pickup is put away.</summary>
    public const float BurstTime = 0.6f;

    // Scaled seconds left of the pickup burst (0 = none): a per-frame countdown, so a pickup
    // during play starts no routine.
    float burstLeft;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject != Run.Ball.GameObject) return;
        isGood = true;
        Run.Score.PickDiamond();
        Run.PlaySound("coins");
        Log.Info("Yo");
        if (mesh != null) mesh.Enabled = false;
        if (effect.IsAlive()) effect!.Play();
        burstLeft = BurstTime;
    }

    protected override void OnDisable()
    {
        // A routine would stop with its object; so does the countdown, and the gem is back for next time.
        if (burstLeft <= 0f) return;
        burstLeft = 0f;
        if (mesh != null) mesh.Enabled = true;
    }

    void EndBurst()
    {
        burstLeft = 0f;
        if (mesh != null) mesh.Enabled = true;
        // The spawner moves the pickup's holder; when the pickup is the spawner's object itself,
        // its parent is a tile and must stay.
        var parent = Transform.Parent;
        bool selfIsHolder = parent == null || Run.Spawner.diamond == GameObject;
        (selfIsHolder ? GameObject : parent!.GameObject).SetActive(false);
    }

    protected override void Update()
    {
        if (burstLeft > 0f)
        {
            burstLeft -= Time.DeltaTime;
            if (burstLeft <= 0f)
            {
                EndBurst();
                return;
            }
        }
        float y = Transform.Position.Y;
        float rest = Run.Controller.BallStartPosition.Y;
        if (y < rest && !isGood)
        {
            isGood = true;
            Run.Overlay?.StreakGoodForSeven();
        }
        else if (y > rest) isGood = false;
    }
}
