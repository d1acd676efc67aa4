/*
 * Draws a frame in a fixed order from state kept between frames. Load has to run first; until the
 * shaders are ready, Render only clears the target. RenderToScreen calls Render, where Collect
 * walks the scene and Consider sends each renderer to a merged batch, an instanced group, the
 * singles or the transparents. Batches are then swept and rebuilt before the shadow pass and the
 * main pass read them. RenderPicture shares the programs, mesh uploads and camera fields, so a new
 * pass number makes each program take its uniforms again. States, batches, groups and GPU meshes
 * are pooled and recycled by the sweeps.
 */
using System.Numerics;
using Raylib_cs;
using Tapslide.Platform;
using Camera = Tapslide.Platform.Camera;
using Color = Tapslide.Platform.Color;
using Material = Tapslide.Platform.Material;
using Mesh = Tapslide.Platform.Mesh;
using Transform = Tapslide.Platform.Transform;
using Variant = Tapslide.Desktop.SceneShaders.Variant;

namespace Tapslide.Desktop;

/// <summary>What the last frame cost.</summary>
public struct RenderStats
{
    /// <summary>
    /// Render starts these from zero. drawCalls includes the shadow pass, whose share is repeated
    /// in shadowDrawCalls. instancedGroups counts main-pass draw calls, so a group split in two by
    /// the instance limit adds two.
    /// </summary>
    public int drawCalls, shadowDrawCalls, staticBatches, instancedGroups, singleDraws, transparentDraws, particles;
    /// <summary>
    /// batchedRenderers is a part of renderers. triangles covers the main pass without shadows or
    /// particles. uploads counts single meshes sent to the GPU; merged batches are counted in
    /// batchRebuilds.
    /// </summary>
    public int renderers, batchedRenderers, triangles, batchRebuilds, uploads;
    public bool cameraFound, shadowsDrawn;
}

/// <summary>
/// Draws the active scene from <see cref="Camera.main"/>: a shadow map from the sun, then opaque geometry,
/// transparent geometry back to front, and particles. Draw calls decide the frame rate under software
/// OpenGL, so renderers that have not moved for a few frames are merged per material and per ground cell
/// into one buffer, and moving renderers that share a mesh and material are drawn instanced.
///
/// The game's axes are x right, y up, z forward (left-handed); OpenGL's are right-handed, so the view is
/// mirrored in x and the triangle winding test is reversed to match.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Frames a renderer must keep its place, mesh and material before it joins a merged batch.</summary>
    public const int StableFramesToBatch = 5;
    /// <summary>Side of the ground cells that merged batches are grouped by (also their culling unit).</summary>
    public const float CellSize = 64f;
    /// <summary>
    /// The values Rlgl.SetCullFace takes for the face to drop.
    /// </summary>
    const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Filled while drawing and reset at the start of Render, so read it after Render. A picture
    /// drawn in between adds its draw calls and uploads to the same numbers.
    /// </summary>
    public RenderStats Stats;
    /// <summary>When false, no shadow map is drawn whatever <see cref="RenderSettings.shadows"/> says.</summary>
    public bool ShadowsAllowed = true;
    /// <summary>
    /// The 3D pass is drawn at this fraction of the window's resolution and stretched to fill it (the UI stays
    /// sharp on top): under software OpenGL the cost of a frame follows its pixel count.
    /// </summary>
    public float RenderScale = 1f;
    /// <summary>
    /// Created at the first scaled frame and made again when the scaled size changes.
    /// </summary>
    RenderTexture2D sceneTarget;
    /// <summary>
    /// The framebuffer Render is drawing into, or 0 for the window. DrawShadowMap binds its own
    /// framebuffer in the middle of Render and needs this to find the way back.
    /// </summary>
    uint targetFbo;

    /// <summary>Texels per side. Under software OpenGL a larger map costs more than the rest of the frame.</summary>
    public int ShadowMapSize = 1024;

    /// <summary>
    /// One compiled shader variant with its uniform locations. frameStamp holds the pass whose
    /// camera, sun and fog it was last given; -1 matches no pass, so the first use sets them.
    /// </summary>
    sealed class Program
    {
        public Raylib_cs.Shader shader;
        public MainLocs loc;
        public long frameStamp = -1;
    }

    /// <summary>
    /// Indexed by the bits of the Variant. A slot stays null for a combination Load does not
    /// compile, and Use falls back from there.
    /// </summary>
    readonly Program[] programs = new Program[16];
    /// <summary>
    /// The program Use last bound, kept to skip binding it again. Set it to null whenever something
    /// else binds a shader, or the next Use would leave the wrong one active.
    /// </summary>
    Program current;
    Raylib_cs.Shader depthShader;
    int depthViewProjLoc, depthModelLoc;
    /// <summary>
    /// Whether the current pass may sample the shadow map. Use strips the Shadows bit when this is
    /// false.
    /// </summary>
    bool frameShadows;
    uint shadowFbo, shadowTex;
    int shadowTexSize;
    bool ready;

    /// <summary>
    /// Counts calls to Render, including those that find no camera. The ages of states and meshes
    /// are measured with it.
    /// </summary>
    long frame;
    // Each pass (the scene, a model picture) sets the per-pass uniforms of a program again.
    long pass;
    bool fogThisPass;
    readonly MaterialCache materials = new();
    // Sized for a merged batch at the start, so a race's first merges do not grow it (a quarter of a megabyte on most levels).
    readonly VertexScratch scratch = new(1 << 20), particleScratch = new();
    // Sized and stocked at the start (see Reserve) for what a level shows, so that a race allocates nothing as its
    // renderers, merged batches and meshes come into view for the first time.
    const int ReservedStates = 2048, ReservedBatches = 256, ReservedGroups = 192, ReservedMeshes = 384;
    /// <summary>
    /// Keyed by reference, so two renderers never share a state whatever equality their class
    /// defines.
    /// </summary>
    readonly Dictionary<MeshRenderer, RendererState> states = new(2 * ReservedStates, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// batchMap finds a batch by its key and the batches list gives the order to walk; both hold
    /// the same batches, so add to and remove from them together.
    /// </summary>
    readonly Dictionary<BatchKey, Batch> batchMap = new(2 * ReservedBatches);
    readonly List<Batch> batches = new(2 * ReservedBatches);
    readonly Dictionary<InstanceKey, InstanceGroup> groupMap = new(2 * ReservedGroups);
    /// <summary>
    /// The groups that received an instance this frame. groupMap also keeps the idle ones, so their
    /// arrays can be used again.
    /// </summary>
    readonly List<InstanceGroup> liveGroups = new(2 * ReservedGroups);
    readonly List<RendererState> singles = new(ReservedStates), transparents = new(ReservedStates), staleStates = new(ReservedStates);
    readonly List<ParticleEffect> effects = new(256);
    readonly List<GpuMesh> gpuMeshes = new(2 * ReservedMeshes);
    readonly List<Batch> drawBatches = new(2 * ReservedBatches);
    readonly Stack<Batch> freeBatches = new(2 * ReservedBatches);
    readonly Stack<InstanceGroup> freeGroups = new(2 * ReservedGroups);
    readonly Stack<GpuMesh> freeMeshes = new(2 * ReservedMeshes);
    readonly List<Transform> walk = new(256);
    readonly GpuGeometry particleGeometry = new(GpuGeometry.ParticleStride);
    /// <summary>
    /// Staging for the model uniform: 12 floats an instance, which is three Vec4 columns.
    /// PutColumns writes it and it must be sent before the next draw's matrices overwrite it.
    /// </summary>
    readonly float[] modelCols = new float[SceneShaders.MaxInstances * 12];

    /// <summary>
    /// Sort keys are squared distances, which order the same as distances and save the square root.
    /// </summary>
    static readonly Comparison<RendererState> FarToNear = (a, b) => b.sortKey.CompareTo(a.sortKey);
    static readonly Comparison<Batch> NearToFar = (a, b) => a.sortKey.CompareTo(b.sortKey);

    /// <summary>
    /// Camera values of the current pass. Both SetupCamera and RenderPicture write viewProj, camPos
    /// and camFwd, so they hold whichever view was set last.
    /// </summary>
    Matrix4x4 viewProj, lightViewProj;
    Vector3 camPos, camFwd, camRight, camUp;
    readonly Vector4[] frustum = new Vector4[6], lightFrustum = new Vector4[6];

    /// <summary>
    /// Uniform locations looked up once at compile time. A variant that lacks a uniform gets -1,
    /// and OpenGL ignores a write to location -1, so one set of setters serves all variants.
    /// </summary>
    struct MainLocs
    {
        public int viewProj, lightViewProj, model, camPos, camFwd, color, tint, shade, shadowTint, highlite, shadeRamp, replace,
            wave, waveColor, waveShade, waveAffect, sunDir, sunColor, ambient, fog, fogColor, shadowMap, shadowParams;
    }

    /// <summary>
    /// What is remembered of a renderer from one frame to the next. Consider compares the live
    /// renderer with world, mesh, meshVersion, material and castShadows to tell whether it changed.
    /// While batch is set, batch.members[batchIndex] is this state; LeaveBatch relies on that.
    /// </summary>
    sealed class RendererState
    {
        public MeshRenderer renderer;
        public Matrix4x4 world;
        public Mesh mesh;
        public int meshVersion;
        public Material material;
        public bool castShadows;
        public long lastSeen;
        /// <summary>
        /// Frames in a row without a change, counted from 0 at the frame of the last change or of
        /// leaving a batch.
        /// </summary>
        public int stable;
        public Batch batch;
        public int batchIndex;
        public float sortKey;
        /// <summary>World bounds of a single draw, for culling it against the view and the sun's square.</summary>
        public Vector3 min, max;
    }

    /// <summary>
    /// Renderers merge only when material, ground cell and shadow casting agree: a batch is drawn
    /// with one material, culled as one box, and taken or skipped whole by the shadow pass.
    /// </summary>
    readonly struct BatchKey : IEquatable<BatchKey>
    {
        public readonly Material material; public readonly int cx, cz; public readonly bool shadows;
        public BatchKey(Material m, int x, int z, bool s) { material = m; cx = x; cz = z; shadows = s; }
        public bool Equals(BatchKey o) => ReferenceEquals(material, o.material) && cx == o.cx && cz == o.cz && shadows == o.shadows;
        public override bool Equals(object obj) => obj is BatchKey k && Equals(k);
        /// <summary>
        /// Hashes the material by identity to agree with the ReferenceEquals in Equals.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material), cx, cz, shadows);
    }

    /// <summary>
    /// Geometry of several renderers written into one buffer in world space, which is why it is
    /// drawn with an identity model matrix. min and max are world bounds of all its vertices. dirty
    /// means the members no longer match the buffer; RebuildBatches clears it before anything is
    /// drawn.
    /// </summary>
    sealed class Batch
    {
        public BatchKey key;
        public readonly List<RendererState> members = new(32);
        public readonly GpuGeometry geometry = new(GpuGeometry.MeshStride);
        public bool dirty;
        public Vector3 min, max;
        public float sortKey;
        public int triangles;
    }

    /// <summary>
    /// Instances in one draw call share mesh, material and cull face, so a mirrored world matrix
    /// needs a group of its own. The shadow flag lets the shadow pass skip the whole group.
    /// </summary>
    readonly struct InstanceKey : IEquatable<InstanceKey>
    {
        public readonly GpuMesh mesh; public readonly Material material; public readonly bool mirrored, shadows;
        public InstanceKey(GpuMesh g, Material m, bool mir, bool s) { mesh = g; material = m; mirrored = mir; shadows = s; }
        public bool Equals(InstanceKey o) => ReferenceEquals(mesh, o.mesh) && ReferenceEquals(material, o.material) && mirrored == o.mirrored && shadows == o.shadows;
        public override bool Equals(object obj) => obj is InstanceKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material), mirrored, shadows);
    }

    /// <summary>
    /// World matrices and bounds of this frame's instances in three parallel arrays, of which the
    /// first count entries are valid. Collect sets count back to 0 and keeps the arrays.
    /// </summary>
    sealed class InstanceGroup
    {
        public InstanceKey key;
        public Matrix4x4[] worlds;
        public Vector3[] mins, maxs;
        public int count;
        public long lastUsed;

        public InstanceGroup(int capacity = 16)
        {
            worlds = new Matrix4x4[capacity];
            mins = new Vector3[capacity];
            maxs = new Vector3[capacity];
        }

        public void Add(in Matrix4x4 w, Vector3 mn, Vector3 mx)
        {
            // Doubles all three arrays together, from 16 to 32 for example. The capacity given to
            // the constructor must be at least 1, as doubling 0 would make no room.
            if (count == worlds.Length)
            {
                Array.Resize(ref worlds, count * 2);
                Array.Resize(ref mins, count * 2);
                Array.Resize(ref maxs, count * 2);
            }
            worlds[count] = w; mins[count] = mn; maxs[count] = mx;
            count++;
        }
    }

    /// <summary>Compiles the shaders; needs the window's GL context.</summary>
    public void Load()
    {
        // When a shader fails to compile, raylib hands back its default shader, so both 0 and this
        // id mean failure.
        uint fallback = Rlgl.GetShaderIdDefault();
        depthShader = Raylib.LoadShaderFromMemory(SceneShaders.DepthVertex, SceneShaders.DepthFragment);
        if (depthShader.Id == 0 || depthShader.Id == fallback)
        {
            Log.Error("The shadow shader did not compile; shadows are off.");
            ShadowsAllowed = false;
        }
        else
        {
            depthViewProjLoc = Raylib.GetShaderLocation(depthShader, "uViewProj");
            depthModelLoc = Raylib.GetShaderLocation(depthShader, "uModel");
        }
        // Every variant the scene can ask for, compiled now rather than at its first use mid-race.
        ready = true;
        foreach (var v in new[] { Variant.Lit, Variant.Lit | Variant.Wave, Variant.Lit | Variant.Shadows, Variant.Lit | Variant.Wave | Variant.Shadows,
                     Variant.Unlit, Variant.Unlit | Variant.Wave, Variant.Particle })
        {
            // One failed variant turns the whole scene off through ready. Those compiled before it
            // stay in programs, where Dispose finds and unloads them.
            var p = Compile(v);
            if (p == null) { ready = false; break; }
            programs[(int)v] = p;
        }
        if (!ready) Log.Error("The scene shaders did not compile; the 3D scene will not be drawn.");
        Reserve();
    }

    /// <summary>
    /// Tops each pool up to its reserved count. Starting from the current Count means that a second
    /// call adds nothing to a full pool.
    /// </summary>
    void Reserve()
    {
        for (int i = freeStates.Count; i < ReservedStates; i++) freeStates.Push(new RendererState());
        for (int i = freeBatches.Count; i < ReservedBatches; i++) freeBatches.Push(new Batch());
        // Room for the coins or bumpers of a stretch of road drawn with one mesh.
        for (int i = freeGroups.Count; i < ReservedGroups; i++) freeGroups.Push(new InstanceGroup(64));
        for (int i = freeMeshes.Count; i < ReservedMeshes; i++) freeMeshes.Push(new GpuMesh());
    }

    static Program Compile(Variant v)
    {
        // The variant's defines go in front of both sources, so vertex and fragment shader are
        // built with the same features.
        var d = SceneShaders.Defines(v);
        var sh = Raylib.LoadShaderFromMemory(d + SceneShaders.MainVertex, d + SceneShaders.MainFragment);
        if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()) return null;
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        return new Program
        {
            shader = sh,
            loc = new MainLocs
            {
                viewProj = L("uViewProj"), lightViewProj = L("uLightViewProj"), model = L("uModel"), camPos = L("uCamPos"), camFwd = L("uCamFwd"),
                color = L("uColor"), tint = L("uTint"), shade = L("uShade"), shadowTint = L("uShadowTint"), highlite = L("uHighlite"),
                shadeRamp = L("uShadeRamp"), replace = L("uReplace"), wave = L("uWave"), waveColor = L("uWaveColor"), waveShade = L("uWaveShade"),
                waveAffect = L("uWaveAffect"), sunDir = L("uSunDir"), sunColor = L("uSunColor"), ambient = L("uAmbient"), fog = L("uFog"),
                fogColor = L("uFogColor"), shadowMap = L("uShadowMap"), shadowParams = L("uShadowParams"),
            },
        };
    }

    /// <summary>Makes the program of this variant current, with this frame's camera, sun and fog.</summary>
    Program Use(Variant v)
    {
        // SetMaterial asks for Shadows on every lit material; here the bit is dropped for passes
        // without a shadow map, such as model pictures.
        if (!frameShadows) v &= ~Variant.Shadows;
        var p = programs[(int)v] ?? programs[(int)(v & ~Variant.Wave)] ?? programs[0];
        if (!ReferenceEquals(p, current))
        {
            Rlgl.EnableShader(p.shader.Id);
            current = p;
        }
        // Uniform values stay with a program, so the camera, sun and fog are sent once a program
        // and pass, however many materials use it. The program must already be bound, as the
        // setters write to the active one.
        if (p.frameStamp != pass)
        {
            p.frameStamp = pass;
            SetFrameUniforms(p.loc);
        }
        return p;
    }

    void EnsureShadowMap()
    {
        // Nothing to do while the map exists at the wanted size; a changed ShadowMapSize falls
        // through and the map is made again.
        if (shadowFbo != 0 && shadowTexSize == ShadowMapSize) return;
        ReleaseShadowMap();
        shadowFbo = Rlgl.LoadFramebuffer();
        // A texture and not a render buffer, because the main pass samples it.
        shadowTex = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
        {
            Log.Warning("The shadow map framebuffer is incomplete; shadows are off.");
            // Leaves shadowFbo at 0, which tells Render to go on without shadows. Clearing
            // ShadowsAllowed as well keeps the failing set-up from being tried again every frame.
            ReleaseShadowMap();
            ShadowsAllowed = false;
            return;
        }
        shadowTexSize = ShadowMapSize;
    }

    void ReleaseShadowMap()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowTex != 0) Rlgl.UnloadTexture(shadowTex);
        shadowFbo = shadowTex = 0;
        shadowTexSize = 0;
    }

    /// <summary>Draws the scene into the window's back buffer, through a smaller image when <see cref="RenderScale"/> is below 1.</summary>
    public void RenderToScreen(int width, int height)
    {
        // At half scale a 1280 x 720 window is drawn at 640 x 360. From 0.999 up the scene goes
        // straight to the window, as a copy of the same size would gain nothing.
        float scale = Math.Clamp(RenderScale, 0.25f, 1f);
        if (scale >= 0.999f || !ready)
        {
            Render(width, height);
            return;
        }
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(sceneTarget);
        // Set just for the length of this Render, so that the shadow pass returns to this image
        // and not to the window.
        targetFbo = sceneTarget.Id;
        Render(w, h);
        targetFbo = 0;
        Raylib.EndTextureMode();
        // Copied as it is: alpha left by blended geometry must not let the black behind show through.
        Rlgl.DisableColorBlend();
        // The source height is negative because a render texture is stored bottom row first;
        // without it the picture would be upside down.
        Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height),
            System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        // raylib queues the rectangle, so it has to be flushed while blending is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws the scene into the current framebuffer of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Render(int width, int height)
    {
        frame++;
        Stats = default;
        materials.BeginFrame();
        var cam = Camera.main;
        // Sends what raylib has queued so far, before the state changes below could affect it.
        Rlgl.DrawRenderBatchActive();
        // Without a usable camera the frame is a plain dark clear. The material cache is still
        // closed with EndFrame to pair with BeginFrame above.
        if (!ready || cam == null || !cam.enabled || cam.IsDestroyed || cam.gameObject == null || !cam.gameObject.ActiveInHierarchy)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
            materials.EndFrame();
            return;
        }
        Stats.cameraFound = true;
        pass++;
        fogThisPass = RenderSettings.fog;

        // Opens this frame's budget for joining batches, which Collect spends through
        // TryJoinBatch.
        joinVertices = 0;
        Collect();
        // The order matters: Collect marks who was seen, the sweep removes the unseen and marks
        // their batches dirty, and the rebuild then writes each dirty batch once. A renderer that
        // joined in Collect is drawn through its batch alone, so the rebuild must come before any
        // drawing.
        SweepBatches();
        RebuildBatches();

        // Viewport from the camera's normalised rectangle (origin bottom-left, as in GL).
        var r = cam.rect;
        // A camera rectangle of x 0.5, y 0, width 0.5, height 1 on 1280 x 720 gives a viewport at
        // 640, 0 of 640 x 720. The size is kept at 1 or more so the aspect ratio never divides by
        // zero.
        int vx = (int)MathF.Round(Mathf.Clamp01(r.X) * width), vy = (int)MathF.Round(Mathf.Clamp01(r.Y) * height);
        int vw = Math.Max(1, (int)MathF.Round(Mathf.Clamp01(r.Z) * width)), vh = Math.Max(1, (int)MathF.Round(Mathf.Clamp01(r.W) * height));
        SetupCamera(cam, vw / (float)vh);

        bool shadows = ShadowsAllowed && RenderSettings.shadows && RenderSettings.shadowDistance > 0.5f;
        if (shadows)
        {
            EnsureShadowMap();
            // EnsureShadowMap may have failed and released the map.
            shadows = shadowFbo != 0;
        }
        if (shadows) DrawShadowMap(cam);
        Stats.shadowsDrawn = shadows;

        // Main pass.
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableScissorTest();
        bool partial = vx != 0 || vy != 0 || vw != width || vh != height;
        // With a partial viewport the whole target is first cleared to black. The scissor then
        // limits the second clear to the camera's part, because a clear obeys the scissor but not
        // the viewport.
        if (partial)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        var bg = cam.backgroundColor;
        Rlgl.ClearColor(B(bg.r), B(bg.g), B(bg.b), 255);
        Rlgl.ClearScreenBuffers();
        // The sky is drawn as rectangles across the full target, so it is left out for a partial
        // viewport.
        if (!partial) DrawSky(cam, width, height);
        Rlgl.Viewport(vx, vy, vw, vh);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        frameShadows = shadows;
        if (shadows)
        {
            // Slot 1 must match the unit that SetFrameUniforms gives the shadow sampler. Slot 0 is
            // made active again for later texture calls.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowTex);
            Rlgl.ActiveTextureSlot(0);
        }

        // Opaque: merged batches near to far (so early depth rejects hidden pixels), then instanced, then single draws.
        drawBatches.Clear();
        foreach (var b in batches)
        {
            if (b.members.Count == 0 || b.geometry.vertexCount == 0) continue;
            if (!Visible(frustum, b.min, b.max)) continue;
            b.sortKey = Vector3.DistanceSquared(camPos, (b.min + b.max) * 0.5f);
            drawBatches.Add(b);
        }
        drawBatches.Sort(NearToFar);
        foreach (var b in drawBatches)
        {
            ref readonly var p = ref materials.Get(b.key.material);
            var prog = SetMaterial(p);
            // Never mirrored: the vertices were already put into world space when the batch was
            // written.
            SetCull(false);
            SetIdentityModel(prog.loc.model);
            Draw(b.geometry, 1);
            Stats.staticBatches++;
            Stats.triangles += b.triangles;
        }
        foreach (var g in liveGroups)
        {
            ref readonly var p = ref materials.Get(g.key.material);
            var prog = SetMaterial(p);
            SetCull(g.key.mirrored);
            DrawInstances(g, frustum, prog.loc.model);
        }
        foreach (var s in singles)
        {
            if (!Visible(frustum, s.min, s.max)) continue;
            // A property block belongs to one renderer, so its values are resolved here and not
            // taken from the cache, which is looked up by material.
            var p = MaterialParams.Resolve(s.material, s.renderer.propertyBlock);
            var prog = SetMaterial(p);
            // Consider uploaded this mesh in the same frame and meshes are swept after drawing, so
            // the handle is a GpuMesh here.
            var gm = (GpuMesh)s.mesh.backendHandle;
            SetCull(s.world.GetDeterminant() < 0f);
            SetModel(prog.loc.model, s.world);
            Draw(gm.geometry, 1);
            Stats.singleDraws++;
            Stats.triangles += gm.triangleCount;
        }

        // Transparent: back to front, blended, without writing depth.
        if (transparents.Count > 0 || effects.Count > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            // Depth is still tested, so opaque geometry hides what is behind it, but a transparent
            // surface does not block one drawn later. RestoreState turns depth writing back on.
            Rlgl.DisableDepthMask();
        }
        transparents.Sort(FarToNear);
        foreach (var s in transparents)
        {
            var pb = s.renderer.propertyBlock;
            var p = pb != null && !pb.IsEmpty ? MaterialParams.Resolve(s.material, pb) : materials.Get(s.material);
            var prog = SetMaterial(p);
            var gm = (GpuMesh)s.mesh.backendHandle;
            SetCull(s.world.GetDeterminant() < 0f);
            SetModel(prog.loc.model, s.world);
            Draw(gm.geometry, 1);
            Stats.transparentDraws++;
            Stats.triangles += gm.triangleCount;
        }
        DrawParticles();

        RestoreState(width, height);
        materials.EndFrame();
        // Both sweeps wait until the drawing is done, as the draws read the states and GPU meshes
        // they may recycle.
        if (frame % 120 == 0) SweepStates();
        if (frame % 600 == 0) SweepMeshes();
    }

    /// <summary>
    /// Maps 0..1 to 0..255 with rounding, clamped at both ends: 0.5 gives 128 and 1 gives 255.
    /// </summary>
    static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    // ---- scene walk ----

    void Collect()
    {
        // Groups with a count above 0 are exactly those in liveGroups, so resetting these is
        // enough. Consider lists a group again when it adds the first instance.
        foreach (var g in liveGroups) g.count = 0;
        liveGroups.Clear();
        singles.Clear();
        transparents.Clear();
        effects.Clear();
        walk.Clear();
        var roots = Scene.Active.RootObjects;
        // An explicit stack in place of recursion. Roots and children are pushed last to first so
        // that they come off in their scene order.
        for (int i = roots.Count - 1; i >= 0; i--) walk.Add(roots[i].transform);
        while (walk.Count > 0)
        {
            var t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            var go = t.gameObject;
            // The children have not been pushed yet, so this skips the whole subtree.
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (comp is MeshRenderer mr) Consider(mr);
                else if (comp is ParticleEffect pe && pe.isActiveAndEnabled && pe.particleCount > 0) effects.Add(pe);
            }
            for (int c = t.ChildCount - 1; c >= 0; c--) walk.Add(t.GetChild(c));
        }
    }

    /// <summary>
    /// Decides how one renderer is drawn this frame. Transparent wins over the rest, a property
    /// block forces a single draw, a renderer at rest goes into a batch, and what remains is
    /// instanced. A renderer ends up in one of these, so nothing is drawn twice.
    /// </summary>
    void Consider(MeshRenderer mr)
    {
        if (!mr.enabled || mr.IsDestroyed || mr.mesh == null || mr.sharedMaterial == null) return;
        var mesh = mr.mesh;
        if (mesh.triangles.Length < 3 || mesh.vertices.Length == 0) return;
        Stats.renderers++;
        if (!states.TryGetValue(mr, out var st)) states[mr] = st = NewState(mr);
        st.lastSeen = frame;
        var world = mr.transform.LocalToWorld;
        var mat = mr.sharedMaterial;
        // mesh.Version catches a mesh whose content was edited in place. A new state has a null
        // mesh, so its first frame counts as a change.
        bool changed = world != st.world || !ReferenceEquals(mesh, st.mesh) || mesh.Version != st.meshVersion
            || !ReferenceEquals(mat, st.material) || mr.castShadows != st.castShadows;
        var block = mr.propertyBlock;
        bool hasBlock = block != null && !block.IsEmpty;
        ref readonly var mp = ref materials.Get(mat);
        // A property block can make an opaque material transparent, so the resolved values are
        // checked too.
        bool transparent = mp.transparent || (hasBlock && MaterialParams.Resolve(mat, block).transparent);
        if (changed)
        {
            st.world = world; st.mesh = mesh; st.meshVersion = mesh.Version; st.material = mat; st.castShadows = mr.castShadows;
            st.stable = 0;
            if (st.batch != null) LeaveBatch(st);
        }
        else if (st.stable < int.MaxValue) st.stable++;
        // A block or transparency does not count as a change above, yet a batch is drawn with its
        // shared opaque material, so the renderer has to leave.
        if (st.batch != null && (hasBlock || transparent)) LeaveBatch(st);

        if (st.batch == null && !hasBlock && !transparent && st.stable >= StableFramesToBatch) TryJoinBatch(st);
        if (st.batch != null) { Stats.batchedRenderers++; return; }

        var gm = Upload(mesh);
        if (gm.geometry.vertexCount == 0) return;
        if (transparent)
        {
            // Ordered by the centre of the bounds in world space, not by the object's origin,
            // which can lie far from what is seen.
            st.sortKey = Vector3.DistanceSquared(camPosForSort, Vector3.Transform((gm.boundsMin + gm.boundsMax) * 0.5f, world));
            transparents.Add(st);
        }
        else if (hasBlock)
        {
            WorldBounds(gm.boundsMin, gm.boundsMax, world, out st.min, out st.max);
            singles.Add(st);
        }
        else
        {
            var key = new InstanceKey(gm, mat, world.GetDeterminant() < 0f, mr.castShadows);
            if (!groupMap.TryGetValue(key, out var g))
            {
                if (!freeGroups.TryPop(out g)) g = new InstanceGroup();
                g.key = key;
                g.count = 0;
                groupMap[key] = g;
            }
            // The first instance of the frame puts the group on the draw list; testing for 0 keeps
            // it from being listed twice.
            if (g.count == 0) liveGroups.Add(g);
            g.lastUsed = frame;
            WorldBounds(gm.boundsMin, gm.boundsMax, world, out var mn, out var mx);
            g.Add(world, mn, mx);
        }
    }

    // The camera of the previous frame orders transparent objects; a frame's lag does not show.
    Vector3 camPosForSort;

    /// <summary>
    /// Returns the GPU copy of a mesh, made on first use and refreshed when the mesh's Version
    /// moves on. The copy hangs on mesh.backendHandle, so renderers sharing a mesh share it. Each
    /// call also marks it as used in this frame, which holds off SweepMeshes.
    /// </summary>
    GpuMesh Upload(Mesh mesh)
    {
        if (mesh.backendHandle is not GpuMesh gm)
        {
            if (freeMeshes.TryPop(out gm)) gm.mesh = mesh;
            else gm = new GpuMesh { mesh = mesh };
            mesh.backendHandle = gm;
            gpuMeshes.Add(gm);
        }
        gm.lastUsedFrame = frame;
        if (gm.version == mesh.Version && gm.geometry.Loaded) return gm;
        int n = MeshExpansion.CountVertices(mesh);
        // scratch is shared with RebuildBatches and overwritten by the next user, so it must be
        // filled and uploaded without another mesh in between.
        scratch.Ensure(n * GpuGeometry.MeshStride);
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        int w = MeshExpansion.Write(mesh, scratch, 0, Matrix4x4.Identity, true, ref mn, ref mx);
        // With no vertex written the bounds would stay at their inverted start values, which are
        // useless for culling or sorting.
        if (w == 0) { mn = mx = Vector3.Zero; }
        gm.uploads++;
        // The last argument is false for the first two uploads and true from the third on, when
        // the mesh has shown that it keeps changing. Particles, uploaded anew each time, pass true
        // as well.
        gm.geometry.Upload(scratch.bytes, w, gm.uploads > 2);
        gm.boundsMin = mn; gm.boundsMax = mx;
        gm.triangleCount = w / 3;
        gm.version = mesh.Version;
        Stats.uploads++;
        return gm;
    }

    /// <summary>
    /// Box around a transformed box without visiting its eight corners: the centre is transformed
    /// as a point and the half sizes go through the absolute matrix. Half sizes 1, 2, 3 turned a
    /// quarter about y become 3, 2, 1.
    /// </summary>
    static void WorldBounds(Vector3 lmin, Vector3 lmax, in Matrix4x4 m, out Vector3 mn, out Vector3 mx)
    {
        var c = Vector3.Transform((lmin + lmax) * 0.5f, m);
        var e = (lmax - lmin) * 0.5f;
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        mn = c - we; mx = c + we;
    }

    // ---- merged batches ----

    /// <summary>
    /// Vertices of merged batches rebuilt per frame for renderers joining them. A level's build brings hundreds of
    /// renderers to rest in the same frame, and building all their batches at once made one frame 25 ms longer; the
    /// rest join over the next frames, drawn as before meanwhile. At least one renderer joins each frame.
    /// </summary>
    public const int JoinVerticesPerFrame = 20000;
    /// <summary>
    /// Cost taken so far this frame. Rebuilds caused by renderers leaving are not counted and not
    /// held back.
    /// </summary>
    int joinVertices;

    bool TryJoinBatch(RendererState st)
    {
        var mesh = st.mesh;
        if (!(mesh.backendHandle is GpuMesh gm && gm.version == mesh.Version)) gm = Upload(mesh);
        WorldBounds(gm.boundsMin, gm.boundsMax, st.world, out var mn, out var mx);
        var c = (mn + mx) * 0.5f;
        // Floor and not a plain cast, which would fold the cells on both sides of zero into one:
        // with 64-unit cells a centre at x 100, z -10 falls in cell 1, -1. The cell goes by the
        // centre, so a long mesh may reach outside it.
        var key = new BatchKey(st.material, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize), st.castShadows);
        bool found = batchMap.TryGetValue(key, out var b);
        // A batch already due for a rebuild costs only the newcomer; a clean one is written again whole.
        int cost = gm.geometry.vertexCount + (found && !b.dirty ? b.triangles * 3 : 0);
        // The first one passes whatever its cost; otherwise a batch larger than the budget could
        // never take a new member.
        if (joinVertices > 0 && joinVertices + cost > JoinVerticesPerFrame) return false;
        joinVertices += cost;
        if (!found)
        {
            if (!freeBatches.TryPop(out b)) b = new Batch();
            b.key = key;
            batchMap[key] = b;
            batches.Add(b);
        }
        st.batch = b;
        st.batchIndex = b.members.Count;
        b.members.Add(st);
        b.dirty = true;
        return true;
    }

    /// <summary>
    /// Removes in constant time by moving the last member into the gap, so the moved one must have
    /// its batchIndex corrected. The order of members changes, which is harmless because all are
    /// opaque and share a material. stable starts again, so the renderer has to rest before it can
    /// rejoin.
    /// </summary>
    static void LeaveBatch(RendererState st)
    {
        var b = st.batch;
        int i = st.batchIndex;
        int last = b.members.Count - 1;
        if (i != last)
        {
            var moved = b.members[last];
            b.members[i] = moved;
            moved.batchIndex = i;
        }
        b.members.RemoveAt(last);
        b.dirty = true;
        st.batch = null;
        st.batchIndex = -1;
        st.stable = 0;
    }

    /// <summary>Renderers that were not drawn this frame (switched off, destroyed) leave their batch.</summary>
    void SweepBatches()
    {
        foreach (var b in batches)
        {
            // Backwards, because LeaveBatch fills the gap with the last member, which this loop
            // has already checked.
            for (int i = b.members.Count - 1; i >= 0; i--)
                if (b.members[i].lastSeen != frame) LeaveBatch(b.members[i]);
        }
    }

    void RebuildBatches()
    {
        for (int bi = batches.Count - 1; bi >= 0; bi--)
        {
            var b = batches[bi];
            if (!b.dirty) continue;
            // Cleared before the empty case too, so that a batch returns to the pool clean.
            b.dirty = false;
            if (b.members.Count == 0)
            {
                // An empty batch gives up its GPU buffer and its place in both collections; the
                // object itself is kept for the next key.
                b.geometry.Release();
                batchMap.Remove(b.key);
                batches.RemoveAt(bi);
                b.key = default;
                freeBatches.Push(b);
                continue;
            }
            // All members are counted before any is written, so the scratch buffer has its full
            // size from the start. w then runs on from member to member as the index of the next
            // free vertex.
            int total = 0;
            foreach (var m in b.members) total += MeshExpansion.CountVertices(m.mesh);
            scratch.Ensure(total * GpuGeometry.MeshStride);
            var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
            int w = 0;
            foreach (var m in b.members) w += MeshExpansion.Write(m.mesh, scratch, w, m.world, false, ref mn, ref mx);
            b.geometry.Upload(scratch.bytes, w, false);
            b.min = mn; b.max = mx;
            b.triangles = w / 3;
            Stats.batchRebuilds++;
        }
    }

    // ---- camera and shadows ----

    void SetupCamera(Camera cam, float aspect)
    {
        var t = cam.transform;
        camPos = t.Position;
        var fwd = t.Forward; var up = t.Up;
        camFwd = fwd; camRight = t.Right; camUp = up;
        // Kept apart from camPos because RenderPicture overwrites that one, while the next Collect
        // needs the scene camera's position.
        camPosForSort = camPos;
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = MathF.Max(near + 1f, cam.farClipPlane);
        // Past the fog's end everything is fog; when the background is the fog colour, nothing beyond it shows.
        if (RenderSettings.fog && ColorClose(cam.backgroundColor, RenderSettings.fogColor) && RenderSettings.fogEndDistance > near)
            far = MathF.Min(far, RenderSettings.fogEndDistance * 1.02f + 1f);
        // CreateLookAt gives a right-handed view; the scale of -1 in x mirrors it to the game's
        // axes and turns the winding round, which SetCull allows for.
        var view = Matrix4x4.CreateLookAt(camPos, camPos + fwd, up) * Matrix4x4.CreateScale(-1f, 1f, 1f);
        viewProj = view * Perspective(cam.fieldOfView * Mathf.Deg2Rad, aspect, near, far);
        ExtractPlanes(viewProj, frustum);
    }

    /// <summary>
    /// The sky: the background colour overhead, shading into the fog colour at the horizon, so the fogged ground
    /// meets it without an edge (a flat clear would leave a band of plain colour across the top of the picture).
    /// </summary>
    static void DrawSky(Camera cam, int width, int height)
    {
        if (!RenderSettings.fog || ColorClose(cam.backgroundColor, RenderSettings.fogColor)) return;
        var t = cam.transform;
        var flat = new Vector3(t.Forward.X, 0f, t.Forward.Z);
        // Looking straight up or down there is no horizon to find, and the flat clear is left as
        // it is.
        if (flat.LengthSquared() < 1e-6f) return;
        var far = t.Position + Vector3.Normalize(flat) * 10000f;
        // A point 10000 units ahead at the camera's own height lands practically on the horizon,
        // which gives its row on the screen.
        var p = cam.WorldToScreenPoint(far, new Vector2(width, height));
        if (p.Z <= 0f) return;
        // The limits keep the rectangles covering the screen: at -height the fog rectangle, twice
        // the height tall, still reaches the bottom edge.
        int horizon = (int)Math.Clamp(p.Y, -height, 2f * height);
        // In a 720-pixel picture with the horizon at row 300 the gradient runs from row -96 to
        // 300. Its top colour equals the clear colour, so there is no edge where it begins.
        int top = horizon - (int)(height * 0.55f);
        var fog = RenderSettings.fogColor;
        var sky = cam.backgroundColor;
        var fogC = new Raylib_cs.Color(B(fog.r), B(fog.g), B(fog.b), (byte)255);
        var skyC = new Raylib_cs.Color(B(sky.r), B(sky.g), B(sky.b), (byte)255);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib.DrawRectangleGradientV(0, top, width, horizon - top, skyC, fogC);
        // Below the horizon only fogged ground is ever seen; fog colour keeps any gap in it from showing the sky.
        Raylib.DrawRectangle(0, horizon, width, height * 2, fogC);
        // Drawn now, while depth is neither tested nor written, so that the sky lies behind all
        // the geometry that follows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Within 0.02 a channel, about 5 steps of 255. Alpha is not compared.
    /// </summary>
    static bool ColorClose(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.02f && MathF.Abs(a.g - b.g) < 0.02f && MathF.Abs(a.b - b.b) < 0.02f;

    /// <summary>OpenGL perspective (depth −1..1) in row-vector form.</summary>
    static Matrix4x4 Perspective(float fovY, float aspect, float n, float f)
    {
        // A point at distance n gets clip z -n and w n, so depth -1; one at distance f gets depth
        // 1. The view looks down negative z, hence the -1 that turns z into a positive w.
        float y = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>
    /// Parallel projection in the same row-vector form: l and r map to -1 and 1, and so do b with t
    /// and n with f. n may be negative, as nothing is divided by depth.
    /// </summary>
    static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2 / (r - l), 0, 0, 0,
        0, 2 / (t - b), 0, 0,
        0, 0, -2 / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>
    /// With row vectors each clip coordinate is a dot product with a matrix column, so w + x &gt;=
    /// 0 becomes column 4 plus column 1. The planes come out as left, right, bottom, top, near,
    /// far, facing inwards. They are not normalised, so use the sign of the result and not its size
    /// as a distance.
    /// </summary>
    static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    static bool Visible(Vector4[] planes, Vector3 mn, Vector3 mx)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // Takes the corner that lies farthest along the plane's normal. If even that one is
            // behind the plane the whole box is outside. A box near a corner of the view may pass
            // although it is not seen, which costs a draw but loses nothing.
            var v = new Vector3(p.X >= 0 ? mx.X : mn.X, p.Y >= 0 ? mx.Y : mn.Y, p.Z >= 0 ? mx.Z : mn.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }

    void DrawShadowMap(Camera cam)
    {
        float sd = RenderSettings.shadowDistance;
        // A missing sun direction is taken as straight down. SetFrameUniforms makes the same
        // choice, so shading and shadows agree.
        var sun = RenderSettings.sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(RenderSettings.sunDirection) : -Vector3.UnitY;
        var fwd = cam.transform.Forward; fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        // A square around the stretch of ground the camera sees up to the shadow distance.
        var focus = camPos + fwd * (sd * 0.42f);
        // For a shadow distance of 100 the square has a half side of 62 and is centred 42 ahead of
        // the camera, so it spans from 20 behind to 104 ahead, measured across the sun's rays.
        float radius = sd * 0.62f;
        // An up vector nearly parallel to the sun would leave the look-at matrix without a side
        // direction.
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, sun, up);
        var f = Vector3.Transform(focus, rot);
        // Snap to whole texels so shadow edges do not crawl as the camera moves.
        float texel = 2f * radius / ShadowMapSize;
        f.X = MathF.Floor(f.X / texel) * texel; f.Y = MathF.Floor(f.Y / texel) * texel;
        const float depthRange = 150f;
        // The depth range is centred on the focus and takes in casters up to 150 units towards the
        // sun and ground as far beyond it.
        var proj = Ortho(f.X - radius, f.X + radius, f.Y - radius, f.Y + radius, -f.Z - depthRange, -f.Z + depthRange);
        lightViewProj = rot * proj;
        ExtractPlanes(lightViewProj, lightFrustum);

        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        // Needed before the clear, since OpenGL leaves the depth buffer alone while depth writing
        // is off.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(depthShader.Id);
        // The depth shader was bound without Use, so the remembered program no longer holds.
        current = null;
        Rlgl.SetUniformMatrix(depthViewProjLoc, lightViewProj);
        int before = Stats.drawCalls;
        foreach (var b in batches)
        {
            if (!b.key.shadows || b.members.Count == 0 || b.geometry.vertexCount == 0) continue;
            if (!Visible(lightFrustum, b.min, b.max)) continue;
            SetLightCull(false);
            SetIdentityModel(depthModelLoc);
            Draw(b.geometry, 1);
        }
        foreach (var g in liveGroups)
        {
            if (!g.key.shadows) continue;
            SetLightCull(g.key.mirrored);
            DrawInstances(g, lightFrustum, depthModelLoc);
        }
        foreach (var s in singles)
        {
            if (!s.castShadows || !Visible(lightFrustum, s.min, s.max)) continue;
            SetLightCull(s.world.GetDeterminant() < 0f);
            SetModel(depthModelLoc, s.world);
            Draw(((GpuMesh)s.mesh.backendHandle).geometry, 1);
        }
        Stats.shadowDrawCalls = Stats.drawCalls - before;
        Rlgl.DisableFramebuffer();
        // Back to the scene's own target when it is not the window.
        if (targetFbo != 0) Rlgl.EnableFramebuffer(targetFbo);
    }

    // ---- uniforms and draws ----

    void SetFrameUniforms(in MainLocs loc)
    {
        // Called by Use once a pass for each program. What it reads must be set before the first
        // material of the pass: the camera fields, fogThisPass and, when there are shadows,
        // lightViewProj.
        Rlgl.SetUniformMatrix(loc.viewProj, viewProj);
        Rlgl.SetUniformMatrix(loc.lightViewProj, lightViewProj);
        Vec3(loc.camPos, camPos);
        Vec3(loc.camFwd, camFwd);
        var sun = RenderSettings.sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(RenderSettings.sunDirection) : -Vector3.UnitY;
        Vec3(loc.sunDir, sun);
        var sc = RenderSettings.sunColor; Vec3(loc.sunColor, new Vector3(sc.r, sc.g, sc.b));
        var am = RenderSettings.ambientLight; Vec3(loc.ambient, new Vector3(am.r, am.g, am.b));
        Vec3(loc.fog, new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, fogThisPass ? 1f : 0f));
        var fc = RenderSettings.fogColor; Vec3(loc.fogColor, new Vector3(fc.r, fc.g, fc.b));
        float sd = RenderSettings.shadowDistance;
        // The size of one texel in map coordinates, then 80% of the shadow distance, then the
        // distance itself.
        Vec3(loc.shadowParams, new Vector3(1f / Math.Max(1, ShadowMapSize), sd * 0.8f, sd));
        int unit = 1;
        Rlgl.SetUniform(loc.shadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    Program SetMaterial(in MaterialParams p, bool particle = false)
    {
        // The wave bit is added just when wave.Z is above 0, so plain materials run the shader
        // without that code.
        var v = particle ? Variant.Particle : p.unlit ? Variant.Unlit : Variant.Lit | Variant.Shadows;
        if (!particle && p.wave.Z > 0f) v |= Variant.Wave;
        var prog = Use(v);
        ref readonly var loc = ref prog.loc;
        // All of these are sent for every material, because a program still holds the values of
        // the material drawn before. The wave values can be left out for variants that do not use
        // them.
        Vec4(loc.color, p.color);
        Vec4(loc.tint, p.tint);
        Vec3(loc.shade, p.shade);
        Vec3(loc.shadowTint, p.shadowTint);
        Vec3(loc.highlite, p.highlite);
        Vec2(loc.shadeRamp, p.shadeRamp);
        Vec4(loc.replace, p.replace);
        if ((v & Variant.Wave) != 0)
        {
            Vec4(loc.wave, p.wave);
            Vec4(loc.waveColor, p.waveColor);
            Vec3(loc.waveShade, p.waveShade);
            Vec2(loc.waveAffect, p.waveAffect);
        }
        return prog;
    }

    // Game front faces wind clockwise on screen once the view is mirrored; GL's front is counter-clockwise.
    static void SetCull(bool mirrored) => Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
    // The sun's view is not mirrored, so there the game's front faces wind counter-clockwise.
    static void SetLightCull(bool mirrored) => Rlgl.SetCullFace(mirrored ? CullFront : CullBack);

    /// <summary>
    /// Draws the group's visible instances, packed without gaps, in as many calls as the uniform
    /// array needs: if the limit were 100, then 250 visible ones would go out as 100, 100 and 50.
    /// The caller has set program, material and cull face; modelLoc must belong to that program.
    /// </summary>
    void DrawInstances(InstanceGroup g, Vector4[] planes, int modelLoc)
    {
        var geo = g.key.mesh.geometry;
        int n = 0;
        for (int i = 0; i < g.count; i++)
        {
            if (!Visible(planes, g.mins[i], g.maxs[i])) continue;
            PutColumns(n, g.worlds[i]);
            if (++n == SceneShaders.MaxInstances) { Flush(modelLoc, geo, n); n = 0; }
        }
        if (n > 0) Flush(modelLoc, geo, n);

        void Flush(int l, GpuGeometry gg, int count)
        {
            fixed (float* f = modelCols) Rlgl.SetUniform(l, f, (int)ShaderUniformDataType.Vec4, count * 3);
            Draw(gg, count);
            // Compares the arrays by reference to tell the main pass from the shadow pass, whose
            // triangles are not counted.
            if (planes == frustum) { Stats.instancedGroups++; Stats.triangles += g.key.mesh.triangleCount * count; }
        }
    }

    void PutColumns(int slot, in Matrix4x4 m)
    {
        // Stores the matrix by columns, so that a shader gets each world coordinate as one dot
        // product with the position and 1. The fourth column is left out, as it is 0, 0, 0, 1 for
        // a matrix of moves, turns and scales. slot must stay below MaxInstances.
        int o = slot * 12;
        modelCols[o + 0] = m.M11; modelCols[o + 1] = m.M21; modelCols[o + 2] = m.M31; modelCols[o + 3] = m.M41;
        modelCols[o + 4] = m.M12; modelCols[o + 5] = m.M22; modelCols[o + 6] = m.M32; modelCols[o + 7] = m.M42;
        modelCols[o + 8] = m.M13; modelCols[o + 9] = m.M23; modelCols[o + 10] = m.M33; modelCols[o + 11] = m.M43;
    }

    void SetModel(int l, in Matrix4x4 m)
    {
        PutColumns(0, m);
        fixed (float* f = modelCols) Rlgl.SetUniform(l, f, (int)ShaderUniformDataType.Vec4, 3);
    }

    void SetIdentityModel(int l) => SetModel(l, Matrix4x4.Identity);

    /// <summary>
    /// Even a single object goes through the instanced call, as the shaders read their matrix from
    /// the same uniform array. The vertex array stays bound until RestoreState.
    /// </summary>
    void Draw(GpuGeometry g, int instances)
    {
        if (g.vertexCount == 0) return;
        Rlgl.EnableVertexArray(g.vao);
        Rlgl.DrawVertexArrayInstanced(0, g.vertexCount, instances);
        Stats.drawCalls++;
    }

    static void Int(int l, int v) => Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Int, 1);
    static void Vec2(int l, Vector2 v) => Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec2, 1);
    static void Vec3(int l, Vector3 v) => Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec3, 1);
    static void Vec4(int l, Vector4 v) => Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec4, 1);

    // ---- particles ----

    void DrawParticles()
    {
        int total = 0;
        foreach (var e in effects) total += e.particleCount;
        if (total == 0) return;
        // Six vertices a particle, as each is a quad of two triangles. All effects share one
        // buffer and go out in one draw, without sorting.
        particleScratch.Ensure(total * 6 * GpuGeometry.ParticleStride);
        int v = 0;
        foreach (var e in effects)
        {
            bool local = e.simulationSpace == ParticleSimulationSpace.Local;
            var m = e.transform.LocalToWorld;
            var uvMin = e.round ? Vector2.Zero : new Vector2(-1f);
            var ps = e.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                // Local particles follow their object through its matrix; the others are already
                // in world space.
                var c = local ? Vector3.Transform(p.position, m) : p.position;
                float h = e.SizeOf(p) * 0.5f;
                uint col = VertexScratch.Pack(e.ColorOf(p));
                // The quad is spanned by the camera's right and up vectors, so it faces the viewer
                // from any direction.
                var rx = camRight * h; var uy = camUp * h;
                Quad(ref v, c - rx - uy, c - rx + uy, c + rx + uy, c + rx - uy, col, e.round);
            }
        }
        particleGeometry.Upload(particleScratch.bytes, v, true);
        Stats.particles = total;
        // A quad that always faces the camera has no back worth culling. RestoreState turns
        // culling on again.
        Rlgl.DisableBackfaceCulling();
        // Neutral values, since each particle's colour travels in its vertices. They still have to
        // be sent, as SetMaterial writes every one of these uniforms.
        var p0 = new MaterialParams
        {
            color = Vector4.One, tint = Vector4.One, shade = Vector3.One, shadowTint = Vector3.One, highlite = Vector3.One,
            shadeRamp = new Vector2(0, 1), waveColor = Vector4.One, waveShade = Vector3.One,
        };
        var prog = SetMaterial(p0, true);
        SetIdentityModel(prog.loc.model);
        Draw(particleGeometry, 1);
    }

    void Quad(ref int v, Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint col, bool round)
    {
        var s = particleScratch;
        int o = v * GpuGeometry.ParticleStride;
        const int st = GpuGeometry.ParticleStride;
        // Round particles get corner coordinates from 0 to 1. The others get -1, -1 at every
        // corner, so the value stays the same over the whole quad.
        Vector2 ua = round ? new(0, 0) : new(-1, -1), ub = round ? new(0, 1) : new(-1, -1), uc = round ? new(1, 1) : new(-1, -1), ud = round ? new(1, 0) : new(-1, -1);
        // a, b, c, d go round the quad from lower left by upper left; the two triangles a b c and
        // a c d share the diagonal.
        s.Write(o, a, col, ua); s.Write(o + st, b, col, ub); s.Write(o + 2 * st, c, col, uc);
        s.Write(o + 3 * st, a, col, ua); s.Write(o + 4 * st, c, col, uc); s.Write(o + 5 * st, d, col, ud);
        v += 6;
    }

    // ---- model pictures ----

    /// <summary>
    /// Draws <paramref name="picture"/>'s object tree alone into <paramref name="target"/>: its own camera, the sun
    /// and ambient light, no fog and no shadows. The root is drawn even when switched off; its children's own flags count.
    /// </summary>
    public void RenderPicture(ModelPicture picture, RenderTexture2D target)
    {
        if (!ready || picture?.root == null || picture.root.IsDestroyed) return;
        int w = target.Texture.Width, h = target.Texture.Height;
        Raylib.BeginTextureMode(target);
        // The programs still hold the scene's camera and fog; a new pass number makes Use send
        // them this picture's values.
        pass++;
        fogThisPass = false;
        frameShadows = false;
        var bg = picture.background;
        Rlgl.ClearColor(B(bg.r), B(bg.g), B(bg.b), B(bg.a));
        Rlgl.ClearScreenBuffers();
        Rlgl.Viewport(0, 0, w, h);

        camPos = picture.eye;
        var fwd = picture.target - picture.eye;
        // An eye that sits on its target has no direction, so the picture looks along z. Below, a
        // nearly vertical view takes z as its up vector for the same reason as the shadow camera.
        camFwd = fwd.LengthSquared() > 1e-10f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var up = MathF.Abs(camFwd.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(camPos, camPos + camFwd, up) * Matrix4x4.CreateScale(-1f, 1f, 1f);
        viewProj = view * Perspective(Math.Clamp(picture.fieldOfView, 1f, 170f) * Mathf.Deg2Rad, w / (float)Math.Max(1, h), 0.05f, 1000f);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Colour and alpha are written as drawn, so a clear background stays see-through for the UI.
        Rlgl.DisableColorBlend();
        walk.Clear();
        walk.Add(picture.root.transform);
        while (walk.Count > 0)
        {
            var t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            var go = t.gameObject;
            // Tests each object's own flag and not ActiveInHierarchy, which would be false for the
            // whole tree under a switched-off root.
            if (go.IsDestroyed || (go != picture.root && !go.ActiveSelf)) continue;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not MeshRenderer mr || !mr.enabled || mr.IsDestroyed || mr.mesh == null || mr.sharedMaterial == null) continue;
                if (mr.mesh.triangles.Length < 3) continue;
                // Shares the scene's GPU copies and keeps them from being swept. Each object is
                // drawn singly in tree order, and the depth test sorts out what is in front.
                var gm = Upload(mr.mesh);
                var world = mr.transform.LocalToWorld;
                var p = MaterialParams.Resolve(mr.sharedMaterial, mr.propertyBlock);
                var prog = SetMaterial(p);
                SetCull(world.GetDeterminant() < 0f);
                SetModel(prog.loc.model, world);
                Draw(gm.geometry, 1);
            }
            for (int c = t.ChildCount - 1; c >= 0; c--) walk.Add(t.GetChild(c));
        }
        RestoreState(w, h);
        Raylib.EndTextureMode();
    }

    // ---- housekeeping ----

    void RestoreState(int width, int height)
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        // The shader was just unbound, so the next Use has to bind its program again.
        current = null;
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
        // Also needed by the next frame, whose first clear comes before it enables depth writing
        // itself.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    void SweepStates()
    {
        foreach (var kv in states)
            if (kv.Value.lastSeen < frame - 120 && kv.Value.batch == null) staleStates.Add(kv.Value);
        foreach (var s in staleStates)
        {
            states.Remove(s.renderer);
            // The references are cleared so that a pooled state does not keep a destroyed renderer
            // or its mesh alive.
            s.renderer = null;
            s.mesh = null;
            s.material = null;
            freeStates.Push(s);
        }
        staleStates.Clear();
    }

    // Renderers come and go all race long (barriers switched with the chunks, flocks woken near the camera, pooled
    // pieces): the states of those gone a while are kept for the next ones.
    readonly Stack<RendererState> freeStates = new(2 * ReservedStates);

    RendererState NewState(MeshRenderer mr)
    {
        // int.MinValue stands for no version seen yet. A recycled state needs no reset of batch,
        // since just those outside a batch reach the pool.
        if (!freeStates.TryPop(out var st)) return new RendererState { renderer = mr, meshVersion = int.MinValue };
        st.renderer = mr;
        st.world = default;
        st.meshVersion = int.MinValue;
        st.castShadows = false;
        st.lastSeen = 0;
        st.stable = 0;
        st.batchIndex = 0;
        st.sortKey = 0f;
        st.min = st.max = default;
        return st;
    }

    /// <summary>GPU copies of meshes nothing drew for half a minute are freed (and uploaded again if they come back).</summary>
    void SweepMeshes()
    {
        for (int i = gpuMeshes.Count - 1; i >= 0; i--)
        {
            var g = gpuMeshes[i];
            // 1800 frames are half a minute at 60 a second. A mesh whose renderers all rest in
            // merged batches also ages out, as batches hold their own copy of the vertices; Upload
            // makes it again when one leaves.
            if (frame - g.lastUsedFrame < 1800) continue;
            g.geometry.Release();
            // The mesh may carry another handle by now, which must not be wiped.
            if (ReferenceEquals(g.mesh.backendHandle, g)) g.mesh.backendHandle = null;
            // The last entry fills the gap. Walking backwards, it has been checked already.
            gpuMeshes[i] = gpuMeshes[^1];
            gpuMeshes.RemoveAt(gpuMeshes.Count - 1);
            // The GpuMesh is about to serve another mesh, so the groups keyed by it are gathered
            // here and returned to their pool once the loop is over.
            foreach (var kv in groupMap) if (ReferenceEquals(kv.Key.mesh, g)) staleGroups.Add(kv.Key);
            freeMeshes.Push(Reset(g));
        }
        foreach (var k in staleGroups)
        {
            if (groupMap.Remove(k, out var group)) { group.key = default; group.count = 0; freeGroups.Push(group); }
        }
        staleGroups.Clear();
    }

    readonly List<InstanceKey> staleGroups = new(2 * ReservedGroups);

    /// <summary>
    /// Makes a released copy ready for its next mesh. version -1 stands for nothing uploaded, and
    /// uploads starts over so that the new mesh is judged by its own changes. The geometry must
    /// have been released by the caller.
    /// </summary>
    static GpuMesh Reset(GpuMesh g)
    {
        g.mesh = null;
        g.version = -1;
        g.uploads = 0;
        g.lastUsedFrame = 0;
        g.boundsMin = g.boundsMax = default;
        g.triangleCount = 0;
        return g;
    }

    public void Dispose()
    {
        // Needs the GL context to be alive still, as the buffers, textures and shaders are deleted
        // through it.
        foreach (var b in batches) b.geometry.Release();
        batches.Clear(); batchMap.Clear();
        foreach (var g in gpuMeshes) { g.geometry.Release(); if (ReferenceEquals(g.mesh.backendHandle, g)) g.mesh.backendHandle = null; }
        gpuMeshes.Clear();
        particleGeometry.Release();
        ReleaseShadowMap();
        if (sceneTarget.Id != 0) { Raylib.UnloadRenderTexture(sceneTarget); sceneTarget = default; }
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] == null) continue;
            Raylib.UnloadShader(programs[i].shader);
            programs[i] = null;
        }
        // The default shader belongs to raylib, which uses it for its own drawing, so it must not
        // be unloaded here.
        if (depthShader.Id != 0 && depthShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(depthShader);
        depthShader = default;
        // From here on Render does no more than clear the target.
        ready = false;
    }
}
