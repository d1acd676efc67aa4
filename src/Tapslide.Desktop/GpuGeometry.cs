using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>
/// One vertex array on the GPU: non-indexed triangles of position, colour and face normal (20 bytes), or
/// position, colour and uv for particles (24 bytes). Updated in place while the data fits, so meshes rewritten every frame
/// (skid marks, particles) reuse their buffer.
/// </summary>
sealed unsafe class GpuGeometry
{
    public const int MeshStride = 20, ParticleStride = 24;
    const int GL_BYTE = 0x1400;

    public uint vao, vbo;
    public int vertexCount;
    int capacityBytes;
    readonly int stride;

    public GpuGeometry(int stride) { this.stride = stride; }

    public bool Loaded => vao != 0;

    /// <summary>Sends <paramref name="vertices"/> vertices from <paramref name="data"/>; <paramref name="dynamic"/> buffers get headroom.</summary>
    public void Upload(byte[] data, int vertices, bool dynamic)
    {
        int bytes = vertices * stride;
        vertexCount = vertices;
        if (bytes == 0) return;
        fixed (byte* p = data)
        {
            if (vao != 0 && bytes <= capacityBytes)
            {
                Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);
                return;
            }
            Release();
            int cap = dynamic ? Math.Min(data.Length, Math.Max(bytes, bytes + bytes / 2)) : bytes;
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(p, cap, dynamic);
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 4, Rlgl.UNSIGNED_BYTE, true, stride, 12);
            Rlgl.EnableVertexAttribute(1);
            if (stride == ParticleStride)
            {
                Rlgl.SetVertexAttribute(2, 2, Rlgl.FLOAT, false, stride, 16);
                Rlgl.EnableVertexAttribute(2);
            }
            else
            {
                Rlgl.SetVertexAttribute(3, 3, GL_BYTE, true, stride, 16);
                Rlgl.EnableVertexAttribute(3);
            }
            Rlgl.DisableVertexArray();
            capacityBytes = cap;
        }
    }

    public void Release()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexArray(vao);
        vao = vbo = 0;
        capacityBytes = 0;
    }
}

/// <summary>Grow-only scratch space for building vertex data without allocating each frame.</summary>
sealed class VertexScratch
{
    public byte[] bytes;

    public VertexScratch(int size = 64 * 1024) => bytes = new byte[size];

    public void Ensure(int size)
    {
        if (bytes.Length >= size) return;
        int n = bytes.Length;
        while (n < size) n *= 2;
        bytes = new byte[n];
    }

    public static uint Pack(in Platform.Color c)
    {
        static uint B(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }

    public void Write(int offset, Vector3 p, uint rgba)
    {
        var s = bytes.AsSpan(offset);
        MemoryMarshal.Write(s, in p);
        MemoryMarshal.Write(s[12..], in rgba);
    }

    public void Write(int offset, Vector3 p, uint rgba, uint normal)
    {
        Write(offset, p, rgba);
        MemoryMarshal.Write(bytes.AsSpan(offset + 16), in normal);
    }

    /// <summary>A unit normal as three signed bytes.</summary>
    public static uint PackNormal(Vector3 n)
    {
        static uint S(float v) => (uint)(byte)(sbyte)Math.Clamp((int)MathF.Round(v * 127f), -127, 127);
        return S(n.X) | (S(n.Y) << 8) | (S(n.Z) << 16);
    }

    public void Write(int offset, Vector3 p, uint rgba, Vector2 uv)
    {
        Write(offset, p, rgba);
        MemoryMarshal.Write(bytes.AsSpan(offset + 16), in uv);
    }
}

/// <summary>The GPU copy of a game <see cref="Platform.Mesh"/>, kept on the mesh's backend handle.</summary>
sealed class GpuMesh
{
    public readonly GpuGeometry geometry = new(GpuGeometry.MeshStride);
    public Platform.Mesh mesh;
    public int version = -1;
    public int uploads;
    public long lastUsedFrame;
    public Vector3 boundsMin, boundsMax;
    /// <summary>Valid triangles, counted at upload (indices out of range are skipped).</summary>
    public int triangleCount;
}

static class MeshExpansion
{
    /// <summary>Vertices the mesh expands to (three per valid triangle).</summary>
    public static int CountVertices(Platform.Mesh m)
    {
        var t = m.triangles; int nv = m.vertices.Length; int n = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if ((uint)t[i] < (uint)nv && (uint)t[i + 1] < (uint)nv && (uint)t[i + 2] < (uint)nv) n += 3;
        return n;
    }

    /// <summary>
    /// Writes the mesh's triangles into <paramref name="s"/> at vertex <paramref name="firstVertex"/>, through
    /// <paramref name="transform"/>; a mirroring transform gets its winding reversed so every triangle keeps facing out.
    /// Returns the vertices written and grows the bounds.
    /// </summary>
    public static int Write(Platform.Mesh m, VertexScratch s, int firstVertex, in Matrix4x4 transform, bool identity,
        ref Vector3 bmin, ref Vector3 bmax)
    {
        var verts = m.vertices; var cols = m.colors; var t = m.triangles;
        int nv = verts.Length;
        bool hasColors = cols.Length == nv;
        bool flip = !identity && transform.GetDeterminant() < 0f;
        uint white = 0xFFFFFFFFu;
        int w = 0;
        int off = firstVertex * GpuGeometry.MeshStride;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)nv || (uint)b >= (uint)nv || (uint)c >= (uint)nv) continue;
            if (flip) (b, c) = (c, b);
            var pa = identity ? verts[a] : Vector3.Transform(verts[a], transform);
            var pb = identity ? verts[b] : Vector3.Transform(verts[b], transform);
            var pc = identity ? verts[c] : Vector3.Transform(verts[c], transform);
            // The face normal of the triangle as written: flat shading, and right for mirrored copies too.
            var fn = Vector3.Cross(pb - pa, pc - pa);
            float len = fn.Length();
            uint n = VertexScratch.PackNormal(len > 1e-12f ? fn / len : Vector3.UnitY);
            bmin = Vector3.Min(bmin, Vector3.Min(pa, Vector3.Min(pb, pc)));
            bmax = Vector3.Max(bmax, Vector3.Max(pa, Vector3.Max(pb, pc)));
            s.Write(off, pa, hasColors ? VertexScratch.Pack(cols[a]) : white, n);
            s.Write(off + GpuGeometry.MeshStride, pb, hasColors ? VertexScratch.Pack(cols[b]) : white, n);
            s.Write(off + 2 * GpuGeometry.MeshStride, pc, hasColors ? VertexScratch.Pack(cols[c]) : white, n);
            off += 3 * GpuGeometry.MeshStride;
            w += 3;
        }
        return w;
    }
}
