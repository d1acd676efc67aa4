/*
 * Builds cars as geometry: each family method fills a Draft with body and cabin triangles, wheel
 * size, rim style and the points for exhausts, fake wheels and the crown. The paint must be in the
 * Draft before the call, because a family method reads it first. A typical method lofts a body
 * through a list of cross-sections, sets a cabin on it, then passes the same list on so that
 * stripes and bands follow the surface. The variant number v selects proportions and trimmings by
 * plain arithmetic, so the same number and paint give the same car. S and V turn heights above the
 * road into heights about the car's origin.
 */
using System.Numerics;
using Tapslide.Platform;
using static Tapslide.Content.CarKit;

namespace Tapslide.Content;

/// <summary>
/// The shapes of the car families. Every car keeps the physics car's wheel places in x and z (±0.85, 1.32 and
/// −1.3); the families differ in length, height, ride height and wheel size, the cars of a family in their
/// details. Heights are given above the road (the car's origin rides <see cref="CarTuning.RideHeight"/> above it).
/// </summary>
static partial class CarFamilies
{
    /// <summary>
    /// Carries the paint into a family method and the results out of it. The builders and lists
    /// only ever gain content here, so use a fresh Draft for each car; a second family method run
    /// on the same one would pile its shape onto the first.
    /// </summary>
    internal sealed class Draft
    {
        /// <summary>
        /// Parts fixed to the roof or the windows go into Cabin and the rest mostly into Body, so a
        /// new part should join the builder that holds the surface it sits on.
        /// </summary>
        public readonly MeshBuilder Body = new(), Cabin = new();
        public CarPaint P;
        /// <summary>
        /// Wheel radius and width. Each family method overwrites these defaults, and the body's
        /// lower edges and fenders are drawn to suit the values it sets.
        /// </summary>
        public float R = CarTuning.WheelRadius, W = CarTuning.WheelWidth;
        public RimStyle Rim = RimStyle.Plain;
        /// <summary>
        /// A point above the middle of the roof, in origin-based coordinates. Greenhouse sets it; a
        /// car that lofts its own cabin, or has none, must set it by hand or it stays at zero.
        /// </summary>
        public Vector3 Crown;
        /// <summary>
        /// Exhausts holds points just clear of the pipe ends, Fakes the centres of wheels beyond
        /// the two real axles. Both are in the same origin-based coordinates as the mesh.
        /// </summary>
        public readonly List<Vector3> Exhausts = new(), Fakes = new();
    }

    /// <summary>
    /// The road's height seen from the car's origin, so adding it turns a height above the road
    /// into a mesh height. Helpers that take a bare height, such as Wing and Scoop, need it added
    /// by hand, while S and V add it themselves; using both would sink the part twice.
    /// </summary>
    const float G = -CarTuning.RideHeight;
    /// <summary>
    /// The front of the car is +z. Fenders, flares and mud flaps are placed from these values, but
    /// the body sections are plain numbers, so moving an axle means redrawing the bodies as well.
    /// </summary>
    const float FrontAxle = 1.32f, RearAxle = -1.3f;

    /// <summary>
    /// The widths are half widths, at the bottom and at the top, unlike the full sizes that Box
    /// takes. Sections in a list must rise in z: Loft winds its faces by that order, and At
    /// searches the list by it.
    /// </summary>
    static CarSection S(float z, float y0, float y1, float w0, float w1) => new(z, G + y0, G + y1, w0, w1);
    static Vector3 V(float x, float y, float z) => new(x, G + y, z);

    /// <summary>Glass all round, a roof between the windows: sections at the rear base, rear roof, front roof, front base.</summary>
    static List<CarSection> Greenhouse(Draft d, float belt, float roof, float zRearBase, float zRearRoof, float zFrontRoof, float zFrontBase,
        float wBase, float wRoof, Color? roofColor = null)
    {
        // Four sections make three segments: rear window, roof and windscreen. The bottoms sink
        // 0.03 below the belt so the cabin overlaps the body instead of leaving a seam, and the
        // end sections are only 0.035 high, so the glass runs down almost to the belt line.
        var s = new List<CarSection>
        {
            S(zRearBase, belt - 0.03f, belt + 0.005f, wBase, wBase),
            S(zRearRoof, belt - 0.03f, roof, wBase, wRoof),
            S(zFrontRoof, belt - 0.03f, roof, wBase, wRoof),
            S(zFrontBase, belt - 0.03f, belt + 0.005f, wBase, wBase),
        };
        // One top colour per segment, from rear to front; the sides are glass along the whole
        // length. Since tops covers all three segments, the plain top colour before it is never
        // used, and a null roofColor falls back to the body paint.
        Loft(d.Cabin, s, d.P.glass, d.P.body, tops: [d.P.glass, roofColor ?? d.P.body, d.P.glass]);
        // Sits 0.4 above the middle of the roof panel. For a roof at 1.3 between z −0.85 and
        // −0.05, that is 1.7 above the road at z −0.45.
        d.Crown = V(0f, roof + 0.4f, (zRearRoof + zFrontRoof) * 0.5f);
        return s;
    }

    /// <summary>
    /// The position must already have passed through V. Only the centre's x changes sign, which is
    /// enough because a box is symmetrical, so x is the distance from the middle line to the centre
    /// of each box.
    /// </summary>
    static void Mirror(MeshBuilder b, Vector3 at, Vector3 size, Color c)
    {
        b.Box(at, size, c);
        b.Box(at * new Vector3(-1f, 1f, 1f), size, c);
    }

    /// <summary>
    /// The lamp is 0.08 deep and centred on z, so half of that stands in front of z. Callers pass a
    /// z close to the nose, so that the lens shows while the rest is buried in the body.
    /// </summary>
    static void HeadLamps(Draft d, float z, float y, float x, float w, float h) => Mirror(d.Body, V(x, y, z), new Vector3(w, h, 0.08f), d.P.light);
    static void TailLamps(Draft d, float z, float y, float x, float w, float h) => Mirror(d.Body, V(x, y, z), new Vector3(w, h, 0.06f), d.P.tail);

    static void RoundLamps(Draft d, float z, float y, float x, float r, bool back = false)
    {
        // The back flag does two jobs: it chooses the tail colour, and it makes RoundLamp shift
        // the disc toward −z instead of +z.
        RoundLamp(d.Body, V(x, y, z), r, back ? d.P.tail : d.P.light, d.P.trim, back);
        RoundLamp(d.Body, V(-x, y, z), r, back ? d.P.tail : d.P.light, d.P.trim, back);
    }

    static void Exhaust(Draft d, float x, float y, float z, float r = 0.05f)
    {
        // Pipe starts at the given z and runs forward, so for z = −2.3 the pipe covers −2.35 to
        // −2.15, with its inner end hidden in the body. The exhaust point then lies at −2.4, which
        // is 0.05 behind the open end.
        Pipe(d.Body, V(x, y, z - 0.05f), r, 0.2f, d.P.rim, d.P.trim);
        d.Exhausts.Add(V(x, y, z - 0.1f));
    }

    // ---- muscle cars: long, wide and low, a long bonnet and the cabin set back ----

    internal static void Muscle(Draft d, int v)
    {
        var p = d.P;
        d.R = 0.37f; d.W = 0.32f; d.Rim = RimStyle.Dish;
        float hw = 0.97f;
        // Kept in a variable because TopStripe and SideBand below sample these sections again. A
        // stripe taken from other sections would float above the paint or vanish under it.
        var body = new List<CarSection>
        {
            S(-2.3f, 0.32f, 0.8f, hw - 0.02f, hw - 0.06f),
            S(-2.12f, 0.26f, 0.86f, hw, hw - 0.05f),
            S(-0.9f, 0.26f, 0.88f, hw, hw - 0.06f),
            S(0.5f, 0.26f, 0.9f, hw, hw - 0.06f),
            S(1.95f, 0.26f, 0.86f, hw, hw - 0.05f),
            S(2.28f, 0.33f, 0.74f, hw - 0.04f, hw - 0.1f),
        };
        Loft(d.Body, body, p.body, p.body);
        float belt = 0.88f;
        // Zero is the fastback; any other number gives the notchback.
        if (v == 0)
        {
            // Fastback: the roof runs down to the tail.
            Greenhouse(d, belt, 1.3f, -2.0f, -0.85f, -0.05f, 0.6f, 0.84f, 0.66f);
            // A blower through the bonnet.
            Scoop(d.Body, 1.55f, 0.55f, G + 0.89f, 0.34f, 0.15f, p.body, p.trim);
            d.Body.Box(V(0f, 1.1f, 1.05f), new Vector3(0.4f, 0.16f, 0.5f), p.rim);
            d.Body.Box(V(0f, 1.2f, 1.22f), new Vector3(0.3f, 0.06f, 0.2f), p.trim);
            // Twin stripes nose to tail.
            foreach (float x in new[] { -0.22f, 0.22f })
                TopStripe(d.Body, body, -2.28f, 2.26f, x, 0.09f, p.accent);
            // A duck tail and side pipes.
            Tilted(d.Body, V(0f, 0.92f, -2.16f), new Vector3(1.8f, 0.05f, 0.26f), -14f, p.body);
            // Pipe runs forward from its start, so these lie between z −0.6 and 0.7, at x ±1.0
            // just outside the body's half width of 0.97. Exhaust is not used, as it would draw
            // its own short pipe; the points are added directly, 0.1 behind the rear ends.
            foreach (int s in new[] { -1, 1 }) Pipe(d.Body, V(s * 1.0f, 0.3f, -0.6f), 0.06f, 1.3f, p.rim, p.trim);
            d.Exhausts.Add(V(-1.0f, 0.3f, -0.7f)); d.Exhausts.Add(V(1.0f, 0.3f, -0.7f));
            RoundLamps(d, 2.27f, 0.62f, 0.72f, 0.11f);
            RoundLamps(d, 2.27f, 0.62f, 0.45f, 0.08f);
            d.Body.Box(V(0f, 0.34f, 2.3f), new Vector3(1.9f, 0.12f, 0.12f), p.rim);
            d.Body.Box(V(0f, 0.34f, -2.32f), new Vector3(1.9f, 0.12f, 0.12f), p.rim);
            TailLamps(d, -2.31f, 0.68f, 0.55f, 0.6f, 0.1f);
        }
        else
        {
            // Notchback with a deck lid and a wing on posts.
            Greenhouse(d, belt, 1.34f, -1.35f, -1.05f, -0.1f, 0.55f, 0.84f, 0.68f);
            // Slats over the rear window. Each step rises 0.075 and moves 0.062 forward, a slope
            // of about 50 degrees, which matches the tilt of the slats: a negative pitch raises a
            // plate's front edge.
            for (int i = 0; i < 4; i++)
                Tilted(d.Cabin, V(0f, 1.0f + i * 0.075f, -1.3f + i * 0.062f), new Vector3(1.3f, 0.025f, 0.05f), -50f, p.trim);
            // A low wide scoop and a chin spoiler.
            Scoop(d.Body, 1.4f, 0.7f, G + 0.9f, 0.45f, 0.08f, p.trim, p.trim);
            d.Body.Box(V(0f, 0.25f, 2.26f), new Vector3(1.84f, 0.05f, 0.22f), p.trim);
            // Wing takes mesh heights, hence the G on both. The second height is the foot of the
            // posts, 0.86 above the road, close to the deck's surface, so the posts are 0.26 tall.
            Wing(d.Body, -2.0f, G + 1.12f, G + 0.86f, 1.7f, 0.3f, p.body, endPlates: false);
            // A side stripe sweeping back from the front wheel.
            SideBand(d.Body, body, -1.9f, 1.6f, 0.55f, 0.75f, p.accent);
            TopStripe(d.Body, body, 0.6f, 2.26f, 0f, 0.3f, p.accent);
            HeadLamps(d, 2.28f, 0.6f, 0.66f, 0.42f, 0.1f);
            d.Body.Box(V(0f, 0.6f, 2.29f), new Vector3(0.7f, 0.16f, 0.06f), p.trim);
            TailLamps(d, -2.31f, 0.66f, 0.62f, 0.5f, 0.16f);
            d.Body.Box(V(0f, 0.32f, -2.33f), new Vector3(1.86f, 0.14f, 0.1f), p.trim);
            Exhaust(d, -0.6f, 0.3f, -2.3f, 0.06f); Exhaust(d, 0.6f, 0.3f, -2.3f, 0.06f);
        }
    }

    // ---- rally cars: short hatchbacks, tall cabins, wings, lamp pods and mud flaps ----

    internal static void Rally(Draft d, int v)
    {
        var p = d.P;
        // The remainders below run with different periods, so neighbouring numbers differ in
        // several details at once. For v = 7: hw 0.98, front 2.11, rear −1.85, roof 1.572, two
        // lamp pods, wing kind 1, livery 3 and box flares.
        d.R = 0.35f; d.W = 0.3f; d.Rim = v % 2 == 0 ? RimStyle.Spoked : RimStyle.Dish;
        float hw = 0.94f + (v >= 6 ? 0.04f : 0f);
        float front = 2.05f + 0.06f * (v % 3), rear = -1.8f - 0.05f * (v % 2);
        // As 5 and 12 share no factor, twelve numbers in a row give twelve different roof heights,
        // from 1.44 to 1.572, without rising in order: v = 3 gives 1.476 and v = 5 gives 1.452.
        float roof = 1.44f + 0.012f * (v * 5 % 12);
        float belt = 0.9f;
        var body = new List<CarSection>
        {
            S(rear, 0.34f, 0.84f, hw - 0.03f, hw - 0.08f),
            S(rear + 0.15f, 0.3f, 0.9f, hw, hw - 0.07f),
            S(0.7f, 0.3f, 0.92f, hw, hw - 0.07f),
            S(front - 0.3f, 0.3f, 0.84f, hw, hw - 0.08f),
            S(front, 0.34f, 0.7f, hw - 0.04f, hw - 0.12f),
        };
        Loft(d.Body, body, p.body, p.body);
        // The length of the rear window's slope: 0.12, 0.24 or 0.36. A small value makes an almost
        // upright tailgate, a large one a sloping hatch.
        float hatch = 0.12f + 0.12f * (v % 3);
        var cab = Greenhouse(d, belt, roof, rear + 0.18f, rear + 0.18f + hatch, -0.05f + 0.05f * (v % 4), 0.85f, 0.86f, 0.7f);
        // Sections 1 and 2 are the rear and front edges of the roof in Greenhouse's order. Wings,
        // scoops and racks are placed from them, so they follow the roof as its length varies.
        float roofRear = cab[1].Z, roofFront = cab[2].Z;

        // Wings, one of six kinds.
        switch (v % 6)
        {
            // Kinds 0 and 3 stand on the roof, so they go into the cabin and take the roof height
            // as their base. The others rise from the body at 0.9, the height of its top near the
            // tail.
            case 0: Wing(d.Cabin, roofRear - 0.05f, G + roof + 0.02f, G + roof, 1.5f, 0.3f, p.trim, endPlates: true, postX: 0.5f, pitch: -10f); break;
            case 1: Wing(d.Body, rear + 0.2f, G + 1.2f, G + 0.9f, 1.8f, 0.32f, p.trim, endPlates: true); break;
            case 2: Wing(d.Body, rear + 0.25f, G + 1.38f, G + 0.9f, 1.7f, 0.36f, p.body, endPlates: true, postX: 0.35f); break;
            case 3: Wing(d.Cabin, roofRear - 0.12f, G + roof + 0.1f, G + roof, 1.6f, 0.3f, p.accent, pitch: -14f); break;
            case 4: Wing(d.Body, rear + 0.2f, G + 1.08f, G + 0.9f, 1.9f, 0.26f, p.trim); break;
            default:
                Wing(d.Body, rear + 0.22f, G + 1.22f, G + 0.9f, 1.75f, 0.24f, p.trim, endPlates: true);
                Tilted(d.Body, V(0f, 1.3f, rear + 0.3f), new Vector3(1.7f, 0.04f, 0.16f), -20f, p.accent);
                break;
        }
        // A roof scoop on every other car.
        if (v % 2 == 0) Scoop(d.Cabin, roofFront - 0.05f, roofFront - 0.5f, G + roof, 0.16f, 0.09f, p.body, p.trim);
        // Lamp pods in front of the grille: none, two or four.
        int pods = (v % 3) * 2;
        // With no pods the loop does not run. Two pods sit at x ±0.35; four sit at −0.6, −0.2, 0.2
        // and 0.6. The bar after the loop grows with the count, to 0.76 or 1.52, so it reaches
        // past the outer lamp centres.
        for (int i = 0; i < pods; i++)
        {
            float x = pods == 2 ? (i == 0 ? -0.35f : 0.35f) : -0.6f + i * 0.4f;
            RoundLamp(d.Body, V(x, 0.62f, front + 0.04f), 0.1f, p.light, p.trim);
        }
        if (pods > 0) d.Body.Box(V(0f, 0.52f, front + 0.02f), new Vector3(pods * 0.38f, 0.04f, 0.06f), p.trim);
        // Mud flaps behind the wheels.
        if (v % 4 < 2)
            foreach (float z in new[] { FrontAxle - 0.45f, RearAxle - 0.45f })
                Mirror(d.Body, V(0.85f, 0.2f, z), new Vector3(0.32f, 0.28f, 0.02f), v % 4 == 0 ? p.accent : p.trim);
        // Bonnet vents.
        if (v / 2 % 2 == 1) Mirror(d.Body, V(0.35f, 0.88f, 1.3f), new Vector3(0.28f, 0.06f, 0.36f), p.trim);
        // The later cars have box flares over the wheels.
        if (v >= 6)
            foreach (float z in new[] { FrontAxle, RearAxle })
                Mirror(d.Body, V(hw - 0.02f, 0.72f, z), new Vector3(0.12f, 0.14f, 0.9f), p.body);
        // Roof vents or a roof rack on a few.
        if (v is 3 or 7 or 11)
        {
            // Cross bars 0.1 inside each end of the roof, each reaching to x ±0.6, where the long
            // rails of the next line run the full length of the roof and join them.
            foreach (float z in new[] { roofRear + 0.1f, roofFront - 0.1f }) BarX(d.Cabin, V(0f, roof + 0.06f, z), 0.6f, 0.025f, p.trim);
            Mirror(d.Cabin, V(0.6f, roof + 0.03f, (roofRear + roofFront) * 0.5f), new Vector3(0.04f, 0.06f, roofFront - roofRear), p.trim);
        }
        if (v is 1 or 5 or 9) Mirror(d.Body, V(0.98f, 0.35f, 0f), new Vector3(0.06f, 0.1f, 1.7f), p.trim);

        // Liveries, one of four patterns.
        switch (v % 4)
        {
            // The two heights given to SideBand are fractions of the body side, not metres. Where
            // the side runs from 0.3 to 0.9, the livery of kind 2, from 0.1 to 0.95, covers 0.36
            // to 0.87 above the road.
            case 0:
                TopStripe(d.Body, body, front - 0.6f, front - 0.05f, 0f, 0.6f, p.accent);
                SideBand(d.Body, body, rear + 0.3f, front - 0.4f, 0.15f, 0.45f, p.accent);
                break;
            case 1:
                foreach (float x in new[] { -0.2f, 0.2f }) TopStripe(d.Body, body, rear + 0.05f, front - 0.05f, x, 0.08f, p.accent);
                break;
            case 2:
                SideBand(d.Body, body, -0.9f, 0.5f, 0.1f, 0.95f, p.accent);
                break;
            default:
                SideBand(d.Body, body, rear + 0.3f, front - 0.3f, 0.62f, 0.78f, p.accent);
                SideBand(d.Body, body, rear + 0.3f, front - 0.3f, 0.3f, 0.42f, p.accent);
                break;
        }
        // The door number board.
        Mirror(d.Body, V(hw - 0.03f, 0.7f, -0.1f), new Vector3(0.02f, 0.22f, 0.36f), p.rim);

        HeadLamps(d, front - 0.02f, 0.72f, 0.62f, 0.36f, 0.1f);
        TailLamps(d, rear - 0.01f, 0.74f, 0.66f, 0.3f, 0.14f);
        // Box wants a full width where the sections use half widths, so the bumper is twice hw
        // less 0.1, ending 0.05 inside the body's widest point on each side.
        d.Body.Box(V(0f, 0.36f, front + 0.03f), new Vector3(2f * hw - 0.1f, 0.16f, 0.12f), p.trim);
        d.Body.Box(V(0f, 0.36f, rear - 0.03f), new Vector3(2f * hw - 0.1f, 0.16f, 0.12f), p.trim);
        // Front ends, one of four: plain, a splitter, a skid plate with tow hooks, a deep air dam.
        switch (v / 3)
        {
            // Whole-number division groups the cars in threes: 0 to 2 match no case and keep the
            // plain front, 3 to 5 get the splitter, 6 to 8 the skid plate, 9 to 11 the air dam.
            case 1: d.Body.Box(V(0f, 0.25f, front + 0.1f), new Vector3(2f * hw - 0.2f, 0.04f, 0.24f), p.trim); break;
            case 2:
                Tilted(d.Body, V(0f, 0.22f, front - 0.05f), new Vector3(1.3f, 0.04f, 0.5f), 12f, p.rim);
                Mirror(d.Body, V(0.5f, 0.3f, front + 0.12f), new Vector3(0.05f, 0.12f, 0.1f), p.accent);
                break;
            case 3: d.Body.Box(V(0f, 0.3f, front + 0.05f), new Vector3(2f * hw - 0.06f, 0.24f, 0.14f), p.body); break;
        }
        Exhaust(d, 0.55f, 0.3f, rear, 0.065f);
    }

    // ---- city cars: short, tall and narrow on small wheels ----

    internal static void City(Draft d, int v)
    {
        var p = d.P;
        d.R = 0.3f; d.W = 0.24f; d.Rim = RimStyle.Steel;
        float hw = 0.86f;
        // The stretched tail makes room for the saloon's boot. It tests for v == 4, while the
        // switch below draws the saloon through its default, so a new variant needs its own case
        // there as well as a look at these lines.
        float front = v == 1 ? 1.72f : 1.85f, rear = v == 4 ? -1.95f : -1.62f;
        float belt = v == 1 ? 0.92f : 0.86f;
        var body = new List<CarSection>
        {
            S(rear, 0.32f, belt - 0.05f, hw - 0.03f, hw - 0.07f),
            S(rear + 0.12f, 0.28f, belt, hw, hw - 0.06f),
            S(front - 0.45f, 0.28f, belt, hw, hw - 0.06f),
            S(front - 0.12f, 0.3f, v == 0 ? belt - 0.12f : belt - 0.06f, hw, hw - 0.1f),
            S(front, 0.34f, v == 0 ? 0.62f : belt - 0.18f, hw - 0.06f, hw - 0.14f),
        };
        Loft(d.Body, body, p.body, p.body);
        switch (v)
        {
            case 0:
            {
                // A bubble: a rounded roof and big round eyes.
                var s = new List<CarSection>
                {
                    S(rear + 0.12f, belt - 0.03f, belt + 0.005f, 0.8f, 0.8f),
                    S(rear + 0.3f, belt - 0.03f, 1.38f, 0.8f, 0.68f),
                    S(-0.6f, belt - 0.03f, 1.58f, 0.8f, 0.58f),
                    S(0.1f, belt - 0.03f, 1.56f, 0.8f, 0.56f),
                    S(0.7f, belt - 0.03f, 1.25f, 0.8f, 0.66f),
                    S(1.1f, belt - 0.03f, belt + 0.005f, 0.8f, 0.8f),
                };
                // Six sections give five segments, so five top colours: the rear window, two roof
                // panels that form the curve, and two panes for the windscreen.
                Loft(d.Cabin, s, p.glass, p.body, tops: [p.glass, p.body, p.body, p.glass, p.glass]);
                // Set here because this cabin does not go through Greenhouse. It keeps the same
                // rule: 0.4 above the highest roof section at 1.58, midway between z −0.6 and 0.1.
                d.Crown = V(0f, 1.98f, -0.25f);
                RoundLamps(d, front - 0.06f, 0.66f, 0.5f, 0.15f);
                TopStripe(d.Body, body, rear + 0.15f, front - 0.2f, 0f, 0.12f, p.accent);
                RoundLamps(d, rear - 0.01f, 0.66f, 0.6f, 0.09f, back: true);
                break;
            }
            case 1:
                // A box on wheels: flat front, upright sides, roof rails.
                Greenhouse(d, belt, 1.74f, rear + 0.12f, rear + 0.16f, 1.05f, front - 0.35f, 0.82f, 0.78f);
                foreach (int s in new[] { -1, 1 }) d.Cabin.Box(V(s * 0.66f, 1.78f, -0.2f), new Vector3(0.05f, 0.06f, 2.4f), p.trim);
                HeadLamps(d, front, 0.7f, 0.62f, 0.26f, 0.2f);
                TailLamps(d, rear - 0.01f, 0.9f, 0.78f, 0.12f, 0.5f);
                SideBand(d.Body, body, rear + 0.2f, front - 0.2f, 0.05f, 0.3f, p.trim);
                break;
            case 2:
                // A hatch with a roof in the second colour, a sunroof and a roof spoiler.
                Greenhouse(d, belt, 1.55f, rear + 0.14f, rear + 0.4f, 0.15f, 1.05f, 0.82f, 0.68f, p.accent);
                d.Cabin.Box(V(0f, 1.56f, -0.3f), new Vector3(0.7f, 0.02f, 0.45f), p.glass);
                Tilted(d.Cabin, V(0f, 1.53f, rear + 0.42f), new Vector3(1.3f, 0.04f, 0.2f), -12f, p.accent);
                HeadLamps(d, front - 0.06f, 0.68f, 0.58f, 0.4f, 0.1f);
                TailLamps(d, rear - 0.01f, 0.72f, 0.66f, 0.24f, 0.2f);
                break;
            case 3:
                // A mini: a white roof over a low glasshouse, bonnet stripes, fog lamps.
                Greenhouse(d, belt, 1.5f, rear + 0.14f, rear + 0.22f, 0.45f, 0.85f, 0.82f, 0.76f, p.accent);
                // A slab laid over the roof that Greenhouse has already coloured. It is 1.58 wide
                // against the roof's 1.52, and its front edge reaches z 0.6 where the roof ends at
                // 0.45, which gives a small brim at the sides and front.
                d.Cabin.Box(V(0f, 1.51f, -0.4f), new Vector3(1.58f, 0.03f, 2.0f), p.accent);
                foreach (float x in new[] { -0.18f, 0.18f }) TopStripe(d.Body, body, front - 0.95f, front - 0.02f, x, 0.06f, p.accent);
                RoundLamps(d, front - 0.04f, 0.64f, 0.58f, 0.11f);
                RoundLamps(d, front + 0.02f, 0.42f, 0.3f, 0.07f);
                TailLamps(d, rear - 0.01f, 0.66f, 0.72f, 0.14f, 0.26f);
                break;
            default:
                // A small saloon with a boot.
                Greenhouse(d, belt, 1.52f, -1.3f, -0.95f, 0.2f, 0.95f, 0.82f, 0.7f);
                HeadLamps(d, front - 0.04f, 0.7f, 0.6f, 0.34f, 0.12f);
                TailLamps(d, rear - 0.01f, 0.72f, 0.6f, 0.4f, 0.12f);
                SideBand(d.Body, body, rear + 0.1f, front - 0.1f, 0.6f, 0.7f, p.accent);
                Post(d.Cabin, V(0.45f, 1.52f, -0.8f), 0.012f, 0.35f, p.trim, 3);
                break;
        }
        // Shared by all the city cars. The height is taken from the belt, so the door mirrors move
        // up to 1.04 on the box-shaped car, whose belt is higher, and sit at 0.98 on the rest.
        Mirror(d.Cabin, V(0.87f, belt + 0.12f, 0.75f), new Vector3(0.1f, 0.08f, 0.08f), p.body);
        d.Body.Box(V(0f, 0.35f, front + 0.03f), new Vector3(1.66f, 0.14f, 0.1f), p.trim);
        d.Body.Box(V(0f, 0.35f, rear - 0.03f), new Vector3(1.66f, 0.14f, 0.1f), p.trim);
        Exhaust(d, -0.45f, 0.28f, rear, 0.04f);
    }

    // ---- the transport: a cab-over truck with a box body and a third, fake axle ----

    internal static void Transport(Draft d)
    {
        var p = d.P;
        d.R = 0.38f; d.W = 0.3f; d.Rim = RimStyle.Steel;
        float hw = 0.98f;
        // Chassis rails under the whole length.
        Mirror(d.Body, V(0.5f, 0.42f, -0.45f), new Vector3(0.14f, 0.16f, 5.3f), p.trim);
        // The cab: a tall, upright front with a flat windscreen.
        var cab = new List<CarSection>
        {
            S(0.95f, 0.38f, 1.85f, hw, hw - 0.06f),
            S(2.35f, 0.38f, 1.85f, hw, hw - 0.06f),
            S(2.5f, 0.42f, 1.7f, hw - 0.04f, hw - 0.1f),
        };
        Loft(d.Body, cab, p.body, p.body);
        // The cab is a solid painted loft, so its windows are thin glass boxes set into its faces.
        // This one spans z 2.495 to 2.525 and so shows 0.025 in front of the cab's face at 2.5.
        d.Cabin.Box(V(0f, 1.32f, 2.51f), new Vector3(1.6f, 0.5f, 0.03f), p.glass);
        Mirror(d.Cabin, V(0.99f, 1.4f, 1.95f), new Vector3(0.02f, 0.4f, 0.6f), p.glass);
        // A wind deflector over the cab, then the box.
        Loft(d.Body, [S(0.9f, 1.84f, 2.45f, 0.94f, 0.9f), S(1.1f, 1.84f, 2.42f, 0.94f, 0.9f), S(2.2f, 1.84f, 1.9f, 0.94f, 0.9f)], p.body, p.body);
        // Held in a list because the two bands sample it. The side runs from 0.62 to 2.5, so the
        // lower band's 0.2 to 0.36 comes out at about 1.0 to 1.3 above the road.
        var box = new List<CarSection> { S(-3.05f, 0.62f, 2.5f, 1.02f, 1.02f), S(0.9f, 0.62f, 2.5f, 1.02f, 1.02f) };
        Loft(d.Body, box, p.accent, p.rim);
        SideBand(d.Body, box, -2.9f, 0.75f, 0.2f, 0.36f, p.body, 0.01f);
        SideBand(d.Body, box, -1.6f, -0.2f, 0.5f, 0.8f, p.body, 0.01f);
        // Rear doors and lamps, front grille, lamps and bumper.
        d.Body.Box(V(0f, 1.55f, -3.06f), new Vector3(0.03f, 1.8f, 0.02f), p.trim);
        TailLamps(d, -3.07f, 0.7f, 0.85f, 0.18f, 0.12f);
        d.Body.Box(V(0f, 0.8f, 2.51f), new Vector3(1.2f, 0.4f, 0.04f), p.trim);
        HeadLamps(d, 2.5f, 0.78f, 0.78f, 0.26f, 0.16f);
        d.Body.Box(V(0f, 0.45f, 2.56f), new Vector3(1.96f, 0.16f, 0.14f), p.trim);
        // Mudguards over every axle, the fake one included.
        foreach (float z in new[] { FrontAxle, RearAxle, -2.35f })
            Mirror(d.Body, V(0.86f, 0.82f, z), new Vector3(0.34f, 0.04f, 0.86f), p.trim);
        Mirror(d.Body, V(1.02f, 1.35f, 2.3f), new Vector3(0.05f, 0.3f, 0.05f), p.trim);
        // Centres of the extra rear wheels. The height equals this car's wheel radius, 0.38, so a
        // wheel of that size just touches the road; change the two together.
        d.Fakes.Add(V(-0.85f, 0.38f, -2.35f)); d.Fakes.Add(V(0.85f, 0.38f, -2.35f));
        // An upright stack behind the cab.
        Post(d.Body, V(0.9f, 0.9f, 0.8f), 0.06f, 1.5f, p.rim);
        d.Exhausts.Add(V(0.9f, 2.45f, 0.8f));
        // No Greenhouse call here, so the crown is set by hand, clear of the box's top at 2.5
        // rather than the lower cab.
        d.Crown = V(0f, 2.95f, -1.0f);
    }

    // ---- classics: upright cabins, separate fenders or fins, chrome and round lamps ----

    static void Fender(Draft d, float z, float len, float top, float x, float hw, Color c)
    {
        // The arch is five sections placed at fractions of the length, with the peak slightly
        // ahead of the centre. For z = 1.32 and length 1.05 it runs from 0.795 to 1.845 and peaks
        // near 1.37. The length must be positive to keep z rising, and hw is half the fender's own
        // width, while x is its distance from the middle line.
        var s = new List<CarSection>
        {
            S(z - len * 0.5f, 0.3f, 0.42f, hw, hw),
            S(z - len * 0.28f, 0.3f, top - 0.06f, hw, hw - 0.02f),
            S(z + len * 0.05f, 0.3f, top, hw, hw - 0.03f),
            S(z + len * 0.32f, 0.3f, top - 0.08f, hw, hw - 0.03f),
            S(z + len * 0.5f, 0.3f, 0.46f, hw, hw - 0.02f),
        };
        Loft(d.Body, s, c, c, x: x);
        // The other side is the same loft moved to −x. Negating the widths instead would turn the
        // faces inside out.
        Loft(d.Body, s, c, c, x: -x);
    }

    internal static void Classic(Draft d, int v)
    {
        var p = d.P;
        var chrome = p.rim;
        // The classics share no base body: each case sets its own wheels, sections, cabin and
        // bumpers, and only the chrome colour and Fender are common.
        switch (v)
        {
            case 0:
            {
                // A thirties saloon: narrow body, separate fenders, running boards, a tall grille and a spare at the back.
                d.R = 0.4f; d.W = 0.2f; d.Rim = RimStyle.Spoked;
                var body = new List<CarSection>
                {
                    S(-1.75f, 0.38f, 0.9f, 0.66f, 0.64f), S(-1.55f, 0.34f, 1.0f, 0.7f, 0.66f),
                    S(0.5f, 0.34f, 1.02f, 0.7f, 0.64f), S(2.0f, 0.38f, 0.96f, 0.56f, 0.48f), S(2.12f, 0.42f, 0.92f, 0.5f, 0.44f),
                };
                Loft(d.Body, body, p.body, p.body);
                Fender(d, FrontAxle + 0.1f, 1.35f, 0.86f, 0.8f, 0.17f, p.trim);
                Fender(d, RearAxle, 1.15f, 0.86f, 0.8f, 0.17f, p.trim);
                // The running boards span z −0.75 to 0.75, which just meets the rear fender's
                // front end at −0.725 and the front fender's rear end at 0.745. Changing a
                // fender's length or place would open a gap.
                Mirror(d.Body, V(0.8f, 0.36f, 0f), new Vector3(0.32f, 0.05f, 1.5f), p.trim);
                Greenhouse(d, 1.0f, 1.78f, -1.55f, -1.45f, 0.35f, 0.5f, 0.68f, 0.64f, p.trim);
                d.Body.Box(V(0f, 0.7f, 2.14f), new Vector3(0.56f, 0.5f, 0.06f), chrome);
                foreach (int s in new[] { -1, 1 })
                {
                    // The stalk rises from 0.9 to 1.04 and the lamp's lower edge is at 0.96, so
                    // the two overlap and the lamp does not hang in the air.
                    Post(d.Body, V(s * 0.62f, 0.9f, 1.95f), 0.025f, 0.14f, chrome, 4);
                    RoundLamp(d.Body, V(s * 0.62f, 1.1f, 2.0f), 0.14f, p.light, chrome);
                }
                Pipe(d.Body, V(0f, 0.62f, -1.78f), 0.32f, 0.14f, p.tyre, chrome, 10);
                TailLamps(d, -1.77f, 0.62f, 0.62f, 0.1f, 0.1f);
                d.Body.Box(V(0f, 0.34f, 2.3f), new Vector3(1.7f, 0.07f, 0.08f), chrome);
                d.Body.Box(V(0f, 0.34f, -1.92f), new Vector3(1.7f, 0.07f, 0.08f), chrome);
                SideBand(d.Body, body, -1.4f, 1.9f, 0.78f, 0.86f, p.accent);
                Exhaust(d, 0.4f, 0.3f, -1.8f, 0.04f);
                break;
            }
            case 1:
            {
                // A fifties cruiser: long and wide, tail fins, a chrome side spear, whitewalls.
                d.R = 0.34f; d.W = 0.24f; d.Rim = RimStyle.Whitewall;
                float hw = 0.98f;
                var body = new List<CarSection>
                {
                    S(-2.45f, 0.3f, 0.84f, hw - 0.04f, hw - 0.08f), S(-2.3f, 0.26f, 0.88f, hw, hw - 0.06f),
                    S(0.6f, 0.26f, 0.88f, hw, hw - 0.06f), S(2.2f, 0.28f, 0.86f, hw, hw - 0.06f), S(2.4f, 0.32f, 0.78f, hw - 0.04f, hw - 0.1f),
                };
                Loft(d.Body, body, p.body, p.body);
                // Tail fins: thin lofts at x ±0.92 whose tops climb from 0.9 to 1.2 toward the
                // tail. Their feet at 0.78 are below the body's top, so no gap shows as the body
                // falls away at the rear.
                foreach (int s in new[] { -1, 1 })
                    Loft(d.Body, [S(-2.44f, 0.78f, 1.2f, 0.04f, 0.02f), S(-1.9f, 0.78f, 1.05f, 0.04f, 0.02f), S(-0.9f, 0.78f, 0.9f, 0.04f, 0.03f)], p.body, p.body, x: s * (hw - 0.06f));
                Greenhouse(d, 0.88f, 1.36f, -1.3f, -0.95f, 0.1f, 0.6f, 0.86f, 0.72f, p.accent);
                SideBand(d.Body, body, -2.2f, 2.2f, 0.6f, 0.66f, chrome, 0.015f);
                SideBand(d.Body, body, -2.25f, -0.3f, 0.1f, 0.55f, p.accent);
                d.Body.Box(V(0f, 0.38f, 2.46f), new Vector3(2.0f, 0.16f, 0.12f), chrome);
                d.Body.Box(V(0f, 0.38f, -2.5f), new Vector3(2.0f, 0.16f, 0.12f), chrome);
                d.Body.Box(V(0f, 0.6f, 2.41f), new Vector3(1.1f, 0.18f, 0.04f), chrome);
                RoundLamps(d, 2.38f, 0.66f, 0.76f, 0.1f);
                // Placed at the fins' own x of 0.92 and inside their height, so that the lamps sit
                // in the fin ends.
                RoundLamps(d, -2.45f, 1.0f, 0.92f, 0.07f, back: true);
                Exhaust(d, 0.6f, 0.28f, -2.45f, 0.05f);
                break;
            }
            case 2:
            {
                // A rounded beetle: arched body and roof, round fenders.
                d.R = 0.36f; d.W = 0.22f; d.Rim = RimStyle.Steel;
                var body = new List<CarSection>
                {
                    S(-1.9f, 0.36f, 0.62f, 0.64f, 0.5f), S(-1.6f, 0.32f, 0.9f, 0.72f, 0.62f), S(0.7f, 0.32f, 0.92f, 0.72f, 0.62f),
                    S(1.6f, 0.34f, 0.8f, 0.7f, 0.56f), S(2.05f, 0.38f, 0.58f, 0.6f, 0.46f),
                };
                Loft(d.Body, body, p.body, p.body);
                Fender(d, FrontAxle, 1.05f, 0.8f, 0.8f, 0.16f, p.body);
                Fender(d, RearAxle, 1.05f, 0.82f, 0.8f, 0.16f, p.body);
                var s = new List<CarSection>
                {
                    S(-1.6f, 0.88f, 0.93f, 0.7f, 0.7f), S(-1.25f, 0.88f, 1.38f, 0.7f, 0.56f), S(-0.7f, 0.88f, 1.56f, 0.7f, 0.5f),
                    S(-0.05f, 0.88f, 1.56f, 0.7f, 0.5f), S(0.45f, 0.88f, 1.3f, 0.7f, 0.58f), S(0.7f, 0.88f, 0.93f, 0.7f, 0.7f),
                };
                // The colours differ from a usual cabin: the lowest rear slope is painted and only
                // the second segment is glass, which leaves a small, high rear window; the last
                // two segments form the windscreen.
                Loft(d.Cabin, s, p.glass, p.body, tops: [p.body, p.glass, p.body, p.glass, p.glass]);
                d.Crown = V(0f, 1.96f, -0.4f);
                RoundLamps(d, 1.75f, 0.7f, 0.72f, 0.1f);
                d.Body.Box(V(0f, 0.34f, 2.06f), new Vector3(1.5f, 0.06f, 0.06f), chrome);
                d.Body.Box(V(0f, 0.34f, -1.93f), new Vector3(1.5f, 0.06f, 0.06f), chrome);
                for (int i = 0; i < 4; i++) d.Body.Box(V(0f, 0.7f - i * 0.06f, -1.86f + i * 0.03f), new Vector3(0.5f, 0.025f, 0.02f), p.trim);
                TailLamps(d, -1.72f, 0.7f, 0.8f, 0.06f, 0.16f);
                Exhaust(d, -0.35f, 0.3f, -1.9f, 0.04f); Exhaust(d, 0.35f, 0.3f, -1.9f, 0.04f);
                break;
            }
            case 3:
            {
                // A classic pickup: a cab, an open bed, separate front fenders, a big grille.
                d.R = 0.38f; d.W = 0.24f; d.Rim = RimStyle.Steel;
                // These sections cover only the bonnet, from z 0.45 forward, so the accent band
                // that samples them later must stay within that range. The cab below is a separate
                // loft.
                var hood = new List<CarSection> { S(0.45f, 0.36f, 1.0f, 0.72f, 0.66f), S(2.0f, 0.36f, 0.96f, 0.68f, 0.6f), S(2.18f, 0.4f, 0.9f, 0.62f, 0.54f) };
                Loft(d.Body, hood, p.body, p.body);
                Fender(d, FrontAxle + 0.1f, 1.3f, 0.85f, 0.8f, 0.17f, p.body);
                Loft(d.Body, [S(-0.6f, 0.34f, 1.02f, 0.82f, 0.8f), S(0.5f, 0.34f, 1.02f, 0.82f, 0.8f)], p.body, p.body);
                Greenhouse(d, 1.02f, 1.66f, -0.58f, -0.55f, 0.2f, 0.48f, 0.78f, 0.76f);
                // The bed: floor, two sides and a tailgate.
                d.Body.Box(V(0f, 0.5f, -1.55f), new Vector3(1.8f, 0.06f, 1.8f), p.trim);
                Mirror(d.Body, V(0.88f, 0.75f, -1.55f), new Vector3(0.06f, 0.5f, 1.8f), p.body);
                d.Body.Box(V(0f, 0.75f, -2.44f), new Vector3(1.8f, 0.5f, 0.06f), p.body);
                d.Body.Box(V(0f, 0.52f, -0.66f), new Vector3(1.7f, 0.44f, 0.06f), p.body);
                d.Body.Box(V(0f, 0.72f, 2.2f), new Vector3(0.9f, 0.34f, 0.06f), chrome);
                RoundLamps(d, 2.0f, 0.86f, 0.8f, 0.12f);
                d.Body.Box(V(0f, 0.38f, 2.32f), new Vector3(1.9f, 0.1f, 0.1f), chrome);
                TailLamps(d, -2.48f, 0.85f, 0.8f, 0.1f, 0.16f);
                SideBand(d.Body, hood, 0.5f, 2.1f, 0.7f, 0.8f, p.accent);
                Exhaust(d, 0.7f, 0.3f, -2.44f, 0.04f);
                break;
            }
            default:
            {
                // A long-bonnet roadster: the cabin set far back under a soft top, louvres and wire wheels.
                d.R = 0.37f; d.W = 0.22f; d.Rim = RimStyle.Spoked;
                var body = new List<CarSection>
                {
                    S(-2.1f, 0.36f, 0.76f, 0.84f, 0.72f), S(-1.8f, 0.3f, 0.84f, 0.86f, 0.76f), S(0.0f, 0.3f, 0.86f, 0.86f, 0.76f),
                    S(1.9f, 0.32f, 0.84f, 0.76f, 0.66f), S(2.2f, 0.36f, 0.74f, 0.6f, 0.5f),
                };
                Loft(d.Body, body, p.body, p.body);
                Fender(d, FrontAxle, 1.2f, 0.84f, 0.8f, 0.16f, p.body);
                Fender(d, RearAxle, 1.1f, 0.86f, 0.8f, 0.16f, p.body);
                Greenhouse(d, 0.86f, 1.3f, -1.55f, -1.1f, -0.55f, -0.2f, 0.76f, 0.66f, p.trim);
                // A thin upright plate for the windscreen. The pitch of −25 leans its top toward
                // the rear, and it stands in front of the soft top, whose glass ends at z −0.2.
                Tilted(d.Body, V(0f, 1.0f, -0.05f), new Vector3(1.3f, 0.28f, 0.03f), -25f, p.glass);
                for (int i = 0; i < 5; i++) Mirror(d.Body, V(0.77f, 0.68f, 0.9f + i * 0.12f), new Vector3(0.02f, 0.14f, 0.05f), p.trim);
                TopStripe(d.Body, body, 0.0f, 2.18f, 0f, 0.04f, chrome);
                d.Body.Box(V(0f, 0.56f, 2.22f), new Vector3(0.4f, 0.3f, 0.05f), chrome);
                RoundLamps(d, 2.05f, 0.74f, 0.56f, 0.11f);
                d.Body.Box(V(0f, 0.36f, 2.3f), new Vector3(1.5f, 0.05f, 0.06f), chrome);
                RoundLamps(d, -2.1f, 0.6f, 0.6f, 0.06f, back: true);
                // Two pipes side by side: the centres are 0.12 apart and each is 0.09 wide, which
                // leaves a gap of 0.03. Each call also adds its own exhaust point.
                Exhaust(d, 0.5f, 0.3f, -2.1f, 0.045f); Exhaust(d, 0.62f, 0.3f, -2.1f, 0.045f);
                break;
            }
        }
    }
}
