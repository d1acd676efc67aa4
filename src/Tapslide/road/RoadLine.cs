using System.Numerics;
using Tapslide.Content.Road;

namespace Tapslide.Road;

/// <summary>
/// The built road's centre line in world space, read off the chunks' authored paths. A car wedged against a
/// barrier asks it where the road goes on from where it stands, so it can steer back onto it.
/// </summary>
public static class RoadLine
{
    static readonly Dictionary<string, RoadPath> paths = new();

    /// <summary>The centre line <paramref name="chunk"/> was built from, in chunk space; else its template's shipped one.</summary>
    public static RoadPath PathOf(RoadChunk chunk) => chunk.GetComponent<AuthoredPath>()?.path ?? PathOf(chunk.name);

    /// <summary>The shipped path of the chunk template <paramref name="name"/> in chunk space, built once; null for an unknown name.</summary>
    public static RoadPath PathOf(string name)
    {
        if (name == null) return null;
        if (paths.TryGetValue(name, out var path)) return path;
        path = name == RoadTemplates.StraightConnector ? new RoadPath(RoadTuning.Default.Medium).Straight(1f) : RoadTemplates.Find(name)?.BuildPath();
        paths[name] = path;
        return path;
    }

    static bool TryNearestSample(IReadOnlyList<RoadChunk> chunks, int firstChunk, int lastChunk, Vector3 from, out int bestChunk, out int bestSample)
    {
        bestChunk = bestSample = -1;
        if (chunks == null) return false;
        float best = float.MaxValue;
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk == null || chunk.IsDestroyed || chunk.ChunkNumber < firstChunk || chunk.ChunkNumber > lastChunk) continue;
            var path = PathOf(chunk);
            if (path == null) continue;
            var t = chunk.transform;
            var samples = path.Samples;
            for (int s = 0; s < samples.Count; s++)
            {
                var p = t.TransformPoint(samples[s].position);
                float dx = p.X - from.X, dz = p.Z - from.Z;
                float d = dx * dx + dz * dz;
                if (d < best) { best = d; bestChunk = i; bestSample = s; }
            }
        }
        return bestChunk >= 0;
    }

    /// <summary>
    /// The centre-line point <paramref name="ahead"/> metres down the road from the one nearest <paramref name="from"/>,
    /// looking only at chunks numbered <paramref name="firstChunk"/> to <paramref name="lastChunk"/> (a car is on or
    /// next to the chunk it last passed; elsewhere a far leg of the road can lie closer as the crow flies).
    /// Runs on into the following chunk and stops at the end of the built road.
    /// </summary>
    public static bool TryPointAhead(IReadOnlyList<RoadChunk> chunks, int firstChunk, int lastChunk, Vector3 from, float ahead, out Vector3 point)
    {
        point = default;
        if (!TryNearestSample(chunks, firstChunk, lastChunk, from, out int bestChunk, out int bestSample)) return false;

        float left = MathF.Max(0f, ahead);
        int ci = bestChunk, si = bestSample;
        var cur = chunks[ci].transform.TransformPoint(PathOf(chunks[ci]).Samples[si].position);
        while (true)
        {
            var path = PathOf(chunks[ci]);
            if (si + 1 < path.Samples.Count) si++;
            else
            {
                int next = ci + 1;
                if (next >= chunks.Count || chunks[next] == null || chunks[next].IsDestroyed || PathOf(chunks[next]) == null) break;
                ci = next;
                si = 0;
                path = PathOf(chunks[ci]);
            }
            var p = chunks[ci].transform.TransformPoint(path.Samples[si].position);
            float seg = MathF.Sqrt((p.X - cur.X) * (p.X - cur.X) + (p.Z - cur.Z) * (p.Z - cur.Z));
            if (seg >= left)
            {
                cur = seg > 1e-6f ? Vector3.Lerp(cur, p, left / seg) : p;
                left = 0f;
                break;
            }
            left -= seg;
            cur = p;
        }
        point = cur;
        return true;
    }
}
