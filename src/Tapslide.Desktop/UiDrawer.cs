/*
 * Renders the 2D interface in screen pixels by feeding triangles and textured quads straight into
 * raylib's vertex batch. Draw walks the active canvases in order, sets up clipping, and hands each
 * item to DrawImage and then DrawText. Both set a shared painting frame (matrix, centre, scale,
 * tint) through SetFrame and the colour fields, and the shape helpers read that frame whenever
 * they transform a point or a colour. The helpers also share static scratch arrays, so a shape has
 * to be emitted before the next one is built, and all of it belongs on the one thread that draws.
 * Fonts and registered textures live from Load to Unload.
 */
using System.Numerics;
using Raylib_cs;
using Tapslide.Platform;
using PColor = Tapslide.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Tapslide.Desktop;

/// <summary>
/// Draws every enabled canvas of the scene over the 3D pass: rounded rectangles, bars, the built-in vector
/// icons of <see cref="Sprites"/>, textures handed over by id, and texts in the bundled Lato fonts, each
/// through its item's full matrix (so rotation, scale and opacity tweens show) and clipped by masks.
/// </summary>
public static unsafe class UiDrawer
{
    const int FontBaseSize = 96;
    /// <summary>
    /// Primitive codes that Rlgl.Begin expects, the same numbers OpenGL uses for GL_TRIANGLES and
    /// GL_QUADS.
    /// </summary>
    const int Triangles = 4, Quads = 7;

    static Font regular, bold;
    /// <summary>
    /// ownFonts is true only when both fonts came from files, so that Unload does not free raylib's
    /// built-in font, which raylib itself owns.
    /// </summary>
    static bool ownFonts, loaded;
    /// <summary>
    /// Glyph slot in the font for each character code below 256, so that common text needs no
    /// search per character. It holds slots of one particular font, which is why the bold font has
    /// its own table.
    /// </summary>
    static readonly int[] glyphIndex = new int[256];
    static readonly int[] glyphIndexBold = new int[256];
    /// <summary>
    /// Textures by sprite id. The entries only refer to them: dropping an entry frees nothing on
    /// the graphics card.
    /// </summary>
    static readonly Dictionary<string, (Texture2D texture, bool flipY)> textures = new(256);
    /// <summary>
    /// Sprite ids already reported as missing, so that an image drawn every frame logs its warning
    /// once.
    /// </summary>
    static readonly HashSet<string> warned = new();

    // Scratch for shapes and text lines; a frame of drawing reuses them.
    static readonly Vector2[] ptsA = new Vector2[256], ptsB = new Vector2[256];
    /// <summary>
    /// Filled by BreakLines and read by DrawText and DrawLines, so it describes only the text being
    /// drawn at the moment. Its length caps a text at 64 lines; what follows them is not drawn.
    /// </summary>
    static readonly TextLine[] lines = new TextLine[64];

    /// <summary>
    /// A run of characters in the text (start index and length) and its measured width in the
    /// item's local units at the current font size.
    /// </summary>
    struct TextLine { public int start, length; public float width; }

    /// <summary>Loads the fonts. Call once the window is open.</summary>
    public static void Load()
    {
        // Makes repeated calls harmless, which matters because Draw also calls this when nothing
        // has been loaded yet.
        if (loaded) return;
        loaded = true;
        // The lambda looks in the dictionary at the time of each query, so textures registered or
        // removed later are seen without setting this again.
        Sprites.HasTexture = id => textures.ContainsKey(id);
        var codepoints = Codepoints();
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        // The regular face is drawn from the Lato Bold file and the bold face from Lato Black, one
        // weight heavier than the field names suggest.
        string regularPath = Path.Combine(dir, "Lato-Bold.ttf"), boldPath = Path.Combine(dir, "Lato-Black.ttf");
        // Both files have to be present; if either is missing, both faces fall back to the
        // built-in font and ownFonts stays false.
        if (File.Exists(regularPath) && File.Exists(boldPath))
        {
            regular = LoadFont(regularPath, codepoints);
            bold = LoadFont(boldPath, codepoints);
            ownFonts = true;
        }
        else
        {
            Log.Warning($"UI fonts not found in {dir}; drawing texts with the built-in font.");
            regular = bold = Raylib.GetFontDefault();
        }
        // The tables must be filled after the fonts are chosen, since the slots differ from font
        // to font.
        FillGlyphIndex(regular, glyphIndex);
        FillGlyphIndex(bold, glyphIndexBold);
    }

    /// <summary>
    /// Frees the fonts and forgets the registrations. Call it while the window is still open,
    /// because freeing a font also deletes its texture on the graphics card. After another Load,
    /// textures have to be registered again.
    /// </summary>
    public static void Unload()
    {
        if (!loaded) return;
        if (ownFonts)
        {
            Raylib.UnloadFont(regular);
            Raylib.UnloadFont(bold);
        }
        ownFonts = loaded = false;
        textures.Clear();
        warned.Clear();
    }

    /// <summary>A texture to draw for images whose sprite id is <paramref name="spriteId"/>. The caller keeps ownership.</summary>
    public static void SetTexture(string spriteId, Texture2D texture, bool flipY = false)
    {
        if (spriteId == null) return;
        textures[spriteId] = (texture, flipY);
        // Forgetting the old warning lets the id be reported again if its texture is removed later
        // while images still use it.
        warned.Remove(spriteId);
    }

    public static void RemoveTexture(string spriteId)
    {
        if (spriteId != null) textures.Remove(spriteId);
    }

    /// <summary>
    /// Characters baked into the font atlas: printable ASCII (32 to 126), the Latin-1 range from
    /// 160 to 255, and nine extras such as the bullet, ellipsis, euro sign, dashes and curly
    /// quotes. That makes 95 + 96 + 9 = 200. Codes 127 to 159 are control characters and are left
    /// out. A character that texts need beyond these must be added here.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D });
        return list.ToArray();
    }

    static Font LoadFont(string path, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        // Drawn from 96 px down to small labels: mipmaps keep small text smooth.
        Raylib.GenTextureMipmaps(ref f.Texture);
        // This has to follow the mipmap generation: trilinear filtering blends between mipmap
        // levels, and raylib falls back to plain bilinear when the texture has only one.
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>
    /// Raylib's lookup searches the font's glyph list on each call; doing it once per code here
    /// turns the later lookups into an array read.
    /// </summary>
    static void FillGlyphIndex(Font f, int[] table)
    {
        for (int c = 0; c < table.Length; c++) table[c] = Raylib.GetGlyphIndex(f, c);
    }

    /// <summary>Draws the UI for a window of <paramref name="screenWidth"/> x <paramref name="screenHeight"/> pixels. Call inside the frame's drawing, after the 3D pass.</summary>
    public static void Draw(int screenWidth, int screenHeight)
    {
        if (!loaded) Load();
        var canvases = Canvas.Active;
        if (canvases.Count == 0) return;
        // The 3D pass may still have vertices waiting in the batch. They are sent now, because
        // culling and depth testing are global state and would otherwise change for them too.
        Rlgl.DrawRenderBatchActive();
        // Canvas y runs up and screen y runs down, which reverses the winding of triangles, and a
        // mirrored item reverses it again. With culling off, either winding is drawn and the
        // helpers need not care about point order.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var screen = new Vector2(screenWidth, screenHeight);
        // List order is paint order, for canvases and for the items within them: later ones cover
        // earlier ones.
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            // Layout gets the current window size before the matrix and the items are read, so
            // that both are taken after it has run.
            canvas.Layout(screen);
            var toScreen = canvas.CanvasToScreenMatrix;
            var items = canvas.Items;
            bool scissor = false;
            UIRect current = default;
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                // The scissor is touched only when an item's clipping differs from the previous
                // item's, because each change makes raylib flush its batch. Neighbouring items
                // under the same mask therefore share one scissor.
                if (it.clipped != scissor || (it.clipped && !it.clip.Equals(current)))
                {
                    if (scissor) Raylib.EndScissorMode();
                    scissor = it.clipped;
                    current = it.clip;
                    if (scissor) BeginClip(canvas, it.clip);
                }
                // With row vectors the left matrix applies first: item space to canvas space, then
                // canvas space to screen pixels.
                var m = it.matrix * toScreen;
                // A panel scaled down to nothing (a pop-in at rest) would still leave a speck of a pixel or two.
                if (MathF.Abs(it.matrix.GetDeterminant()) < 0.0025f && MathF.Abs(m.GetDeterminant()) * it.size.X * it.size.Y < 4f) continue;
                // The image goes first so that a text on the same item lies on top of it.
                var img = it.Image;
                if (img != null && img.enabled) DrawImage(it, img, m);
                var txt = it.Text;
                if (txt != null && txt.enabled && !string.IsNullOrEmpty(txt.text)) DrawText(it, txt, m);
            }
            // A scissor left open by the last item would clip the next canvas as well.
            if (scissor) Raylib.EndScissorMode();
        }
        // The pending interface triangles must be drawn while culling is still off; restoring it
        // first could drop those with reversed winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Turns a canvas rectangle into a pixel scissor. The corner (xMin, yMax) is the top left on
    /// screen because y flips. Edges are rounded outwards so that partly covered pixels stay
    /// visible: from 10.3 to 20.2 gives x = 10 and width 21 - 10 = 11. An inverted rectangle
    /// becomes an empty scissor instead of a negative size.
    /// </summary>
    static void BeginClip(Canvas canvas, UIRect clip)
    {
        var a = canvas.CanvasToScreen(new Vector2(clip.xMin, clip.yMax));
        var b = canvas.CanvasToScreen(new Vector2(clip.xMax, clip.yMin));
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(b.X) - x), Math.Max(0, (int)MathF.Ceiling(b.Y) - y));
    }

    // ---- Painting state: local space → screen, the unit frame of icons, colour multipliers ----

    static Matrix3x2 M;
    /// <summary>
    /// Centre and half size, in the item's local units, of the frame in which shapes are given.
    /// Zero and 1 mean that shapes use local units directly; icons use the item's centre and half
    /// its shorter side.
    /// </summary>
    static Vector2 unitCentre;
    static float unitHalf = 1f;
    /// <summary>
    /// Multiplies every colour passing through C, alpha included, unless flat is set.
    /// </summary>
    static Vector4 tint = Vector4.One;
    /// <summary>
    /// While set, C ignores both the shape's own colour and the tint and returns flatColor, so that
    /// a many-coloured icon casts a shadow of a single colour.
    /// </summary>
    static bool flat;
    static Vector4 flatColor;
    /// <summary>
    /// Approximate screen pixels per frame unit, used only to choose how finely curves are divided.
    /// </summary>
    static float pixelsPerUnit = 1f;

    /// <summary>
    /// Must be called before shapes are drawn for a new item or a new coordinate system, because S
    /// and the curve helpers read what it stores.
    /// </summary>
    static void SetFrame(Matrix3x2 m, Vector2 centre, float half)
    {
        M = m;
        unitCentre = centre;
        unitHalf = half;
        // The determinant is the area scale, so its root is the average length scale, whatever the
        // rotation. A matrix that doubles both axes has determinant 4; with a half size of 40, one
        // frame unit is 2 * 40 = 80 pixels.
        pixelsPerUnit = MathF.Sqrt(MathF.Abs(m.GetDeterminant())) * half;
    }

    /// <summary>
    /// Frame coordinates to screen pixels: scaled and centred first, then sent through the item's
    /// matrix.
    /// </summary>
    static Vector2 S(float x, float y) => Vector2.Transform(unitCentre + new Vector2(x, y) * unitHalf, M);
    static Vector2 S(Vector2 p) => S(p.X, p.Y);

    /// <summary>
    /// Final colour of a shape as bytes. Channels are clamped because tints can push them past 1,
    /// and the added 0.5 rounds to the nearest value: 0.5 becomes 128.
    /// </summary>
    static RColor C(PColor c)
    {
        var v = flat ? flatColor : new Vector4(c.r, c.g, c.b, c.a) * tint;
        return new RColor((byte)(Math.Clamp(v.X, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(v.Y, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(v.Z, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(v.W, 0f, 1f) * 255f + 0.5f));
    }

    static void Vertex(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Segments per rounded corner, about one for each 2.5 pixels of radius: a 10 pixel radius gets
    /// 4. The upper limit of 24 gives at most 4 * 25 = 100 outline points, which fits the 256 point
    /// scratch arrays.
    /// </summary>
    static int Segments(float radiusUnits)
    {
        float px = radiusUnits * pixelsPerUnit;
        return Math.Clamp((int)(px / 2.5f), 2, 24);
    }

    /// <summary>A polygon seen from <paramref name="centre"/> (convex, or star-shaped around the centre).</summary>
    static void Fan(Vector2 centre, ReadOnlySpan<Vector2> pts, PColor color, PColor? rim = null)
    {
        if (pts.Length < 3) return;
        var c0 = C(color);
        var c1 = rim.HasValue ? C(rim.Value) : c0;
        // Skipped only when centre and rim are both invisible, since a fade from one to the other
        // still shows.
        if (c0.A == 0 && c1.A == 0) return;
        var sc = S(centre);
        // Flushes the batch if the vertices would not fit. It has to come before Begin so that the
        // primitive is not split halfway.
        Rlgl.CheckRenderBatchLimit(pts.Length * 3);
        Rlgl.Begin(Triangles);
        // Starting from the last point makes the first triangle close the outline, so callers
        // don't repeat their first point.
        var prev = S(pts[pts.Length - 1]);
        for (int i = 0; i < pts.Length; i++)
        {
            var p = S(pts[i]);
            Vertex(sc, c0); Vertex(prev, c1); Vertex(p, c1);
            prev = p;
        }
        Rlgl.End();
    }

    /// <summary>The band between two outlines with the same number of points.</summary>
    static void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, PColor color)
    {
        var c = C(color);
        if (c.A == 0) return;
        int n = outer.Length;
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(Triangles);
        for (int i = 0; i < n; i++)
        {
            // Wraps from the last point to the first, which closes the band. Arc needs open ends
            // and therefore has its own loop.
            int j = (i + 1) % n;
            var a = S(outer[i]); var b = S(outer[j]); var d = S(inner[i]); var e = S(inner[j]);
            Vertex(a, c); Vertex(b, c); Vertex(e, c);
            Vertex(a, c); Vertex(e, c); Vertex(d, c);
        }
        Rlgl.End();
    }

    static void Tri(float ax, float ay, float bx, float by, float cx, float cy, PColor color)
    {
        var c = C(color);
        if (c.A == 0) return;
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(Triangles);
        Vertex(S(ax, ay), c); Vertex(S(bx, by), c); Vertex(S(cx, cy), c);
        Rlgl.End();
    }

    /// <summary>
    /// Corners must be given in order around the outline, since the shape is split along the
    /// diagonal from a to c.
    /// </summary>
    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, PColor color)
    {
        var k = C(color);
        if (k.A == 0) return;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(Triangles);
        var sa = S(a); var sb = S(b); var sc = S(c); var sd = S(d);
        Vertex(sa, k); Vertex(sb, k); Vertex(sc, k);
        Vertex(sa, k); Vertex(sc, k); Vertex(sd, k);
        Rlgl.End();
    }

    /// <summary>
    /// Writes points along a circle or arc and returns how many. The step count grows with the
    /// radius on screen: 50 pixels give 50 * 0.6 + 12 = 42. It is capped one below the buffer
    /// length, because an open arc needs one point more than it has steps.
    /// </summary>
    static int CirclePoints(Span<Vector2> pts, Vector2 c, float r, float a0 = 0f, float a1 = MathF.Tau)
    {
        int n = Math.Clamp((int)(r * pixelsPerUnit * 0.6f) + 12, 12, pts.Length - 1);
        // A full turn leaves out the end point, which would repeat the first; an open arc needs it
        // to reach a1.
        bool full = a1 - a0 >= MathF.Tau - 1e-4f;
        int count = full ? n : n + 1;
        for (int i = 0; i < count; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return count;
    }

    static void Circle(float x, float y, float r, PColor color)
    {
        int n = CirclePoints(ptsA, new Vector2(x, y), r);
        Fan(new Vector2(x, y), ptsA.AsSpan(0, n), color);
    }

    /// <summary>
    /// A ring between inner radius r0 and outer radius r1. The inner points are the outer ones
    /// pulled towards the centre, so both outlines have the same count and matching angles, as Band
    /// requires.
    /// </summary>
    static void Ring(float x, float y, float r0, float r1, PColor color)
    {
        int n = CirclePoints(ptsA, new Vector2(x, y), r1);
        var c = new Vector2(x, y);
        for (int i = 0; i < n; i++) ptsB[i] = c + (ptsA[i] - c) * (r0 / r1);
        Band(ptsA.AsSpan(0, n), ptsB.AsSpan(0, n), color);
    }

    /// <summary>A thick circular arc from angle a0 to a1 (radians, counter-clockwise), centred on radius r.</summary>
    static void Arc(float x, float y, float r, float width, float a0, float a1, PColor color)
    {
        var c = new Vector2(x, y);
        int n = CirclePoints(ptsA, c, r + width * 0.5f, a0, a1);
        // Scales the outer edge, at r plus half the width, down to the inner edge at r minus half
        // the width. For r = 0.8 and width 0.08 the edges lie at 0.84 and 0.76.
        for (int i = 0; i < n; i++) ptsB[i] = c + (ptsA[i] - c) * ((r - width * 0.5f) / (r + width * 0.5f));
        var k = C(color);
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(Triangles);
        // Stops one point early, so that the ends of the arc are not joined.
        for (int i = 0; i + 1 < n; i++)
        {
            var a = S(ptsA[i]); var b = S(ptsA[i + 1]); var d = S(ptsB[i]); var e = S(ptsB[i + 1]);
            Vertex(a, k); Vertex(b, k); Vertex(e, k);
            Vertex(a, k); Vertex(e, k); Vertex(d, k);
        }
        Rlgl.End();
    }

    static void Line(float x0, float y0, float x1, float y1, float width, PColor color, bool roundCaps = true)
    {
        var a = new Vector2(x0, y0); var b = new Vector2(x1, y1);
        var d = b - a;
        // A line without length has no direction, and normalizing it would give NaN corners;
        // nothing is drawn, caps included.
        if (d.LengthSquared() < 1e-12f) return;
        // Perpendicular to the line and half its width long, so adding and subtracting it gives
        // the two long edges.
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width * 0.5f);
        Quad(a + n, b + n, b - n, a - n, color);
        if (roundCaps) { Circle(x0, y0, width * 0.5f, color); Circle(x1, y1, width * 0.5f, color); }
    }

    /// <summary>Outline of a rounded rectangle, counter-clockwise from the lower-left corner.</summary>
    static int RoundedRectPoints(Span<Vector2> pts, float x0, float y0, float x1, float y1, float radius, int seg)
    {
        float w = x1 - x0, h = y1 - y0;
        // A radius over half the shorter side would make the corner arcs overlap, so it is limited
        // there: a 100 x 40 rectangle with radius 50 gets 20 and becomes a pill.
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        if (radius <= 0f || seg <= 0)
        {
            pts[0] = new(x0, y0); pts[1] = new(x1, y0); pts[2] = new(x1, y1); pts[3] = new(x0, y1);
            return 4;
        }
        int k = 0;
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(x0 + radius, y0 + radius), new(x1 - radius, y0 + radius), new(x1 - radius, y1 - radius), new(x0 + radius, y1 - radius),
        };
        // Each corner covers a quarter turn with both ends included, so the result has 4 * (seg +
        // 1) points; the first corner runs from 180 to 270 degrees. The straight sides arise from
        // joining one corner's last point to the next one's first.
        for (int c = 0; c < 4; c++)
        {
            float start = MathF.PI + c * MathF.PI * 0.5f;
            for (int i = 0; i <= seg; i++)
            {
                float a = start + MathF.PI * 0.5f * i / seg;
                pts[k++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return k;
    }

    static void RoundRect(float x0, float y0, float x1, float y1, float radius, PColor color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        int n = RoundedRectPoints(ptsA, x0, y0, x1, y1, radius, Segments(radius));
        Fan(new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), ptsA.AsSpan(0, n), color);
    }

    /// <summary>
    /// A border lying inside the rectangle. The inner outline shrinks by the width on each side and
    /// its radius by the same amount, which keeps the band equally thick around the corners.
    /// </summary>
    static void RoundRectBorder(float x0, float y0, float x1, float y1, float radius, float width, PColor color)
    {
        if (x1 <= x0 || y1 <= y0 || width <= 0f) return;
        width = MathF.Min(width, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        int seg = Math.Max(1, Segments(radius));
        radius = MathF.Min(radius, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        // The tiny minimum radius and the shared segment count keep a square-cornered rectangle on
        // the same path as a rounded one, so that outer and inner points pair up.
        int n = RoundedRectPoints(ptsA, x0, y0, x1, y1, MathF.Max(radius, 0.0001f), seg);
        int m = RoundedRectPoints(ptsB, x0 + width, y0 + width, x1 - width, y1 - width, MathF.Max(radius - width, 0.0001f), seg);
        // Band indexes both outlines with one counter. An inner rectangle with no width or height
        // left comes back as four plain corners, and pairing those with the longer outline would
        // read past its end.
        if (n != m) return;
        Band(ptsA.AsSpan(0, n), ptsB.AsSpan(0, m), color);
    }

    // ---- Images ----

    static void DrawImage(in UIDrawItem it, UIImage img, Matrix3x2 m)
    {
        var color = img.color;
        var b = it.button;
        // Only the image a button names as its target takes the button's tint; another image on
        // the item keeps its own colour.
        if (b != null && ReferenceEquals(b.Target, img))
        {
            var t = b.CurrentTint;
            color = new PColor(color.r * t.r, color.g * t.g, color.b * t.b, color.a * t.a);
        }
        float alpha = it.alpha * color.a;
        // An alpha this low comes to about half a step out of 255, so there is nothing to see.
        if (alpha <= 0.002f) return;
        var r = it.LocalRect;
        if (r.width <= 0f || r.height <= 0f) return;
        float fill = Mathf.Clamp01(img.fillAmount);
        if (fill <= 0f) return;
        string sprite = string.IsNullOrEmpty(img.sprite) ? null : img.sprite;

        // The shadow is the same shape painted first in one colour. Its alpha also carries the
        // image's alpha, so both fade together.
        if (img.shadowOffset != Vector2.Zero)
        {
            flat = true;
            var s = img.shadowColor;
            flatColor = new Vector4(s.r, s.g, s.b, s.a * alpha);
            // The offset applies before the item's matrix, so the shadow turns and scales with the
            // item.
            var shifted = Matrix3x2.CreateTranslation(img.shadowOffset) * m;
            DrawShape(it, img, sprite, r, fill, shifted, Vector4.One);
            flat = false;
        }
        DrawShape(it, img, sprite, r, fill, m, new Vector4(color.r, color.g, color.b, alpha));
        // Relies on the frame DrawShape has just set for plain rectangles. The tint goes back to
        // white with only the alpha kept, so the border shows its own colour rather than the
        // fill's.
        if (img.borderWidth > 0f && sprite == null)
        {
            tint = new Vector4(1f, 1f, 1f, alpha);
            var fr = FillRect(r, fill, img.fillMethod);
            RoundRectBorder(fr.xMin, fr.yMin, fr.xMax, fr.yMax, img.cornerRadius, img.borderWidth, img.borderColor);
        }
        tint = Vector4.One;
    }

    /// <summary>
    /// The part of the rectangle that a bar covers: its origin stays and one side shrinks, so a
    /// width of 200 at fill 0.25 becomes 50. Radial fills get the whole rectangle back.
    /// </summary>
    static UIRect FillRect(UIRect r, float fill, FillMethod method) => method switch
    {
        FillMethod.Horizontal => new UIRect(r.x, r.y, r.width * fill, r.height),
        FillMethod.Vertical => new UIRect(r.x, r.y, r.width, r.height * fill),
        _ => r,
    };

    /// <summary>
    /// Chooses how an image is painted: no sprite means a rectangle or bar, a built-in id means a
    /// vector icon, and any other id is looked up among the registered textures.
    /// </summary>
    static void DrawShape(in UIDrawItem it, UIImage img, string sprite, UIRect r, float fill, Matrix3x2 m, Vector4 colour)
    {
        tint = colour;
        if (sprite == null)
        {
            SetFrame(m, Vector2.Zero, 1f);
            // A corner radius of at least half the shorter side marks the shape as round, so its
            // pie follows an ellipse instead of the rectangle's edges.
            if (fill < 1f && img.fillMethod == FillMethod.Radial) RadialFill(r, fill, img.cornerRadius >= MathF.Min(r.width, r.height) * 0.5f);
            else
            {
                var fr = FillRect(r, fill, img.fillMethod);
                RoundRect(fr.xMin, fr.yMin, fr.xMax, fr.yMax, img.cornerRadius, PColor.White);
            }
            return;
        }
        if (Sprites.IsBuiltIn(sprite))
        {
            // Using the shorter side keeps icons undistorted and centred in a rectangle of other
            // proportions.
            SetFrame(m, r.Center, MathF.Min(r.width, r.height) * 0.5f);
            if (sprite == Sprites.Circle && fill < 1f && img.fillMethod == FillMethod.Radial)
            {
                // RadialFill takes local coordinates, so the icon's unit frame is replaced first.
                // Of the built-in icons only the circle honours the fill; the others are drawn
                // whole.
                SetFrame(m, Vector2.Zero, 1f);
                RadialFill(new UIRect(r.Center - new Vector2(MathF.Min(r.width, r.height) * 0.5f), new Vector2(MathF.Min(r.width, r.height))), fill, true);
                return;
            }
            DrawIcon(sprite);
            return;
        }
        if (textures.TryGetValue(sprite, out var tex)) DrawTexture(tex.texture, tex.flipY, r, fill, img.fillMethod, m);
        else if (warned.Add(sprite)) Log.Warning($"No picture for sprite '{sprite}'.");
    }

    /// <summary>A pie of the rectangle (or its inscribed ellipse) clockwise from the top.</summary>
    static void RadialFill(UIRect r, float fill, bool round)
    {
        var c = r.Center;
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        int n = Math.Clamp((int)(fill * 64f) + 2, 3, ptsA.Length - 2);
        int k = 0;
        for (int i = 0; i <= n; i++)
        {
            // Angles fall from 90 degrees, which makes the sweep clockwise with y up. At fill 0.25
            // the last angle is 90 - 90 = 0, so the pie covers the upper right quarter.
            float a = MathF.PI * 0.5f - MathF.Tau * fill * i / n;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (!round)
            {
                // Distance along the ray to the vertical and to the horizontal edge; the nearer
                // one is where the ray leaves the rectangle. A ray parallel to an edge never meets
                // it, hence the huge value in place of a division by almost zero.
                float sx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
                float sy = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
                ptsA[k++] = c + d * MathF.Min(sx, sy);
            }
            else ptsA[k++] = c + new Vector2(d.X * hx, d.Y * hy);
        }
        // With the centre in the outline, the closing triangles of the fan collapse to nothing and
        // the missing slice stays open.
        if (fill < 1f) ptsA[k++] = c;
        Fan(c, ptsA.AsSpan(0, k), PColor.White);
    }

    static void DrawTexture(Texture2D tex, bool flipY, UIRect r, float fill, FillMethod method, Matrix3x2 m)
    {
        if (tex.Id == 0 || tex.Width <= 0 || tex.Height <= 0) return;
        // Keep the picture's proportions inside the rectangle.
        float aspect = (float)tex.Width / tex.Height;
        float w = r.width, h = r.height;
        // Shrinks the side that is too long: a 200 x 100 picture in a 100 x 100 rectangle has
        // aspect 2 and becomes 100 x 50, centred.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var c = r.Center;
        float x0 = c.X - w * 0.5f, y0 = c.Y - h * 0.5f, x1 = x0 + w, y1 = y0 + h;
        float u1 = 1f, v0 = 0f;
        if (fill < 1f && method == FillMethod.Horizontal) { x1 = x0 + w * fill; u1 = fill; }
        if (fill < 1f && method == FillMethod.Vertical) { y1 = y0 + h * fill; v0 = 1f - fill; }
        SetFrame(m, Vector2.Zero, 1f);
        var k = C(PColor.White);
        // Texture rows run top-down; canvas y runs up.
        float vt = flipY ? 1f : 0f, vb = flipY ? v0 : 1f - v0;
        Rlgl.SetTexture(tex.Id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        var tl = S(x0, y1); var bl = S(x0, y0); var br = S(x1, y0); var tr = S(x1, y1);
        Rlgl.TexCoord2f(0f, vt); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0f, vb); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, vb); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, vt); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        // Detaches the texture so that the plain shapes drawn next don't sample it.
        Rlgl.SetTexture(0);
    }

    // ---- Built-in icons, in a unit frame: x and y in -1..1, y up ----

    static readonly PColor Gold = PColor.FromHex(0xF6B921), GoldDark = PColor.FromHex(0xC98A12), GoldLight = PColor.FromHex(0xFFD84D);
    static readonly PColor GoldDeep = PColor.FromHex(0xE39B0B);
    static readonly PColor Shine = new(1f, 1f, 1f, 0.55f);
    static readonly PColor Cut = new(0f, 0f, 0f, 0.35f);

    /// <summary>
    /// Paints a built-in icon in the frame DrawShape has set. White parts take on the image's
    /// colour through the tint; parts with their own colour are multiplied by it. Later shapes
    /// cover earlier ones, so their order matters. An id without a case draws nothing.
    /// </summary>
    static void DrawIcon(string id)
    {
        switch (id)
        {
            case Sprites.Circle: Circle(0, 0, 1, PColor.White); break;
            case Sprites.Coin: Coin(); break;
            case Sprites.Gem: Gem(); break;
            case Sprites.Star: Star(); break;
            case Sprites.Lock: Lock(); break;
            case Sprites.Crown: Crown(); break;
            case Sprites.Arrow:
                RoundRect(-0.85f, -0.2f, 0.1f, 0.2f, 0.1f, PColor.White);
                Tri(-0.05f, 0.62f, 0.92f, 0f, -0.05f, -0.62f, PColor.White);
                break;
            case Sprites.Gear: Gear(); break;
            case Sprites.Play: Tri(-0.55f, 0.8f, 0.85f, 0f, -0.55f, -0.8f, PColor.White); break;
            case Sprites.Pause:
                RoundRect(-0.62f, -0.78f, -0.16f, 0.78f, 0.12f, PColor.White);
                RoundRect(0.16f, -0.78f, 0.62f, 0.78f, 0.12f, PColor.White);
                break;
            case Sprites.Close:
                Line(-0.62f, -0.62f, 0.62f, 0.62f, 0.3f, PColor.White);
                Line(-0.62f, 0.62f, 0.62f, -0.62f, 0.3f, PColor.White);
                break;
            case Sprites.Check:
                Line(-0.72f, 0.02f, -0.22f, -0.5f, 0.3f, PColor.White);
                Line(-0.22f, -0.5f, 0.74f, 0.56f, 0.3f, PColor.White);
                break;
            case Sprites.Plus:
                RoundRect(-0.16f, -0.78f, 0.16f, 0.78f, 0.1f, PColor.White);
                RoundRect(-0.78f, -0.16f, 0.78f, 0.16f, 0.1f, PColor.White);
                break;
            case Sprites.Car: Car(); break;
            case Sprites.Chest: Chest(); break;
            case Sprites.Video:
                RoundRect(-0.92f, -0.58f, 0.42f, 0.58f, 0.18f, PColor.White);
                Tri(0.36f, 0f, 0.95f, 0.45f, 0.95f, -0.45f, PColor.White);
                Tri(-0.4f, 0.3f, 0.12f, 0f, -0.4f, -0.3f, Cut);
                break;
            case Sprites.Flag: Flag(); break;
            case Sprites.Rays: Rays(); break;
        }
    }

    static void Coin()
    {
        // The dark disc is larger and sits lower than the gold one, so it shows mostly along the
        // bottom as the coin's edge.
        Circle(0f, -0.05f, 0.98f, GoldDark);
        Circle(0f, 0.04f, 0.92f, Gold);
        Ring(0f, 0.04f, 0.6f, 0.72f, GoldDeep);
        Circle(0f, 0.04f, 0.6f, GoldLight);
        RoundRect(-0.1f, -0.34f, 0.1f, 0.42f, 0.1f, GoldDeep);
        Arc(0f, 0.04f, 0.8f, 0.08f, MathF.PI * 0.6f, MathF.PI * 0.85f, Shine);
    }

    static void Gem()
    {
        // One buffer serves several facets, because Fan emits its points before it returns.
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = new(-0.46f, 0.58f); p[1] = new(0.46f, 0.58f); p[2] = new(0.92f, 0.12f); p[3] = new(-0.92f, 0.12f);
        Fan(new Vector2(0f, 0.35f), p, PColor.FromHex(0x7FE3FF));
        p[0] = new(-0.2f, 0.58f); p[1] = new(0.2f, 0.58f); p[2] = new(0.3f, 0.12f); p[3] = new(-0.3f, 0.12f);
        Fan(new Vector2(0f, 0.35f), p, PColor.FromHex(0xBDF2FF));
        Tri(-0.92f, 0.12f, -0.3f, 0.12f, 0f, -0.92f, PColor.FromHex(0x2BB5F0));
        Tri(-0.3f, 0.12f, 0.3f, 0.12f, 0f, -0.92f, PColor.FromHex(0x55CCFA));
        Tri(0.3f, 0.12f, 0.92f, 0.12f, 0f, -0.92f, PColor.FromHex(0x1E8FD6));
        Tri(-0.38f, 0.5f, -0.26f, 0.5f, -0.5f, 0.2f, Shine);
    }

    /// <summary>
    /// Ten points 36 degrees apart, starting at the top and alternating between the outer and inner
    /// radius. The outline is concave, but each point can be seen from the centre, which is all Fan
    /// needs.
    /// </summary>
    static void StarShape(float cx, float cy, float outer, float inner, PColor color)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            p[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        Fan(new Vector2(cx, cy), p, color);
    }

    static void Star()
    {
        StarShape(0f, -0.04f, 1f, 0.46f, GoldDeep);
        StarShape(0f, 0f, 0.84f, 0.39f, PColor.FromHex(0xFFD23F));
        StarShape(-0.12f, 0.14f, 0.3f, 0.14f, new PColor(1f, 1f, 1f, 0.35f));
    }

    static void Lock()
    {
        Arc(0f, 0.2f, 0.44f, 0.18f, 0f, MathF.PI, new PColor(0.82f, 0.82f, 0.86f));
        // The bars continue the ends of the arc at x = -0.44 and 0.44. They run down to 0.05,
        // below the body's top edge at 0.14, so the body painted next hides their square ends.
        Line(-0.44f, 0.2f, -0.44f, 0.05f, 0.18f, new PColor(0.82f, 0.82f, 0.86f), false);
        Line(0.44f, 0.2f, 0.44f, 0.05f, 0.18f, new PColor(0.82f, 0.82f, 0.86f), false);
        RoundRect(-0.72f, -0.92f, 0.72f, 0.14f, 0.16f, PColor.White);
        Circle(0f, -0.3f, 0.15f, Cut);
        RoundRect(-0.06f, -0.66f, 0.06f, -0.3f, 0.05f, Cut);
    }

    static void Crown()
    {
        Tri(-0.82f, -0.3f, -0.2f, -0.3f, -0.92f, 0.62f, Gold);
        Tri(0.2f, -0.3f, 0.82f, -0.3f, 0.92f, 0.62f, Gold);
        Tri(-0.5f, -0.3f, 0.5f, -0.3f, 0f, 0.8f, PColor.FromHex(0xFFC928));
        // Covers the bases of the three spikes, which end at -0.3, and joins them into one piece.
        RoundRect(-0.82f, -0.45f, 0.82f, 0f, 0.06f, Gold);
        RoundRect(-0.86f, -0.78f, 0.86f, -0.42f, 0.1f, GoldDeep);
        Circle(-0.92f, 0.62f, 0.13f, GoldLight);
        Circle(0.92f, 0.62f, 0.13f, GoldLight);
        Circle(0f, 0.8f, 0.14f, GoldLight);
        Circle(-0.45f, -0.6f, 0.09f, PColor.FromHex(0xE84A5F));
        Circle(0f, -0.6f, 0.1f, PColor.FromHex(0x3FB8F0));
        Circle(0.45f, -0.6f, 0.09f, PColor.FromHex(0xE84A5F));
    }

    static void Gear()
    {
        Ring(0f, 0f, 0.3f, 0.7f, PColor.White);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X) * 0.17f;
            // A tooth starts at 0.55, inside the ring's outer radius of 0.7, so no gap shows where
            // they meet, and narrows to 80 percent of its width at the tip.
            Quad(d * 0.55f + n, d * 0.96f + n * 0.8f, d * 0.96f - n * 0.8f, d * 0.55f - n, PColor.White);
        }
    }

    static void Car()
    {
        var body = PColor.White;
        var glass = new PColor(0.75f, 0.9f, 1f);
        RoundRect(-1f, -0.36f, 1f, 0.1f, 0.16f, body);
        Span<Vector2> cab = stackalloc Vector2[4];
        cab[0] = new(-0.58f, 0.06f); cab[1] = new(0.48f, 0.06f); cab[2] = new(0.22f, 0.5f); cab[3] = new(-0.38f, 0.5f);
        Fan(new Vector2(-0.05f, 0.28f), cab, body);
        // The roof outline has already been drawn, so its buffer is reused for the two windows.
        cab[0] = new(-0.47f, 0.13f); cab[1] = new(-0.1f, 0.13f); cab[2] = new(-0.1f, 0.43f); cab[3] = new(-0.32f, 0.43f);
        Fan(new Vector2(-0.25f, 0.28f), cab, glass);
        cab[0] = new(-0.02f, 0.13f); cab[1] = new(0.36f, 0.13f); cab[2] = new(0.17f, 0.43f); cab[3] = new(-0.02f, 0.43f);
        Fan(new Vector2(0.12f, 0.28f), cab, glass);
        RoundRect(0.84f, -0.14f, 0.98f, 0.0f, 0.04f, PColor.FromHex(0xFFE27A));
        Circle(-0.56f, -0.38f, 0.27f, PColor.FromHex(0x26262B));
        Circle(0.56f, -0.38f, 0.27f, PColor.FromHex(0x26262B));
        Circle(-0.56f, -0.38f, 0.11f, PColor.FromHex(0xC8C8CC));
        Circle(0.56f, -0.38f, 0.11f, PColor.FromHex(0xC8C8CC));
    }

    static void Chest()
    {
        var wood = PColor.FromHex(0xA0592B);
        var lid = PColor.FromHex(0xC4702F);
        RoundRect(-0.88f, -0.78f, 0.88f, 0.16f, 0.12f, wood);
        RoundRect(-0.88f, 0.1f, 0.88f, 0.68f, 0.3f, lid);
        // This strip covers the seam where the lid, starting at 0.1, overlaps the box, ending at
        // 0.16.
        RoundRect(-0.88f, 0.06f, 0.88f, 0.2f, 0.03f, PColor.FromHex(0x7A3F1C));
        RoundRect(-0.62f, -0.78f, -0.46f, 0.66f, 0.04f, Gold);
        RoundRect(0.46f, -0.78f, 0.62f, 0.66f, 0.04f, Gold);
        RoundRect(-0.2f, -0.2f, 0.2f, 0.3f, 0.08f, GoldLight);
        Circle(0f, 0.08f, 0.07f, Cut);
        RoundRect(-0.03f, -0.1f, 0.03f, 0.08f, 0.02f, Cut);
    }

    static void Flag()
    {
        RoundRect(-0.84f, -0.96f, -0.7f, 0.92f, 0.06f, PColor.FromHex(0x505058));
        const int cols = 4, rows = 3;
        float x0 = -0.7f, x1 = 0.9f, y0 = 0.02f, y1 = 0.86f;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float ax = x0 + (x1 - x0) * c / cols, bx = x0 + (x1 - x0) * (c + 1) / cols;
                float ay = y0 + (y1 - y0) * r / rows, by = y0 + (y1 - y0) * (r + 1) / rows;
                // Row plus column is even on every other cell, which gives the chequered pattern.
                var col = ((r + c) & 1) == 0 ? PColor.FromHex(0x1E1E22) : PColor.White;
                Quad(new(ax, ay), new(bx, ay), new(bx, by), new(ax, by), col);
            }
    }

    static void Rays()
    {
        const int n = 12;
        var inner = C(PColor.White);
        // Fully transparent at the rim, so each ray fades out from the centre through the colour
        // blend between vertices.
        var outer = C(PColor.White.WithAlpha(0f));
        var sc = S(0f, 0f);
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.Begin(Triangles);
        for (int i = 0; i < n; i++)
        {
            // Twelve rays are 30 degrees apart and each is 15 degrees wide, so rays and gaps are
            // equal.
            float a0 = i * MathF.Tau / n, a1 = a0 + MathF.Tau / n * 0.5f;
            Vertex(sc, inner);
            Vertex(S(MathF.Cos(a0), MathF.Sin(a0)), outer);
            Vertex(S(MathF.Cos(a1), MathF.Sin(a1)), outer);
        }
        Rlgl.End();
    }

    // ---- Texts ----

    static void DrawText(in UIDrawItem it, UIText t, Matrix3x2 m)
    {
        float alpha = it.alpha * t.color.a;
        if (alpha <= 0.002f) return;
        var font = t.bold ? bold : regular;
        var index = t.bold ? glyphIndexBold : glyphIndex;
        var r = it.LocalRect;
        string s = t.text;
        float size = MathF.Max(1f, t.fontSize);
        float spacing = MathF.Max(0.5f, t.lineSpacing);
        // Without wrapping only line breaks in the text split it. The lower limits here and above
        // keep sizes and widths positive for the divisions and the line breaking.
        float maxWidth = t.wrap ? MathF.Max(1f, r.width) : float.MaxValue;

        int count = BreakLines(font, index, s, size, maxWidth);
        if (t.autoFit)
        {
            // Shrinks the text until it fits the rectangle. Each new size can move the line breaks
            // and change the widths, so it measures again, six times at most, and stops early at
            // the minimum font size.
            for (int pass = 0; pass < 6; pass++)
            {
                float widest = 0f;
                for (int i = 0; i < count; i++) widest = MathF.Max(widest, lines[i].width);
                float height = count * size * spacing;
                float k = MathF.Min(widest > r.width ? r.width / widest : 1f, height > r.height ? r.height / height : 1f);
                if (k >= 0.999f || size <= t.minFontSize) break;
                size = MathF.Max(t.minFontSize, size * k * 0.98f);
                count = BreakLines(font, index, s, size, maxWidth);
            }
        }

        float lineHeight = size * spacing;
        // Height from the top of the first line to the bottom of the last; spacing counts only
        // between lines. Three lines of size 20 with spacing 1.2 take 24 * 2 + 20 = 68.
        float block = lineHeight * (count - 1) + size;
        // The alignment value counts through a 3 x 3 grid row by row from the top left: 5 gives
        // row 1 and column 2, the middle right.
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        // The y of the first line's top edge. Since y runs up, lines are placed downwards from
        // here, and bottom alignment has to start a whole block above the lower edge.
        float top = row switch
        {
            0 => r.yMax,
            1 => r.Center.Y + block * 0.5f,
            _ => r.yMin + block,
        };
        SetFrame(m, Vector2.Zero, 1f);

        // Shadow first, then outline, then the text itself, so that each lies over the one before.
        if (t.shadowOffset != Vector2.Zero)
        {
            var sc = t.shadowColor;
            DrawLines(font, index, s, count, size, lineHeight, top, r, col, t.shadowOffset, new PColor(sc.r, sc.g, sc.b, sc.a * alpha));
        }
        if (t.outlineWidth > 0f)
        {
            var oc = t.outlineColor;
            var k = new PColor(oc.r, oc.g, oc.b, oc.a * alpha);
            float w = t.outlineWidth;
            // The outline is the text drawn eight times, shifted by the outline width in steps of
            // 45 degrees. Each copy adds the text's full count of vertices to the batch.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                DrawLines(font, index, s, count, size, lineHeight, top, r, col, new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, k);
            }
        }
        var c = t.color;
        DrawLines(font, index, s, count, size, lineHeight, top, r, col, Vector2.Zero, new PColor(c.r, c.g, c.b, alpha));
    }

    static void DrawLines(Font font, int[] index, string s, int count, float size, float lineHeight, float top, UIRect r, int col,
        Vector2 offset, PColor colour)
    {
        // The callers have already worked the alpha into the colour, so a tint left over from
        // elsewhere must not multiply it again.
        tint = Vector4.One;
        var k = C(colour);
        if (k.A == 0) return;
        // Glyph measurements are in pixels of the font's base size: at base size 96, a text of
        // size 24 uses a scale of 0.25.
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        for (int li = 0; li < count; li++)
        {
            var line = lines[li];
            float x = col switch
            {
                0 => r.xMin,
                1 => r.Center.X - line.width * 0.5f,
                _ => r.xMax - line.width,
            } + offset.X;
            float lineTop = top - li * lineHeight + offset.Y;
            Rlgl.CheckRenderBatchLimit(line.length * 4);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(k.R, k.G, k.B, k.A);
            Rlgl.Normal3f(0f, 0f, 1f);
            for (int i = line.start; i < line.start + line.length; i++)
            {
                int g = Glyph(font, index, s[i]);
                var rec = font.Recs[g];
                var info = font.Glyphs[g];
                // Spaces and tabs have nothing to draw but still move x forward below.
                if (s[i] != ' ' && s[i] != '\t')
                {
                    // The quad is widened by the padding on all sides, and the texture area below
                    // by the same amount, so the soft edges of a glyph are kept while the glyph
                    // itself stays in place.
                    float gx = x + (info.OffsetX - pad) * scale;
                    // Glyph offsets are measured downwards from the line's top, hence the
                    // subtraction with y running up.
                    float gyTop = lineTop - (info.OffsetY - pad) * scale;
                    float gw = (rec.Width + 2f * pad) * scale, gh = (rec.Height + 2f * pad) * scale;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    var tl = S(gx, gyTop); var bl = S(gx, gyTop - gh); var br = S(gx + gw, gyTop - gh); var tr = S(gx + gw, gyTop);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
                }
                x += Advance(rec, info) * scale;
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    static int Glyph(Font font, int[] index, char ch)
    {
        // Codes of 256 and above, such as the euro sign or curly quotes, are outside the table and
        // take raylib's slower search.
        if (ch < index.Length) return index[ch];
        return Raylib.GetGlyphIndex(font, ch);
    }

    /// <summary>
    /// Raylib fonts can leave the advance at 0, in which case the glyph's width stands in for it.
    /// Measuring and drawing both use this, so lines come out as wide as they were measured.
    /// </summary>
    static float Advance(Rectangle rec, GlyphInfo info) => info.AdvanceX != 0 ? info.AdvanceX : rec.Width;

    /// <summary>Splits the text at '\n' and, within <paramref name="maxWidth"/>, at spaces; returns the line count.</summary>
    static int BreakLines(Font font, int[] index, string s, float size, float maxWidth)
    {
        float scale = size / font.BaseSize;
        int count = 0, start = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        for (int i = 0; i <= s.Length && count < lines.Length; i++)
        {
            // The end of the text counts as a line break, which emits the last line. A text ending
            // in '\n' therefore gets an empty line after it.
            if (i == s.Length || s[i] == '\n')
            {
                lines[count++] = new TextLine { start = start, length = i - start, width = width };
                start = i + 1; width = 0f; lastSpace = -1;
                continue;
            }
            char ch = s[i];
            int g = Glyph(font, index, ch);
            float adv = Advance(font.Recs[g], font.Glyphs[g]) * scale;
            // Remembers the width before the space, so a line broken here is measured without its
            // trailing space, which matters for centred and right-aligned text.
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            // A break needs a space after the line's first character; a single word wider than the
            // limit runs over the edge instead of being cut.
            if (width + adv > maxWidth && lastSpace > start)
            {
                lines[count++] = new TextLine { start = start, length = lastSpace - start, width = widthAtSpace };
                start = lastSpace + 1;
                width = 0f;
                // Characters after the space move to the new line and are measured again. With 10
                // units per character and a limit of 75, "hello wo" overflows at the last 'o':
                // "hello" is emitted with width 50, and 'w' is measured again as 10 before 'o' is
                // added.
                for (int j = start; j < i; j++) { int gj = Glyph(font, index, s[j]); width += Advance(font.Recs[gj], font.Glyphs[gj]) * scale; }
                lastSpace = -1;
            }
            width += adv;
        }
        return count;
    }
}
