using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>
/// Lays the tiles of a level: a small ring of tiles kept ahead of the ball, each recycled tile
/// placed one span further and at a sideways distance from the tuned tables, with diamonds,
/// marker tiles, grid rows and streak resizing; starts the music at the song's offset.
/// </summary>
internal partial class TileSpawner : LevelBehaviour, IRunListener
{
    public GameObject? block { get; private set; }
    public GameObject? trees { get; private set; }
    public GameObject? diamond { get; private set; }
    public GameObject? followCamera { get; private set; }
    public ParticleSystem? brustEffect { get; private set; }
    public ParticleSystem? burnedEffect { get; private set; }
    /// <summary>Index of the last tile placed (−1 after prepare).</summary>
    public int spawnCount { get; private set; }
    /// <summary>Music position at the last accepted jump.</summary>
    public float savedMusicTime { get; private set; }
    public int cloneTotal { get; private set; }
    public List<Tile> blockList { get; } = new();
    public List<Tile> cloneList { get; } = new();
    public float prevPosX { get; private set; }
    public Vector3 blockPosition { get; private set; }
    public Vector3 blockScale { get; private set; }
    public Vector3 scaleTextSize { get; private set; } = new(16f, 0.6f, 4f);
    public bool showedEndlessModeText { get; private set; }
    public int bestScore { get; private set; }
    public bool isNewChallenge { get; private set; }
    /// <summary>Six song-time marks in whole seconds.</summary>
    public List<int> parts { get; } = new();
    public TileLayout gamePlay { get; private set; }
    /// <summary>The song has reached its last stretch; the next marker says "ENDLESS MODE".</summary>
    public bool endlessMode { get; private set; }
    public int blockTotal { get; private set; }
    public const float groundPathLength = 40f;
    public IReadOnlyList<GameObject> groundParts { get; private set; } = Array.Empty<GameObject>();
    public int currentJumpNote { get; private set; }
    public Vector3 textPosition { get; private set; } = new(0f, 2f, 0.5f);
    public Color fireColor { get; private set; } = Color.Black;

    /// <summary>Seconds per beat = 60 / song tempo.</summary>
    public float jumpTime => Run.Beat.BeatLength;
    /// <summary>Playable song length in seconds.</summary>
    public float fullTime => Run.Beat.PlayableLength;
    /// <summary>Music position of the first hop.</summary>
    public float delayTime => Run.Beat.FirstBeat;
    public int themeId => Run.Setup.Theme;
    public Song? song => Run.Setup.Song;

    readonly float[] normalPositions = new float[9];
    readonly float[] gridPositions = new float[3];
    readonly List<HidingClone> hidingClones = new(16);
    readonly List<ResizeJob> resizeJobs = new(4);

    struct HidingClone
    {
        public Tile Tile;
        public float Left;
    }

    struct ResizeJob
    {
        public float Remain, Delta;
        public Vector3 Inc;
    }

    RandomStream layoutRandom => Run.LayoutRandom;

    bool IsTheme67 => themeId == 6 || themeId == 7;

    /// <summary>Set by the level's builder, before the spawner wakes: the pieces it places, recycles and colours.</summary>
    public void Configure(TileSpawnerParts parts)
    {
        block = parts.Block;
        trees = parts.Trees;
        diamond = parts.Diamond;
        followCamera = parts.FollowCamera;
        brustEffect = parts.BurstEffect;
        burnedEffect = parts.BurnedEffect;
        groundParts = parts.GroundParts;
        textPosition = parts.TextPosition;
        fireColor = parts.FireColor;
        if (parts.MarkerThickness is float h) scaleTextSize = new Vector3(scaleTextSize.X, h, scaleTextSize.Z);
        bgsIm = parts.Backgrounds;
        colors = parts.TileColors;
        colorSub = parts.SceneryColors;
        coloryImage = parts.Haze;
        effectSide = parts.SideEffects;
        minEffectSide = parts.MinSideEffectCombo;
        vfxChangeColor = parts.TintedEffects;
    }

    protected override void Awake()
    {
        blockTotal = Run.Tuning.Block_Total + (IsTheme67 ? 1 : 0);
        cloneTotal = 2 * blockTotal + 2;
        if (song == null) Log.Warning("[Spawner] no current song; playing at 120 bpm");
        isNewChallenge = Run.Setup.NewChallenge;
        if (!isNewChallenge) cloneTotal = 0;
        // An open catalogue song plays single tiles, unless the player chose the challenge itself.
        if (song != null && song.type == "OPEN" && !Run.Setup.IsLocalSong && !Run.Setup.ChallengeMode) isNewChallenge = false;
        float length = Run.Beat.SongLength;
        if (!block.IsAlive())
        {
            Log.Warning("[Spawner] no template tile in the scene");
            return;
        }
        var templateSquare = block!.Transform.Find("Square");
        blockScale = templateSquare != null ? templateSquare.LocalScale : Vector3.One;
        InsertBlock(block, false);
        var parent = block.Transform.Parent;
        for (int i = 1; i < blockTotal; i++) InsertBlock(GameObject.Instantiate(block, parent), false);
        for (int i = 0; i < cloneTotal; i++)
        {
            var copy = GameObject.Instantiate(block, parent);
            copy.SetActive(false);
            InsertBlock(copy, true);
        }
        blockPosition = block.Transform.Position;
        LetTilesHoldTheDiamond();
        if (blockList.Count > 0) scaleTextSize = scaleTextSize with { X = blockList[0].sq.Transform.LocalScale.X + 2f * Run.Tuning.Block_MaxDistance };
        float w = jumpTime * (blockTotal - 2);
        parts.Clear();
        parts.Add((int)(length / 3f - w));
        parts.Add((int)(length / 3f));
        parts.Add((int)(2f * length / 3f - w));
        parts.Add((int)(2f * length / 3f));
        parts.Add((int)(length - w));
        parts.Add((int)length);
    }

    // The diamond rides on one row tile after another and first shows some way into play. The
    // first time a tile takes it, the tile's list of children may grow, and the first time it is
    // shown its components wake; let both happen here rather than during play.
    void LetTilesHoldTheDiamond()
    {
        if (!diamond.IsAlive()) return;
        var t = diamond!.Transform;
        var home = t.Parent;
        for (int i = 0; i < blockList.Count; i++) t.SetParent(blockList[i].obj.Transform, false);
        t.SetParent(home, false);
        if (diamond.ActiveSelf) return;
        diamond.SetActive(true);
        diamond.SetActive(false);
    }

    protected override void Start() => Run.Controller.AddListener(this);

    void InsertBlock(GameObject obj, bool isClone)
    {
        var root = obj.Transform;
        var sqT = root.Find("Square");
        var sq = sqT != null ? sqT.GameObject : obj;
        var mats = new List<Material>();
        if (themeId == 7)
        {
            AddMaterials(sq.Transform.Find("Obj/Color"), mats);
            AddMaterials(sq.Transform.Find("Obj/Stroke"), mats);
        }
        else
        {
            var r = sq.GetComponent<MeshRenderer>();
            if (r != null) mats.Add(r.Material);
        }
        var ps = sq.Transform.Find("PS")?.GameObject.GetComponent<ParticleSystem>();
        var topFire = sq.Transform.Find("TOP-FIRE")?.GameObject.GetComponent<MeshRenderer>();
        // The fire's own material is made on first use; make it now, not at a landing in play.
        if (topFire != null) _ = topFire.Material;
        var text = root.Find("Text")?.GameObject.GetComponent<MarkerText>();
        var anim = sq.Transform.Find("Perfect")?.GameObject.GetComponent<Animator>();
        var hitShadow = sq.Transform.Find("HitShadow")?.GameObject.GetComponent<HitShadow>();
        float psBaseSize = ps != null ? ps.Main.StartSize : 0.2f;
        if (isClone)
        {
            // The copies beside the path show no text, streak, ring or shadow.
            if (text != null) { GameObject.Destroy(text.GameObject); text = null; }
            if (ps != null) { GameObject.Destroy(ps.GameObject); ps = null; }
            if (anim != null) { GameObject.Destroy(anim.GameObject); anim = null; }
            if (hitShadow != null) { GameObject.Destroy(hitShadow.GameObject); hitShadow = null; }
        }
        var tile = new Tile
        {
            obj = obj,
            sq = sq,
            ma = mats.ToArray(),
            pj = obj.GetComponent<TileMotion>() ?? obj.GetComponentInChildren<TileMotion>(true),
            anim = anim,
            ps = ps,
            psEmi = ps?.Emission,
            psMain = ps?.Main,
            psSize = ps?.SizeOverLifetime,
            psBaseSize = psBaseSize,
            text = text,
            topFire = topFire,
            hitShadow = hitShadow,
            colorIndex = obj.GetComponent<TileColorIndex>() ?? obj.GetComponentInChildren<TileColorIndex>(true),
        };
        if (!isClone)
        {
            obj.Name = blockList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            blockList.Add(tile);
            return;
        }
        sq.Tag = "BlockClone";
        if (tile.topFire != null) tile.topFire.GameObject.SetActive(true);
        var box = sq.GetComponent<BoxCollider>();
        if (box != null)
        {
            var size = box.Size;
            box.Size = new Vector3(size.X, size.Y, MathF.Max(0.01f, size.Z - 0.4f));
        }
        cloneList.Add(tile);
        if (themeId == 7) sq.Transform.Find("Obj/Stroke")?.GameObject.SetActive(false);
    }

    static void AddMaterials(Transform? t, List<Material> into)
    {
        if (t == null) return;
        foreach (var r in t.GameObject.GetComponentsInChildren<MeshRenderer>(true)) into.Add(r.Material);
    }

    /// <summary>The music position at the last accepted hop (a continue goes on from there).</summary>
    public void RememberMusicTime(float position) => savedMusicTime = position;

    /// <summary>The ball crossed the centre of a tile of colour <paramref name="index"/>.</summary>
    public void NoteCentreColour(int index) => currentColorBlockBg = index;

    /// <summary>Sets the layout's counters outright (a test starts the layout at a chosen tile).</summary>
    internal void SetLayoutState(int spawned, float? lastX = null, TileLayout? layout = null, bool? endless = null)
    {
        spawnCount = spawned;
        if (lastX is { } x) prevPosX = x;
        if (layout is { } l) gamePlay = l;
        if (endless is { } e) endlessMode = e;
    }

    // ---- timing ----------------------------------------------------------------------

    public float GetCurrentJumpTime(bool count) => MathF.Max(jumpTime, 0.0001f);

    public void DecreaseJumpNote()
    {
        if (currentJumpNote > 0) currentJumpNote -= 1;
    }

    /// <summary>Music position minus the latency setting: the run's clock.</summary>
    public float GetMusicTime() => Run.Beat.MusicTime;

    public void PlayMusic(bool isContinue)
    {
        var music = Run.Music;
        music.SetVolume(Run.Game.Settings.musicIsOn ? 1f : 0f);
        float start = isContinue ? savedMusicTime : delayTime + Run.Beat.LatencyOffset;
        music.SetPosition(start, false);
        if (start < 0f) Invoke(SmoothPlayNow, -start);
        else music.SmoothPlay(1f);
        Run.Beat.MusicStarted(start);
    }

    void SmoothPlayNow() => Run.Music.SmoothPlay(1f);

    // ---- prepare, continue, game over ----------------------------------------------------

    public void gamePrepare()
    {
        gamePlay = TileLayout.NORMAL;
        bestScore = Run.ReadBestScore();
        showedEndlessModeText = false;
        endlessMode = false;
        currentJumpNote = 0;
        spawnCount = -1;
        hidingClones.Clear();
        resizeJobs.Clear();
        ResetBlock();
        ResetScenery();
        ResetGame();
    }

    void ResetBlock()
    {
        for (int i = 0; i < blockList.Count; i++) blockList[i].obj.SetActive(true);
        if (blockList.Count > 0)
        {
            var first = blockList[0];
            StopMotion(first);
            first.obj.Transform.Position = blockPosition;
            ClearText(first);
        }
        ResetColors();
    }

    static void StopMotion(Tile tile)
    {
        tile.pj?.Stop();
    }

    void ResetGame()
    {
        generate();
        var ball = Run.Ball;
        float y = Run.Controller.BallStartPosition.Y;
        float z = blockList.Count > 0 ? blockList[0].obj.Transform.Position.Z : 0f;
        ball.PlaceAt(new Vector3(0f, y, z));
        float camZ = 0f;
        if (followCamera.IsAlive())
        {
            var t = followCamera!.Transform;
            float ballZ = ball.Transform.Position.Z;
            t.Position = new Vector3(0f, t.Position.Y, ballZ - 7f);
            camZ = t.Position.Z;
        }
        if (diamond.IsAlive()) diamond!.SetActive(false);
        for (int i = 0; i < groundParts.Count; i++)
        {
            var g = groundParts[i];
            if (!g.IsAlive()) continue;
            var lp = g.Transform.LocalPosition;
            g.Transform.LocalPosition = new Vector3(lp.X, lp.Y, camZ + 5f + groundPathLength * i);
        }
    }

    public void generate()
    {
        for (int i = 0; i < blockList.Count; i++)
        {
            blockList[i].sq.Transform.LocalScale = blockScale;
            spawn(blockList[i]);
        }
        for (int i = 0; i < cloneList.Count; i++) cloneList[i].sq.Transform.LocalScale = blockScale;
    }

    public void OnRunStart() => PlayMusic(Run.Controller.ContinueCount > 0);

    public void OnRunContinue()
    {
        spawnCount -= Run.Tuning.Block_Total;
        hidingClones.Clear();
        ResetGame();
        for (int i = 0; i < blockList.Count; i++)
        {
            var tile = blockList[i];
            tile.obj.SetActive(true);
            var p = tile.obj.Transform.Position;
            tile.obj.Transform.Position = new Vector3(0f, p.Y, p.Z);
            if (tile.sq.Transform.LocalScale.X < 10f) tile.sq.Transform.LocalScale = blockScale;
            StopMotion(tile);
        }
        for (int i = 0; i < cloneList.Count; i++) cloneList[i].obj.SetActive(false);
    }

    public void OnRunOver()
    {
        for (int i = 0; i < blockList.Count; i++) blockList[i].obj.SetActive(false);
        for (int i = 0; i < cloneList.Count; i++) cloneList[i].obj.SetActive(false);
        Run.Ball.Hide();
        Run.Music.SmoothStop(0.1f);
    }

    public void OnIdleFrame() { }

    // ---- per frame ------------------------------------------------------------------

    public void OnLiveFrame()
    {
        UpdateRowMode();
        int interval = Run.Tuning.Distance_Interval;
        if (!onTransition && interval > 0 && spawnCount > blockTotal && (spawnCount - blockTotal) % interval == 0 && themeId != 6)
            SwitchBackGround();
    }

    /// <summary>The row mode of the tile to be placed next, from the tiles placed so far.</summary>
    void UpdateRowMode()
    {
        int interval = Run.Tuning.Distance_Interval;
        int phase = interval > 0 ? (Math.Max(spawnCount, 0) / interval) % 4 : 0;
        gamePlay = isNewChallenge && phase == 1 ? TileLayout.GRID2
                 : isNewChallenge && phase == 3 ? TileLayout.GRID3
                 : TileLayout.NORMAL;
    }

    /// <summary>
    /// A landing at music position <paramref name="position"/> (seconds of the song): once it has
    /// reached the song's last stretch (<c>parts[4]</c>), the tiles placed from now on lie at the
    /// song's end and the next marker says "ENDLESS MODE". Judged at the landings, so the marker
    /// goes on the same tile at every frame rate.
    /// </summary>
    public void NoteLanding(double position)
    {
        if (!endlessMode && parts.Count > 4 && parts[4] >= 0 && position >= parts[4]) endlessMode = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        StepHidingClones(dt);
        StepResize();
        StepBackground(dt);
    }
}
