/*
 * Interpolates a float over time through keyframes. The constructor and AddKey keep the keys
 * sorted by time, and Evaluate depends on that order for its end clamps and its segment search.
 * Linear, EaseInOut and Constant build two-key curves that differ only in values and tangents.
 */
namespace Mirvane.Engine.Tween;

public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float time = time;
    public float value = value;
    public float inTangent = inTangent;
    public float outTangent = outTangent;
}

/// <summary>A value over time from keyframes, with cubic Hermite segments (tangents per key).</summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // Sorting a copy leaves the caller's array in its own order.
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>
    /// This is the live array: a time changed through it must keep the keys in order.
    /// </summary>
    public Keyframe[] Keys => keys;
    public int Length => keys.Length;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Tangents are in value per unit of time: (0, 0) to (2, 10) gives 5, which makes the
        // segment a straight line. Equal times give 0 instead of dividing by zero.
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>
    /// The new key has zero tangents, so the curve is flat there. The array is replaced, so one
    /// taken from Keys earlier lacks the key.
    /// </summary>
    public void AddKey(float time, float value)
    {
        var list = new List<Keyframe>(keys) { new(time, value) };
        list.Sort(static (a, b) => a.time.CompareTo(b.time));
        keys = list.ToArray();
    }

    /// <summary>Value at <paramref name="time"/>; clamps outside the first and last key.</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        int i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        // Hermite weights for t in 0..1; the tangents are scaled by dt because they are per unit
        // of time. From (0, 0) to (2, 10) with zero tangents, time 0.5 gives t = 0.25, h01 =
        // 0.15625 and the value 1.5625.
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
