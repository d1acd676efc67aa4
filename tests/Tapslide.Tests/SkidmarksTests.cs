/*
 * Checks the mark component at the level of single vertices and colours: what one section puts in
 * the mesh, when a section is refused, how the ring wraps and when the mesh is sent. `Make`
 * attaches a component with round numbers, and the tests then lay sections by hand, passing each
 * returned index to the next call. Mesh data can be read right after a call, while the mesh's
 * `Version` moves only as the game loop runs a frame.
 */
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Tests;

public sealed class SkidmarksTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and no component from
    /// an earlier test is updated by the loop.
    /// </summary>
    public SkidmarksTests()
    {
        Scene.CreateNew();
        GameLoop.Reset();
    }

    static Skidmarks Make(int ring = 8)
    {
        // A width of 0.8 puts the edges 0.4 to either side of the point given.
        var s = new Skidmarks { maxMarks = ring, markWidth = 0.8f, widthMultiplier = 1f, groundOffset = 0f, minDistance = 0.5f };
        new GameObject("Skids").AddComponent(s);
        return s;
    }

    [Fact]
    public void A_strip_starts_transparent_and_its_second_section_draws_a_quad_of_the_mark_width()
    {
        var s = Make();
        int a = s.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        int b = s.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 0.5f, a);
        Assert.Equal(0, a);
        Assert.Equal(1, b);
        var m = s.MarksMesh;
        // The first section has no predecessor to join, so both its near edge (vertex 0) and its
        // own edge (vertex 3) are transparent.
        Assert.Equal(0f, m.colors[0].a);
        Assert.Equal(0f, m.colors[3].a);
        // Left of the direction of travel (+z) is −x; vertices 4 and 5 are the previous section's edges.
        Assert.Equal(new Vector3(-0.4f, 0, 0), m.vertices[4]);
        Assert.Equal(new Vector3(0.4f, 0, 0), m.vertices[5]);
        Assert.Equal(new Vector3(-0.4f, 0, 1), m.vertices[6]);
        Assert.Equal(new Vector3(0.4f, 0, 1), m.vertices[7]);
        // The quad blends along its length: its near edge has the previous section's alpha, its
        // far edge its own, where 0.5 × 255 = 127.5 is cut to 127.
        Assert.Equal(1f, m.colors[4].a, 2);
        Assert.Equal(127 / 255f, m.colors[6].a, 3);
        Assert.Equal(0f, m.colors[6].r);
    }

    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(0.6f, 1)]
    public void Sections_closer_than_the_minimum_distance_are_not_laid(float dz, int expected)
    {
        var s = Make();
        int a = s.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        // At 0.3, under the minimum of 0.5, the previous index 0 comes back, so the caller can go
        // on using it; at 0.6 a new section 1 is laid.
        Assert.Equal(expected, s.AddSkidMark(new Vector3(0, 0, dz), Vector3.UnitY, 1f, a));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void No_intensity_lays_nothing(float intensity)
    {
        var s = Make();
        // NaN is a case of its own because comparisons with it are false, so a plain check for
        // zero or less would let it through.
        Assert.Equal(-1, s.AddSkidMark(Vector3.Zero, Vector3.UnitY, intensity, -1));
        Assert.Equal(0, s.MarkIndex);
    }

    [Fact]
    public void The_ring_overwrites_the_oldest_section_and_the_strip_after_it_starts_there()
    {
        var s = Make(ring: 4);
        int last = -1;
        // The fifth section wraps into slot 0 and links back to slot 3, the newest before it.
        for (int i = 0; i < 5; i++) last = s.AddSkidMark(new Vector3(0, 0, i), Vector3.UnitY, 1f, last);
        Assert.Equal(0, last);
        Assert.Equal(1, s.MarkIndex);
        // Section 1 followed section 0, which is now the strip's newest: it starts a strip and draws nothing.
        Assert.Equal(-1, s.Sections[1].LastIndex);
        // Vertex 6 is the first vertex of slot 1's own edge.
        Assert.Equal(0f, s.MarksMesh.colors[4 + 2].a);
        Assert.Equal(3, s.Sections[0].LastIndex);
    }

    [Fact]
    public void The_mesh_is_sent_again_in_the_late_update_only_after_a_change()
    {
        var s = Make();
        // The first frame sends whatever was pending from the start, so `v` is a settled number to
        // compare with.
        GameLoop.RunFrames(1);
        int v = s.MarksMesh.Version;
        GameLoop.RunFrames(1);
        Assert.Equal(v, s.MarksMesh.Version);
        s.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        GameLoop.RunFrames(1);
        // One section laid gives exactly one more sending, in the frame after it.
        Assert.Equal(v + 1, s.MarksMesh.Version);
    }

    [Fact]
    public void Clear_removes_every_mark()
    {
        var s = Make();
        int a = s.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        s.AddSkidMark(new Vector3(0, 0, 2), Vector3.UnitY, 1f, a);
        s.Clear();
        Assert.Equal(0, s.MarkIndex);
        // With alpha 0 and the vertices gathered in one point, the quads have neither colour nor
        // area.
        Assert.All(s.MarksMesh.colors, c => Assert.Equal(0f, c.a));
        Assert.All(s.MarksMesh.vertices, p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void The_component_brings_its_renderer_and_material()
    {
        var s = Make();
        var mat = new Material("Skid", Color.Black) { shader = ShaderNames.UnlitTransparent };
        s.SetMaterial(mat);
        // The test added no renderer itself; finding one shows that the component did.
        var r = s.GetComponent<MeshRenderer>();
        Assert.Same(s.MarksMesh, r.mesh);
        Assert.Same(mat, r.sharedMaterial);
        Assert.False(r.castShadows);
    }
}
