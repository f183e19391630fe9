/*
 * Models 2D outlines as functions giving the signed distance from a point, each paired with a box
 * meant to enclose the outline. Static factories build the primitives; instance methods wrap the
 * functions of existing shapes in a new shape, so a chain of Union, Grow and Translate nests calls
 * that run on every Dist sample. A shape never changes once built, and a combinator has to supply
 * both a distance rule and a box that matches it.
 */
using System.Numerics;

namespace NitroLanes.Desktop.Art;

/// <summary>
/// A signed distance field (negative inside, in local units) with conservative bounds.
/// Distances give us anti-aliased edges, bevels and glows for free.
/// </summary>
public sealed class Shape
{
    private readonly Func<Vector2, float> _dist;

    public Shape(Func<Vector2, float> dist, float minX, float minY, float maxX, float maxY)
    {
        _dist = dist;
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    public float MinX { get; }
    public float MinY { get; }
    public float MaxX { get; }
    public float MaxY { get; }

    public float Dist(Vector2 p) => _dist(p);

    public static Shape Circle(float cx, float cy, float r)
    {
        var c = new Vector2(cx, cy);
        return new(p => Vector2.Distance(p, c) - r, cx - r, cy - r, cx + r, cy + r);
    }

    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        var c = new Vector2(cx, cy);
        var r = new Vector2(rx, ry);
        return new(p =>
        {
            var q = (p - c) / r;
            float k0 = q.Length();
            // At the centre k0 and k1 are both 0 and the formula below would give 0/0, so the
            // shorter radius stands in as the depth.
            if (k0 < 1e-5f) return -MathF.Min(rx, ry);
            float k1 = ((p - c) / (r * r)).Length();
            // An approximation that is zero on the edge. With rx 10, ry 5 and a point 20 to the
            // right of the centre, k0 is 2 and k1 is 0.2, giving 2 * 1 / 0.2 = 10.
            return k0 * (k0 - 1f) / k1;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    public static Shape Rect(float x, float y, float w, float h) => RoundRect(x, y, w, h, 0);

    public static Shape RoundRect(float x, float y, float w, float h, float r)
    {
        // A radius above half the shorter side would make half negative, so a 10x4 box asked for r
        // 5 gets 2.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var c = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2 - r, h / 2 - r);
        return new(p =>
        {
            var q = Vector2.Abs(p - c) - half;
            // The first term measures outside the shrunken core and the second inside it, so at
            // most one is nonzero; subtracting r moves the edge back out to w by h.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        }, x, y, x + w, y + h);
    }

    public static Shape Capsule(float x0, float y0, float x1, float y1, float r)
    {
        var a = new Vector2(x0, y0);
        var ba = new Vector2(x1, y1) - a;
        // The floor avoids a division by zero when the end points coincide; h is then 0 and the
        // capsule is a circle.
        float len2 = MathF.Max(ba.LengthSquared(), 1e-6f);
        return new(p =>
        {
            var pa = p - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / len2, 0, 1);
            return (pa - ba * h).Length() - r;
        }, MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r);
    }

    public static Shape Polygon(params Vector2[] v)
    {
        if (v.Length < 3) throw new ArgumentException("A polygon needs three points.", nameof(v));
        var pts = (Vector2[])v.Clone();
        float minX = pts.Min(p => p.X), minY = pts.Min(p => p.Y), maxX = pts.Max(p => p.X), maxY = pts.Max(p => p.Y);
        return new(p =>
        {
            float d = Vector2.DistanceSquared(p, pts[0]);
            float s = 1;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                // The sign flips for each edge crossed by a horizontal ray from p, so an odd count
                // means inside, whichever way the points wind. Using >= at one end and < at the
                // other counts a shared vertex once.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, minX, minY, maxX, maxY);
    }

    /// <summary>Polygon from flat x,y pairs, handy for hand-tuned outlines.</summary>
    public static Shape Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Polygon(pts);
    }

    public static Shape Ring(float cx, float cy, float r, float width) => Circle(cx, cy, r).Outline(width);

    /// <summary>Round-capped arc of a circle, angles in radians, y pointing down.</summary>
    public static Shape Arc(float cx, float cy, float r, float width, float a0, float a1)
    {
        var c = new Vector2(cx, cy);
        float mid = (a0 + a1) / 2, half = MathF.Abs(a1 - a0) / 2, hw = width / 2;
        var e0 = c + r * new Vector2(MathF.Cos(mid - half), MathF.Sin(mid - half));
        var e1 = c + r * new Vector2(MathF.Cos(mid + half), MathF.Sin(mid + half));
        return new(p =>
        {
            var q = p - c;
            float delta = MathF.Atan2(q.Y, q.X) - mid;
            // Wraps delta into -pi to pi, since Atan2 never exceeds pi while mid can. For mid
            // 1.275 pi, a point in that direction reads -0.725 pi, delta is -2 pi, and the wrap
            // brings it back to 0.
            delta -= MathF.Tau * MathF.Floor((delta + MathF.PI) / MathF.Tau);
            if (MathF.Abs(delta) <= half) return MathF.Abs(q.Length() - r) - hw;
            return Vector2.Distance(p, delta < 0 ? e0 : e1) - hw;
        }, cx - r - hw, cy - r - hw, cx + r + hw, cy + r + hw);
    }

    /// <summary>Symmetric body from a front-to-rear list of (y, half width), smoothed with Catmull-Rom.</summary>
    public static Shape Profile(float cx, params (float Y, float HalfWidth)[] pts)
    {
        var right = new List<Vector2>();
        for (int i = 0; i < pts.Length - 1; i++)
        {
            var p0 = pts[Math.Max(i - 1, 0)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(i + 2, pts.Length - 1)];
            for (int s = 0; s < 6; s++)
            {
                // t stops at 5/6 because t = 1 is the next span's first point; the very last point
                // is added after the loop.
                float t = s / 6f, t2 = t * t, t3 = t2 * t;
                float y = 0.5f * (2 * p1.Y + (-p0.Y + p2.Y) * t + (2 * p0.Y - 5 * p1.Y + 4 * p2.Y - p3.Y) * t2 + (-p0.Y + 3 * p1.Y - 3 * p2.Y + p3.Y) * t3);
                float w = 0.5f * (2 * p1.HalfWidth + (-p0.HalfWidth + p2.HalfWidth) * t + (2 * p0.HalfWidth - 5 * p1.HalfWidth + 4 * p2.HalfWidth - p3.HalfWidth) * t2 + (-p0.HalfWidth + 3 * p1.HalfWidth - 3 * p2.HalfWidth + p3.HalfWidth) * t3);
                right.Add(new Vector2(cx + w, y));
            }
        }
        var last = pts[^1];
        right.Add(new Vector2(cx + last.HalfWidth, last.Y));
        var all = new List<Vector2>(right);
        // Walks the right side backwards and mirrors it about cx, so the points form one closed
        // loop. Three input points give 13 on the right and 26 in all.
        for (int i = right.Count - 1; i >= 0; i--) all.Add(new Vector2(2 * cx - right[i].X, right[i].Y));
        return Polygon([.. all]);
    }

    public Shape Grow(float r) => new(p => _dist(p) - r, MinX - r, MinY - r, MaxX + r, MaxY + r);

    /// <summary>Band of the given width centred on the edge.</summary>
    public Shape Outline(float width)
    {
        // Half the band lies outside the old edge, so the box grows by h; a width of 4 reaches 2
        // units each way.
        float h = width / 2;
        return new(p => MathF.Abs(_dist(p)) - h, MinX - h, MinY - h, MaxX + h, MaxY + h);
    }

    public Shape Union(Shape o) =>
        new(p => MathF.Min(_dist(p), o._dist(p)), MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public Shape Intersect(Shape o) =>
        new(p => MathF.Max(_dist(p), o._dist(p)), MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

    public Shape Subtract(Shape o) => new(p => MathF.Max(_dist(p), -o._dist(p)), MinX, MinY, MaxX, MaxY);

    public Shape Translate(float dx, float dy) =>
        new(p => _dist(p - new Vector2(dx, dy)), MinX + dx, MinY + dy, MaxX + dx, MaxY + dy);

    /// <summary>
    /// Mirroring swaps the sides: about cx 10, a box from 2 to 5 becomes 15 to 18.
    /// </summary>
    public Shape MirrorX(float cx) => new(p => _dist(new Vector2(2 * cx - p.X, p.Y)), 2 * cx - MaxX, MinY, 2 * cx - MinX, MaxY);

    /// <summary>Rotates clockwise on screen (y down) by the angle in radians.</summary>
    public Shape Rotate(float angle, float cx, float cy)
    {
        var c = new Vector2(cx, cy);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float rad = 0;
        foreach (var (x, y) in new[] { (MinX, MinY), (MaxX, MinY), (MinX, MaxY), (MaxX, MaxY) })
            rad = MathF.Max(rad, Vector2.Distance(new Vector2(x, y), c));
        return new(p =>
        {
            var q = p - c;
            // Turns the sample point back by the angle instead of turning the shape. The box
            // encloses the circle swept by the farthest corner, so it holds for any angle.
            return _dist(c + new Vector2(q.X * cos + q.Y * sin, -q.X * sin + q.Y * cos));
        }, cx - rad, cy - rad, cx + rad, cy + rad);
    }

    /// <summary>
    /// Folds from left to right; an empty list makes Aggregate throw.
    /// </summary>
    public static Shape UnionAll(params Shape[] shapes) => shapes.Aggregate((a, b) => a.Union(b));
}
