/*
 * Turns a material's named colours and floats into the packed values one draw needs, and remembers
 * the result per material. MaterialParams.Resolve does the lookup, and MaterialCache.Get calls it
 * again only when the material or the global values differ from what its entry recorded.
 * BeginFrame has to run before the frame's Get calls, or a changed global value goes unnoticed
 * until the next one. EndFrame advances the frame counter by which unused entries age out.
 */
using System.Numerics;
using Tapslide.Platform;
using Color = Tapslide.Platform.Color;

namespace Tapslide.Desktop;

/// <summary>
/// The shader inputs of one draw, resolved from a property block, then the material, then the global values,
/// then the shader's defaults. Materials are resolved once per change of their version.
/// </summary>
struct MaterialParams
{
    /// <summary>
    /// Packed as Resolve fills them: replace is the colour with its strength in w; wave is
    /// epicentre x, epicentre z, affected area, width.
    /// </summary>
    public Vector4 color, tint, replace, wave, waveColor;
    public Vector3 shade, shadowTint, highlite, waveShade;
    public Vector2 shadeRamp, waveAffect;
    public bool transparent, unlit;

    public const float DefaultWaveWidth = 2.5f;

    // Property names the shaders read.
    public const string Color_ = "_Color", TintColor = "_TintColor", ShadeColor = "_ShadeColor", ShadowColor = "_ShadowColor",
        HighliteColor = "_HighliteColor", ReplaceColor = "_ReplaceColor", WaveColor = "_waveColor", WaveShadeColor = "_waveShadeColor";
    public const string ShadeMin = "_ShadeMin", ShadeMax = "_ShadeMax", ReplaceColorFactor = "_ReplaceColorFactor",
        AffectedArea = "_affectedArea", EpicenterX = "_epicenterXPos", EpicenterZ = "_epicenterZPos", WaveWidth = "_waveWidth",
        TintAffect = "_tintAffectMultiplier", ShadowAffect = "_shadowAffectMultiplier";

    static Vector4 V4(Color c) => new(c.r, c.g, c.b, c.a);
    static Vector3 V3(Color c) => new(c.r, c.g, c.b);

    /// <summary>Full resolution: block → material → globals → defaults.</summary>
    public static MaterialParams Resolve(Material m, MaterialPropertyBlock block)
    {
        var p = new MaterialParams();
        // m.color comes last here: a _Color found in the block, the material's own values or the
        // globals wins over it.
        var mainColor = C(Color_, m, block, m.color);
        p.color = V4(mainColor);
        var tint = C(TintColor, m, block, Color.White);
        p.tint = V4(tint);
        var shade = C(ShadeColor, m, block, Color.White);
        p.shade = V3(shade);
        // The resolved shade is the fallback, so a material that sets just _ShadeColor gets the
        // same colour in its shadow. The wave colours below fall back to tint and shade in the
        // same way, so those two must be resolved first.
        p.shadowTint = V3(C(ShadowColor, m, block, shade));
        p.highlite = V3(C(HighliteColor, m, block, Color.White));
        p.shadeRamp = new Vector2(F(ShadeMin, m, block, 0f), F(ShadeMax, m, block, 1f));
        var rc = C(ReplaceColor, m, block, Color.Black);
        // Without a replace colour from any source the strength is 0, even if a factor is set;
        // otherwise the black fallback would be blended in.
        float rf = Has(ReplaceColor, m, block) ? Mathf.Clamp01(F(ReplaceColorFactor, m, block, 0f)) : 0f;
        p.replace = new Vector4(rc.r, rc.g, rc.b, rf);
        float area = F(AffectedArea, m, block, 0f);
        // A width of zero or less becomes 0.01, so the shader input stays positive.
        p.wave = new Vector4(F(EpicenterX, m, block, 0f), F(EpicenterZ, m, block, 0f), area, MathF.Max(0.01f, F(WaveWidth, m, block, DefaultWaveWidth)));
        p.waveColor = V4(C(WaveColor, m, block, tint));
        p.waveShade = V3(C(WaveShadeColor, m, block, shade));
        p.waveAffect = new Vector2(F(TintAffect, m, block, 0f), F(ShadowAffect, m, block, 0f));
        // Uses the resolved alphas, so a property block can make a single draw transparent. An
        // alpha of 254/255, about 0.996, already counts; the 0.999 leaves room for rounding just
        // below 1.
        p.transparent = ShaderNames.IsTransparent(m.shader) || mainColor.a < 0.999f || tint.a < 0.999f;
        p.unlit = ShaderNames.IsUnlit(m.shader);
        return p;
    }

    /// <summary>
    /// Checks the same sources as C, fallback left out; a source added to one belongs in the other
    /// too.
    /// </summary>
    static bool Has(string name, Material m, MaterialPropertyBlock b)
        => (b != null && b.TryGetColor(name, out _)) || m.HasColor(name) || Shader.GlobalColors.ContainsKey(name);

    /// <summary>
    /// The first source that knows the name wins. The block may be null, the material may not.
    /// </summary>
    static Color C(string name, Material m, MaterialPropertyBlock b, Color fallback)
    {
        if (b != null && b.TryGetColor(name, out var c)) return c;
        if (m.HasColor(name)) return m.GetColor(name);
        if (Shader.GlobalColors.TryGetValue(name, out c)) return c;
        return fallback;
    }

    static float F(string name, Material m, MaterialPropertyBlock b, float fallback)
    {
        if (b != null && b.TryGetFloat(name, out var v)) return v;
        if (m.HasFloat(name)) return m.GetFloat(name);
        if (Shader.GlobalFloats.TryGetValue(name, out v)) return v;
        return fallback;
    }
}

/// <summary>Caches each material's resolved inputs until the material or the global values change.</summary>
sealed class MaterialCache
{
    /// <summary>
    /// The starting globalsStamp of -1 never equals the cache's, which counts up from 0, so the
    /// first Get of a new entry always resolves.
    /// </summary>
    sealed class Entry { public int version = int.MinValue; public int globalsStamp = -1; public MaterialParams p; public string shader; public Color color; public long lastUsed; }

    /// <summary>
    /// Keyed by object identity: two materials with equal contents keep separate entries.
    /// </summary>
    readonly Dictionary<Material, Entry> entries = new(ReferenceEqualityComparer.Instance);
    int globalsStamp;
    int lastGlobalColors = -1, lastGlobalFloats = -1;
    int globalsHash;

    /// <summary>Once per frame: the global values have no version, so notice their changes by content.</summary>
    public void BeginFrame()
    {
        // HashCode is seeded per process, so this hash is good only for comparing frames of one
        // run.
        int h = 17;
        // Concrete dictionaries enumerate without allocating.
        if (Shader.GlobalColors is Dictionary<string, Color> gc) foreach (var kv in gc) h = HashCode.Combine(h, kv.Key, kv.Value);
        if (Shader.GlobalFloats is Dictionary<string, float> gf) foreach (var kv in gf) h = HashCode.Combine(h, kv.Key, kv.Value);
        // The counts start at -1, so the first call always moves the stamp; later they also catch
        // an added or removed value should the hashes collide.
        if (h != globalsHash || Shader.GlobalColors.Count != lastGlobalColors || Shader.GlobalFloats.Count != lastGlobalFloats)
        {
            globalsHash = h;
            lastGlobalColors = Shader.GlobalColors.Count;
            lastGlobalFloats = Shader.GlobalFloats.Count;
            // One step outdates all entries at once, but each is resolved again only when Get next
            // asks for it.
            globalsStamp++;
        }
    }

    readonly List<Material> stale = new();
    long frame;

    /// <summary>
    /// The reference points into the cached entry, so a later Get of the same material may change
    /// what it shows; copy the struct to keep a value.
    /// </summary>
    public ref readonly MaterialParams Get(Material m)
    {
        if (!entries.TryGetValue(m, out var e)) entries[m] = e = new Entry();
        e.lastUsed = frame;
        // A replaced colour or shader name has no version bump of its own.
        if (e.version != m.Version || e.globalsStamp != globalsStamp || e.shader != m.shader || e.color != m.color)
        {
            // Resolved without a property block, since the entry is shared by all draws of the
            // material; a draw with a block has to call Resolve itself.
            e.p = MaterialParams.Resolve(m, null);
            e.version = m.Version; e.globalsStamp = globalsStamp; e.shader = m.shader; e.color = m.color;
        }
        return ref e.p;
    }

    public int Count => entries.Count;

    /// <summary>Drops materials nobody drew for a while, so materials made and thrown away do not pile up.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        // The sweep at frame 1200 drops entries last used at frame 599 or before; one used at 600
        // stays until the next sweep, at 1800.
        foreach (var kv in entries) if (frame - kv.Value.lastUsed > 600) stale.Add(kv.Key);
        foreach (var m in stale) entries.Remove(m);
        // Emptied so that the list does not keep the dropped materials alive; its capacity serves
        // the next sweep.
        stale.Clear();
    }
}
