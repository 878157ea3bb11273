/*
 * Keeps backgrounds, tiles, clones, effects and scenery on one colour index. ResetColors and
 * ResetScenery set the starting look, SwitchBackGround begins a fade to the next image, and
 * StepBackground carries it forward by the time it is given. While onTransition is set,
 * switchFrom, switchTo and switchElapsed describe the fade, and tiles laid in the meantime read
 * the same blend through ColorNewTile and ColorClone, so they match the row.
 */
using Mirvane.Engine;

namespace Mirvane.Game.Level;

// The colour side of the spawner: backgrounds with their tile and scenery colours, the
// cross-fade every interval of tiles, and the side effects.
internal partial class TileSpawner
{
    /// <summary>Effects whose start colour follows the tile colour.</summary>
    IReadOnlyList<ParticleSystem> vfxChangeColor = Array.Empty<ParticleSystem>();
    /// <summary>Background images, one per colour index.</summary>
    public BackgroundImage[] bgsIm { get; private set; } = Array.Empty<BackgroundImage>();
    /// <summary>Side effects, one per colour index.</summary>
    public GameObject[] effectSide { get; private set; } = Array.Empty<GameObject>();
    /// <summary>Combo count from which the side effects are switched.</summary>
    int minEffectSide;
    /// <summary>Tile colour per background index.</summary>
    public Color[] colors { get; private set; } = Array.Empty<Color>();
    /// <summary>Scenery colour per background index (may be empty).</summary>
    public Color[] colorSub { get; private set; } = Array.Empty<Color>();
    public BackgroundImage? coloryImage { get; private set; }
    public int currentBg { get; private set; }
    public int currentColorBlockBg { get; private set; }
    public bool onTransition { get; private set; }
    /// <summary>
    /// The z of the tile last landed on, written by Hit. Fade steps recolour only row tiles beyond
    /// it, so landed tiles keep their darkened colour.
    /// </summary>
    public float burnPosition { get; private set; }
    public List<MeshRenderer> colorySprites { get; } = new();

    /// <summary>Seconds a background change lasts.</summary>
    const float SwitchSeconds = 4f;

    GameObject? sceneryClone;
    int switchFrom, switchTo;
    float switchElapsed;

    /// <summary>
    /// An index past the end takes the last colour, so there may be fewer colours than backgrounds;
    /// with no colours at all the result is white.
    /// </summary>
    Color TileColor(int index) => colors.Length == 0 ? Color.White : colors[Math.Clamp(index, 0, colors.Length - 1)];

    /// <summary>
    /// Moves the colour by the share k: 0 leaves it as it is, 1 gives black, and 0.3 turns a
    /// channel of 0.5 into 0.35.
    /// </summary>
    static Color TowardBlack(Color c, float k) => c + (Color.Black - c) * k;

    float CloneDarkening => themeId == 7 ? 0f : 0.3f;

    void ResetColors()
    {
        // Only themes 0 and 7 start on a random background; the others start on the first.
        currentBg = (themeId == 0 || themeId == 7) && bgsIm.Length > 0 ? Rng.Range(0, bgsIm.Length) : 0;
        onTransition = false;
        for (int i = 0; i < bgsIm.Length; i++)
        {
            if (!bgsIm[i].IsAlive()) continue;
            bgsIm[i].GameObject.SetActive(false);
            // A reset can come in the middle of a fade, so full alpha is restored here; otherwise
            // an image could come back half transparent.
            bgsIm[i].Color = bgsIm[i].Color.WithAlpha(1f);
        }
        if (currentBg < bgsIm.Length && bgsIm[currentBg].IsAlive()) bgsIm[currentBg].GameObject.SetActive(true);
        if (colors.Length == 0) return;
        var c = TileColor(currentBg);
        for (int i = 0; i < blockList.Count; i++)
        {
            blockList[i].SetColor(c);
            if (blockList[i].colorIndex != null) blockList[i].colorIndex!.index = currentBg;
        }
        var dark = TowardBlack(c, 0.3f);
        for (int i = 0; i < cloneList.Count; i++) cloneList[i].SetColor(dark);
        TintEffects(dark);
    }

    void TintEffects(Color c)
    {
        for (int i = 0; i < vfxChangeColor.Count; i++)
        {
            var ps = vfxChangeColor[i];
            if (!ps.IsAlive()) continue;
            // Takes only the hue of the tile colour; each effect keeps its own alpha.
            ps.Main.StartColor = new Color(c.r, c.g, c.b, ps.Main.StartColor.a);
        }
    }

    void ResetScenery()
    {
        if (sceneryClone.IsAlive()) GameObject.Destroy(sceneryClone);
        sceneryClone = null;
        // The list holds renderers of the copy just destroyed, so it must be emptied before the
        // new copy's renderers are collected.
        colorySprites.Clear();
        if (trees.IsAlive())
        {
            sceneryClone = GameObject.Instantiate(trees!, trees!.Transform.Parent);
            // The template is switched off below, so from the second reset on the copy may start
            // inactive and has to be switched on here.
            sceneryClone.SetActive(true);
            trees.SetActive(false);
            var ct = sceneryClone.Transform;
            if ((themeId == 4 || themeId == 5) && ct.ChildCount >= 2)
            {
                var first = ct.GetChild(0);
                var second = ct.GetChild(1);
                for (int i = 0; i < first.ChildCount; i++)
                {
                    var a = first.GetChild(i).GameObject.GetComponent<MeshRenderer>();
                    if (a != null) colorySprites.Add(a);
                    if (i < second.ChildCount)
                    {
                        var b = second.GetChild(i).GameObject.GetComponent<MeshRenderer>();
                        if (b != null) colorySprites.Add(b);
                    }
                }
            }
        }
        // Reads currentBg, so the scenery gets the new run's colour only if ResetColors has
        // already chosen it.
        if (colorSub.Length > 0) TintScenery(colorSub[Math.Clamp(currentBg, 0, colorSub.Length - 1)]);
    }

    void TintScenery(Color c)
    {
        for (int i = 0; i < colorySprites.Count; i++)
            if (colorySprites[i] != null) colorySprites[i].Material.Color = c;
        if (coloryImage.IsAlive()) coloryImage!.Color = c;
    }

    /// <summary>Colours a newly placed row tile with the current background's tile colour.</summary>
    void ColorNewTile(Tile bl)
    {
        if (colors.Length == 0) return;
        // During a fade the tile gets the blended colour of this moment but already the index of
        // the target background, as StepBackground does for the tiles in place.
        int index = onTransition ? switchTo : currentBg;
        bl.SetColor(onTransition ? TransitionColor() : TileColor(index));
        if (bl.colorIndex != null) bl.colorIndex.index = index;
    }

    void ColorClone(Tile c)
    {
        if (colors.Length == 0) return;
        c.SetColor(TowardBlack(onTransition ? TransitionColor() : TileColor(currentBg), CloneDarkening));
    }

    Color TransitionColor()
    {
        // The share of the fade done, held to 0..1: after 1 s of 4 it is 0.25, a quarter of the
        // way to the target colour.
        float k = Mathf.Clamp01(switchElapsed / SwitchSeconds);
        var a = TileColor(switchFrom);
        return a + (TileColor(switchTo) - a) * k;
    }

    /// <summary>Starts the cross-fade to the next background.</summary>
    public void SwitchBackGround()
    {
        onTransition = true;
        int current = -1;
        // The first active image is taken as the one to fade from. If none is active there is
        // nothing to fade, and the transition is called off below.
        for (int i = 0; i < bgsIm.Length; i++)
            if (bgsIm[i].IsAlive() && bgsIm[i].GameObject.ActiveSelf) { current = i; break; }
        if (current < 0)
        {
            onTransition = false;
            return;
        }
        // Wraps round at the end: with three images, 2 is followed by 0. A single image is
        // followed by itself.
        int next = (current + 1) % bgsIm.Length;
        switchFrom = current;
        switchTo = next;
        switchElapsed = 0f;
        if (bgsIm[next].IsAlive())
        {
            bgsIm[next].GameObject.SetActive(true);
            bgsIm[next].Color = bgsIm[next].Color.WithAlpha(0f);
        }
        // Changes at the start of the fade, not at its end; code that needs the old background in
        // the meantime must read switchFrom.
        currentBg = next;
    }

    void StepBackground(float dt)
    {
        if (!onTransition) return;
        switchElapsed += dt;
        float k = Mathf.Clamp01(switchElapsed / SwitchSeconds);
        var from = bgsIm[switchFrom];
        var to = bgsIm[switchTo];
        if (from.IsAlive()) from.Color = from.Color.WithAlpha(1f - k);
        if (to.IsAlive()) to.Color = to.Color.WithAlpha(k);
        if (colors.Length > 0)
        {
            var c = TransitionColor();
            for (int i = 0; i < blockList.Count; i++)
            {
                var tile = blockList[i];
                // Tiles at or behind the last landing were darkened by Hit, and recolouring them
                // would wipe that out.
                if (tile.obj.Transform.Position.Z <= burnPosition) continue;
                tile.SetColor(c);
                if (tile.colorIndex != null) tile.colorIndex.index = switchTo;
            }
            TintEffects(c);
            var dark = TowardBlack(c, CloneDarkening);
            for (int i = 0; i < cloneList.Count; i++) cloneList[i].SetColor(dark);
        }
        if (colorSub.Length > 0)
        {
            var a = colorSub[Math.Clamp(switchFrom, 0, colorSub.Length - 1)];
            var b = colorSub[Math.Clamp(switchTo, 0, colorSub.Length - 1)];
            TintScenery(a + (b - a) * k);
        }
        if (switchElapsed >= SwitchSeconds)
        {
            // With a single image both ends of the fade are the same object, and switching it off
            // would leave no background.
            if (from.IsAlive() && switchFrom != switchTo)
            {
                from.GameObject.SetActive(false);
                from.Color = from.Color.WithAlpha(1f);
            }
            // Cleared last, after this step has applied the colours with k at 1, so the fade ends
            // exactly on the target colours.
            onTransition = false;
        }
    }

    /// <summary>Switches on the side effect of the last tile centre's colour once the combo is long enough.</summary>
    public void ChangeEfectSide(int score)
    {
        // Below the threshold the side effects stay as they are; they are not switched off.
        if (effectSide.Length == 0 || score < minEffectSide) return;
        for (int i = 0; i < effectSide.Length; i++)
            if (effectSide[i].IsAlive()) effectSide[i].SetActive(i == currentColorBlockBg);
    }
}
