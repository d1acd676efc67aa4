using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>Colour with float channels 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static Color FromHex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public static Color Lerp(Color x, Color y, float t) { t = Mathf.Clamp01(t); return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t); }
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 0.92f, 0.016f), Gray = new(0.5f, 0.5f, 0.5f);
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>Triangle geometry: positions, normals, vertex colours, uv and indices. The backend uploads it once and again when <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    public string name;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>Local bounds, computed by <see cref="RecalculateBounds"/>.</summary>
    public Vector3 boundsMin, boundsMax;
    public int Version { get; private set; }
    /// <summary>Set by the backend: its handle for the uploaded copy.</summary>
    public object? backendHandle;

    public Mesh(string name = "Mesh") { this.name = name; }

    /// <summary>Call after editing the arrays so the backend uploads them again.</summary>
    public void MarkChanged() { Version++; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var mn = vertices[0]; var mx = vertices[0];
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        boundsMin = mn; boundsMax = mx;
    }

    /// <summary>Flat normals per triangle need unshared vertices; this computes smooth normals of the shared ones.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
        MarkChanged();
    }
}

/// <summary>
/// A shared material: a shader name plus named colour and float properties ("_TintColor", "_ShadeColor",
/// "_affectedArea"...). Renderers share one instance; per-renderer overrides go in a property block.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(MaterialJsonConverter))]
public sealed class Material
{
    public string name;
    public string shader = "Flat";
    public Color color = Color.White;
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, float> floats = new();
    public int Version { get; private set; }

    public Material(string name, Color color) { this.name = name; this.color = color; }
    public Material(Material other)
    {
        name = other.name; shader = other.shader; color = other.color;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
    }

    public void SetColor(string prop, Color c) { colors[prop] = c; Version++; }
    public Color GetColor(string prop) => colors.TryGetValue(prop, out var c) ? c : (prop == "_Color" ? color : Color.White);
    public bool HasColor(string prop) => colors.ContainsKey(prop);
    public void SetFloat(string prop, float v) { floats[prop] = v; Version++; }
    public float GetFloat(string prop, float fallback = 0f) => floats.TryGetValue(prop, out var v) ? v : fallback;
    public bool HasFloat(string prop) => floats.ContainsKey(prop);
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, float> Floats => floats;
}

/// <summary>A material in JSON (in balance data): its name, shader, main colour and named properties.</summary>
public sealed class MaterialJsonConverter : System.Text.Json.Serialization.JsonConverter<Material>
{
    sealed class Data
    {
        public string? name;
        public string? shader;
        public Color color = Color.White;
        public Dictionary<string, Color>? colors;
        public Dictionary<string, float>? floats;
    }

    public override Material? Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
    {
        var d = System.Text.Json.JsonSerializer.Deserialize<Data>(ref reader, options);
        if (d == null) return null;
        var m = new Material(d.name ?? "", d.color) { shader = d.shader ?? ShaderNames.Flat };
        if (d.colors != null) foreach (var kv in d.colors) m.SetColor(kv.Key, kv.Value);
        if (d.floats != null) foreach (var kv in d.floats) m.SetFloat(kv.Key, kv.Value);
        return m;
    }

    public override void Write(System.Text.Json.Utf8JsonWriter writer, Material value, System.Text.Json.JsonSerializerOptions options)
    {
        var d = new Data { name = value.name, shader = value.shader, color = value.color, colors = new(value.Colors), floats = new(value.Floats) };
        System.Text.Json.JsonSerializer.Serialize(writer, d, options);
    }
}

/// <summary>Per-renderer overrides of material properties, and the global values every material sees.</summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, float> floats = new();
    public void SetColor(string prop, Color c) => colors[prop] = c;
    public void SetFloat(string prop, float v) => floats[prop] = v;
    public bool TryGetColor(string prop, out Color c) => colors.TryGetValue(prop, out c);
    public bool TryGetFloat(string prop, out float v) => floats.TryGetValue(prop, out v);
    public void Clear() { colors.Clear(); floats.Clear(); }
    public bool IsEmpty => colors.Count == 0 && floats.Count == 0;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, float> Floats => floats;
}

public static class Shader
{
    static readonly Dictionary<string, Color> globalColors = new();
    static readonly Dictionary<string, float> globalFloats = new();
    public static void SetGlobalColor(string prop, Color c) => globalColors[prop] = c;
    public static void SetGlobalFloat(string prop, float v) => globalFloats[prop] = v;
    public static Color GetGlobalColor(string prop) => globalColors.TryGetValue(prop, out var c) ? c : Color.Clear;
    public static float GetGlobalFloat(string prop) => globalFloats.TryGetValue(prop, out var v) ? v : 0f;
    public static IReadOnlyDictionary<string, Color> GlobalColors => globalColors;
    public static IReadOnlyDictionary<string, float> GlobalFloats => globalFloats;
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? sharedMaterial;
    public bool enabled = true;
    public bool castShadows = true;
    public MaterialPropertyBlock? propertyBlock;

    public void SetPropertyBlock(MaterialPropertyBlock block) => propertyBlock = block;
    public MaterialPropertyBlock GetOrCreatePropertyBlock() => propertyBlock ??= new MaterialPropertyBlock();
}

/// <summary>Scene-wide drawing settings: fog, sun, shadows.</summary>
public static class RenderSettings
{
    public static bool fog = true;
    public static Color fogColor = new(0.75f, 0.85f, 0.95f);
    public static float fogStartDistance = 60f;
    public static float fogEndDistance = 220f;
    public static Color ambientLight = new(0.55f, 0.58f, 0.65f);
    public static Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f));
    public static Color sunColor = new(1f, 0.97f, 0.9f);
    public static bool shadows = true;
    public static float shadowDistance = 80f;
}

/// <summary>A camera the backend renders from: field of view, background, viewport.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.55f, 0.75f, 0.95f);
    /// <summary>Normalised viewport rectangle (x, y, width, height).</summary>
    public Vector4 rect = new(0, 0, 1, 1);
    public int depth;
    public bool enabled = true;

    public static Camera? main;
    public bool IsMain { get => main == this; set { if (value) main = this; else if (main == this) main = null; } }

    /// <summary>World point to screen pixels (origin top-left, y down), with the distance along the view in z; z &lt; 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var view = Matrix4x4.CreateLookAt(transform.Position, transform.Position + transform.Forward, transform.Up);
        var vp = Vector3.Transform(world, view);
        float depthAlong = -vp.Z;
        float aspect = screenSize.X * rect.Z / MathF.Max(1f, screenSize.Y * rect.W);
        float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        // A right-handed look-at puts world right on view -x; the game's right is +x, so flip it back.
        float ndcX = depthAlong != 0 ? (-vp.X * f / aspect) / depthAlong : 0f;
        float ndcY = depthAlong != 0 ? (vp.Y * f) / depthAlong : 0f;
        float sx = (rect.X + (ndcX * 0.5f + 0.5f) * rect.Z) * screenSize.X;
        float sy = (1f - (rect.Y + (ndcY * 0.5f + 0.5f) * rect.W)) * screenSize.Y;
        return new Vector3(sx, sy, depthAlong);
    }
}
