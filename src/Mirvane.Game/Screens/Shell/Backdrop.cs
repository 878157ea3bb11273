using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// A screen's background picture on any window shape: the portrait picture at the design size
/// in the middle, its side edges fading into a dark cropped copy that covers the rest of a wide
/// window.
/// </summary>
internal sealed class Backdrop : Behaviour
{
    static readonly Color FillTint = new(0.36f, 0.33f, 0.44f, 1f);

    public Image? fill, picture;
    /// <summary>Shown over the whole canvas when there is no picture.</summary>
    public Texture2D? fallback;

    RectTransform? rect;

    /// <summary>Builds the layers under <paramref name="parent"/> (a canvas); <paramref name="fallback"/> fills it when the picture is missing.</summary>
    public static Backdrop Create(Transform parent, string name, Texture2D? texture, Texture2D? fallback = null)
    {
        var root = ShellLook.Fill(parent, name);
        var backdrop = root.GameObject.AddComponent<Backdrop>();
        backdrop.fallback = fallback;

        var fillRect = UIFactory.CreateRect(root.Transform, "Fill").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.DesignResolution, new Vector2(0.5f, 0.5f));
        backdrop.fill = fillRect.GameObject.AddComponent<Image>();
        backdrop.fill.Color = FillTint;
        backdrop.fill.RaycastTarget = false;
        fillRect.GameObject.AddComponent<CoverParent>();

        backdrop.picture = UIFactory.CreateImage(root.Transform, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.DesignResolution, Color.White);
        backdrop.picture.RaycastTarget = false;
        foreach (var (side, anchor, inner, outer) in new[] { ("Left", 0f, 1f, 0f), ("Right", 1f, 0f, 1f) })
        {
            var edge = UIFactory.CreateRect(backdrop.picture.Transform, "Edge" + side);
            edge.AnchorMin = new Vector2(anchor, 0f);
            edge.AnchorMax = new Vector2(anchor, 1f);
            edge.Pivot = new Vector2(anchor, 0.5f);
            edge.SizeDelta = new Vector2(150f, 0f);
            edge.AnchoredPosition = Vector2.Zero;
            var img = edge.GameObject.AddComponent<Image>();
            img.Texture = SideShade(inner, outer);
            img.RaycastTarget = false;
        }
        backdrop.SetPicture(texture);
        return backdrop;
    }

    protected override void Awake() => rect = GetComponent<RectTransform>();

    /// <summary>Shows <paramref name="texture"/>; null keeps the picture there is (or the fallback when there is none).</summary>
    public void SetPicture(Texture2D? texture)
    {
        if (texture == null && picture?.Texture != null) return;
        bool has = texture != null;
        if (fill != null)
        {
            fill.Texture = texture ?? fallback;
            fill.Color = has ? FillTint : Color.White;
        }
        if (picture != null)
        {
            picture.Texture = texture;
            picture.GameObject.SetActive(has);
        }
    }

    // A window no wider and no taller than the design is covered by the picture alone: the fill
    // under it would only cost a full-screen layer a frame.
    protected override void LateUpdate()
    {
        if (fill == null || rect == null || picture == null) return;
        bool covered = picture.GameObject.ActiveSelf && rect.Width <= Canvas.DesignResolution.X + 0.5f && rect.Height <= Canvas.DesignResolution.Y + 0.5f;
        fill.Enabled = !covered;
    }

    public Texture2D? Picture => picture?.Texture;

    static readonly Dictionary<(float, float), Texture2D> shades = new();

    /// <summary>A left-to-right shade whose darkness goes from <paramref name="left"/> to <paramref name="right"/> (0 clear, 1 dark).</summary>
    static Texture2D SideShade(float left, float right)
    {
        lock (shades)
        {
            if (shades.TryGetValue((left, right), out var hit)) return hit;
            const int w = 64;
            var t = new Texture2D(w, 2) { Name = $"side-shade-{left}-{right}" };
            for (int x = 0; x < w; x++)
            {
                float k = Mathf.Lerp(left, right, x / (w - 1f));
                var c = new Color(0.04f, 0.02f, 0.08f, 0.5f * k * k);
                t.SetPixel(x, 0, c);
                t.SetPixel(x, 1, c);
            }
            t.Apply();
            shades[(left, right)] = t;
            return t;
        }
    }
}
