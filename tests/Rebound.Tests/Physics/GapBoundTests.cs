using System.Numerics;
using Rebound.Platform;
using Xunit;

namespace Rebound.Tests.Physics;

/// <summary>The gap bound that lets trigger detection skip exact tests: moving two pieces by less than it never changes whether they overlap.</summary>
public class GapBoundTests
{
    /// <summary>A random convex piece near the origin: a point with a radius, a segment, a turned rectangle, or an upright one.</summary>
    static (Vector2[] verts, float radius) Piece(Random rng)
    {
        var c = new Vector2((float)rng.NextDouble() * 4f - 2f, (float)rng.NextDouble() * 4f - 2f);
        switch (rng.Next(4))
        {
            case 3:
            {
                float w = 0.1f + (float)rng.NextDouble() * 2f, h = 0.1f + (float)rng.NextDouble() * 2f;
                return (new[] { c + new Vector2(-w, -h), c + new Vector2(w, -h), c + new Vector2(w, h), c + new Vector2(-w, h) }, 0f);
            }
            case 0:
                return (new[] { c }, 0.05f + (float)rng.NextDouble());
            case 1:
            {
                var d = Mathf.Rotate(new Vector2(0.2f + (float)rng.NextDouble() * 2f, 0f), (float)rng.NextDouble() * 360f);
                return (new[] { c - d, c + d }, 0f);
            }
            default:
            {
                float w = 0.1f + (float)rng.NextDouble() * 2f, h = 0.1f + (float)rng.NextDouble() * 2f, turn = (float)rng.NextDouble() * 360f;
                var corners = new[] { new Vector2(-w, -h), new Vector2(w, -h), new Vector2(w, h), new Vector2(-w, h) };
                for (int i = 0; i < 4; i++) corners[i] = c + Mathf.Rotate(corners[i], turn);
                return (corners, 0f);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Moving_two_pieces_by_less_than_their_gap_keeps_them_as_they_were(int seed)
    {
        var rng = new Random(seed);
        int bounded = 0;
        for (int trial = 0; trial < 2000; trial++)
        {
            var (a, ra) = Piece(rng);
            var (b, rb) = Piece(rng);
            float gap = ShapeGeometry.GapBound(a, ra, b, rb);
            bool overlap = ShapeGeometry.Overlap(a, ra, b, rb);
            if (MathF.Abs(gap) <= 1e-3f) continue;
            bounded++;
            Assert.Equal(gap < 0f, overlap);
            for (int move = 0; move < 8; move++)
            {
                // Any direction, up to just under the gap, split between the two pieces.
                float dist = MathF.Abs(gap) * (0.999f - 0.001f) * (float)rng.NextDouble();
                var dir = Mathf.Rotate(Vector2.UnitX, (float)rng.NextDouble() * 360f);
                float share = (float)rng.NextDouble();
                var ma = a.Select(v => v + dir * dist * share).ToArray();
                var mb = b.Select(v => v - dir * dist * (1f - share)).ToArray();
                Assert.Equal(overlap, ShapeGeometry.Overlap(ma, ra, mb, rb));
            }
        }
        Assert.True(bounded > 1000);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Pieces_apart_along_an_axis_stay_apart_however_far_they_slide_across_it(int seed) =>
        // Along the axis by just under the gap at most, either way.
        SecondMovedStaysApart(seed, (gap, move, rng) => gap * 0.998f * ((float)rng.NextDouble() * 2f - 1f));

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Pieces_apart_along_an_axis_stay_apart_however_far_the_second_goes_away_along_it(int seed) =>
        // The axis points from the first piece to the second: the second may come back by just under the gap, or
        // go away along it by anything.
        SecondMovedStaysApart(seed, (gap, move, rng) =>
            gap * 0.998f * -(float)rng.NextDouble() + (move % 2 == 0 ? 0f : (float)rng.NextDouble() * 20f));

    /// <summary>
    /// Over random pairs of pieces that the gap bound finds apart along an axis: the second piece, moved along the
    /// axis by what <paramref name="along"/> gives (from the gap, the move's number and the random source) and
    /// across it by anything, never overlaps the first.
    /// </summary>
    static void SecondMovedStaysApart(int seed, Func<float, int, Random, float> along)
    {
        var rng = new Random(seed);
        int withAxis = 0;
        for (int trial = 0; trial < 2000; trial++)
        {
            var (a, ra) = Piece(rng);
            var (b, rb) = Piece(rng);
            float gap = ShapeGeometry.GapBound(a, ra, b, rb, out var axis);
            if (gap <= 0f) Assert.Equal(Vector2.Zero, axis);
            if (gap <= 1e-3f || axis == Vector2.Zero) continue;
            withAxis++;
            Assert.Equal(1f, axis.Length(), 4);
            Assert.False(ShapeGeometry.Overlap(a, ra, b, rb));
            var across = new Vector2(-axis.Y, axis.X);
            for (int move = 0; move < 8; move++)
            {
                var shift = axis * along(gap, move, rng) + across * ((float)rng.NextDouble() * 10f - 5f);
                var mb = b.Select(v => v + shift).ToArray();
                Assert.False(ShapeGeometry.Overlap(a, ra, mb, rb));
            }
        }
        Assert.True(withAxis > 500);
    }
}
