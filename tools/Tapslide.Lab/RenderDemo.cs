using System.Numerics;
using Tapslide.Platform;
using Camera = Tapslide.Platform.Camera;
using Color = Tapslide.Platform.Color;
using Material = Tapslide.Platform.Material;
using Mesh = Tapslide.Platform.Mesh;

namespace Tapslide.Lab;

/// <summary>
/// A test scene for the renderer (--render-demo): ground, a road with a rolling colour wave, boxes on both
/// sides, orientation markers (red at +x, blue at −x), an arrow and its mirror image, spinning instanced
/// boxes, a tinted box, a box in the global "locked" colour, a glass pane, a fading skid strip and a particle
/// fountain, under fog and shadows; a looping hum and a click every second.
/// </summary>
public static class RenderDemo
{
    public static void Build(int boxes)
    {
        var rnd = new Random(7);
        var sky = new Color(0.62f, 0.80f, 0.95f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = sky;
        RenderSettings.fogStartDistance = 45f;
        RenderSettings.fogEndDistance = 170f;
        RenderSettings.shadows = true;
        RenderSettings.shadowDistance = 70f;

        var camGo = new GameObject("Demo Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.backgroundColor = sky;
        cam.IsMain = true;
        camGo.transform.Position = new Vector3(0f, 10f, -14f);
        camGo.transform.LookAt(new Vector3(0f, 0f, 22f));

        var cube = Box(Color.White);
        var ground = Quad(new Color(0.47f, 0.76f, 0.42f), 700f, 700f);
        // Ground and road only receive shadows: a caster covering the whole shadow map costs a full depth pass.
        Add("Ground", ground, new Material("Ground", Color.White), new Vector3(0, -0.01f, 150f), Vector3.One)
            .GetComponent<MeshRenderer>().castShadows = false;

        var roadMat = new Material("Road", new Color(0.36f, 0.37f, 0.44f));
        roadMat.SetColor("_ShadeColor", new Color(0.55f, 0.6f, 0.9f));
        roadMat.SetColor("_waveColor", new Color(1.7f, 1.3f, 2.2f));
        roadMat.SetFloat("_epicenterXPos", 0f);
        roadMat.SetFloat("_epicenterZPos", 8f);
        Add("Road", Quad(Color.White, 10f, 400f), roadMat, new Vector3(0, 0f, 190f), Vector3.One)
            .GetComponent<MeshRenderer>().castShadows = false;

        var palette = new[]
        {
            Color.FromHex(0xF25F5C), Color.FromHex(0xFFE066), Color.FromHex(0x247BA0), Color.FromHex(0x70C1B3),
            Color.FromHex(0xB388EB), Color.FromHex(0xFF9F1C),
        };
        var mats = new Material[palette.Length];
        for (int i = 0; i < mats.Length; i++)
        {
            mats[i] = new Material("Box" + i, palette[i]);
            mats[i].SetColor("_ShadeColor", new Color(0.75f, 0.8f, 1f));
        }
        var decor = new GameObject("Decor");
        for (int i = 0; i < boxes; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            float x = side * (8f + (float)rnd.NextDouble() * 40f);
            float z = -5f + (float)rnd.NextDouble() * 260f;
            var s = new Vector3(1f + (float)rnd.NextDouble() * 3f, 1f + (float)rnd.NextDouble() * 6f, 1f + (float)rnd.NextDouble() * 3f);
            var go = Add("Box", cube, mats[rnd.Next(mats.Length)], new Vector3(x, s.Y * 0.5f, z), s, decor.transform);
            go.transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rnd.NextDouble() * MathF.PI);
        }

        // Orientation: red must show on the right of the screen, blue on the left.
        Add("Plus X", cube, new Material("Red", Color.FromHex(0xE53935)), new Vector3(5.5f, 1.5f, 12f), new Vector3(1f, 3f, 1f));
        Add("Minus X", cube, new Material("Blue", Color.FromHex(0x1E63E9)), new Vector3(-5.5f, 1.5f, 12f), new Vector3(1f, 3f, 1f));

        // An arrow pointing to +x, and its mirror image (x scale −1) which must point to −x and still look solid.
        var arrowMat = new Material("Arrow", Color.FromHex(0xFFFFFF));
        var arrow = Arrow(Color.FromHex(0xF5F5F5), Color.FromHex(0x43A047));
        Add("Arrow", arrow, arrowMat, new Vector3(0f, 0.3f, 22f), Vector3.One);
        Add("Arrow mirrored", arrow, arrowMat, new Vector3(0f, 0.3f, 30f), new Vector3(-1f, 1f, 1f));

        // Spinning boxes share a mesh and material: one instanced draw.
        var spinMat = new Material("Spin", Color.FromHex(0xFFD54F));
        var spinner = new GameObject("Spinners").AddComponent<DemoMotion>();
        for (int i = 0; i < 8; i++)
        {
            var go = Add("Spin", cube, spinMat, new Vector3(-3.2f + (i % 4) * 2.1f, 0.6f, 40f + (i / 4) * 4f), new Vector3(1.2f), spinner.transform);
            spinner.spinning.Add(go.transform);
        }
        // A renderer with its own tint: a property block overrides the shared material.
        var tinted = Add("Tinted", cube, spinMat, new Vector3(3.5f, 0.75f, 16f), new Vector3(1.5f));
        tinted.GetComponent<MeshRenderer>().GetOrCreatePropertyBlock().SetColor("_TintColor", new Color(0.4f, 1f, 0.5f));

        // A locked car's look: drawn blended towards the global replacement colour.
        Shader.SetGlobalColor("_ReplaceColor", new Color(0.22f, 0.24f, 0.3f));
        var locked = Add("Locked", cube, mats[0], new Vector3(-3.6f, 0.75f, 34f), new Vector3(1.5f));
        locked.GetComponent<MeshRenderer>().GetOrCreatePropertyBlock().SetFloat("_ReplaceColorFactor", 1f);

        var glass = new Material("Glass", new Color(0.6f, 0.9f, 1f, 0.45f)) { shader = ShaderNames.Transparent };
        var pane = Add("Glass", Box(Color.White), glass, new Vector3(-3f, 1.5f, 17f), new Vector3(3f, 3f, 0.2f));
        pane.GetComponent<MeshRenderer>().castShadows = false;

        var skid = new Mesh("Skid");
        var skidMat = new Material("Skid", new Color(0.05f, 0.05f, 0.05f)) { shader = ShaderNames.UnlitTransparent };
        var skidGo = Add("Skid", skid, skidMat, new Vector3(1.8f, 0.03f, 0f), Vector3.One);
        skidGo.GetComponent<MeshRenderer>().castShadows = false;
        spinner.skid = skid;
        spinner.road = roadMat;

        var fx = new GameObject("Fountain");
        fx.transform.Position = new Vector3(-2.5f, 0.4f, 26f);
        var pe = new ParticleEffect
        {
            playOnAwake = true, looping = true, emissionRate = 60f, maxParticles = 200, startLifetimeMin = 1.2f, startLifetimeMax = 1.8f,
            startSpeedMin = 5f, startSpeedMax = 7f, startSizeMin = 0.25f, startSizeMax = 0.45f, gravity = 0.8f, shapeAngle = 18f,
            startColorMin = Color.FromHex(0xFF7043), startColorMax = Color.FromHex(0xFFEE58), endSizeMultiplier = 0.3f,
        };
        fx.AddComponent(pe);

        // A picture of a model kept switched off, rendered by the backend and shown by a UI image in the top-left corner.
        var model = new GameObject("Picture model");
        model.transform.Position = new Vector3(0f, -50f, 0f);
        Add("Body", cube, mats[2], new Vector3(0f, 0.5f, 0f), new Vector3(2f, 0.8f, 4f), model.transform);
        Add("Cabin", cube, mats[1], new Vector3(0f, 1.2f, -0.3f), new Vector3(1.6f, 0.7f, 2f), model.transform);
        Add("Nose", cube, mats[0], new Vector3(0f, 0.5f, 2.2f), new Vector3(1.2f, 0.4f, 0.5f), model.transform);
        model.SetActive(false);
        ModelPictures.Request("demo-model", model, model.transform.Position + new Vector3(6f, 4f, -7f), model.transform.Position + new Vector3(0, 0.6f, 0));
        var canvas = UIFactory.CreateCanvas("Demo UI");
        UIFactory.Image(canvas.transform, "Picture frame", new Color(1f, 1f, 1f, 0.35f), null, 24f).rectTransform
            .Place(Anchor.TopLeft, new Vector2(24f, -24f), new Vector2(220f, 220f), Anchor.TopLeft);
        UIFactory.Icon(canvas.transform, "Picture", "demo-model").rectTransform
            .Place(Anchor.TopLeft, new Vector2(34f, -34f), new Vector2(200f, 200f), Anchor.TopLeft);

        // Sound: a looping hum from a source, and the button click once a second.
        var hum = spinner.gameObject.AddComponent<AudioSource>();
        hum.clip = new AudioClip("Hum", AudioSynth.Tone(110f, 1f, Waveform.Triangle, 0.25f, 0f, 0f), AudioSynth.DefaultSampleRate);
        hum.loop = true;
        hum.volume = 0.5f;
        hum.Play();
        spinner.click = AudioSynth.ButtonClick();
    }

    static GameObject Add(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.LocalPosition = pos;
        go.transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }

    /// <summary>A unit cube centred on the origin, one flat face per side.</summary>
    public static Mesh Box(Color color)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, color);
        return b.ToMesh("Box");
    }

    static Mesh Quad(Color color, float width, float length)
    {
        var b = new MeshBuilder();
        b.Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, width, length, color);
        return b.ToMesh("Quad");
    }

    /// <summary>A flat arrow along +x with a green head, raised a little off the ground.</summary>
    static Mesh Arrow(Color shaft, Color head)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.5f, 0f, 0f), new Vector3(3f, 0.5f, 0.8f), shaft);
        b.Box(new Vector3(1.6f, 0f, 0f), new Vector3(1.2f, 0.5f, 2.2f), head);
        b.Box(new Vector3(-1.8f, 0f, 0.9f), new Vector3(0.4f, 0.5f, 1.0f), shaft);
        return b.ToMesh("Arrow");
    }

    /// <summary>Moves the demo: spinning boxes, the rolling wave on the road and a skid strip that fades as it goes.</summary>
    sealed class DemoMotion : Behaviour
    {
        public readonly List<Transform> spinning = new();
        public Mesh skid;
        public Material road;
        public AudioClip click;
        float t, nextClick = 0.5f;
        const int Sections = 48;

        protected override void Update()
        {
            t += Time.deltaTime;
            for (int i = 0; i < spinning.Count; i++)
                spinning[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * (1f + i * 0.2f));
            // The wave grows out of its epicentre every four seconds, then the road returns to its colour.
            float phase = t % 4f;
            road.SetFloat("_affectedArea", phase < 3f ? phase * 14f : 0f);
            UpdateSkid();
            if (click != null && t >= nextClick) { AudioSystem.PlayOneShot(click); nextClick += 1f; }
        }

        void UpdateSkid()
        {
            if (skid.vertices.Length != Sections * 4)
            {
                skid.vertices = new Vector3[Sections * 4];
                skid.colors = new Color[Sections * 4];
                skid.triangles = new int[Sections * 6];
                for (int i = 0; i < Sections; i++)
                {
                    int v = i * 4, k = i * 6;
                    skid.triangles[k] = v; skid.triangles[k + 1] = v + 2; skid.triangles[k + 2] = v + 3;
                    skid.triangles[k + 3] = v; skid.triangles[k + 4] = v + 3; skid.triangles[k + 5] = v + 1;
                }
            }
            for (int i = 0; i < Sections; i++)
            {
                float z0 = 3f + i * 0.5f, z1 = z0 + 0.5f;
                float x0 = MathF.Sin(z0 * 0.25f + t) * 0.8f, x1 = MathF.Sin(z1 * 0.25f + t) * 0.8f;
                int v = i * 4;
                skid.vertices[v] = new Vector3(x0 - 0.35f, 0, z0); skid.vertices[v + 1] = new Vector3(x0 + 0.35f, 0, z0);
                skid.vertices[v + 2] = new Vector3(x1 - 0.35f, 0, z1); skid.vertices[v + 3] = new Vector3(x1 + 0.35f, 0, z1);
                float a0 = 1f - i / (float)Sections, a1 = 1f - (i + 1) / (float)Sections;
                skid.colors[v] = skid.colors[v + 1] = new Color(1, 1, 1, a0 * 0.8f);
                skid.colors[v + 2] = skid.colors[v + 3] = new Color(1, 1, 1, a1 * 0.8f);
            }
            skid.MarkChanged();
        }
    }
}

/// <summary>Builds flat-shaded meshes face by face (four vertices per face, so every face keeps its own normal).</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> v = new(), n = new();
    readonly List<Color> c = new();
    readonly List<int> t = new();

    /// <summary>A rectangle centred on <paramref name="center"/> facing <paramref name="normal"/>, <paramref name="along"/> giving its length axis.</summary>
    public void Face(Vector3 center, Vector3 normal, Vector3 along, float width, float length, Color color)
    {
        var nv = Vector3.Normalize(normal);
        var ax = Vector3.Normalize(along - nv * Vector3.Dot(along, nv)) * (length * 0.5f);
        var u = Vector3.Normalize(Vector3.Cross(nv, ax)) * (width * 0.5f);
        // With u = n × v the order (c−u−v, c−u+v, c+u+v, c+u−v) winds so that cross(b − a, c − a) is the normal.
        int i = v.Count;
        v.Add(center - u - ax); v.Add(center - u + ax); v.Add(center + u + ax); v.Add(center + u - ax);
        for (int k = 0; k < 4; k++) { n.Add(nv); c.Add(color); }
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
        t.Add(i); t.Add(i + 2); t.Add(i + 3);
    }

    public void Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Face(center + new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, size.X, size.Z, color);
        Face(center - new Vector3(0, h.Y, 0), -Vector3.UnitY, Vector3.UnitZ, size.X, size.Z, color);
        Face(center + new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, color);
        Face(center - new Vector3(h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, color);
        Face(center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, size.X, size.Y, color);
        Face(center - new Vector3(0, 0, h.Z), -Vector3.UnitZ, Vector3.UnitY, size.X, size.Y, color);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = t.ToArray() };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }
}
