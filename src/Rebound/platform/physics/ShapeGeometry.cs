using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Rebound.Platform;

/// <summary>
/// Exact overlap tests and submerged areas on world-space shapes, written so that per-step code allocates
/// nothing (Aether's own overlap test allocates on every call). A convex piece is a list of vertices
/// (1 = a point, 2 = a segment, 3+ = a counter-clockwise polygon) grown by a radius; only points carry one.
/// Polygon skins are ignored: queries and triggers see the shapes as drawn.
/// </summary>
internal static class ShapeGeometry
{
    public const int MaxVertices = 8;
    /// <summary>Room for a polygon clipped by one line (one vertex more than it had).</summary>
    public const int MaxClippedVertices = MaxVertices + 1;

    public static Vector2 ToNumerics(AVec v) => new(v.X, v.Y);
    public static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector2 Apply(in AXf xf, AVec v) =>
        new(xf.q.R * v.X - xf.q.i * v.Y + xf.p.X, xf.q.i * v.X + xf.q.R * v.Y + xf.p.Y);

    /// <summary>Loads one child of a fixture's shape in world space; returns the vertex count (0 for unknown shapes).</summary>
    public static int WorldVertices(Fixture fixture, int child, in AXf xf, Span<Vector2> verts, out float radius)
    {
        radius = 0f;
        // Each shape class sets its own kind, so the kind names the class and the casts below need no type test
        // (a test against these open classes is a call into the runtime for every shape looked at).
        var shape = fixture.Shape;
        if (shape == null) return 0;
        switch (shape.ShapeType)
        {
            case ShapeType.Circle:
            {
                var circle = Unsafe.As<CircleShape>(shape);
                verts[0] = Apply(xf, circle.Position);
                radius = circle.Radius;
                return 1;
            }
            case ShapeType.Polygon:
            {
                var vs = Unsafe.As<PolygonShape>(shape).Vertices;
                int n = Math.Min(vs.Count, MaxVertices);
                for (int i = 0; i < n; i++) verts[i] = Apply(xf, vs[i]);
                return n;
            }
            case ShapeType.Chain:
            {
                var chain = Unsafe.As<ChainShape>(shape);
                verts[0] = Apply(xf, chain.Vertices[child]);
                verts[1] = Apply(xf, chain.Vertices[child + 1]);
                return 2;
            }
            case ShapeType.Edge:
            {
                var edge = Unsafe.As<EdgeShape>(shape);
                verts[0] = Apply(xf, edge.Vertex1);
                verts[1] = Apply(xf, edge.Vertex2);
                return 2;
            }
            default:
                return 0;
        }
    }

    /// <summary>The greatest distance from its body's origin of a point that moves when the body turns: the centre
    /// of a circle, the corners of a polygon or segment (radii and skins turn with them and keep their size).</summary>
    public static float FarthestFromOrigin(Shape shape, int child)
    {
        switch (shape)
        {
            case CircleShape circle:
                return circle.Position.Length();
            case PolygonShape polygon:
            {
                float far = 0f;
                var vs = polygon.Vertices;
                for (int i = 0; i < vs.Count; i++) far = MathF.Max(far, vs[i].Length());
                return far;
            }
            case ChainShape chain:
                return MathF.Max(chain.Vertices[child].Length(), chain.Vertices[child + 1].Length());
            case EdgeShape edge:
                return MathF.Max(edge.Vertex1.Length(), edge.Vertex2.Length());
            default:
                return float.PositiveInfinity;
        }
    }

    /// <summary>Whether two convex pieces touch or overlap.</summary>
    public static bool Overlap(ReadOnlySpan<Vector2> a, float radiusA, ReadOnlySpan<Vector2> b, float radiusB)
    {
        if (a.Length == 0 || b.Length == 0) return false;
        float reach = radiusA + radiusB;
        if (a.Length == 1) return DistanceToConvex(a[0], b) <= reach;
        if (b.Length == 1) return DistanceToConvex(b[0], a) <= reach;
        return !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);
    }

    /// <summary>
    /// A signed bound on how two convex pieces lie: &gt; 0, apart by at least that much; &lt; 0, overlapping so that
    /// separating them takes at least that much; 0, touching. Moving the pieces by less than its size in all
    /// cannot change whether they overlap. Radii count as in <see cref="Overlap"/>.
    /// </summary>
    public static float GapBound(ReadOnlySpan<Vector2> a, float radiusA, ReadOnlySpan<Vector2> b, float radiusB) =>
        GapBound(a, radiusA, b, radiusB, out _);

    /// <summary>
    /// <see cref="GapBound(ReadOnlySpan{Vector2}, float, ReadOnlySpan{Vector2}, float)"/>, and for two pieces apart
    /// the unit axis they are that far apart along, pointing from <paramref name="a"/> towards <paramref name="b"/>
    /// (zero otherwise): while <paramref name="a"/>'s move relative to <paramref name="b"/> along it, plus what their
    /// turns move their points, stays under the gap, they cannot touch (moving apart along it, or across it, never makes them).
    /// </summary>
    public static float GapBound(ReadOnlySpan<Vector2> a, float radiusA, ReadOnlySpan<Vector2> b, float radiusB, out Vector2 axis)
    {
        axis = Vector2.Zero;
        if (a.Length == 0 || b.Length == 0) return 0f;
        float reach = radiusA + radiusB;
        if (a.Length == 1 || b.Length == 1)
        {
            var p = a.Length == 1 ? a[0] : b[0];
            var other = a.Length == 1 ? b : a;
            float d = DistanceToConvex(p, other, out var closest);
            if (d <= 0f)
            {
                // A point inside a polygon is the reach deep and as far again as the nearest edge's line: to leave,
                // it has to cross one of them.
                return -reach - Depth(p, other);
            }
            // The piece lies behind the line through its nearest point square to the way to the point.
            if (d - reach > 0f) axis = a.Length == 1 ? (closest - p) / d : (p - closest) / d;
            return d - reach;
        }
        // Two upright boxes: their edge normals are x and y, so the separations along them are the shadows' gaps.
        if (a.Length == 4 && b.Length == 4 && UprightBox(a, out var loA, out var hiA) && UprightBox(b, out var loB, out var hiB))
        {
            float right = loB.X - hiA.X, left = loA.X - hiB.X, up = loB.Y - hiA.Y, down = loA.Y - hiB.Y;
            float sx = MathF.Max(right, left), sy = MathF.Max(up, down);
            float most = MathF.Max(sx, sy);
            if (most - reach > 0f) axis = sx >= sy ? (right >= left ? Vector2.UnitX : -Vector2.UnitX) : (up >= down ? Vector2.UnitY : -Vector2.UnitY);
            return most - reach;
        }
        // Edge normals of both (and a segment's own direction): the largest separation along them is a distance
        // no larger than the true one, and when none separates, the smallest overlap is no more than the push
        // needed to part them.
        float best = LargestSeparation(a, b, out var bestAxis);
        float other2 = LargestSeparation(b, a, out var otherAxis);
        if (other2 > best) { best = other2; bestAxis = -otherAxis; }
        if (best - reach > 0f) axis = bestAxis;
        return best - reach;
    }

    /// <summary>The largest separation along <paramref name="a"/>'s edge normals (and a segment's direction), and that axis pointing from a towards b.</summary>
    static float LargestSeparation(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, out Vector2 axis)
    {
        int n = a.Length;
        int edges = n == 2 ? 1 : n;
        float best = float.NegativeInfinity;
        axis = Vector2.Zero;
        for (int i = 0; i < edges; i++)
        {
            var e = a[i + 1 == n ? 0 : i + 1] - a[i];
            float len = e.Length();
            if (len <= 0f) continue;
            e /= len;
            var normal = new Vector2(-e.Y, e.X);
            float s = Separation(normal, a, b, out bool ahead);
            if (s > best) { best = s; axis = ahead ? normal : -normal; }
            if (n == 2)
            {
                s = Separation(e, a, b, out ahead);
                if (s > best) { best = s; axis = ahead ? e : -e; }
            }
        }
        return best;
    }

    /// <summary>The gap between the two pieces' shadows on a unit axis (negative: how much they overlap).</summary>
    static float Separation(Vector2 axis, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, out bool ahead)
    {
        Project(axis, a, out float minA, out float maxA);
        Project(axis, b, out float minB, out float maxB);
        float forward = minB - maxA, back = minA - maxB;
        ahead = forward >= back;
        return MathF.Max(forward, back);
    }

    /// <summary>Distance from a point to a convex piece; 0 inside a polygon.</summary>
    public static float DistanceToConvex(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n == 1) return Vector2.Distance(p, poly[0]);
        if (n == 2) return DistanceToSegment(p, poly[0], poly[1]);
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[i + 1 == n ? 0 : i + 1];
            if (Cross(b - a, p - a) < 0f)
            {
                inside = false;
                float d = DistanceToSegment(p, a, b);
                if (d < best) best = d;
            }
        }
        return inside ? 0f : best;
    }

    /// <summary>Whether four points make a box whose every edge runs exactly along x or y, and its corners.</summary>
    public static bool UprightBox(ReadOnlySpan<Vector2> v, out Vector2 lo, out Vector2 hi)
    {
        lo = hi = default;
        if (v.Length != 4) return false;
        for (int i = 0; i < 4; i++)
        {
            var a = v[i];
            var b = v[(i + 1) & 3];
            if (a.X != b.X && a.Y != b.Y) return false;
        }
        lo = Vector2.Min(Vector2.Min(v[0], v[1]), Vector2.Min(v[2], v[3]));
        hi = Vector2.Max(Vector2.Max(v[0], v[1]), Vector2.Max(v[2], v[3]));
        return lo.X < hi.X && lo.Y < hi.Y;
    }

    /// <summary>How far inside a counter-clockwise polygon a point lies from the nearest edge's line (0 for points and segments).</summary>
    static float Depth(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n < 3) return 0f;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var e = poly[i + 1 == n ? 0 : i + 1] - a;
            float len = e.Length();
            if (len <= 0f) continue;
            best = MathF.Min(best, Cross(e, p - a) / len);
        }
        return best == float.MaxValue ? 0f : MathF.Max(0f, best);
    }

    /// <summary><see cref="DistanceToConvex(Vector2, ReadOnlySpan{Vector2})"/>, and the piece's point nearest to <paramref name="p"/> (p itself inside).</summary>
    static float DistanceToConvex(Vector2 p, ReadOnlySpan<Vector2> poly, out Vector2 closest)
    {
        int n = poly.Length;
        closest = p;
        if (n == 1) { closest = poly[0]; return Vector2.Distance(p, poly[0]); }
        if (n == 2) { closest = ClosestOnSegment(p, poly[0], poly[1]); return Vector2.Distance(p, closest); }
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[i + 1 == n ? 0 : i + 1];
            if (Cross(b - a, p - a) < 0f)
            {
                inside = false;
                var q = ClosestOnSegment(p, a, b);
                float d = Vector2.Distance(p, q);
                if (d < best) { best = d; closest = q; }
            }
        }
        if (inside) { closest = p; return 0f; }
        return best;
    }

    static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * t;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Looks for a separating axis among the edge normals of <paramref name="a"/> (a segment also offers its direction).</summary>
    static bool HasSeparatingAxis(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        int n = a.Length;
        int edges = n == 2 ? 1 : n;
        for (int i = 0; i < edges; i++)
        {
            var e = a[i + 1 == n ? 0 : i + 1] - a[i];
            if (Separates(new Vector2(-e.Y, e.X), a, b)) return true;
            if (n == 2 && Separates(e, a, b)) return true;
        }
        return false;
    }

    static bool Separates(Vector2 axis, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        Project(axis, a, out float minA, out float maxA);
        Project(axis, b, out float minB, out float maxB);
        return maxA < minB || maxB < minA;
    }

    static void Project(Vector2 axis, ReadOnlySpan<Vector2> pts, out float min, out float max)
    {
        min = max = Vector2.Dot(axis, pts[0]);
        for (int i = 1; i < pts.Length; i++)
        {
            float d = Vector2.Dot(axis, pts[i]);
            if (d < min) min = d; else if (d > max) max = d;
        }
    }

    // ---------------------------------------------------------------- submerged parts (y up, fluid below surfaceY)

    /// <summary>asin(1) + π/2, the angle term of a cap that covers the whole disc, as the cap's sum works it out.</summary>
    static readonly float FullCapTurn = MathF.Asin(1f) + MathF.PI / 2f;

    /// <summary>
    /// Area and centroid of the part of a circle below the line y = surfaceY. With h the signed height of the
    /// surface above the centre (clamped to [-r, r]) the area is r²(asin(h/r) + π/2) + h·√(r² − h²):
    /// 0 when the surface is at the bottom, πr² when it is at the top.
    /// </summary>
    public static float SubmergedCircle(Vector2 center, float r, float surfaceY, out Vector2 centroid)
    {
        centroid = center;
        if (r <= 0f) return 0f;
        float h = Math.Clamp(surfaceY - center.Y, -r, r);
        if (h <= -r) return 0f;
        // Wholly under: the whole disc, centred on the centre (the same figures the cap's sums give, without them).
        if (h >= r) return r * r * FullCapTurn;
        float chord2 = MathF.Max(0f, r * r - h * h);
        float area = r * r * (MathF.Asin(h / r) + MathF.PI / 2f) + h * MathF.Sqrt(chord2);
        if (area <= 0f) return 0f;
        // Centroid of the cap below the line: ∫ y·2√(r²−y²) dy from −r to h, over the area.
        float momentY = -(2f / 3f) * chord2 * MathF.Sqrt(chord2);
        centroid = new Vector2(center.X, center.Y + momentY / area);
        return area;
    }

    /// <summary>Area and centroid of the part of a convex polygon below the line y = surfaceY.</summary>
    public static float SubmergedPolygon(ReadOnlySpan<Vector2> poly, float surfaceY, out Vector2 centroid)
    {
        Span<Vector2> clipped = stackalloc Vector2[MaxClippedVertices];
        int m = 0;
        int n = poly.Length;
        for (int i = 0; i < n && m < MaxClippedVertices; i++)
        {
            var a = poly[i];
            var b = poly[i + 1 == n ? 0 : i + 1];
            bool aIn = a.Y <= surfaceY, bIn = b.Y <= surfaceY;
            if (aIn) clipped[m++] = a;
            if (aIn != bIn && m < MaxClippedVertices)
            {
                float t = (surfaceY - a.Y) / (b.Y - a.Y);
                clipped[m++] = new Vector2(a.X + (b.X - a.X) * t, surfaceY);
            }
        }
        return AreaAndCentroid(clipped[..m], out centroid);
    }

    public static float AreaAndCentroid(ReadOnlySpan<Vector2> poly, out Vector2 centroid)
    {
        centroid = Vector2.Zero;
        int n = poly.Length;
        if (n < 3) return 0f;
        float twiceArea = 0f;
        Vector2 acc = Vector2.Zero;
        var o = poly[0];
        for (int i = 1; i < n - 1; i++)
        {
            var e1 = poly[i] - o;
            var e2 = poly[i + 1] - o;
            float cross = Cross(e1, e2);
            twiceArea += cross;
            acc += cross * (e1 + e2) / 3f;
        }
        float area = MathF.Abs(twiceArea) * 0.5f;
        if (area <= 1e-9f) return 0f;
        centroid = o + acc / twiceArea;
        return area;
    }
}
