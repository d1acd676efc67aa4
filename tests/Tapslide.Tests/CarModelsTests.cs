/*
 * Checks the car designs that CarModels returns, first one by one and then against one another.
 * The theory runs once per skin type and tests sizes, wheels and triangle counts. The facts
 * compare cars through two digests: Signature, which hashes the geometry, and Silhouettes, which
 * draws the car through Fill onto three grids of cells. Neither digest looks at colours, so cars
 * that differ only in paint count as the same. CarModels.Get returns one shared object per type,
 * so the tests only read it.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Garage;
using Tapslide.Platform;
using Xunit;

namespace Tapslide.Tests;

public class CarModelsTests
{
    public static TheoryData<SkinType> Skins()
    {
        var d = new TheoryData<SkinType>();
        // Walking the enum means a new skin type is tested without a change here.
        foreach (var t in Enum.GetValues<SkinType>()) if (t != SkinType.Test) d.Add(t);
        return d;
    }

    static IEnumerable<Vector3> Vertices(CarDesign d) => d.Body.vertices.Concat(d.Cabin.vertices);

    /// <summary>
    /// Every car has its four wheels over the physics wheels (in x and z) and standing on the road, a body of car-like
    /// size around them, the crown above everything, exhausts on the body, and a modest triangle count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_skin_has_a_sane_car_over_the_physics_wheels(SkinType type)
    {
        var d = CarModels.Get(type);
        Assert.Equal(type, d.Type);
        Assert.Contains(d.Family, new[] { "Muscle", "Rally", "City", "Transport", "Classic", "Sport", "OffRoad" });
        Assert.Equal(4, d.WheelPositions.Length);
        // Heights are measured from the car's origin, which sits RideHeight above the road, so the
        // road has a negative y.
        float road = -CarTuning.RideHeight;
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(MathF.Abs(d.WheelPositions[i].X - CarTuning.WheelMounts[i].X), 0f, 0.03f);
            Assert.InRange(MathF.Abs(d.WheelPositions[i].Z - CarTuning.WheelMounts[i].Z), 0f, 0.03f);
        }
        // A wheel's centre less its radius is its lowest point, which must be within 1 cm of the
        // road. With a radius of 0.4 the centre must lie 0.39 to 0.41 above it. The fake wheels
        // have no mount to match, so this is their only position check.
        Assert.All(d.WheelPositions.Concat(d.FakeWheelPositions), w => Assert.InRange(w.Y - d.WheelRadius - road, -0.01f, 0.01f));
        Assert.InRange(d.WheelRadius, 0.25f, 0.6f);
        // The wheel mesh is as big as its radius says.
        Assert.InRange(d.Wheel.boundsMax.Y, d.WheelRadius * 0.95f, d.WheelRadius * 1.05f);

        var size = d.Body.boundsMax - d.Body.boundsMin;
        Assert.InRange(size.X, 1.4f, 2.3f);
        Assert.InRange(size.Z, 3.4f, 6.5f);
        Assert.InRange(d.Body.boundsMin.Y, road, road + 1f);
        float top = Vertices(d).Max(v => v.Y);
        Assert.InRange(top - road, 1.0f, 3.2f);
        Assert.True(d.CrownSlot.Y > top, $"the crown at {d.CrownSlot.Y} sits under the roof at {top}");
        Assert.NotEmpty(d.ExhaustPoints);
        // Only x and z are checked, with 0.3 to spare so that a pipe may stick out of the body.
        Assert.All(d.ExhaustPoints, e => Assert.True(
            e.X >= d.Body.boundsMin.X - 0.3f && e.X <= d.Body.boundsMax.X + 0.3f && e.Z >= d.Body.boundsMin.Z - 0.3f && e.Z <= d.Body.boundsMax.Z + 0.3f,
            $"exhaust {e} is off the body"));
        Assert.All(new[] { d.Body, d.Cabin, d.Wheel }, m =>
        {
            Assert.NotEmpty(m.triangles);
            Assert.Equal(m.vertices.Length, m.colors.Length);
            Assert.All(m.normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        });
        // Three indices make a triangle. The wheel mesh is drawn once per wheel, so a car with two
        // fake wheels counts it six times.
        int triangles = (d.Body.triangles.Length + d.Cabin.triangles.Length + d.Wheel.triangles.Length * (4 + d.FakeWheelPositions.Length)) / 3;
        Assert.InRange(triangles, 200, 1500);
    }

    /// <summary>
    /// Paint left out, no two cars are the same: neither their vertex positions nor their silhouettes from the side,
    /// the front and above (drawn at 4 cm a cell) all agree.
    /// </summary>
    [Fact]
    public void No_two_skins_share_their_geometry_or_all_their_silhouettes()
    {
        var skins = CarModels.All;
        // The one left out is SkinType.Test; an enum value added without a place in CarModels.All
        // fails here.
        Assert.Equal(Enum.GetValues<SkinType>().Length - 1, skins.Count);
        var signatures = skins.ToDictionary(t => t, t => Signature(CarModels.Get(t)));
        var views = skins.ToDictionary(t => t, t => Silhouettes(CarModels.Get(t)));
        for (int i = 0; i < skins.Count; i++)
            for (int j = i + 1; j < skins.Count; j++)
            {
                var (a, b) = (skins[i], skins[j]);
                Assert.NotEqual(signatures[a], signatures[b]);
                // Counts the differing cells in each view and keeps the largest count, so one
                // clearly different view is enough. Forty cells of 4 by 4 cm are 0.064 square
                // metres.
                int differ = Enumerable.Range(0, 3).Max(v => views[a][v].Zip(views[b][v]).Count(p => p.First != p.Second));
                Assert.True(differ >= 40, $"{a} and {b} differ in only {differ} cells of their silhouettes");
            }
    }

    [Fact]
    public void Building_a_design_again_gives_the_same_car()
    {
        foreach (var t in CarModels.All)
        {
            var (x, y) = (CarModels.Build(t), CarModels.Build(t));
            Assert.Equal(Signature(x), Signature(y));
            Assert.Equal(x.Body.colors, y.Body.colors);
            Assert.Equal(x.CrownSlot, y.CrownSlot);
            Assert.Equal(x.ExhaustPoints, y.ExhaustPoints);
            Assert.Same(CarModels.Get(t), CarModels.Get(t));
        }
    }

    /// <summary>The geometry without its colours: every vertex in millimetres, in order, and where the wheels go.</summary>
    static string Signature(CarDesign d)
    {
        // HashCode is seeded anew in each process, so signatures can be compared within one run
        // but not stored as expected values.
        var h = new HashCode();
        foreach (var m in new[] { d.Body, d.Cabin, d.Wheel })
        {
            h.Add(m.triangles.Length);
            foreach (var v in m.vertices) { h.Add((int)MathF.Round(v.X * 1000f)); h.Add((int)MathF.Round(v.Y * 1000f)); h.Add((int)MathF.Round(v.Z * 1000f)); }
        }
        // Unlike the vertices, wheel positions and the radius go in unrounded, so here the
        // smallest difference changes the hash.
        foreach (var w in d.WheelPositions.Concat(d.FakeWheelPositions)) h.Add(w);
        h.Add(d.WheelRadius);
        return $"{d.Body.triangles.Length}/{d.Cabin.triangles.Length}/{d.Wheel.triangles.Length}/{h.ToHashCode():x8}";
    }

    /// <summary>
    /// 200 cells of 0.04 m cover 8 m, from −4 to 4 m about the car's origin on both axes.
    /// </summary>
    const float Cell = 0.04f;
    const int Cells = 200;

    /// <summary>The car's filled outline from the side (z, y), the front (x, y) and above (x, z), wheels included.</summary>
    static bool[][] Silhouettes(CarDesign d)
    {
        var views = new[] { new bool[Cells * Cells], new bool[Cells * Cells], new bool[Cells * Cells] };
        void Mesh(Mesh m, Vector3 offset)
        {
            for (int t = 0; t < m.triangles.Length; t += 3)
            {
                var a = m.vertices[m.triangles[t]] + offset; var b = m.vertices[m.triangles[t + 1]] + offset; var c = m.vertices[m.triangles[t + 2]] + offset;
                Fill(views[0], new(a.Z, a.Y), new(b.Z, b.Y), new(c.Z, c.Y));
                Fill(views[1], new(a.X, a.Y), new(b.X, b.Y), new(c.X, c.Y));
                Fill(views[2], new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z));
            }
        }
        Mesh(d.Body, Vector3.Zero);
        Mesh(d.Cabin, Vector3.Zero);
        // The one wheel mesh is modelled about its own centre, so it is shifted to each wheel's
        // place.
        foreach (var w in d.WheelPositions.Concat(d.FakeWheelPositions)) Mesh(d.Wheel, w);
        return views;
    }

    /// <summary>Marks the cells whose centres lie in the triangle (cell 0 at −4 m).</summary>
    static void Fill(bool[] grid, Vector2 a, Vector2 b, Vector2 c)
    {
        var min = Vector2.Min(a, Vector2.Min(b, c)); var max = Vector2.Max(a, Vector2.Max(b, c));
        // Limits the scan to the triangle's bounding box and clamps it to the grid, so parts
        // beyond 4 m are cut off instead of indexing outside the array. A minimum of −1 m gives
        // −25 + 100 = cell 75.
        int x0 = Math.Max(0, (int)MathF.Floor(min.X / Cell + Cells / 2)), x1 = Math.Min(Cells - 1, (int)MathF.Ceiling(max.X / Cell + Cells / 2));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y / Cell + Cells / 2)), y1 = Math.Min(Cells - 1, (int)MathF.Ceiling(max.Y / Cell + Cells / 2));
        // Twice the signed area of p, q, r; the sign tells on which side of the line p to q the
        // point r lies.
        static float Edge(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float area = Edge(a, b, c);
        // A triangle seen edge-on has no area in this view, and the divisions below would be by
        // zero.
        if (MathF.Abs(area) < 1e-9f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2((x - Cells / 2 + 0.5f) * Cell, (y - Cells / 2 + 0.5f) * Cell);
                // Dividing by the signed area makes all three weights positive inside the triangle
                // for either winding, so faces turned away from the view are filled too.
                float e0 = Edge(b, c, p) / area, e1 = Edge(c, a, p) / area, e2 = Edge(a, b, p) / area;
                if (e0 >= 0 && e1 >= 0 && e2 >= 0) grid[y * Cells + x] = true;
            }
    }
}
