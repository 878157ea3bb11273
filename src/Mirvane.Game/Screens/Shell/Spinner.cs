using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>A ring of dots whose brightness runs round: "working, please wait". Runs on real time.</summary>
internal sealed class Spinner : Behaviour
{
    /// <summary>Turns per second.</summary>
    public float speed = 1.1f;
    readonly List<Image> dots = new();
    float phase;

    /// <summary>Builds a spinner of <paramref name="count"/> dots on a circle of <paramref name="diameter"/> canvas units.</summary>
    public static Spinner Create(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter, Color color, int count = 10)
    {
        var rt = ShellLook.Box(parent, name, anchor, position, new Vector2(diameter, diameter));
        var spinner = rt.GameObject.AddComponent<Spinner>();
        float dot = diameter * 0.2f;
        float r = (diameter - dot) / 2f;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.PI / 2f - i * MathF.Tau / count;
            var img = UIFactory.CreateImage(rt.Transform, "Dot" + i, new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r),
                new Vector2(dot, dot), color, UIContext.Current.Sprites.Disc);
            img.RaycastTarget = false;
            spinner.dots.Add(img);
        }
        spinner.Apply();
        return spinner;
    }

    protected override void Update()
    {
        phase = (phase + Time.UnscaledDeltaTime * speed) % 1f;
        Apply();
    }

    void Apply()
    {
        int n = dots.Count;
        for (int i = 0; i < n; i++)
        {
            // The lit dot leads; the ones behind it fade out.
            float behind = ((phase * n - i) % n + n) % n;
            float a = 1f - behind / n;
            dots[i].Color = dots[i].Color.WithAlpha(0.18f + 0.82f * a * a);
            float s = 0.7f + 0.3f * a;
            dots[i].Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
