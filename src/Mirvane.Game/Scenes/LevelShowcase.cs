using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Level;

namespace Mirvane.Game.Scenes;

/// <summary>
/// "--showcase": opens a level scene on its own and plays it hands-free, so its look can be
/// watched and captured without a song: a silent music player that reports ready, a start after
/// a short pause, and steering onto the next tile.
/// </summary>
internal sealed class LevelShowcase : LevelBehaviour
{
    public const string Option = "showcase";

    /// <summary>Seconds before the run starts.</summary>
    const float StartDelay = 0.8f;

    /// <summary>Fraction of the way to the next tile's centre steered per frame.</summary>
    const float Steer = 0.25f;

    /// <summary>Seconds after a death before the level opens again.</summary>
    const float RestartDelay = 2.5f;

    float waited;
    bool played;

    public static void RegisterOption()
        => HostOptions.RegisterGameOption(Option, false, "play a level scene hands-free without a song (to look at it)");

    /// <summary>What the level scenes run after their build when the showcase is on: a silent music player that reports ready, and the showcase.</summary>
    public static void AfterBuild(Scene scene, ThemeData data, LevelRun run)
    {
        if (!run.Music.isReady) run.Music.SetReady("1");
        new GameObject("LevelShowcase").AddComponent<LevelShowcase>();
    }

    protected override void Update()
    {
        var gc = Run.Controller;
        var sp = Run.Spawner;
        var ball = Run.Ball;
        if (gc.State == RunState.DIE)
        {
            waited += Time.DeltaTime;
            if (!played && waited >= StartDelay)
            {
                waited = 0f;
                played = true;
                gc.GameStart();
            }
            // No result screen here: a new level replaces the finished one.
            else if (played && waited >= RestartDelay) SceneManager.LoadScene(SceneManager.ActiveScene.Name);
            return;
        }
        waited = 0f;
        if (gc.State != RunState.LIVE) return;
        float z = ball.Transform.Position.Z;
        Tile? next = null;
        for (int i = 0; i < sp.blockList.Count; i++)
        {
            var b = sp.blockList[i];
            if (!b.obj.ActiveInHierarchy) continue;
            float bz = b.obj.Transform.Position.Z;
            if (bz > z + 0.5f && (next == null || bz < next.obj.Transform.Position.Z)) next = b;
        }
        if (next != null) gc.SteerTowards(gc.Destination + (next.sq.Transform.Position.X - gc.Destination) * Steer);
    }
}
