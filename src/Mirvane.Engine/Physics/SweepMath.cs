using System.Numerics;

namespace Mirvane.Engine.Physics;

/// <summary>World-space shape of one collider at the start of a sub-step.</summary>
internal struct ShapeState
{
    public bool IsSphere;
    public Double3 Center;
    public double Radius;
    /// <summary>Half size along the box's own axes (world units).</summary>
    public Double3 Half;
    public Quaternion Rotation;
    public bool Rotated;
    /// <summary>Half size of the world-aligned box around the shape.</summary>
    public Double3 AabbHalf;
}

/// <summary>
/// A pair of shapes reduced to one question: how close does a point come to a box [-H, H]
/// (a sphere is a box of size 0, a pair of aligned boxes is one box of the summed size), seen
/// in the box's own frame. The point is shape A relative to shape B unless <see cref="Flip"/>.
/// </summary>
internal readonly struct PairFrame
{
    public readonly Double3 P;
    public readonly Double3 H;
    public readonly double R;
    public readonly Quaternion Frame;
    public readonly bool Flip;

    PairFrame(Double3 p, Double3 h, double r, Quaternion frame, bool flip)
    {
        P = p; H = h; R = r; Frame = frame; Flip = flip;
    }

    public static PairFrame Of(in ShapeState a, in ShapeState b)
    {
        if (a.IsSphere && b.IsSphere)
            return new(a.Center - b.Center, Double3.Zero, a.Radius + b.Radius, Quaternion.Identity, false);
        if (a.IsSphere)
            return new((a.Center - b.Center).InverseRotate(b.Rotation), b.Half, a.Radius, b.Rotation, false);
        if (b.IsSphere)
            return new((b.Center - a.Center).InverseRotate(a.Rotation), a.Half, b.Radius, a.Rotation, true);
        // Two boxes: exact when they share their axes, else their world-aligned bounds.
        if (!a.Rotated && !b.Rotated || MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1f - 1e-6f)
            return new((a.Center - b.Center).InverseRotate(b.Rotation), a.Half + b.Half, 0, b.Rotation, false);
        return new(a.Center - b.Center, a.AabbHalf + b.AabbHalf, 0, Quaternion.Identity, false);
    }

    /// <summary>Relative motion of A against B expressed in this frame.</summary>
    public Double3 ToFrame(Double3 worldRelative) => (Flip ? -worldRelative : worldRelative).InverseRotate(Frame);

    /// <summary>Signed gap (negative = overlap depth) and the world normal pointing from B toward A.</summary>
    public double Gap(out Double3 normal)
    {
        var q = new Double3(Math.Clamp(P.X, -H.X, H.X), Math.Clamp(P.Y, -H.Y, H.Y), Math.Clamp(P.Z, -H.Z, H.Z));
        var d = P - q;
        double dist = d.Length;
        double gap;
        Double3 local;
        if (dist > 1e-12)
        {
            local = d * (1.0 / dist);
            gap = dist - R;
        }
        else
        {
            // Inside: leave by the nearest face.
            int axis = 0;
            double best = double.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                double depth = H[i] - Math.Abs(P[i]);
                if (depth < best) { best = depth; axis = i; }
            }
            double sign = P[axis] < 0 ? -1 : 1;
            local = axis == 0 ? new Double3(sign, 0, 0) : axis == 1 ? new Double3(0, sign, 0) : new Double3(0, 0, sign);
            if (H.LengthSquared == 0) local = new Double3(0, 1, 0);
            gap = -best - R;
        }
        normal = local.Rotate(Frame);
        if (Flip) normal = -normal;
        return gap;
    }
}

/// <summary>
/// Entry times of a point moving on a parabola p(t) = p0 + v·t + ½·a·t² into a rounded box.
/// The path is cut where it crosses a slab face of the box; inside each piece the squared
/// distance to the box is one quartic, whose first root is found between its turning points.
/// </summary>
internal static class SweepMath
{
    /// <summary>Squared distance that still counts as touching (1e-6 units).</summary>
    const double TouchSquared = 1e-12;

    public static bool FirstEntry(in PairFrame f, Double3 v, Double3 a, double span, out double t)
        => FirstEntry(f.P, v, a, f.H, f.R, span, out t);

    public static bool FirstEntry(Double3 p0, Double3 v, Double3 a, Double3 h, double r, double span, out double t)
    {
        Span<double> cuts = stackalloc double[16];
        int n = 0;
        cuts[n++] = 0;
        for (int i = 0; i < 3; i++)
        {
            n += QuadraticRoots(0.5 * a[i], v[i], p0[i] - h[i], 0, span, cuts[n..]);
            n += QuadraticRoots(0.5 * a[i], v[i], p0[i] + h[i], 0, span, cuts[n..]);
        }
        cuts[n++] = span;
        cuts[..n].Sort();

        double limit = r * r + TouchSquared;
        Span<double> poly = stackalloc double[5];
        for (int k = 0; k + 1 < n; k++)
        {
            double ta = cuts[k], tb = cuts[k + 1];
            if (tb < ta) continue;
            double mid = 0.5 * (ta + tb);
            poly.Clear();
            for (int i = 0; i < 3; i++)
            {
                double c0 = p0[i], c1 = v[i], c2 = 0.5 * a[i];
                double pm = c0 + (c1 + c2 * mid) * mid;
                double side = pm > h[i] ? h[i] : pm < -h[i] ? -h[i] : double.NaN;
                if (double.IsNaN(side)) continue;
                c0 -= side;
                // (c0 + c1 t + c2 t²)²
                poly[0] += c0 * c0;
                poly[1] += 2 * c0 * c1;
                poly[2] += c1 * c1 + 2 * c0 * c2;
                poly[3] += 2 * c1 * c2;
                poly[4] += c2 * c2;
            }
            poly[0] -= limit;
            if (Eval(poly, 4, ta) <= 0) { t = ta; return true; }
            if (FirstNonPositive(poly, ta, tb, out t)) return true;
        }
        t = 0;
        return false;
    }

    /// <summary>Smallest x in (lo, hi] with P(x) ≤ 0, given P(lo) &gt; 0, for a quartic P.</summary>
    static bool FirstNonPositive(ReadOnlySpan<double> p, double lo, double hi, out double t)
    {
        Span<double> d = stackalloc double[4];
        for (int i = 1; i <= 4; i++) d[i - 1] = i * p[i];
        Span<double> turns = stackalloc double[4];
        int m = RootsIn(d, 3, lo, hi, turns);
        double x0 = lo;
        for (int k = 0; k <= m; k++)
        {
            double x = k < m ? turns[k] : hi;
            if (Eval(p, 4, x) <= 0)
            {
                t = BisectDown(p, 4, x0, x);
                return true;
            }
            x0 = x;
        }
        t = 0;
        return false;
    }

    /// <summary>Real roots of a polynomial inside (lo, hi), ascending; returns how many.</summary>
    internal static int RootsIn(ReadOnlySpan<double> c, int degree, double lo, double hi, Span<double> roots)
    {
        while (degree > 0 && c[degree] == 0) degree--;
        switch (degree)
        {
            case 0:
                return 0;
            case 1:
            {
                double x = -c[0] / c[1];
                if (x > lo && x < hi) { roots[0] = x; return 1; }
                return 0;
            }
            case 2:
            {
                int k = QuadraticRoots(c[2], c[1], c[0], lo, hi, roots);
                if (k == 2 && roots[1] < roots[0]) (roots[0], roots[1]) = (roots[1], roots[0]);
                return k;
            }
        }
        // Split at the turning points; each monotone piece holds at most one root.
        Span<double> d = stackalloc double[degree];
        for (int i = 1; i <= degree; i++) d[i - 1] = i * c[i];
        Span<double> turns = stackalloc double[degree];
        int m = RootsIn(d, degree - 1, lo, hi, turns);
        int count = 0;
        double x0 = lo, f0 = Eval(c, degree, lo);
        for (int k = 0; k <= m; k++)
        {
            double x1 = k < m ? turns[k] : hi;
            double f1 = Eval(c, degree, x1);
            if (f0 == 0 && x0 > lo) { } // counted as the previous piece's end
            else if (f1 == 0 && x1 < hi) roots[count++] = x1;
            else if ((f0 < 0 && f1 > 0) || (f0 > 0 && f1 < 0)) roots[count++] = BisectSign(c, degree, x0, x1, f0 < 0);
            x0 = x1;
            f0 = f1;
        }
        return count;
    }

    /// <summary>Roots of a·t² + b·t + c inside (lo, hi) (order not guaranteed); numerically stable.</summary>
    internal static int QuadraticRoots(double a, double b, double c, double lo, double hi, Span<double> roots)
    {
        int n = 0;
        if (a == 0)
        {
            if (b == 0) return 0;
            double x = -c / b;
            if (x > lo && x < hi) roots[n++] = x;
            return n;
        }
        double disc = b * b - 4 * a * c;
        if (disc < 0) return 0;
        double s = Math.Sqrt(disc);
        double q = -0.5 * (b + (b >= 0 ? s : -s));
        double r1 = q / a;
        double r2 = q != 0 ? c / q : r1;
        if (r1 > lo && r1 < hi) roots[n++] = r1;
        if (r2 != r1 && r2 > lo && r2 < hi) roots[n++] = r2;
        return n;
    }

    internal static double Eval(ReadOnlySpan<double> c, int degree, double x)
    {
        double y = c[degree];
        for (int i = degree - 1; i >= 0; i--) y = y * x + c[i];
        return y;
    }

    /// <summary>P(lo) &gt; 0 ≥ P(hi): the first x where P ≤ 0, to double precision.</summary>
    static double BisectDown(ReadOnlySpan<double> c, int degree, double lo, double hi)
    {
        for (int i = 0; i < 200 && hi - lo > 1e-15 * (1 + Math.Abs(hi)); i++)
        {
            double mid = 0.5 * (lo + hi);
            if (Eval(c, degree, mid) <= 0) hi = mid; else lo = mid;
        }
        return hi;
    }

    static double BisectSign(ReadOnlySpan<double> c, int degree, double lo, double hi, bool risingAtLo)
    {
        for (int i = 0; i < 200 && hi - lo > 1e-15 * (1 + Math.Abs(hi)); i++)
        {
            double mid = 0.5 * (lo + hi);
            double f = Eval(c, degree, mid);
            if (f == 0) return mid;
            if ((f < 0) == risingAtLo) lo = mid; else hi = mid;
        }
        return 0.5 * (lo + hi);
    }

    /// <summary>Whether a relative path, widened by the two shapes' bounds, can reach the origin at all.</summary>
    public static bool MayMeet(Double3 p0, Double3 v, Double3 a, Double3 reach, double span)
    {
        for (int i = 0; i < 3; i++)
        {
            double c0 = p0[i], c1 = v[i], c2 = 0.5 * a[i];
            double end = c0 + (c1 + c2 * span) * span;
            double lo = Math.Min(c0, end), hi = Math.Max(c0, end);
            if (c2 != 0)
            {
                double tv = -c1 / (2 * c2);
                if (tv > 0 && tv < span)
                {
                    double pv = c0 + (c1 + c2 * tv) * tv;
                    lo = Math.Min(lo, pv);
                    hi = Math.Max(hi, pv);
                }
            }
            double margin = reach[i] + 1e-6;
            if (lo > margin || hi < -margin) return false;
        }
        return true;
    }
}
