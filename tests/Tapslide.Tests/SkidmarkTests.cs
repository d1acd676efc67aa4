/*
 * Lays marks through `AddSkidMark` and reads the result straight from `Sections` and `MarksMesh`.
 * The call returns the index of the section, and the next call takes it as its previous index, so
 * a strip is a chain of indices and −1 begins a new one. `Marks` builds the component in a fresh
 * scene with a ring small enough to lap, and `Strip` threads the index through a row of points.
 * The fading tests also drive `GameLoop.Tick`, since those marks change with time and not with
 * calls.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Tests;

/// <summary>Strip joins, breaks and the ring of the mark component as the cars use it, and the fading marks.</summary>
public class SkidmarkTests
{
    static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>Marks 0.4 wide, laid on the ground plane, closer than 0.1 skipped.</summary>
    static T Marks<T>(int ring = 8) where T : Skidmarks, new()
    {
        Scene.CreateNew();
        // The fields are set before `AddComponent`, so the ring size is in place when the
        // component is attached. The two width factors differ, so leaving either one out would
        // show in the measured width.
        return new GameObject("skidmarks").AddComponent(new T { maxMarks = ring, markWidth = 0.8f, widthMultiplier = 0.5f, groundOffset = 0f, minDistance = 0.1f });
    }

    static Vector3 At(float z) => new(0f, 0f, z);

    /// <summary>Lays a strip along +z at the given distances and returns the last index.</summary>
    static int Strip(Skidmarks m, int last, float intensity, params float[] zs)
    {
        // Points must lie at least 0.1 apart, or no section is laid and the index stays on the
        // earlier one.
        foreach (var z in zs) last = m.AddSkidMark(At(z), Up, intensity, last);
        return last;
    }

    [Fact]
    public void A_strip_is_as_wide_as_the_mark_width_times_the_multiplier_and_faces_up()
    {
        var m = Marks<Skidmarks>();
        int a = m.AddSkidMark(At(0), Up, 1f, -1);
        // Before its second section the first one already has its width, across some direction in the surface.
        Assert.Equal(0.4f, (m.Sections[a].PosL - m.Sections[a].PosR).Length(), 4);
        // An intensity of 2 is held to 1, which is stored as 255.
        int b = m.AddSkidMark(At(1), Up, 2f, a);
        Assert.Equal(255, m.Sections[b].Intensity);
        // Only now is the direction of travel known, so the first section's edges are turned to
        // it: moving along +z with +y up, left is −x, 0.2 each way.
        Assert.Equal(new Vector3(-0.2f, 0, 0), m.Sections[a].PosL);
        Assert.Equal(new Vector3(0.2f, 0, 0), m.Sections[a].PosR);
        var mesh = m.MarksMesh;
        var t = mesh.triangles;
        // A section owns four vertices and six triangle indices, so 6 to 11 are the two triangles
        // of the second section. The cross product of two edges gives the side each one faces.
        for (int k = 6; k < 12; k += 3)
        {
            var n = Vector3.Cross(mesh.vertices[t[k + 1]] - mesh.vertices[t[k]], mesh.vertices[t[k + 2]] - mesh.vertices[t[k]]);
            Assert.True(n.Y > 0f);
        }
        Assert.Same(Skidmarks.DefaultMaterial, m.MarksRenderer.sharedMaterial);
        Assert.True(ShaderNames.IsTransparent(Skidmarks.DefaultMaterial.shader));
    }

    [Fact]
    public void A_previous_index_of_minus_one_breaks_the_strip()
    {
        var m = Marks<Skidmarks>();
        Strip(m, -1, 1f, 0, 1, 2);
        int c = m.AddSkidMark(At(5), Up, 1f, -1);
        Assert.Equal(-1, m.Sections[c].LastIndex);
        // Of a section's four vertices, the first two are the near edge, taken from the section
        // before, and the last two its own. At a strip's start the near edge is fully transparent.
        Assert.Equal(0f, m.MarksMesh.colors[c * 4].a);
        Assert.Equal(0f, m.MarksMesh.colors[c * 4 + 1].a);
        // Its near edge is its own, not a stretch back to the old strip.
        Assert.Equal(m.Sections[c].PosL, m.MarksMesh.vertices[c * 4]);
        int d = m.AddSkidMark(At(6), Up, 1f, c);
        Assert.Equal(m.Sections[c].PosL, m.MarksMesh.vertices[d * 4]);
    }

    [Fact]
    public void After_two_laps_of_the_ring_no_quad_reaches_back_to_an_overwritten_section()
    {
        var m = Marks<Skidmarks>(ring: 4);
        // Section k goes to slot k % 4, so z = 9 ends in slot 1 and the writer stands at slot 2.
        // That slot holds z = 6, whose predecessor z = 5 was in slot 1 and is now overwritten, so
        // its link must be cut.
        int last = Strip(m, -1, 1f, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9);
        Assert.Equal(1, last);
        Assert.Equal(2, m.MarkIndex);
        Assert.Equal(-1, m.Sections[2].LastIndex);
        // The oldest section left is at z = 6; 5.9 leaves room for rounding but would catch an
        // edge still at z = 5.
        foreach (var v in m.MarksMesh.vertices) Assert.True(v.Z >= 5.9f, $"vertex {v} still at an overwritten section");
    }

    [Fact]
    public void After_a_clear_an_old_index_starts_a_new_strip()
    {
        var m = Marks<Skidmarks>();
        int last = Strip(m, -1, 1f, 3, 4, 5);
        m.Clear();
        // `last` is 2, a slot that held a section before the clear; it must count as no previous
        // section, or the quad would stretch back to nothing.
        int i = m.AddSkidMark(At(10), Up, 1f, last);
        Assert.Equal(-1, m.Sections[i].LastIndex);
        Assert.Equal(m.Sections[i].PosL, m.MarksMesh.vertices[i * 4]);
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
        var s = m.Sections[1];
        // After 0.3 s at speed 1 the width is 0.4 + 0.3 = 0.7.
        Assert.Equal(0.7f, (s.PosL - s.PosR).Length(), 2);
        Assert.InRange(s.Intensity, 176, 179); // (1 - 0.3 / 1.0) × 255
        // Vertex 6 is the first vertex of section 1's own edge (1 × 4 + 2), so its alpha follows
        // that section's intensity.
        Assert.Equal(s.Intensity / 255f, m.MarksMesh.colors[6].a, 3);
        Assert.Equal(0, m.lastFadingSkidmarkIndex);

        // 1.3 s in all is past the one second of fading: both marks are at full width, sunk to
        // −1000, and the fading index has moved past them to 2.
        for (int i = 0; i < 10; i++) GameLoop.Tick(0.1f);
        s = m.Sections[1];
        Assert.Equal(0, s.Intensity);
        Assert.Equal(-1000f, s.PosL.Y, 3);
        Assert.Equal(1.4f, (s.PosL - s.PosR).Length(), 3);
        Assert.Equal(2, m.lastFadingSkidmarkIndex);
        Assert.Equal(0f, m.MarksMesh.colors[6].a);

        // A strip does not continue from a mark that is gone.
        int next = m.AddSkidMark(At(2), Up, 1f, 1);
        Assert.Equal(-1, m.Sections[next].LastIndex);
    }

    [Fact]
    public void Fading_goes_on_when_the_writer_laps_the_oldest_fading_mark()
    {
        var m = Marks<MutableSkidmarks>(ring: 4);
        m.fadeSpeed = 0.01f;
        m.maxMarkWidth = 1.4f;
        Strip(m, -1, 1f, 0, 1, 2, 3, 4, 5);
        // Six sections in four slots leave the writer at slot 2, where the oldest mark lies. Equal
        // indices also stand for nothing left to fade, so the fading index has to move ahead of
        // the writer.
        Assert.NotEqual(m.MarkIndex, m.lastFadingSkidmarkIndex);
        // The step widens a fading mark by 0.01 × 0.1 = 0.001, small but above the tolerance of
        // 0.0001 used below.
        GameLoop.Tick(0.1f);
        int fading = 0;
        for (int i = 0; i < 4; i++)
            if ((m.Sections[i].PosL - m.Sections[i].PosR).Length() > 0.4f + 1e-4f) fading++;
        // One of the four slots may be given up to keep the two indices apart.
        Assert.True(fading >= 3, $"{fading} sections fading");
    }

    [Fact]
    public void Clearing_fading_marks_restarts_the_fading_range()
    {
        var m = Marks<MutableSkidmarks>();
        m.fadeSpeed = 10f;
        Strip(m, -1, 1f, 0, 1, 2);
        // A high speed and long ticks carry the fading index past slot 0, so that the clear has
        // something to put back.
        GameLoop.Tick(0.5f);
        GameLoop.Tick(0.5f);
        Assert.True(m.lastFadingSkidmarkIndex > 0);
        m.Clear();
        Assert.Equal(0, m.lastFadingSkidmarkIndex);
        m.fadeSpeed = 1f;
        int i = m.AddSkidMark(At(0), Up, 1f, -1);
        // A short tick at the slower speed: the new mark in slot 0 has barely begun to fade and
        // must not take over the progress of the cleared ones.
        GameLoop.Tick(0.02f);
        Assert.True(m.Sections[i].Intensity > 200);
    }
}
