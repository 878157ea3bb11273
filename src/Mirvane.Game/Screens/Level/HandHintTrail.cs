using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The hand hint of the pre-game panel: a hand that sweeps left and right along its track,
/// leaving a fading trail of dots behind its fingertip on the side it moves away from.
/// </summary>
internal sealed class HandHintTrail : Behaviour
{
    const int Dots = 14;
    /// <summary>Seconds a trail dot takes to fade.</summary>
    const float DotLife = 0.45f;
    /// <summary>Seconds between two dots while the hand moves.</summary>
    const float DotEvery = 0.035f;

    /// <summary>Half the sweep, in canvas units.</summary>
    const float HalfSweep = 110f;
    /// <summary>Seconds of one sweep there and back.</summary>
    const float Period = 1.6f;
    /// <summary>Where the fingertip is, from the hand's centre.</summary>
    static readonly Vector2 Fingertip = new(-10f, 46f);

    RectTransform hand = null!;

    readonly Image[] dots = new Image[Dots];
    readonly float[] age = new float[Dots];
    int nextDot;
    float clock, sinceDot;
    float lastX;

    /// <summary>The hint is playing: the hand moves and the trail is laid.</summary>
    public bool Playing { get; private set; }

    public void Play()
    {
        Playing = true;
        clock = 0f;
        lastX = 0f;
    }

    public void Stop()
    {
        Playing = false;
        for (int i = 0; i < Dots; i++)
        {
            age[i] = -1f;
            if (dots[i] != null) dots[i].GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (Playing)
        {
            clock += dt;
            float x = MathF.Sin(clock / Period * MathF.Tau) * HalfSweep;
            hand.AnchoredPosition = new Vector2(x, hand.AnchoredPosition.Y);
            sinceDot += dt;
            if (sinceDot >= DotEvery && MathF.Abs(x - lastX) > 0.5f)
            {
                sinceDot = 0f;
                LayDot(new Vector2(x, hand.AnchoredPosition.Y) + Fingertip);
            }
            lastX = x;
        }
        for (int i = 0; i < Dots; i++)
        {
            if (age[i] < 0f) continue;
            age[i] += dt;
            float k = age[i] / DotLife;
            if (k >= 1f)
            {
                age[i] = -1f;
                dots[i].GameObject.SetActive(false);
                continue;
            }
            dots[i].Color = dots[i].Color.WithAlpha(0.75f * (1f - k));
            float s = 1f - 0.6f * k;
            dots[i].Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    void LayDot(Vector2 at)
    {
        var dot = dots[nextDot];
        age[nextDot] = 0f;
        nextDot = (nextDot + 1) % Dots;
        dot.GetComponent<RectTransform>()!.AnchoredPosition = at;
        dot.GameObject.SetActive(true);
    }

    /// <summary>Builds the hint (track, trail and hand) centred at <paramref name="position"/>.</summary>
    public static HandHintTrail Build(Transform parent, Vector2 position)
    {
        var root = UIFactory.CreateRect(parent, "HandHint").Place(new Vector2(0.5f, 0.5f), position, new Vector2(300f, 140f), new Vector2(0.5f, 0.5f));
        var hint = root.GameObject.AddComponent<HandHintTrail>();
        var track = UIFactory.CreateImage(root.Transform, "Track", new Vector2(0.5f, 0.5f), new Vector2(0f, 46f), new Vector2(250f, 6f), Palette.Ink.WithAlpha(0.25f));
        track.SetRounded(3f);
        track.RaycastTarget = false;
        HudStyle.Label(root.Transform, "Left", "\u25C0", 22, new Vector2(0.5f, 0.5f), new Vector2(-150f, 46f), new Vector2(30f, 30f), Palette.Ink.WithAlpha(0.6f));
        HudStyle.Label(root.Transform, "Right", "\u25B6", 22, new Vector2(0.5f, 0.5f), new Vector2(150f, 46f), new Vector2(30f, 30f), Palette.Ink.WithAlpha(0.6f));
        for (int i = 0; i < Dots; i++)
        {
            var dot = HudStyle.Picture(root.Transform, "Trail", UIContext.Current.Sprites.Disc, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f), Palette.Cyan);
            dot.GameObject.SetActive(false);
            hint.dots[i] = dot;
            hint.age[i] = -1f;
        }
        var hand = HudStyle.Picture(root.Transform, "Hand", HudSprites.Of(World.Current).Hand, new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), new Vector2(104f, 104f), Color.White);
        hint.hand = hand.GetComponent<RectTransform>()!;
        return hint;
    }
}
