using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Road;

/// <summary>
/// The built road of a level as JSON: each placed chunk in driving order with its placement, markers, sizes, bounds
/// and what it shows, the connectors, the finish, the chest, and the roadside decor. Numbers are written with the
/// invariant culture and fixed decimals, so one level gives the same bytes every time.
/// </summary>
public static class LevelDump
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Template and decor names are written as they are; only quotes, backslashes and control characters are escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(GameManager gm)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            Write(w, gm);
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    static void Write(Utf8JsonWriter w, GameManager gm)
    {
        w.WriteStartObject();
        w.WriteNumber("level", gm.CurrentLevel.CurrentValue);
        w.WriteNumber("chunksPerLevel", gm.ChunksPerLevel);
        w.WriteNumber("slotsFilled", gm.ChunksSpawnedInCurrentSession);
        w.WriteString("location", gm.CurrentLocation.CurrentValue?.locationName);

        w.WriteStartArray("chunks");
        var chunks = gm.SpawnedChunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            w.WriteStartObject();
            w.WriteNumber("index", i);
            w.WriteString("template", c.gameObject.name);
            w.WriteBoolean("mirrored", c.transform.LocalScale.X < 0);
            Vec(w, "position", c.transform.Position);
            Vec(w, "forward", c.transform.Forward);
            w.WriteStartObject("exit");
            Vec(w, "position", c.Exit.Position);
            Vec(w, "forward", c.Exit.Forward);
            w.WriteEndObject();
            w.WriteString("enterSize", c.EnterSize.ToString());
            w.WriteString("exitSize", c.ExitSize.ToString());
            w.WriteNumber("exitsCount", c.ExitsCount);
            var b = c.CompoundBounds;
            if (b != null)
            {
                var s = b.transform.LossyScale;
                var half = new Vector3(MathF.Abs(b.size.X * s.X), MathF.Abs(b.size.Y * s.Y), MathF.Abs(b.size.Z * s.Z)) * 0.5f;
                var r = b.transform.Rotation;
                w.WriteStartObject("bounds");
                Vec(w, "center", b.transform.TransformPoint(b.center));
                Vec(w, "halfExtents", half);
                w.WritePropertyName("rotation");
                w.WriteRawValue("[" + Num(r.X) + ", " + Num(r.Y) + ", " + Num(r.Z) + ", " + Num(r.W) + "]", skipInputValidation: true);
                w.WriteEndObject();
            }
            else w.WriteNull("bounds");
            var g = c.ShownGroup;
            if (g != null)
            {
                w.WriteStartObject("group");
                w.WriteString("type", g.Type.ToString());
                w.WriteString("difficulty", g.Difficulty.ToString());
                w.WriteEndObject();
            }
            else w.WriteNull("group");
            w.WriteString("decor", c.ShownDecorRoot?.name);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("connectors");
        foreach (var part in gm.StraightPartsActive)
        {
            w.WriteStartObject();
            Vec(w, "position", part.transform.Position);
            Vec(w, "forward", part.transform.Forward);
            Vec(w, "scale", part.transform.LocalScale);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        var finish = gm.FinishTrigger;
        if (finish != null)
        {
            w.WriteStartObject("finish");
            Vec(w, "position", finish.transform.Position);
            Vec(w, "forward", finish.transform.Forward);
            w.WriteEndObject();
        }
        else w.WriteNull("finish");

        var chestChunk = gm.ChestChunk;
        if (chestChunk != null)
        {
            w.WriteStartObject("chest");
            int ci = -1;
            for (int i = 0; i < chunks.Count; i++) if (chunks[i] == chestChunk) { ci = i; break; }
            w.WriteNumber("chunk", ci);
            Vec(w, "position", chestChunk.ChestSpawnPoint.Position + Vector3.UnitY);
            w.WriteEndObject();
        }
        else w.WriteNull("chest");

        w.WriteStartArray("roadsideDecor");
        foreach (var d in gm.ActiveDecor)
        {
            w.WriteStartObject();
            w.WriteString("template", d.name);
            Vec(w, "position", d.transform.Position);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static string Num(float v)
    {
        // Negative zero prints as "-0.000"; one level must give one text.
        var s = v.ToString("0.000", CultureInfo.InvariantCulture);
        return s == "-0.000" ? "0.000" : s;
    }

    /// <summary>A vector on one line, "[x, y, z]" with three decimals, so a dump reads (and diffs) one value per line.</summary>
    static void Vec(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WritePropertyName(name);
        w.WriteRawValue("[" + Num(v.X) + ", " + Num(v.Y) + ", " + Num(v.Z) + "]", skipInputValidation: true);
    }
}
