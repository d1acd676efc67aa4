using System.Numerics;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Tests;

public class SkidmarkTests
{
    static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>Marks 0.4 wide, laid on the ground plane, one per metre or closer than 0.1.</summary>
    static T Marks<T>(int ring = 8) where T : Skidmarks, new()
    {
        Scene.CreateNew();
        return new GameObject("skidmarks").AddComponent(new T { maxMarks = ring, markWidth = 0.8f, widthMultiplier = 0.5f, groundOffset = 0f, minDistance = 0.1f });
    }

    static Vector3 At(float z) => new(0f, 0f, z);

    /// <summary>Lays a strip along +z at the given distances and returns the last index.</summary>
    static int Strip(Skidmarks m, int last, float intensity, params float[] zs)
    {
        foreach (var z in zs) last = m.AddSkidMark(At(z), Up, intensity, last);
        return last;
    }

    [Fact]
    public void A_strip_joins_each_section_to_the_previous_one()
    {
        var m = Marks<Skidmarks>();
        int a = m.AddSkidMark(At(0), Up, 1f, -1);
        int b = m.AddSkidMark(At(1), Up, 0.5f, a);
        Assert.Equal((0, 1), (a, b));
        Assert.Equal(-1, m.Section(a).LastIndex);
        Assert.Equal(a, m.Section(b).LastIndex);

        // The first section was squared up across the strip's direction, 0.4 wide, left on -x.
        Assert.Equal(new Vector3(-0.2f, 0, 0), m.Section(a).Posl);
        Assert.Equal(new Vector3(0.2f, 0, 0), m.Section(a).Posr);

        var mesh = m.Mesh;
        // Section b's quad runs from a's edges to its own; alpha is each end's intensity.
        Assert.Equal(m.Section(a).Posl, mesh.vertices[4]);
        Assert.Equal(m.Section(a).Posr, mesh.vertices[5]);
        Assert.Equal(new Vector3(-0.2f, 0, 1), mesh.vertices[6]);
        Assert.Equal(new Vector3(0.2f, 0, 1), mesh.vertices[7]);
        Assert.Equal(1f, mesh.colors[4].a);
        Assert.Equal(127 / 255f, mesh.colors[6].a);
        // The first section of a strip has nothing before it: its near edge is clear.
        Assert.Equal(0f, mesh.colors[0].a);
        Assert.Equal(1f, mesh.colors[2].a);
        // Faces look up.
        var t = mesh.triangles;
        var n = Vector3.Cross(mesh.vertices[t[7]] - mesh.vertices[t[6]], mesh.vertices[t[8]] - mesh.vertices[t[6]]);
        Assert.True(n.Y > 0f);
    }

    [Theory]
    [InlineData(2f, 255)]
    [InlineData(0.5f, 127)]
    [InlineData(0f, 0)]
    public void Intensity_is_clamped_into_a_byte(float intensity, int expected)
    {
        var m = Marks<Skidmarks>();
        int i = m.AddSkidMark(At(0), Up, intensity, -1);
        Assert.Equal(expected, m.Section(i).Intensity);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_negative_intensity_lays_nothing_and_breaks_the_strip(float intensity)
    {
        var m = Marks<Skidmarks>();
        int a = m.AddSkidMark(At(0), Up, 1f, -1);
        Assert.Equal(-1, m.AddSkidMark(At(1), Up, intensity, a));
        Assert.Equal(1, m.NextIndex);
    }

    [Fact]
    public void Sections_closer_than_the_minimum_distance_are_not_laid()
    {
        var m = Marks<Skidmarks>();
        int a = m.AddSkidMark(At(0), Up, 1f, -1);
        Assert.Equal(a, m.AddSkidMark(At(0.05f), Up, 1f, a));
        Assert.Equal(1, m.NextIndex);
    }

    [Fact]
    public void A_previous_index_of_minus_one_breaks_the_strip()
    {
        var m = Marks<Skidmarks>();
        Strip(m, -1, 1f, 0, 1, 2);
        int c = m.AddSkidMark(At(5), Up, 1f, -1);
        Assert.Equal(-1, m.Section(c).LastIndex);
        Assert.Equal(0f, m.Mesh.colors[c * 4].a);
        Assert.Equal(0f, m.Mesh.colors[c * 4 + 1].a);
        // Its near edge is its own, not a stretch back to the old strip.
        Assert.Equal(m.Section(c).Posl, m.Mesh.vertices[c * 4]);
    }

    [Fact]
    public void The_ring_wraps_and_a_strip_never_joins_a_section_that_was_overwritten()
    {
        var m = Marks<Skidmarks>(ring: 4);
        int last = Strip(m, -1, 1f, 0, 1, 2, 3);
        Assert.Equal(0, m.NextIndex);
        last = Strip(m, last, 1f, 4, 5);
        Assert.Equal(1, last);
        Assert.Equal(2, m.NextIndex);
        // Slots 0 and 1 hold the newest sections; slot 2, the oldest left, lost its predecessor.
        Assert.Equal(3, m.Section(0).LastIndex);
        Assert.Equal(0, m.Section(1).LastIndex);
        Assert.Equal(-1, m.Section(2).LastIndex);
        Assert.Equal(0f, m.Mesh.colors[8].a);
        Assert.Equal(m.Section(2).Posl, m.Mesh.vertices[8]);
        Assert.Equal(At(5), m.Section(1).Pos);
        foreach (var v in m.Mesh.vertices) Assert.True(v.Z >= 1.9f, $"vertex {v} still at an overwritten section");
    }

    [Fact]
    public void Clear_removes_every_mark_and_old_indices_start_new_strips()
    {
        var m = Marks<Skidmarks>();
        int last = Strip(m, -1, 1f, 0, 1, 2);
        m.Clear();
        Assert.Equal(0, m.NextIndex);
        Assert.All(m.Mesh.colors, c => Assert.Equal(0f, c.a));
        // Continuing from an index of the cleared marks starts afresh instead of joining an empty slot.
        int i = m.AddSkidMark(At(10), Up, 1f, last);
        Assert.Equal(-1, m.Section(i).LastIndex);
    }

    [Fact]
    public void The_mesh_is_handed_over_once_per_frame_and_only_when_it_changed()
    {
        var m = Marks<Skidmarks>();
        GameLoop.Tick(0.02f);
        int version = m.Mesh.Version;
        GameLoop.Tick(0.02f);
        Assert.Equal(version, m.Mesh.Version);
        Strip(m, -1, 1f, 0, 1, 2);
        GameLoop.Tick(0.02f);
        Assert.Equal(version + 1, m.Mesh.Version);
        Assert.Equal(2f, m.Mesh.boundsMax.Z);
        Assert.Same(Skidmarks.DefaultMaterial, m.Renderer.sharedMaterial);
        Assert.False(m.Renderer.castShadows);
    }

    [Fact]
    public void Fading_marks_spread_and_fade_then_drop_out_of_sight_without_new_sections()
    {
        var m = Marks<MutableSkidmarks>();
        m.fadeSpeed = 1f;
        m.maxMarkWidth = 1.4f; // from 0.4: one second to spread
        Strip(m, -1, 1f, 0, 1);
        GameLoop.Tick(0.1f);
        GameLoop.Tick(0.1f);
        GameLoop.Tick(0.1f);
        var s = m.Section(1);
        float w = (s.Posl - s.Posr).Length();
        Assert.Equal(0.7f, w, 2);
        Assert.InRange(s.Intensity, 176, 179); // (1 - 0.3 / 1.0) × 255
        Assert.Equal(s.Intensity / 255f, m.Mesh.colors[6].a, 3);
        Assert.Equal(0, m.lastFadingSkidmarkIndex);

        for (int i = 0; i < 10; i++) GameLoop.Tick(0.1f);
        s = m.Section(1);
        Assert.Equal(0, s.Intensity);
        Assert.Equal(-1000f, s.Posl.Y, 3);
        Assert.Equal(1.4f, (s.Posl - s.Posr).Length(), 3);
        Assert.Equal(2, m.lastFadingSkidmarkIndex);
        Assert.Equal(0f, m.Mesh.colors[6].a);

        // A strip does not continue from a mark that is gone.
        int next = m.AddSkidMark(At(2), Up, 1f, 1);
        Assert.Equal(-1, m.Section(next).LastIndex);
    }

    [Fact]
    public void Fading_goes_on_when_the_writer_laps_the_oldest_fading_mark()
    {
        var m = Marks<MutableSkidmarks>(ring: 4);
        m.fadeSpeed = 0.01f;
        m.maxMarkWidth = 1.4f;
        Strip(m, -1, 1f, 0, 1, 2, 3, 4, 5);
        Assert.NotEqual(m.NextIndex, m.lastFadingSkidmarkIndex);
        GameLoop.Tick(0.1f);
        int faded = 0;
        for (int i = 0; i < 4; i++)
            if (m.Section(i).Used && (m.Section(i).Posl - m.Section(i).Posr).Length() > 0.4f + 1e-4f) faded++;
        Assert.True(faded >= 3, $"{faded} sections fading");
    }

    [Fact]
    public void Clearing_fading_marks_restarts_the_fading_range()
    {
        var m = Marks<MutableSkidmarks>();
        m.fadeSpeed = 10f;
        Strip(m, -1, 1f, 0, 1, 2);
        GameLoop.Tick(0.5f);
        GameLoop.Tick(0.5f);
        Assert.True(m.lastFadingSkidmarkIndex > 0);
        m.Clear();
        Assert.Equal(0, m.lastFadingSkidmarkIndex);
        m.fadeSpeed = 1f;
        int i = m.AddSkidMark(At(0), Up, 1f, -1);
        GameLoop.Tick(0.02f);
        Assert.True(m.Section(i).Intensity > 200);
    }
}
