/*
 * Builds the bodywork of two car families, sports cars and off-roaders, by adding shapes to the
 * Draft it is given; nothing is returned. Each method first sets the draft's wheel figures, then
 * lofts a shell from a list of cross-sections, then adds the fittings that tell the variants of v
 * apart. The section list outlives the loft, because stripes and side bands are laid over the same
 * sections. Most heights are offsets from a few locals such as belt and lift, so those must be
 * settled before anything is drawn.
 */
using System.Numerics;
using Tapslide.Platform;
using static Tapslide.Content.CarKit;

namespace Tapslide.Content;

static partial class CarFamilies
{
    // ---- sports cars: very low and wide, wedge noses, low cabins on big low-profile wheels ----

    internal static void Sport(Draft d, int v)
    {
        var p = d.P;
        d.R = 0.35f; d.W = 0.34f; d.Rim = RimStyle.Dish;
        float hw = 1.0f;
        // Cabin, louvres, duck tail and wing posts are placed from this height, so variant 1's
        // extra 0.08 raises its fittings along with its shell.
        float belt = v == 1 ? 0.78f : 0.7f;
        // Shapes the last two sections only: 0.46 and 0.34 normally, 0.4 and 0.28 for variant 4.
        // The foremost section starts at 0.24, so a nose of 0.36 or less would leave it no height.
        float nose = v == 4 ? 0.4f : 0.46f;
        // Sections run from tail to nose in rising z, as do the other lofts here. TopStripe and
        // SideBand read this list too, so a new profile also moves the paint bands.
        var body = new List<CarSection>
        {
            S(-2.2f, 0.26f, belt - 0.04f, hw - 0.04f, hw - 0.1f),
            S(-2.05f, 0.2f, belt, hw, hw - 0.08f),
            S(-0.4f, 0.2f, belt + 0.02f, hw, hw - 0.1f),
            S(1.1f, 0.2f, belt - 0.08f, hw, hw - 0.12f),
            S(2.1f, 0.22f, nose, hw - 0.04f, hw - 0.2f),
            S(2.28f, 0.24f, nose - 0.12f, hw - 0.12f, hw - 0.3f),
        };
        Loft(d.Body, body, p.body, p.body);
        // Splitter and diffuser, both dark.
        d.Body.Box(V(0f, 0.2f, 2.24f), new Vector3(1.9f, 0.04f, 0.2f), p.trim);
        d.Body.Box(V(0f, 0.26f, -2.18f), new Vector3(1.6f, 0.14f, 0.1f), p.trim);
        // Any v outside 0 to 3 lands in the default branch, but only exactly 4 also gets the lower
        // nose above.
        switch (v)
        {
            case 0:
                // A wedge supercar: a big wing on posts and intakes in the doors.
                Greenhouse(d, belt, 1.12f, -1.25f, -0.65f, 0.1f, 1.05f, 0.84f, 0.62f);
                // Wing and Scoop are handed heights with G added, while the points made by V take
                // theirs without it. Keep that difference when moving a part from one kind of call
                // to the other.
                Wing(d.Body, -1.95f, G + 1.1f, G + belt, 1.9f, 0.36f, p.trim, endPlates: true, postX: 0.5f);
                Mirror(d.Body, V(0.97f, 0.5f, -0.6f), new Vector3(0.06f, 0.22f, 0.7f), p.trim);
                Mirror(d.Body, V(0.55f, 0.56f, 2.1f), new Vector3(0.5f, 0.06f, 0.08f), p.light);
                TailLamps(d, -2.22f, 0.6f, 0.6f, 0.56f, 0.06f);
                Exhaust(d, -0.15f, 0.38f, -2.22f, 0.06f); Exhaust(d, 0.15f, 0.38f, -2.22f, 0.06f);
                break;
            case 1:
                // A front-engined GT: the cabin well back, a long bonnet with vents, a duck tail, four pipes.
                Greenhouse(d, belt, 1.22f, -1.75f, -1.05f, -0.2f, 0.45f, 0.84f, 0.64f);
                Mirror(d.Body, V(0.32f, belt - 0.02f, 1.0f), new Vector3(0.2f, 0.04f, 0.5f), p.trim);
                Tilted(d.Body, V(0f, belt + 0.05f, -2.08f), new Vector3(1.8f, 0.05f, 0.3f), -16f, p.body);
                foreach (float x in new[] { -0.2f, 0.2f }) TopStripe(d.Body, body, -2.2f, 2.26f, x, 0.1f, p.accent);
                HeadLamps(d, 2.05f, 0.5f, 0.72f, 0.34f, 0.07f);
                TailLamps(d, -2.22f, 0.66f, 0.7f, 0.28f, 0.1f);
                foreach (float x in new[] { -0.62f, -0.48f, 0.48f, 0.62f }) Exhaust(d, x, 0.3f, -2.2f, 0.05f);
                break;
            case 2:
                // Mid-engined: a roof scoop, engine louvres, diffuser fins and a split wing.
                Greenhouse(d, belt, 1.14f, -0.95f, -0.55f, 0.2f, 1.1f, 0.82f, 0.6f);
                Scoop(d.Cabin, -0.5f, -1.35f, G + 1.1f, 0.2f, 0.12f, p.body, p.trim);
                // Five slats at z = -1.2, -1.34, -1.48, -1.62 and -1.76, each 0.05 deep: they fill
                // the deck between the cabin's tail at -0.95 and the wing at -1.9.
                for (int i = 0; i < 5; i++) d.Body.Box(V(0f, belt + 0.02f, -1.2f - i * 0.14f), new Vector3(1.0f, 0.03f, 0.05f), p.trim);
                // Fins stand at x = -0.6 to 0.6 in steps of 0.3, within the 1.6 wide diffuser, and
                // reach back to z = -2.36, past its rear face at -2.23.
                for (int i = -2; i <= 2; i++) d.Body.Box(V(i * 0.3f, 0.24f, -2.25f), new Vector3(0.03f, 0.16f, 0.22f), p.trim);
                // Each half is drawn about its own middle and shifted by 0.5, so 0.86 wide halves
                // cover 0.07 to 0.93 on either side and leave a 0.14 gap. The using scope ends
                // with each pass, keeping the shift off the other half and the parts that follow.
                foreach (int s in new[] { -1, 1 })
                    using (d.Body.Push(Matrix4x4.CreateTranslation(s * 0.5f, 0f, 0f)))
                        Wing(d.Body, -1.9f, G + 1.0f, G + belt, 0.86f, 0.3f, p.accent, postX: 0.2f);
                SideBand(d.Body, body, -1.9f, 1.9f, 0.2f, 0.35f, p.accent);
                HeadLamps(d, 2.02f, 0.5f, 0.7f, 0.3f, 0.05f);
                TailLamps(d, -2.22f, 0.6f, 0.7f, 0.3f, 0.1f);
                Exhaust(d, 0f, 0.46f, -2.22f, 0.07f);
                break;
            case 3:
                // An open roadster: a windscreen frame, two humps behind the seats, no roof.
                Tilted(d.Cabin, V(0f, 0.88f, 0.55f), new Vector3(1.5f, 0.32f, 0.04f), -30f, p.glass);
                Mirror(d.Cabin, V(0.74f, 0.88f, 0.55f), new Vector3(0.04f, 0.34f, 0.06f), p.trim);
                foreach (int s in new[] { -1, 1 })
                    Loft(d.Cabin, [S(-1.7f, belt - 0.02f, belt + 0.02f, 0.2f, 0.2f), S(-0.8f, belt - 0.02f, belt + 0.22f, 0.22f, 0.16f), S(-0.5f, belt - 0.02f, belt + 0.24f, 0.22f, 0.16f)], p.body, p.body, x: s * 0.4f);
                d.Cabin.Box(V(0f, belt + 0.01f, -0.05f), new Vector3(1.3f, 0.04f, 0.9f), p.trim);
                // Set by hand because this variant never calls Greenhouse; the dune buggy, the
                // other one without a cabin, does the same.
                d.Crown = V(0f, 1.55f, -0.3f);
                Wing(d.Body, -2.05f, G + belt + 0.06f, G + belt, 1.6f, 0.2f, p.body);
                HeadLamps(d, 2.0f, 0.52f, 0.68f, 0.36f, 0.06f);
                RoundLamps(d, -2.21f, 0.6f, 0.66f, 0.08f, back: true);
                RoundLamps(d, -2.21f, 0.6f, 0.44f, 0.08f, back: true);
                Exhaust(d, 0.5f, 0.3f, -2.2f, 0.05f);
                break;
            default:
                // A hypercar: lowest of all, a shark fin down the back, canards and a tall wing with end plates.
                Greenhouse(d, belt, 1.06f, -1.1f, -0.6f, 0.1f, 1.0f, 0.8f, 0.56f);
                // The fin's front end is a fixed 1.05, just under the 1.06 passed to Greenhouse,
                // so a change of roof height has to be repeated here.
                Loft(d.Body, [S(-2.05f, belt - 0.02f, belt + 0.2f, 0.02f, 0.02f), S(-0.6f, belt - 0.02f, 1.05f, 0.02f, 0.02f)], p.accent, p.accent);
                Wing(d.Body, -2.0f, G + 1.24f, G + belt, 2.0f, 0.4f, p.trim, endPlates: true, postX: 0.3f, pitch: -10f);
                for (int s = -1; s <= 1; s += 2)
                {
                    // Two blades a side, the upper one 0.1 higher and 0.1 further back. They reach
                    // x = 1.02 where the shell is at most 0.96 wide, so they stick out past it.
                    Tilted(d.Body, V(s * 0.92f, 0.36f, 2.1f), new Vector3(0.2f, 0.03f, 0.14f), 12f, p.trim);
                    Tilted(d.Body, V(s * 0.92f, 0.46f, 2.0f), new Vector3(0.2f, 0.03f, 0.14f), 12f, p.trim);
                }
                Mirror(d.Body, V(0.99f, 0.48f, -0.9f), new Vector3(0.04f, 0.18f, 0.9f), p.trim);
                Mirror(d.Body, V(0.6f, 0.4f, 2.18f), new Vector3(0.36f, 0.03f, 0.06f), p.light);
                d.Body.Box(V(0f, 0.62f, -2.22f), new Vector3(1.7f, 0.04f, 0.04f), p.tail);
                Exhaust(d, 0f, 0.52f, -2.22f, 0.08f);
                break;
        }
    }

    // ---- off-roaders: high ride on big treaded wheels, boxy, with racks, bars and spares ----

    internal static void OffRoad(Draft d, int v)
    {
        var p = d.P;
        // d.R has to be set before lift is worked out: 0.5 gives a lift of 0.7 and variant 3's
        // 0.55 gives 0.8, and belt, flares and fittings all rise with it.
        d.R = v == 3 ? 0.55f : 0.5f; d.W = v == 2 ? 0.4f : 0.36f; d.Rim = RimStyle.Offroad;
        float lift = d.R * 2f - 0.3f;     // the underside clears the big wheels' hubs
        float hw = v == 2 ? 0.7f : 0.92f;
        // Comes to 1.28 for most variants, 1.1 for the buggy and 1.38 for the lifted truck.
        float belt = lift + (v == 2 ? 0.4f : 0.58f);
        float rear = v == 4 ? -2.35f : v == 2 ? -1.8f : -2.05f, front = v == 2 ? 1.95f : 2.1f;
        var body = new List<CarSection>
        {
            S(rear, lift + 0.04f, belt, hw, hw - 0.03f),
            S(front - 0.2f, lift, belt, hw, hw - 0.03f),
            S(front, lift + 0.06f, belt - 0.08f, hw - 0.02f, hw - 0.06f),
        };
        Loft(d.Body, body, p.body, p.body);
        // Flares over the wheels and a skid plate.
        foreach (float z in new[] { FrontAxle, RearAxle })
            Mirror(d.Body, V(hw - 0.02f, lift + 0.05f, z), new Vector3(v == 3 ? 0.32f : 0.2f, 0.1f, d.R * 2.1f), p.trim);
        // Its top lies 0.03 below the shell's underside and its front edge is level with the nose,
        // as the centre is set back by half its 0.8 length.
        d.Body.Box(V(0f, lift - 0.06f, front - 0.4f), new Vector3(1.2f, 0.06f, 0.8f), p.rim);
        switch (v)
        {
            case 0:
            {
                // A boxy wagon: an upright glasshouse to the tail, a roof rack and a spare on the back door.
                Greenhouse(d, belt, belt + 0.64f, rear + 0.02f, rear + 0.06f, 0.55f, 0.95f, 0.88f, 0.84f);
                // Repeats the roof height given to Greenhouse; the rack hangs from it, so the two
                // sums must stay equal. The same holds for top in the later variants.
                float top = belt + 0.64f;
                foreach (int s in new[] { -1, 1 }) d.Cabin.Box(V(s * 0.75f, top + 0.1f, -0.7f), new Vector3(0.05f, 0.05f, 2.2f), p.trim);
                for (int i = 0; i < 4; i++) BarX(d.Cabin, V(0f, top + 0.12f, -1.6f + i * 0.6f), 0.75f, 0.022f, p.trim);
                Pipe(d.Body, V(0f, belt - 0.1f, rear - 0.22f), d.R * 0.9f, 0.2f, p.tyre, p.rim, 10);
                HeadLamps(d, front + 0.01f, belt - 0.2f, 0.62f, 0.24f, 0.16f);
                d.Body.Box(V(0f, belt - 0.2f, front + 0.01f), new Vector3(0.8f, 0.2f, 0.04f), p.trim);
                TailLamps(d, rear - 0.01f, belt - 0.15f, 0.8f, 0.12f, 0.2f);
                SideBand(d.Body, body, rear + 0.2f, front - 0.25f, 0.6f, 0.8f, p.accent);
                break;
            }
            case 1:
            {
                // A pickup: a cab, an open bed, a roll bar with a light bar.
                Greenhouse(d, belt, belt + 0.62f, -0.55f, -0.45f, 0.6f, 1.0f, 0.88f, 0.82f);
                // The open bed is a dark panel, not a hollow: its top stands 0.005 above the belt,
                // and it runs from z = -2.0 to -0.6, between the tail and the cab.
                d.Body.Box(V(0f, belt - 0.01f, -1.3f), new Vector3(1.7f, 0.03f, 1.4f), p.trim);
                // Posts of 0.7 end at the height of the cross bar below, so change both together.
                foreach (int s in new[] { -1, 1 }) Post(d.Body, V(s * 0.78f, belt, -0.75f), 0.04f, 0.7f, p.trim);
                BarX(d.Body, V(0f, belt + 0.7f, -0.75f), 0.8f, 0.04f, p.trim);
                for (int i = 0; i < 4; i++) RoundLamp(d.Body, V(-0.45f + i * 0.3f, belt + 0.82f, -0.7f), 0.08f, p.light, p.trim);
                d.Body.Box(V(0f, belt + 0.72f, -0.72f), new Vector3(1.3f, 0.1f, 0.06f), p.trim);
                HeadLamps(d, front + 0.01f, belt - 0.2f, 0.6f, 0.3f, 0.14f);
                TailLamps(d, rear - 0.01f, belt - 0.15f, 0.8f, 0.1f, 0.22f);
                foreach (float x in new[] { -0.25f, 0.25f }) TopStripe(d.Body, body, 0.95f, front - 0.1f, x, 0.08f, p.accent);
                break;
            }
            case 2:
            {
                // A dune buggy: a narrow tub, a tube cage over open seats, an engine out at the back.
                d.Cabin.Box(V(0f, belt + 0.02f, -0.2f), new Vector3(1.2f, 0.06f, 1.4f), p.trim);
                foreach (int sx in new[] { -1, 1 })
                {
                    Post(d.Cabin, V(sx * 0.6f, belt, -0.85f), 0.035f, 0.75f, p.accent);
                    Post(d.Cabin, V(sx * 0.6f, belt, 0.45f), 0.035f, 0.65f, p.accent);
                    d.Cabin.Box(V(sx * 0.6f, belt + 0.72f, -0.2f), new Vector3(0.06f, 0.06f, 1.3f), p.accent);
                }
                BarX(d.Cabin, V(0f, belt + 0.74f, -0.85f), 0.6f, 0.035f, p.accent);
                BarX(d.Cabin, V(0f, belt + 0.64f, 0.45f), 0.6f, 0.035f, p.accent);
                d.Crown = V(0f, belt + 1.15f, -0.2f);
                d.Body.Box(V(0f, belt + 0.12f, -1.45f), new Vector3(0.8f, 0.32f, 0.5f), p.rim);
                foreach (int s in new[] { -1, 1 }) Pipe(d.Body, V(s * 0.22f, belt + 0.05f, -1.75f), 0.05f, 0.3f, p.rim, p.trim);
                // The pipes are drawn with Pipe directly, so their outlets are listed here, 0.3
                // behind the pipes' own position. A filled list also stops the shared exhaust at
                // the end of the method.
                d.Exhausts.Add(V(-0.22f, belt + 0.05f, -2.05f)); d.Exhausts.Add(V(0.22f, belt + 0.05f, -2.05f));
                RoundLamps(d, front + 0.02f, belt - 0.15f, 0.42f, 0.1f);
                BarX(d.Body, V(0f, lift + 0.1f, front + 0.15f), 0.7f, 0.04f, p.trim);
                break;
            }
            case 3:
            {
                // A lifted truck: huge wheels, a snorkel, a bull bar and roof lamps.
                Greenhouse(d, belt, belt + 0.6f, rear + 0.3f, rear + 0.45f, 0.5f, 0.95f, 0.88f, 0.8f);
                float top = belt + 0.6f;
                // The length makes the post end at top + 0.1, where the intake sits: from 0.98 it
                // rises 1.1 to 2.08.
                Post(d.Body, V(0.95f, belt - 0.4f, 1.0f), 0.06f, top - belt + 0.5f, p.trim);
                Pipe(d.Body, V(0.95f, top + 0.1f, 0.95f), 0.07f, 0.2f, p.trim, p.trim);
                for (int i = 0; i < 4; i++) RoundLamp(d.Cabin, V(-0.48f + i * 0.32f, top + 0.1f, 0.92f), 0.08f, p.light, p.trim);
                d.Cabin.Box(V(0f, top + 0.04f, 0.9f), new Vector3(1.3f, 0.06f, 0.06f), p.trim);
                foreach (int s in new[] { -1, 1 }) Post(d.Body, V(s * 0.55f, lift - 0.05f, front + 0.15f), 0.04f, 0.7f, p.rim);
                BarX(d.Body, V(0f, lift + 0.62f, front + 0.15f), 0.6f, 0.04f, p.rim);
                BarX(d.Body, V(0f, lift + 0.2f, front + 0.15f), 0.75f, 0.04f, p.rim);
                HeadLamps(d, front + 0.01f, belt - 0.2f, 0.6f, 0.3f, 0.16f);
                TailLamps(d, rear - 0.01f, belt - 0.15f, 0.78f, 0.14f, 0.2f);
                SideBand(d.Body, body, rear + 0.2f, front - 0.3f, 0.15f, 0.55f, p.accent);
                break;
            }
            default:
            {
                // An expedition wagon: the longest, a roof box, a ladder at the back and cans on the sides.
                Greenhouse(d, belt, belt + 0.66f, rear + 0.05f, rear + 0.1f, 0.5f, 0.92f, 0.88f, 0.84f);
                float top = belt + 0.66f;
                d.Cabin.Box(V(0f, top + 0.2f, -0.9f), new Vector3(1.3f, 0.34f, 1.9f), p.accent);
                // The rails end at top + 0.1, which is 2.04, and the fifth rung, at lift + 1.34,
                // lands on that same height. The rungs keep a fixed step, so a taller roof needs
                // more of them.
                foreach (int s in new[] { -1, 1 }) Post(d.Body, V(s * 0.45f, lift + 0.1f, rear - 0.06f), 0.025f, top - lift, p.trim, 4);
                for (int i = 0; i < 5; i++) d.Body.Box(V(0f, lift + 0.3f + i * 0.26f, rear - 0.06f), new Vector3(0.9f, 0.03f, 0.03f), p.trim);
                Mirror(d.Body, V(hw + 0.08f, belt - 0.2f, -1.9f), new Vector3(0.14f, 0.36f, 0.26f), p.accent);
                BarX(d.Body, V(0f, lift + 0.35f, front + 0.12f), 0.85f, 0.05f, p.trim);
                HeadLamps(d, front + 0.01f, belt - 0.2f, 0.64f, 0.22f, 0.16f);
                RoundLamps(d, front + 0.14f, lift + 0.48f, 0.4f, 0.08f);
                TailLamps(d, rear - 0.01f, belt - 0.15f, 0.8f, 0.12f, 0.24f);
                SideBand(d.Body, body, rear + 0.2f, front - 0.25f, 0.05f, 0.2f, p.trim);
                break;
            }
        }
        // Fallback for variants that have listed no outlet by now. It must stay after the switch,
        // or the buggy would get this pipe as well as its own two.
        if (d.Exhausts.Count == 0) Exhaust(d, 0.6f, lift + 0.02f, rear, 0.06f);
    }
}
