/*
 * Builds the recurring pieces of a scene in layers, each maker finishing what a simpler one began.
 * Sprite dresses a quad from Primitive, FlatSprite lays a Sprite down, and Burst turns the steady
 * emitter from Particles into a single puff. Pictures come from TextureLibrary by resource path,
 * and the new object or component is returned so that the caller can adjust it further.
 */
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Scenes;

/// <summary>Small makers for scene objects: sprites, glows, particle emitters.</summary>
static class SceneKit
{
    /// <summary>
    /// The position is set after parenting, so it counts from the parent.
    /// </summary>
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>
    /// With a null parent the object stays at the scene root, and its local values then act as
    /// world values.
    /// </summary>
    public static GameObject Primitive(GameObject? parent, PrimitiveType type, string name, Color color, Vector3 localPosition, Vector3 localScale)
    {
        var go = MeshRenderer.CreatePrimitive(type, name, color);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        return go;
    }

    /// <summary>
    /// The quad mesh maps picture row 0 to its lower edge; sprites carry their picture upright
    /// by turning the quad half round about its normal.
    /// </summary>
    static readonly Quaternion upright = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    /// <summary>A textured quad facing the camera (−z), unlit; additive for light.</summary>
    public static GameObject Sprite(GameObject? parent, string name, string texture, Color color, Vector3 localPosition, Vector2 size, bool additive = false)
    {
        var go = Primitive(parent, PrimitiveType.Quad, name, color, localPosition, new Vector3(size.X, size.Y, 1f));
        go.Transform.LocalRotation = upright;
        var r = go.GetComponent<MeshRenderer>()!;
        // Replaces the material the primitive came with. Get returns null for a missing picture;
        // the sprite is still made, without a texture.
        r.SharedMaterial = new Material(color, name) { MainTexture = TextureLibrary.Get(texture), Unlit = true, Additive = additive };
        r.CastShadows = false;
        return go;
    }

    /// <summary>A textured quad lying flat, facing up.</summary>
    public static GameObject FlatSprite(GameObject? parent, string name, string texture, Color color, Vector3 localPosition, Vector2 size, bool additive)
    {
        var go = Sprite(parent, name, texture, color, localPosition, size, additive);
        // This replaces the rotation Sprite set, so upright has to be repeated. The right-hand
        // factor acts first: the quad turns about its normal, then tips 90° about x, which brings
        // its −z face to +y and the top of the picture to +z. size.Y therefore runs along z.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) * upright;
        return go;
    }

    /// <summary>
    /// The glow is the colour scaled by emission, so red 0.5 at emission 0.4 glows at 0.2; its
    /// alpha is set to 1 whatever the factor.
    /// </summary>
    public static Material Lit(Color color, float emission, Texture2D? texture = null, string name = "Material")
        => new(color, name) { EmissionColor = (color * emission).WithAlpha(1f), MainTexture = texture };

    /// <summary>A particle emitter with a sprite look; not playing until asked unless <paramref name="playOnAwake"/>.</summary>
    public static ParticleSystem Particles(GameObject go, string texture, Color color, float size, float lifetime, float speed,
        float rate, bool playOnAwake, bool additive = true, int maxParticles = 200)
    {
        // Adds a new emitter to go on each call, so calling twice on one object adds two.
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.StartColor = color;
        ps.Main.StartSize = size;
        ps.Main.StartLifetime = lifetime;
        ps.Main.StartSpeed = speed;
        ps.Main.PlayOnAwake = playOnAwake;
        ps.Main.MaxParticles = maxParticles;
        ps.Main.StartSizeVariation = 0.4f;
        ps.Emission.RateOverTime = rate;
        // The material stays white because the tint is already in StartColor.
        ps.Material = new Material(Color.White, texture) { MainTexture = TextureLibrary.Get(texture), Unlit = true, Additive = additive };
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = FadeOut();
        return ps;
    }

    /// <summary>A one-shot burst of <paramref name="count"/> particles.</summary>
    public static ParticleSystem Burst(GameObject go, string texture, Color color, float size, float lifetime, float speed, int count, bool additive = true)
    {
        // Rate 0 leaves the burst at time 0 as the source of particles. It does not play on awake,
        // so the caller has to start it, and MaxParticles keeps the default of 200.
        var ps = Particles(go, texture, color, size, lifetime, speed, 0f, false, additive);
        ps.Main.Loop = false;
        ps.Main.Duration = lifetime;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, count));
        ps.SizeOverLifetime.Enabled = true;
        // Shrinks each particle evenly from full size to a fifth over its life, so it is at 0.6
        // halfway.
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        return ps;
    }

    /// <summary>
    /// White at both ends leaves the tint alone and only alpha changes. Over a 2 s life a particle
    /// appears within 0.3 s, eases to 0.8 at 1.2 s and is gone at 2 s. Each call makes a new
    /// gradient, so changing one emitter's leaves the others as they are.
    /// </summary>
    public static Gradient FadeOut()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
                  new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.15f), new GradientAlphaKey(0.8f, 0.6f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>
    /// Adds a collider on each call and returns it; SceneryFactory passes trigger as true for its
    /// sprites.
    /// </summary>
    public static BoxCollider Box(GameObject go, Vector3 size, Vector3 center, bool trigger)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Needs at least three numbers: a shorter array throws, and entries past the third are
    /// ignored.
    /// </summary>
    public static Vector3 V(float[] a) => new(a[0], a[1], a[2]);
}
