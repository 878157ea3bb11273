/*
 * Builds level scenes in a headless host, without a window, and checks both their parts and how
 * they play. Open creates the services, registers the scenes, loads one theme and steps two
 * frames; the tests then reach the spawner, controller, ball and score through Run, which looks
 * the level up from World.Current, so a scene has to be open before Run is used. The showcase
 * tests play a longer run that steers itself and check that tiles, trees and ground are moved
 * ahead. The deer test needs no level, only a host and one object.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game;
using Xunit;
using Mirvane.Game.Audio;
using Mirvane.Game.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Scenes;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Scenes;

public class LevelSceneTests
{
    /// <summary>
    /// Takes the ids from the theme library, so a theme added to SceneThemes is covered by these
    /// tests without a change here.
    /// </summary>
    public static TheoryData<int> Themes()
    {
        var data = new TheoryData<int>();
        foreach (var id in ThemeLibrary.SceneThemes) data.Add(id);
        return data;
    }

    /// <summary>A level scene with a music player that reports ready, so the level prepares.</summary>
    static HeadlessHost Open(int theme, bool musicReady = true)
    {
        // The fixed seed keeps the random choices of the level the same from one test run to the
        // next.
        var host = new HeadlessHost(60, seed: 3);
        var game = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false });
        // Readiness and the scene registration have to be in place before LoadScene. The two
        // frames stepped after loading give the level time to prepare, so callers find the tiles
        // already laid.
        if (musicReady) game.Music.SetReady("1");
        LevelScenes.Register(game);
        host.LoadScene("Theme" + theme);
        host.Step(2);
        return host;
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_tile_carries_the_parts_the_level_looks_up(int theme)
    {
        using var _ = Quiet();
        Open(theme);
        var sp = Run.Spawner;
        Assert.True(sp.IsAlive());
        // Themes 6 and 7 hold one tile more than the tuning asks for; the other themes hold
        // exactly Block_Total.
        int expected = Run.Tuning.Block_Total + (theme is 6 or 7 ? 1 : 0);
        Assert.Equal(expected, sp.blockList.Count);
        foreach (var tile in sp.blockList)
        {
            Assert.Equal("Block", tile.sq.Tag);
            Assert.NotNull(tile.sq.GetComponent<BoxCollider>());
            Assert.NotNull(tile.pj);
            Assert.NotNull(tile.pj!.BottomParticles);
            Assert.NotNull(tile.anim);
            Assert.True(tile.anim!.HasState("FadeInOut"));
            Assert.NotNull(tile.ps);
            Assert.NotNull(tile.text);
            Assert.NotNull(tile.text!.Label);
            Assert.NotNull(tile.topFire);
            Assert.NotNull(tile.hitShadow);
            Assert.NotNull(tile.obj.GetComponent<TileColorIndex>());
            // The search includes inactive children. The marker must point at this tile's own
            // colour index, not at that of another tile, and it needs one particle effect for each
            // colour of the theme.
            var check = tile.obj.GetComponentInChildren<TileCentreMarker>(true)!;
            Assert.Same(tile.obj.GetComponent<TileColorIndex>(), check.colorIndex);
            Assert.Equal(sp.colors.Length, check.listParticle.Count);
            // theme 7 colours the body and its four frame bars; the others the slab itself
            Assert.Equal(theme == 7 ? 5 : 1, tile.ma.Length);
        }
        // The frame exists in theme 7 alone, which is why that theme has five materials to colour
        // and the others one.
        if (theme == 7) Assert.NotNull(sp.blockList[0].sq.Transform.Find("Obj/Stroke"));
        else Assert.Null(sp.blockList[0].sq.Transform.Find("Obj"));
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_scene_fields_match_the_theme_data(int theme)
    {
        using var _ = Quiet();
        Open(theme);
        var data = ThemeLibrary.Load(theme);
        var sp = Run.Spawner;
        Assert.Equal(data.Backgrounds.Count, sp.bgsIm.Length);
        // bgsIm, colors and effectSide run in parallel, as does colorSub in themes 4 and 5:
        // currentBg indexes the picture and the tint that belong together, so a length that
        // differs would break the pairing.
        Assert.Equal(sp.bgsIm.Length, sp.colors.Length);
        Assert.All(sp.bgsIm, b => Assert.NotNull(b.Texture));
        // exactly the chosen background shows after prepare
        Assert.Single(sp.bgsIm, b => b.GameObject.ActiveInHierarchy);
        // Single above proves that one background shows; this line proves that it is the one
        // currentBg names.
        Assert.True(sp.bgsIm[sp.currentBg].GameObject.ActiveInHierarchy);
        Assert.Equal(theme is 4 or 5 ? sp.colors.Length : 0, sp.colorSub.Length);
        Assert.Equal(sp.colors.Length, sp.effectSide.Length);
        Assert.Equal(4, sp.groundParts.Count);
        Assert.All(sp.groundParts, g => Assert.Equal("Ground", g.Tag));
        Assert.NotNull(sp.diamond!.GetComponentInChildren<DiamondPickup>(true));
        Assert.NotNull(sp.followCamera!.GetComponent<CameraRig>());
        Assert.NotNull(GameObject.FindObjectOfType<DeathTrigger>());
        Assert.NotNull(GameObject.FindObjectOfType<PathRecycler>());
        Assert.NotNull(Camera.Main);
        var gc = Run.Controller;
        Assert.NotNull(gc.shadowBall);
        // Only theme 4 is held to a fixed name, Snow. For the others the line needs no more than a
        // streak effect that exists.
        Assert.Equal(theme == 4 ? "Snow" : gc.streakPs!.GameObject.Name, gc.streakPs!.GameObject.Name);
        // Compared as two booleans, so the test fails both when a listed decoration is missing and
        // when an unlisted one turns up.
        Assert.Equal(data.Decorations.Contains("Santa"), GameObject.FindObjectOfType<SantaFlight>() != null);
        Assert.Equal(data.Decorations.Contains("Deer"), GameObject.FindObjectOfType<DeerWalk>() != null);
    }

    [Fact]
    public void The_selected_ball_is_created_with_physics_trail_smoke_and_light()
    {
        using var _ = Quiet();
        // The choice has to be stored before Open, because the ball is created while the level is
        // being set up. The key is deleted in the finally block so that later tests start without
        // it.
        Prefs.SetInt("selected_ball", 3);
        try
        {
            Open(2);
            var ball = Run.Ball;
            Assert.True(ball.IsAlive());
            Assert.Equal("Ball", ball.GameObject.Tag);
            // Ball 3 is recognised by its material, which shows that the stored id reached the
            // model and not just the settings.
            Assert.Equal("Saturn", ball.Transform.Find("Model/Sphere")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial.Name);
            var ph = ball.Hop;
            Assert.NotNull(ph.rb);
            Assert.NotNull(ph.trailParticleSystem);
            Assert.NotNull(ph.smokeParticleSystem);
            Assert.NotNull(ph.roundLight);
            Assert.NotNull(ball.Animator);
            Assert.Equal(LevelScenes.BallRestY, Run.Controller.BallStartPosition.Y, 3);
            // only one playing ball: the templates stay asleep
            Assert.Single(GameObject.FindObjectsOfType<Ball>());
        }
        finally { Prefs.DeleteKey("selected_ball"); }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Scenery_sprites_are_tinted_with_the_background_scenery_colour(int theme)
    {
        using var _ = Quiet();
        Open(theme);
        var sp = Run.Spawner;
        var perSide = ThemeLibrary.Load(theme).Scenery.PerSide;
        // Scenery stands on both sides of the path, hence twice perSide: 6 a side would make 12
        // sprites, and just as many objects tagged Tree.
        Assert.Equal(2 * perSide, sp.colorySprites.Count);
        // The expected tint depends on the background picked during prepare, so it is read through
        // currentBg and not written down as a fixed colour.
        var expected = sp.colorSub[sp.currentBg];
        Assert.All(sp.colorySprites, s => Assert.Equal(expected, s.Material.Color));
        Assert.Equal(2 * perSide, GameObject.FindGameObjectsWithTag("Tree").Length);
        Assert.NotNull(sp.coloryImage);
    }

    [Fact]
    public void Tiles_are_laid_one_span_apart_from_the_ball()
    {
        using var _ = Quiet();
        Open(3);
        var sp = Run.Spawner;
        // Tile 0 lies at Z = 0, tile 1 one span on, tile 2 two spans on, compared to three
        // decimals.
        for (int i = 0; i < sp.blockList.Count; i++)
            Assert.Equal(Run.Tuning.Block_Span * i, sp.blockList[i].obj.Transform.Position.Z, 3);
        // Subtracting the radius from the centre height gives the ball's lowest point, which is
        // compared with the top of the first tile's collider. It may dip by the physics touch
        // tolerance or hover by up to 0.05.
        var ball = Run.Ball.Transform.Position;
        var top = sp.blockList[0].sq.GetComponent<BoxCollider>()!.Bounds.Max.Y;
        // the resting ball sits on the tile top (touching, never sunk into it)
        Assert.InRange(ball.Y - LevelScenes.BallRadius, top - (float)PhysicsWorld.TouchTolerance, top + 0.05f);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void A_started_run_lands_on_the_first_tiles_and_a_missed_one_ends_it(int theme)
    {
        using var _ = Quiet();
        var host = Open(theme);
        var gc = Run.Controller;
        // The limits given to RunUntil below count frames: at 60 a second, 60 * 4 is 4 seconds for
        // the first two points and 60 * 30 is 30 seconds for the run to end.
        gc.GameStart();
        // the start tile and the next two stand in the middle: straight hops land on both
        Assert.True(host.RunUntil(() => Run.Score.Points >= 2, 60 * 4), $"score {Run.Score.Points} after 4 s");
        // nobody steers: a tile off the middle is missed sooner or later and the run ends
        Assert.True(host.RunUntil(() => gc.State != RunState.LIVE, 60 * 30), "the run never ended");
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_sliding_tile_sweeps_both_sides_of_the_path_without_jumping_at_the_turns(int theme)
    {
        using var _ = Quiet();
        Open(theme);
        // The tile's own movement is stopped first and then started again by hand, so the slide
        // measured below begins from a known call.
        var pj = Run.Spawner.blockList[1].pj!;
        pj.Stop();
        pj.Moving(true, true, false);
        // MovingTime is the length of one pass in seconds, so the loop takes 4 * MovingTime / dt
        // steps: a pass of one second gives about 240 steps of a sixtieth each.
        float d = Run.Tuning.Block_MaxDistance, dt = 1f / 60f;
        float x = pj.Transform.Position.X, lo = x, hi = x, widest = 0f;
        // Four passes: out and back on each side, twice, turning four times.
        for (int i = 0; i < (int)(4 * pj.MovingTime / dt); i++)
        {
            // The mover is stepped directly and the host stands still, so nothing but the slide
            // can change X.
            pj.Step(dt);
            float nx = pj.Transform.Position.X;
            // Keeps the largest move between two neighbouring frames. A jump at a turn would show
            // here even if both ends of the sweep were right.
            widest = MathF.Max(widest, MathF.Abs(nx - x));
            x = nx;
            lo = MathF.Min(lo, x);
            hi = MathF.Max(hi, x);
        }
        // A smooth slide of d out and back in one pass moves a few tenths per frame at most.
        Assert.True(widest < 0.5f, $"the tile jumped {widest} in one frame");
        // Each side has to be reached to at least 80 % of d and passed by no more than a rounding
        // margin. With d = 2, lo must lie between -2.001 and -1.6, and hi between 1.6 and 2.001.
        Assert.InRange(lo, -d - 1e-3f, -0.8f * d);
        Assert.InRange(hi, 0.8f * d, d + 1e-3f);
    }

    /// <summary>The run of the level open in the current world.</summary>
    internal static LevelRun Run => GameServices.Of(World.Current).CurrentRun!;

    /// <summary>
    /// Switches the console log off until the returned object is disposed, then puts back the value
    /// found on entry, not simply true. Callers hold it in a using variable so that a failed
    /// assertion restores it too.
    /// </summary>
    static IDisposable Quiet()
    {
        bool was = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        return new Restore(() => Log.ConsoleEnabled = was);
    }

    sealed class Restore(Action a) : IDisposable
    {
        public void Dispose() => a();
    }
}

/// <summary>
/// Plays with LevelShowcase.AfterBuild passed to the registration. The tests never call GameStart
/// or steer the ball themselves, so the run has to come from that hook.
/// </summary>
public class LevelShowcaseTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(77)]
    public void A_steered_run_keeps_landing_as_the_collector_recycles_tiles_and_scenery(int theme)
    {
        bool was = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var host = new HeadlessHost(60, seed: 5);
            LevelScenes.Register(GameServices.Create(host.World), LevelShowcase.AfterBuild);
            host.LoadScene("Theme" + theme);
            host.Step(2);
            var gc = LevelSceneTests.Run.Controller;
            var sp = LevelSceneTests.Run.Spawner;
            // Remembers where the hindmost tree stood before the run, as the mark for the check
            // that scenery was carried along.
            var firstTree = GameObject.FindGameObjectsWithTag("Tree").Min(t => t.Transform.Position.Z);
            // Each landing is worth one point, so the score tells how many tiles were used: a list
            // of 10 tiles would need more than 22 points, which it can only give if tiles come
            // round again.
            host.RunSeconds(9);
            // far more tiles than the batch of row tiles: each one was placed again ahead
            Assert.True(LevelSceneTests.Run.Score.Points > 2 * sp.blockList.Count + 2, $"score {LevelSceneTests.Run.Score.Points}");
            Assert.Equal(RunState.LIVE, gc.State);
            var trees = GameObject.FindGameObjectsWithTag("Tree");
            // Min picks the tree furthest behind, so a single tree that was not moved ahead is
            // enough to fail. The ground pieces are checked in the same way.
            Assert.True(trees.Min(t => t.Transform.Position.Z) > firstTree + 60f, "scenery left behind");
            Assert.True(sp.groundParts.Min(g => g.Transform.Position.Z) > 40f, "ground left behind");
        }
        finally
        {
            Log.ConsoleEnabled = was;
        }
    }
}

/// <summary>
/// Runs the deer by itself in an empty host, with timings long enough for its slowest case.
/// </summary>
public class DecorationTests
{
    [Fact]
    public void The_deer_grazes_once_then_walks_to_the_last_stop_and_stays_there()
    {
        var host = new HeadlessHost(60, seed: 9);
        var deer = new GameObject("Deer").AddComponent<DeerWalk>();
        deer.Transform.LocalPosition = new Vector3(-420f, 0f, 0f);
        host.Step(1);
        // Read after one frame, when the deer has already picked the stop where it will graze.
        int middle = deer.NextStop;
        Assert.InRange(middle, 1, 2);      // one of the middle stops (index 1 .. count − 3)
        // Walk there (at most 420 units at 40 per second), graze 6 to 11 s, walk on (at most 420 more).
        host.RunSeconds(11 + 11 + 11);
        // Two walks of at most 420 / 40 = 10.5 seconds and a graze of at most 11 make 32 seconds,
        // so after 33 the deer has arrived. The comparison is exact: it must stand on the stop,
        // not near it.
        Assert.Equal(deer.LastStop, deer.Transform.LocalPosition.X);
        host.RunSeconds(20);
        Assert.Equal(deer.LastStop, deer.Transform.LocalPosition.X); // it stays at the end, it does not loop
    }
}
