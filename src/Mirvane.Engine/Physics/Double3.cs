using System.Numerics;

namespace Mirvane.Engine.Physics;

/// <summary>A 3-vector of doubles: the physics integrates in double so landings keep sub-microsecond timing.</summary>
internal readonly record struct Double3(double X, double Y, double Z)
{
    public static readonly Double3 Zero = new(0, 0, 0);

    public static Double3 operator +(Double3 a, Double3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Double3 operator -(Double3 a, Double3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Double3 operator -(Double3 a) => new(-a.X, -a.Y, -a.Z);
    public static Double3 operator *(Double3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);

    public double this[int axis] => axis == 0 ? X : axis == 1 ? Y : Z;

    public double Dot(Double3 b) => X * b.X + Y * b.Y + Z * b.Z;
    public double LengthSquared => X * X + Y * Y + Z * Z;
    public double Length => Math.Sqrt(LengthSquared);

    public Double3 Normalized()
    {
        double l = Length;
        return l > 1e-300 ? this * (1.0 / l) : Zero;
    }

    public Double3 Abs() => new(Math.Abs(X), Math.Abs(Y), Math.Abs(Z));

    public static Double3 From(Vector3 v) => new(v.X, v.Y, v.Z);
    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);

    /// <summary>Rotates by a unit quaternion (in double, so a round trip through the inverse is exact enough).</summary>
    public Double3 Rotate(Quaternion q)
    {
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        // v' = v + 2w(q×v) + 2q×(q×v)
        double tx = 2 * (qy * Z - qz * Y);
        double ty = 2 * (qz * X - qx * Z);
        double tz = 2 * (qx * Y - qy * X);
        return new Double3(
            X + qw * tx + (qy * tz - qz * ty),
            Y + qw * ty + (qz * tx - qx * tz),
            Z + qw * tz + (qx * ty - qy * tx));
    }

    public Double3 InverseRotate(Quaternion q) => Rotate(new Quaternion(-q.X, -q.Y, -q.Z, q.W));
}
