using System.Globalization;
using System.Numerics;
using System.Text;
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
    public static string ToJson(GameManager gm)
    {
        var w = new Writer();
        w.Open('{');
        w.Prop("level", gm.CurrentLevel.CurrentValue.ToString(CultureInfo.InvariantCulture));
        w.Prop("chunksPerLevel", gm.ChunksPerLevel.ToString(CultureInfo.InvariantCulture));
        w.Prop("slotsFilled", gm.ChunksSpawnedInCurrentSession.ToString(CultureInfo.InvariantCulture));
        w.Prop("location", Str(gm.CurrentLocation.CurrentValue?.locationName));

        w.Key("chunks"); w.Open('[');
        var chunks = gm.SpawnedChunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            w.Item(); w.Open('{');
            w.Prop("index", i.ToString(CultureInfo.InvariantCulture));
            w.Prop("template", Str(c.gameObject.name));
            w.Prop("mirrored", c.transform.LocalScale.X < 0 ? "true" : "false");
            w.Prop("position", Vec(c.transform.Position));
            w.Prop("forward", Vec(c.transform.Forward));
            w.Key("exit"); w.Open('{');
            w.Prop("position", Vec(c.Exit.Position));
            w.Prop("forward", Vec(c.Exit.Forward));
            w.Close('}');
            w.Prop("enterSize", Str(c.EnterSize.ToString()));
            w.Prop("exitSize", Str(c.ExitSize.ToString()));
            w.Prop("exitsCount", c.ExitsCount.ToString(CultureInfo.InvariantCulture));
            var b = c.CompoundBounds;
            if (b != null)
            {
                var s = b.transform.LossyScale;
                var half = new Vector3(MathF.Abs(b.size.X * s.X), MathF.Abs(b.size.Y * s.Y), MathF.Abs(b.size.Z * s.Z)) * 0.5f;
                var r = b.transform.Rotation;
                w.Key("bounds"); w.Open('{');
                w.Prop("center", Vec(b.transform.TransformPoint(b.center)));
                w.Prop("halfExtents", Vec(half));
                w.Prop("rotation", "[" + Num(r.X) + ", " + Num(r.Y) + ", " + Num(r.Z) + ", " + Num(r.W) + "]");
                w.Close('}');
            }
            else w.Prop("bounds", "null");
            var g = c.ShownGroup;
            if (g != null)
            {
                w.Key("group"); w.Open('{');
                w.Prop("type", Str(g.Type.ToString()));
                w.Prop("difficulty", Str(g.Difficulty.ToString()));
                w.Close('}');
            }
            else w.Prop("group", "null");
            w.Prop("decor", c.ShownDecorRoot != null ? Str(c.ShownDecorRoot.name) : "null");
            w.Close('}');
        }
        w.Close(']');

        w.Key("connectors"); w.Open('[');
        foreach (var part in gm.StraightPartsActive)
        {
            w.Item(); w.Open('{');
            w.Prop("position", Vec(part.transform.Position));
            w.Prop("forward", Vec(part.transform.Forward));
            w.Prop("scale", Vec(part.transform.LocalScale));
            w.Close('}');
        }
        w.Close(']');

        var finish = gm.FinishTrigger;
        if (finish != null)
        {
            w.Key("finish"); w.Open('{');
            w.Prop("position", Vec(finish.transform.Position));
            w.Prop("forward", Vec(finish.transform.Forward));
            w.Close('}');
        }
        else w.Prop("finish", "null");

        var chestChunk = gm.ChestChunk;
        if (chestChunk != null)
        {
            w.Key("chest"); w.Open('{');
            int ci = -1;
            for (int i = 0; i < chunks.Count; i++) if (chunks[i] == chestChunk) { ci = i; break; }
            w.Prop("chunk", ci.ToString(CultureInfo.InvariantCulture));
            w.Prop("position", Vec(chestChunk.ChestSpawnPoint.Position + Vector3.UnitY));
            w.Close('}');
        }
        else w.Prop("chest", "null");

        w.Key("roadsideDecor"); w.Open('[');
        foreach (var d in gm.ActiveDecor)
        {
            w.Item(); w.Open('{');
            w.Prop("template", Str(d.name));
            w.Prop("position", Vec(d.transform.Position));
            w.Close('}');
        }
        w.Close(']');
        w.Close('}');
        return w.ToString();
    }

    static string Num(float v)
    {
        // Negative zero prints as "-0.000"; one level must give one text.
        var s = v.ToString("0.000", CultureInfo.InvariantCulture);
        return s == "-0.000" ? "0.000" : s;
    }

    static string Vec(Vector3 v) => "[" + Num(v.X) + ", " + Num(v.Y) + ", " + Num(v.Z) + "]";

    static string Str(string s)
    {
        if (s == null) return "null";
        var sb = new StringBuilder("\"");
        foreach (var ch in s)
        {
            if (ch == '"' || ch == '\\') sb.Append('\\').Append(ch);
            else if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>An indented JSON text written in order; commas go before every member but the first of a container.</summary>
    sealed class Writer
    {
        readonly StringBuilder sb = new();
        readonly Stack<bool> first = new();
        int depth;

        public void Open(char c) { sb.Append(c); first.Push(true); depth++; }

        public void Close(char c)
        {
            depth--;
            bool empty = first.Pop();
            if (!empty) { sb.Append('\n'); Indent(); }
            sb.Append(c);
        }

        void Next()
        {
            if (!first.Peek()) sb.Append(',');
            first.Pop(); first.Push(false);
            sb.Append('\n');
            Indent();
        }

        void Indent() => sb.Append(' ', depth * 2);

        public void Key(string k) { Next(); sb.Append('"').Append(k).Append("\": "); }
        public void Item() => Next();
        public void Prop(string k, string rawValue) { Key(k); sb.Append(rawValue); }
        public override string ToString() => sb.Append('\n').ToString();
    }
}
