/*
 * Builds a self-running scene in which a ball hops along an endless row of tiles. Build creates
 * the camera, lights, tiles, particles and title, hands their transforms to a DemoHopper, and
 * BuildUI then adds the score text and progress bar to it. From there DemoHopper.Update drives the
 * motion: it advances the hop counter, moves passed tiles to the front, and places ball, glow,
 * camera and title. The hopper works only once those fields are filled, so they are set while the
 * scene is being built. DemoFrameRate runs on its own and shares no state with the rest.
 */
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Scenes;

/// <summary>
/// A small scene that exercises drawing and UI until the game's own scenes exist: tiles, a
/// hopping ball with a trail, lights, fog, a background picture made in code, 3-D text, a
/// label and a button.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";
    const int TileCount = 14;
    const float Span = 3f;

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        // Reset comes first because it would otherwise undo the values set below.
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.5f, 0.45f, 0.62f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.FromHex("#F5A3B7");
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 46f;

        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex("#2B1B5A");
        cam.FieldOfView = 60f;
        camObj.Transform.Position = new Vector3(0f, 4.6f, -7f);
        camObj.Transform.EulerAngles = new Vector3(24f, 0f, 0f);

        var bg = new GameObject("Background").AddComponent<BackgroundImage>();
        bg.Texture = MakeSky(180, 320);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Color.FromHex("#FFF1DE");
        sun.Intensity = 0.6f;
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);

        // Slot i holds tile i, at z = i * 3, so the 14 tiles start out covering z 0 to 39. The
        // hopper relies on this order when it turns a hop number into a slot.
        var tiles = new Transform[TileCount];
        for (int i = 0; i < TileCount; i++)
        {
            var tile = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "Block", TileColor(i));
            tile.Tag = "Block";
            tile.Transform.LocalScale = new Vector3(1.7f, 0.3f, 1.7f);
            tile.Transform.Position = new Vector3(LaneX(i), 0f, i * Span);
            tiles[i] = tile.Transform;
        }

        var ball = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, "Ball", Color.FromHex("#FFD166"));
        ball.Transform.LocalScale = new Vector3(0.8f);
        ball.GetComponent<MeshRenderer>()!.SharedMaterial.EmissionColor = new Color(0.12f, 0.08f, 0.02f);

        var glow = new GameObject("BallLight").AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = Color.FromHex("#FFB36B");
        glow.Intensity = 1.2f;
        glow.Range = 7f;

        var trail = new GameObject("Trail").AddComponent<ParticleSystem>();
        // Parented to the ball, so the emitter follows it without any code in the hopper.
        trail.Transform.SetParent(ball.Transform, false);
        trail.Main.StartLifetime = 0.9f;
        trail.Main.StartSpeed = 0.4f;
        trail.Main.StartSize = 0.35f;
        trail.Main.StartSizeVariation = 0.4f;
        trail.Main.StartColor = Color.FromHex("#FFE29A");
        trail.Emission.RateOverTime = 45f;
        trail.ShapeSettings.Radius = 0.2f;
        trail.ColorOverLifetime.Enabled = true;
        trail.ColorOverLifetime.Color = Gradient.Of(Color.White, new Color(1f, 0.5f, 0.7f, 0f));
        trail.SizeOverLifetime.Enabled = true;
        trail.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        trail.Material.Additive = true;

        var title = new GameObject("Title").AddComponent<TextMesh3D>();
        title.Text = "MIRVANE";
        title.CharacterSize = 1.6f;
        title.Color = new Color(1f, 1f, 1f, 0.9f);
        title.Transform.Position = new Vector3(0f, 5.5f, 26f);

        var burst = new GameObject("Burst").AddComponent<ParticleSystem>();
        // Neither starting by itself nor looping, this system shows sparks only when Celebrate
        // emits them.
        burst.Main.PlayOnAwake = false;
        burst.Main.Loop = false;
        burst.Main.StartLifetime = 1.1f;
        burst.Main.StartSpeed = 4f;
        burst.Main.StartSize = 0.3f;
        burst.Main.GravityModifier = 0.5f;
        burst.Main.StartColor = Color.FromHex("#8FF7FF");
        burst.ColorOverLifetime.Enabled = true;
        burst.ColorOverLifetime.Color = Gradient.Of(Color.White, new Color(0.6f, 0.4f, 1f, 0f));
        burst.ShapeSettings.Shape = ParticleShape.Hemisphere;
        burst.Material.Additive = true;

        var hopper = new GameObject("Demo").AddComponent<DemoHopper>();
        hopper.burst = burst;
        hopper.ball = ball.Transform;
        hopper.tiles = tiles;
        hopper.cameraRig = camObj.Transform;
        hopper.title = title.Transform;
        hopper.glow = glow.Transform;
        BuildUI(hopper);
    }

    /// <summary>
    /// Fills in the hopper's last two fields, score and fill, which its Update writes to; the
    /// button needs the hopper as well, for its click handler.
    /// </summary>
    static void BuildUI(DemoHopper hopper)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var top = new Vector2(0.5f, 1f);
        var bar = UIFactory.CreateImage(canvas.Transform, "Bar", top, new Vector2(0f, -110f), new Vector2(520f, 16f), new Color(1f, 1f, 1f, 0.25f));
        bar.CornerRadius = 8f;
        var fill = UIFactory.CreateImage(bar.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 16f), Color.FromHex("#FFD166"));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Starts empty; DemoHopper.Update sets the amount from then on.
        fill.FillAmount = 0f;
        var score = UIFactory.CreateText(canvas.Transform, "Score", "0", 64, top, new Vector2(0f, -190f), new Vector2(600f, 90f));
        score.FontStyle = FontStyle.Bold;
        score.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        var hint = UIFactory.CreateText(canvas.Transform, "Hint", "Hop to the beat • <color='#00E031'>Perfect</color> landings <size=42>grow</size> the tiles",
            30, new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(600f, 90f));
        hint.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        var button = UIFactory.CreateButton(canvas.Transform, "PlayButton", "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 200f),
            new Vector2(320f, 110f), Color.FromHex("#FF5C8A"));
        button.GetComponentInChildren<Text>()!.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        button.OnClick.AddListener(hopper.Celebrate);
        hopper.score = score;
        hopper.fill = fill;
        new GameObject("FPS").AddComponent<DemoFrameRate>();
    }

    /// <summary>
    /// Sideways place of tile i, within 1.6 either way: tile 0 is at 0 and tile 1 at sin(1.3) *
    /// 1.6, rounded to 1.54. Build and DemoHopper.Recycle both use it, so recycled tiles carry on
    /// the same curve.
    /// </summary>
    internal static float LaneX(int i) => MathF.Round(MathF.Sin(i * 1.3f) * 1.6f, 2);

    /// <summary>
    /// Blend steps of 0, 0.5 and 1 repeat over three tiles. A tile keeps its colour when it is
    /// recycled.
    /// </summary>
    static Color TileColor(int i) => Color.Lerp(Color.FromHex("#FFFFFF"), Color.FromHex("#9AD8FF"), (i % 3) / 2f);

    /// <summary>A dusk gradient with a soft sun and a few stars.</summary>
    static Texture2D MakeSky(int w, int h)
    {
        var tex = new Texture2D(w, h) { Name = "demo-sky" };
        var top = Color.FromHex("#1E1250");
        var mid = Color.FromHex("#7B3F8C");
        var low = Color.FromHex("#F5A3B7");
        // A fixed seed puts the stars in the same places on each run.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the last row exactly 1. The two ramps below meet at 0.6,
            // where both give the middle colour, so no seam shows.
            float t = y / (float)(h - 1);
            var row = t < 0.6f ? Color.Lerp(top, mid, t / 0.6f) : Color.Lerp(mid, low, (t - 0.6f) / 0.4f);
            for (int x = 0; x < w; x++)
            {
                float dx = (x - w * 0.5f) / w, dy = (y - h * 0.62f) / h;
                // Adds 0.55 at the sun's centre and fades with squared distance: a tenth of the
                // width away it is 0.55 * exp(-0.6), about 0.30. Green and blue get less of it,
                // which warms the glow.
                float sun = MathF.Exp(-(dx * dx + dy * dy) * 60f) * 0.55f;
                tex.SetPixel(x, y, new Color(row.r + sun, row.g + sun * 0.8f, row.b + sun * 0.5f));
            }
        }
        for (int i = 0; i < 60; i++)
        {
            // Rows stop short of h / 2, so the stars stay in the half that begins with the darkest
            // colour.
            int x = rng.Next(w), y = rng.Next(h / 2);
            float k = 0.4f + (float)rng.NextDouble() * 0.6f;
            var c = tex.GetPixel(x, y);
            tex.SetPixel(x, y, Color.Lerp(c, Color.White, k));
        }
        tex.Apply();
        return tex;
    }
}

/// <summary>Hops the demo ball from tile to tile on a fixed beat and recycles tiles behind it.</summary>
internal sealed class DemoHopper : Behaviour
{
    const float Beat = 0.5f;
    /// <summary>
    /// Must equal the spacing DemoScene.Build uses for the first tiles, or the gap changes once
    /// recycled tiles come round.
    /// </summary>
    const float Span = 3f;
    const float JumpHeight = 2.2f;

    internal Transform ball = null!;
    internal Transform[] tiles = Array.Empty<Transform>();
    internal Transform cameraRig = null!;
    internal Transform glow = null!;
    internal ParticleSystem burst = null!;
    internal Transform title = null!;
    internal Text score = null!;
    internal Image fill = null!;
    /// <summary>
    /// The -1 differs from the first hop, 0, so the first Update writes the score; later the text
    /// is made again only when the hop changes.
    /// </summary>
    int hop, shownHop = -1;
    float phase;

    protected override void Update()
    {
        phase += Time.DeltaTime / Beat;
        // A loop, since one long frame can span several beats: 1.25 seconds adds 2.5, which makes
        // two hops and leaves a phase of 0.5. Afterwards phase is again below 1.
        while (phase >= 1f)
        {
            phase -= 1f;
            // Runs before the counter moves on, so the tile sent ahead is the one just left, not
            // one the ball is about to use.
            Recycle(hop);
            hop++;
        }
        var from = TileTop(hop);
        var to = TileTop(hop + 1);
        var p = Vector3.Lerp(from, to, phase);
        // The term 4 * phase * (1 - phase) is 0 at both tiles and 1 halfway, so the arc peaks 2.2
        // above the straight line between them.
        p.Y += 4f * JumpHeight * phase * (1f - phase);
        ball.Position = p;
        glow.Position = p + new Vector3(0f, 1.5f, -0.5f);
        var c = cameraRig.Position;
        // Sideways the camera closes 5% of the gap to half the ball's offset at each update, which
        // softens the zigzag; forward it stays exactly 7 behind the ball.
        cameraRig.Position = new Vector3(c.X + (p.X * 0.5f - c.X) * 0.05f, c.Y, p.Z - 7f);
        title.Position = new Vector3(0f, 6.5f, cameraRig.Position.Z + 34f);
        if (shownHop != hop)
        {
            shownHop = hop;
            score.Value = hop.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // The bar fills over 32 hops and then starts again: hop 40 at phase 0.5 gives 8.5 / 32,
        // about 0.27.
        fill.FillAmount = (hop % 32 + phase) / 32f;
    }

    /// <summary>The button: a burst of sparks at the ball.</summary>
    public void Celebrate()
    {
        burst.Transform.Position = ball.Position;
        burst.Emit(60);
    }

    /// <summary>
    /// Ball centre when resting on a tile: 0.15 for half the tile's thickness plus 0.4 for half the
    /// ball's size. The array must not be empty, as the remainder would then divide by zero.
    /// </summary>
    Vector3 TileTop(int index)
    {
        var t = tiles[index % tiles.Length];
        return t.Position + new Vector3(0f, 0.55f, 0f);
    }

    /// <summary>
    /// Tile 0 becomes tile 14 at z = 42. Adding the array's length keeps the remainder the same, so
    /// the slot still matches its new number.
    /// </summary>
    void Recycle(int index)
    {
        var t = tiles[index % tiles.Length];
        int next = index + tiles.Length;
        t.Position = new Vector3(DemoScene.LaneX(next), 0f, next * Span);
    }
}

/// <summary>A small draggable frame-rate window.</summary>
internal sealed class DemoFrameRate : Behaviour, IOnGUI
{
    Rect rect = new(12f, 12f, 92f, 40f);
    float accum;
    int frames;
    string text = "";

    protected override void Update()
    {
        accum += Time.UnscaledDeltaTime;
        frames++;
        // Averages over at least half a second, so the figure stays readable: 30 frames in 0.5
        // seconds show 60.0. Until the first interval ends the text is empty.
        if (accum < 0.5f) return;
        text = (frames / accum).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        accum = 0f;
        frames = 0;
    }

    Action<int>? contents; // made once: a method group passed each frame would allocate a delegate

    /// <summary>
    /// The returned rectangle is stored and passed in again, which is how a dragged window keeps
    /// its place.
    /// </summary>
    public void OnGUI() => rect = IMGUI.Window(0, rect, "", contents ??= Contents);

    void Contents(int id)
    {
        IMGUI.Label(new Rect(0f, 0f, rect.width, rect.height), text, style);
        IMGUI.DragWindow();
    }

    static readonly GUIStyle style = new() { Alignment = TextAnchor.MiddleCenter, FontSize = 16, TextColor = new Color(0.6f, 1f, 0.6f) };
}
