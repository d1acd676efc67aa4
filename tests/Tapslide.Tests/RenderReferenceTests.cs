/*
 * Checks the mesh and the options of the render-reference lab command. The grid test counts the
 * triangles, compares the outer vertices with the asked rectangle and takes a cross product for
 * each face. The option tests go through LabOptions.Parse, which answers null and an error naming
 * the option when a value is refused.
 */
using System.Numerics;
using Xunit;

namespace Tapslide.Tests;

public class RenderReferenceTests
{
    [Theory]
    [InlineData(41000, 8f, 14f)]
    [InlineData(2, 8f, 14f)]
    [InlineData(1001, 14f, 8f)]
    public void The_grid_has_about_the_triangles_asked_covers_its_rectangle_and_faces_the_camera(int asked, float w, float h)
    {
        var m = Lab.RenderReference.Grid(asked, w, h);
        // Three indices make a triangle. For 1001 asked, the range below allows 1000 to 1033.
        int tris = m.triangles.Length / 3;
        // Whole rows and columns of square-ish cells: a few percent over at small counts, never under.
        Assert.InRange(tris, asked - 1, asked * 1.03 + 2);
        // The rectangle is centred on the origin, so a width of 8 spans -4 to 4.
        Assert.Equal(-w / 2, m.vertices.Min(v => v.X), 3);
        Assert.Equal(w / 2, m.vertices.Max(v => v.X), 3);
        Assert.Equal(-h / 2, m.vertices.Min(v => v.Y), 3);
        Assert.Equal(h / 2, m.vertices.Max(v => v.Y), 3);
        // The camera looks along +z from in front: every face's winding normal points back at it.
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            // The cross product of two edges from the same corner follows the winding order;
            // swapping two indices would flip its sign.
            var n = Vector3.Cross(m.vertices[m.triangles[i + 1]] - a, m.vertices[m.triangles[i + 2]] - a);
            Assert.True(n.Z < 0f, $"triangle {i / 3} faces away");
        }
    }

    [Theory]
    [InlineData("--triangles", "1")]
    [InlineData("--triangles", "many")]
    [InlineData("--shadow-map", "32")]
    [InlineData("--shadow-map", "8192")]
    [InlineData("--frame-log", " ")]
    public void Out_of_range_sizes_are_refused(string option, string value)
    {
        Assert.Null(Lab.LabOptions.Parse(["render-reference", option, value], out var error));
        Assert.Contains(option, error);
    }

    [Fact]
    public void Sizes_in_range_are_taken()
    {
        var o = Lab.LabOptions.Parse(["render-reference", "--triangles", "5000", "--shadow-map", "512"], out _);
        Assert.Equal(5000, o!.Triangles);
        Assert.Equal(512, o.ShadowMapSize);
        // Without the option the count falls back to 41000.
        Assert.Equal(41000, Lab.LabOptions.Parse(["render-reference"], out _)!.Triangles);
    }
}
