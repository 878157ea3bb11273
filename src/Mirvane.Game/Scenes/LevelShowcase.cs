using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Level;

namespace Mirvane.Game.Scenes;

/// <summary>
/// "--showcase": opens a level scene on its own and plays it hands-free, so its look can be
/// watched and captured without a song: a silent music player that reports ready, a start after
/// a short pause, and steering onto the next tile.
/// </summary>
internal sealed class LevelShowcase : Behaviour
{
    public const string Option = "showcase";

    /// <summary>Seconds before the run starts.</summary>
    public float startDelay = 0.8f;

    /// <summary>Fraction of the way to the next tile's centre steered per frame.</summary>
    public float steer = 0.25f;

    /// <summary>Seconds after a death before the level opens again.</summary>
    public float restartDelay = 2.5f;

    float waited;
    bool played;

    public static void RegisterOption()
        => HostOptions.RegisterGameOption(Option, false, "play a level scene hands-free without a song (to look at it)");

    public static void Enable()
    {
        LevelScenes.Built += (_, _) =>
        {
            if (!MusicPlayer.instance.IsAlive())
            {
                var music = new GameObject("SuperpoweredSDK").AddComponent<MusicPlayer>();
                music.SetReady("1");
            }
            new GameObject("LevelShowcase").AddComponent<LevelShowcase>();
        };
    }

    protected override void Update()
    {
        var gc = RunController.controller;
        var sp = TileSpawner.Intance;
        var ball = Ball.b;
        if (!gc.IsAlive() || !sp.IsAlive() || !ball.IsAlive()) return;
        if (gc!.game == RunState.DIE)
        {
            waited += Time.DeltaTime;
            if (!played && waited >= startDelay)
            {
                waited = 0f;
                played = true;
                gc.GameStart();
            }
            // No result screen here: a new level replaces the finished one.
            else if (played && waited >= restartDelay) SceneManager.LoadScene(SceneManager.ActiveScene.Name);
            return;
        }
        waited = 0f;
        if (gc.game != RunState.LIVE) return;
        float z = ball!.Transform.Position.Z;
        Tile? next = null;
        for (int i = 0; i < sp!.blockList.Count; i++)
        {
            var b = sp.blockList[i];
            if (!b.obj.ActiveInHierarchy) continue;
            float bz = b.obj.Transform.Position.Z;
            if (bz > z + 0.5f && (next == null || bz < next.obj.Transform.Position.Z)) next = b;
        }
        if (next != null) gc.destination += (next.sq.Transform.Position.X - gc.destination) * steer;
    }
}
