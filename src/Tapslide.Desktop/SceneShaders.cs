/*
 * Builds the GLSL source for two programs: a main pass that shades, fogs and optionally shadows or
 * tints geometry, and a depth-only pass. The main sources have no #version line, so the text from
 * Defines must be put in front of both stages, with the same variant, or their inputs and outputs
 * will not match. The depth sources carry their own #version and take no prefix. The two vertex
 * stages share one instance-transform function, which keeps their world positions in agreement.
 */
namespace Tapslide.Desktop;

/// <summary>
/// The GLSL 330 programs of the 3D pass. Matrices arrive in System.Numerics' row-vector layout, so
/// positions multiply from the left (v * M); instance transforms come as three columns per instance.
/// Features are compiled in (#define) rather than branched on: software rasterisers pay for every branch.
/// </summary>
static class SceneShaders
{
    /// <summary>
    /// Each instance takes three vec4 uniforms, so 64 fill 192 of the 256 that GL 3.3 guarantees a
    /// vertex stage. A draw with more instances would index past the end of uModel.
    /// </summary>
    public const int MaxInstances = 64;

    /// <summary>
    /// Lit is the absence of Unlit and Particle, so it can't be tested with a bit mask. Wave
    /// combines with any of the others.
    /// </summary>
    [Flags]
    public enum Variant { Lit = 0, Unlit = 1, Particle = 2, Wave = 4, Shadows = 8 }

    public static string Defines(Variant v)
    {
        // GLSL allows only comments and white space before #version, so it has to open the string.
        var s = "#version 330\n";
        // Particle implies UNLIT; the else keeps the macro from being defined twice when both
        // flags are set.
        if ((v & Variant.Particle) != 0) s += "#define PARTICLE\n#define UNLIT\n";
        else if ((v & Variant.Unlit) != 0) s += "#define UNLIT\n";
        if ((v & Variant.Wave) != 0) s += "#define WAVE\n";
        // Shadows are dropped for unlit variants because the shadow code reads ndl and vLit, which
        // exist only without UNLIT. For example Particle | Wave | Shadows yields PARTICLE, UNLIT
        // and WAVE.
        if ((v & Variant.Shadows) != 0 && (v & (Variant.Unlit | Variant.Particle)) == 0) s += "#define SHADOWS\n";
        return s;
    }

    /// <summary>
    /// Must stay above the fields that concatenate it: static initialisers run in textual order,
    /// and a null here would silently add nothing. Instance 2 reads uModel[6] to uModel[8], with
    /// the translation in each w.
    /// </summary>
    static readonly string ModelCommon = $$"""
        layout(location = 0) in vec3 aPos;
        uniform mat4 uViewProj;
        uniform vec4 uModel[{{MaxInstances * 3}}];

        vec3 worldPos(int b)
        {
            vec4 p = vec4(aPos, 1.0);
            return vec3(dot(p, uModel[b]), dot(p, uModel[b + 1]), dot(p, uModel[b + 2]));
        }
        """;

    /// <summary>
    /// The columns of m are the rows of the model's linear part, so inverse(m) is the inverse
    /// transpose that keeps normals right under uneven scale; the transform must be invertible.
    /// With uShadeRamp (0.2, 0.5), an ndl of 0.35 gives vLit 0.5. The shadow bias grows as the face
    /// turns from the sun, from 0.00025 to 0.0012.
    /// </summary>
    public static readonly string MainVertex = ModelCommon + """

        layout(location = 1) in vec4 aColor;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec3 aNormal;
        uniform vec3 uCamPos;
        uniform vec3 uCamFwd;
        uniform mat4 uLightViewProj;
        uniform vec3 uSunDir;
        uniform vec2 uShadeRamp;
        out vec4 vColor;
        out float vDepth;
        #ifdef WAVE
        out vec2 vGround;
        #endif
        #ifdef PARTICLE
        out vec2 vUv;
        #endif
        #ifndef UNLIT
        flat out float vLit;
        #endif
        #ifdef SHADOWS
        out vec4 vLight;
        flat out float vBias;
        #endif

        void main()
        {
            int b = gl_InstanceID * 3;
            vec3 w = worldPos(b);
            vColor = aColor;
            // View depth rather than distance: it interpolates exactly across large triangles.
            vDepth = dot(w - uCamPos, uCamFwd);
        #ifdef WAVE
            vGround = w.xz;
        #endif
        #ifdef PARTICLE
            vUv = aUv;
        #endif
        #ifndef UNLIT
            // One normal per face (every vertex of a triangle carries it): the flat low-poly look.
            mat3 m = mat3(uModel[b].xyz, uModel[b + 1].xyz, uModel[b + 2].xyz);
            vec3 n = normalize(inverse(m) * aNormal);
            float ndl = max(dot(n, -uSunDir), 0.0);
            vLit = clamp((ndl - uShadeRamp.x) / max(uShadeRamp.y - uShadeRamp.x, 0.0001), 0.0, 1.0);
        #endif
        #ifdef SHADOWS
            vLight = vec4(w, 1.0) * uLightViewProj;
            vBias = mix(0.0012, 0.00025, ndl);
        #endif
            gl_Position = vec4(w, 1.0) * uViewProj;
        }
        """;

    /// <summary>
    /// Particles are cut to a disc of radius 0.5 in UV space; a negative vUv.x skips the cut.
    /// Points outside the shadow map count as lit. Weighting uShadowTint by vLit leaves faces
    /// turned from the sun in their own shade, not darkened twice. uWave.w must be positive, as
    /// smoothstep needs rising edges: with area 10 and width 2, inside falls from 1 at distance 8
    /// to 0 at 10. Fog comes last, so it also covers the replace colour, and alpha is left alone.
    /// </summary>
    public const string MainFragment = """
        in vec4 vColor;
        in float vDepth;
        #ifdef WAVE
        in vec2 vGround;
        #endif
        #ifdef PARTICLE
        in vec2 vUv;
        #endif
        #ifndef UNLIT
        flat in float vLit;
        #endif
        #ifdef SHADOWS
        in vec4 vLight;
        flat in float vBias;
        #endif
        out vec4 fragColor;

        uniform vec4 uColor;          // _Color
        uniform vec4 uTint;           // _TintColor
        uniform vec3 uShade;          // _ShadeColor: tint of the side away from the sun
        uniform vec3 uShadowTint;     // _ShadowColor: tint inside cast shadows
        uniform vec3 uHighlite;       // _HighliteColor: tint of the sunlit side
        uniform vec4 uReplace;        // _ReplaceColor rgb, _ReplaceColorFactor
        uniform vec4 uWave;           // _epicenterXPos, _epicenterZPos, _affectedArea, _waveWidth
        uniform vec4 uWaveColor;      // _waveColor
        uniform vec3 uWaveShade;      // _waveShadeColor
        uniform vec2 uWaveAffect;     // _tintAffectMultiplier, _shadowAffectMultiplier
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uFog;            // start, end, on
        uniform vec3 uFogColor;
        uniform sampler2D uShadowMap;
        uniform vec3 uShadowParams;   // texel size, fade start, fade end (view depth)

        #ifdef SHADOWS
        float shadowLight()
        {
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (vDepth > uShadowParams.z || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ts = uShadowParams.x;
            // Bilinear-weighted 2x2 percentage-closer filter: a soft edge one texel wide for four fetches.
            vec2 f = fract(p.xy / ts - 0.5);
            vec2 b = (floor(p.xy / ts - 0.5) + 0.5) * ts;
            float z = p.z - vBias;
            float s00 = z > texture(uShadowMap, b).r ? 0.0 : 1.0;
            float s10 = z > texture(uShadowMap, b + vec2(ts, 0.0)).r ? 0.0 : 1.0;
            float s01 = z > texture(uShadowMap, b + vec2(0.0, ts)).r ? 0.0 : 1.0;
            float s11 = z > texture(uShadowMap, b + vec2(ts, ts)).r ? 0.0 : 1.0;
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            return mix(lit, 1.0, clamp((vDepth - uShadowParams.y) / max(uShadowParams.z - uShadowParams.y, 0.001), 0.0, 1.0));
        }
        #endif

        void main()
        {
        #ifdef PARTICLE
            if (vUv.x >= 0.0 && dot(vUv - 0.5, vUv - 0.5) > 0.25) discard;
        #endif
            vec4 tint = uTint;
            vec3 shade = uShade;
        #ifdef WAVE
            // Inside the wave's circle the tint and shade take the wave's colours; its rim is _waveWidth wide,
            // and a glowing band in the wave's shade colour runs just inside it: the travelling front.
            float d = distance(vGround, uWave.xy);
            float inside = 1.0 - smoothstep(uWave.z - uWave.w, uWave.z, d);
            float band = inside * smoothstep(uWave.z - 2.0 * uWave.w, uWave.z - 0.5 * uWave.w, d);
            tint = mix(tint, mix(uWaveColor, uTint, uWaveAffect.x), inside);
            shade = mix(shade, mix(uWaveShade, uShade, uWaveAffect.y), inside);
        #endif
            vec4 base = vColor * uColor * tint;
            vec3 col = base.rgb;
        #ifndef UNLIT
        #ifdef SHADOWS
            float sh = shadowLight();
            vec3 darkTint = mix(shade, uShadowTint, vLit * (1.0 - sh));
            float direct = vLit * sh;
        #else
            vec3 darkTint = shade;
            float direct = vLit;
        #endif
            col *= mix(uAmbient * darkTint, uSunColor * uHighlite, direct);
        #endif
        #ifdef WAVE
            col = mix(col, uWaveShade * 1.2 + 0.18, band * 0.75);
        #endif
            col = mix(col, uReplace.rgb, uReplace.a);
            float f = clamp((vDepth - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0) * uFog.z;
            fragColor = vec4(mix(col, uFogColor, f), base.a);
        }
        """;

    /// <summary>
    /// To fill uShadowMap, uViewProj here must hold the matrix the main pass receives as
    /// uLightViewProj, or the compared depths will not correspond.
    /// </summary>
    public static readonly string DepthVertex = "#version 330\n" + ModelCommon + """

        void main()
        {
            gl_Position = vec4(worldPos(gl_InstanceID * 3), 1.0) * uViewProj;
        }
        """;

    /// <summary>
    /// The colour is a constant; the useful result is the depth the rasteriser writes, since
    /// gl_FragDepth is left unset.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;
}
