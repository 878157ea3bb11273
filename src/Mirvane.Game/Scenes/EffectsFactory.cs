using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Scenes;

/// <summary>Ambient and ball effects of a level.</summary>
static class EffectsFactory
{
    /// <summary>The level's ambient particles around the view; snow is named "Snow" so it keeps falling before the first tap.</summary>
    public static ParticleSystem? Streak(GameObject overlay, ThemeData data)
    {
        var s = data.Streak;
        if (s.Kind == "none") return null;
        var color = ThemeLibrary.ColorOf(s.Color, Color.White);
        var (name, texture, y, speed, lifetime, gravity) = s.Kind switch
        {
            "snow" => ("Snow", "Textures/fx_snow", 12f, -2.2f, 7f, 0f),
            "bubbles" => ("Bubbles", "Textures/fx_ring", -3f, 1.6f, 7f, 0f),
            "petals" => ("Petals", "Textures/fx_petal", 11f, -1.4f, 8f, 0f),
            "embers" => ("Embers", "Textures/fx_glow", -2f, 1.1f, 6f, 0f),
            "stars" => ("Stars", "Textures/fx_spark", 4f, 0.1f, 4f, 0f),
            _ => ("Dust", "Textures/fx_glow", 3f, 0.3f, 5f, 0f),
        };
        var go = SceneKit.Child(overlay, name, new Vector3(0f, y, 38f));
        var ps = SceneKit.Particles(go, texture, color, s.Size * 2f, lifetime, speed, s.Rate, true, s.Kind != "petals", 600);
        ps.ShapeSettings.Shape = ParticleShape.Box;
        ps.ShapeSettings.Radius = 22f;
        ps.Main.GravityModifier = gravity;
        return ps;
    }

    /// <summary>Flames round the ball on every tenth Perfect; hidden until the HUD shows it.</summary>
    public static ParticleSystem FireBall()
    {
        var go = new GameObject("FireBall");
        go.AddComponent<StickToBall>();
        var ps = SceneKit.Particles(go, "Textures/fx_glow", Color.FromHex("#ff9f1c"), 0.9f, 0.4f, 1.2f, 60f, false);
        ps.ShapeSettings.Radius = LevelScenes.BallRadius;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        ps.ColorOverLifetime.Color = Gradient.Of(Color.FromHex("#fff3a0"), Color.FromHex("#ff3d00").WithAlpha(0f));
        return ps;
    }
}
