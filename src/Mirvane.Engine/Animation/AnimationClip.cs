namespace Mirvane.Engine.Animation;

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY, ScaleZ,

    /// <summary>All three scale axes from one curve.</summary>
    Scale,

    /// <summary>Rotation about the local x axis, degrees (a rolling ball).</summary>
    RotationX,

    /// <summary>Rotation about the local y axis, degrees.</summary>
    RotationY,

    /// <summary>Rotation about the local z axis, degrees.</summary>
    RotationZ,

    /// <summary>Alpha of the target's mesh material, 3-D text and sprite.</summary>
    Alpha,
}

/// <summary>One animated value: a curve over the clip's seconds applied to a child (or the animator's own object).</summary>
public sealed class AnimationTrack
{
    /// <summary>Child path below the animator's object ("Ring/Inner"); empty = the object itself.</summary>
    public string Path { get; init; } = "";
    public AnimatedProperty Property { get; init; }
    public AnimationCurve Curve { get; init; } = AnimationCurve.Constant(0f, 1f, 1f);

    public AnimationTrack() { }

    public AnimationTrack(AnimatedProperty property, AnimationCurve curve, string path = "")
    {
        Property = property;
        Curve = curve;
        Path = path;
    }
}

/// <summary>A named state of an <see cref="Animator"/>: tracks played together over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    /// <summary>Looping clips wrap; others hold their last frame and stop.</summary>
    public bool Loop { get; init; }

    public List<AnimationTrack> Tracks { get; } = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(length, 0.0001f);
        Loop = loop;
    }

    public AnimationClip Add(AnimatedProperty property, AnimationCurve curve, string path = "")
    {
        Tracks.Add(new AnimationTrack(property, curve, path));
        return this;
    }

    /// <summary>Curve through (time, value) pairs with flat tangents at the ends and smooth ones between.</summary>
    public static AnimationCurve Keys(params (float Time, float Value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float slope = 0f;
            if (i > 0 && i < keys.Length - 1)
            {
                float dt = keys[i + 1].Time - keys[i - 1].Time;
                slope = dt <= 0f ? 0f : (keys[i + 1].Value - keys[i - 1].Value) / dt;
            }
            frames[i] = new Keyframe(keys[i].Time, keys[i].Value, slope, slope);
        }
        return new AnimationCurve(frames);
    }

    /// <summary>Straight segments between (time, value) pairs.</summary>
    public static AnimationCurve LinearKeys(params (float Time, float Value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float inSlope = i == 0 ? 0f : Slope(keys[i - 1], keys[i]);
            float outSlope = i == keys.Length - 1 ? 0f : Slope(keys[i], keys[i + 1]);
            frames[i] = new Keyframe(keys[i].Time, keys[i].Value, inSlope, outSlope);
        }
        return new AnimationCurve(frames);
    }

    static float Slope((float Time, float Value) a, (float Time, float Value) b)
        => b.Time - a.Time <= 0f ? 0f : (b.Value - a.Value) / (b.Time - a.Time);
}
