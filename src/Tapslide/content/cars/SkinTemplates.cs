/*
 * Registers one template per car design and, when a template is built, assembles that skin's
 * object tree and fills the Skin component's fields with the parts. Registration hangs on
 * RaceScene.RegisterContent, hooked when the module loads. Each effect is a pair on one object: a
 * ParticleSystem that holds the play state and rates, and a ParticleEffect that draws. SkinFxView
 * joins the pair, carrying the state across in every LateUpdate.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>
/// The skin templates "Skins/&lt;SkinType&gt;": a car design's model with its wheel nodes over the physics wheels,
/// skid-mark settings, extra skid-mark wheels, wheel effect levels, start-up, boost and upgrade effects, the upgrade
/// shake and the crown. Every skin fits the same physics car.
/// </summary>
public static class SkinTemplates
{
    /// <summary>
    /// The order must match CarTuning.WheelMounts, and the two front wheels must come first: Build
    /// skips the smoke for indices below 2.
    /// </summary>
    static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    /// <summary>Wheel effect levels, by points multiplier: 1 is a fresh run, each combo adds 3.</summary>
    public const int WheelFxLevels = 8;
    /// <summary>First multiplier of the hot smoke and of the flames.</summary>
    public const int HotLevel = 4, FlameLevel = 7;

    /// <summary>
    /// The alpha of these colours is the strongest a particle starts with. Effect and Burst also
    /// pass the colour at 0.7 of its alpha as the other end of the range, so Smoke starts between
    /// 0.7 and 0.49.
    /// </summary>
    static readonly Color Smoke = new(0.92f, 0.92f, 0.95f, 0.7f);
    static readonly Color HotSmoke = new(1f, 0.62f, 0.2f, 0.8f);
    static readonly Color Flame = new(0.35f, 0.75f, 1f, 0.85f);
    static readonly Color Exhaust = new(0.55f, 0.56f, 0.6f, 0.6f);
    static readonly Color BoostFlame = new(1f, 0.55f, 0.12f, 0.9f);
    static readonly Color Sparkle = new(1f, 0.86f, 0.3f, 0.95f);

#pragma warning disable CA2255 // the library registers its own content; nothing else has to remember to
    /// <summary>
    /// Runs at module load and only adds a handler; the templates are registered when
    /// RegisterContent is raised. The tuning it passes is dropped, because Build reads the static
    /// CarTuning values.
    /// </summary>
    [ModuleInitializer]
    internal static void Hook() => RaceScene.RegisterContent += _ => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        foreach (var type in CarModels.All)
        {
            // The lambda runs later, when a skin is wanted, so it needs a variable of its own for
            // each design.
            var t = type;
            Templates.Register(SkinSelectionManager.SKINS_PATH + t, parent => Build(t, parent));
        }
    }

    public static GameObject Build(SkinType type, Transform parent)
    {
        var design = CarModels.Get(type);
        var root = new GameObject("Skin_" + type, parent) { layer = CarTuning.CarLayer };
        var skin = root.AddComponent(new Skin { type = type, wheelRadius = design.WheelRadius });

        // Holds only the body and cabin. The upgrade shake turns this node, so the wheels and
        // effects beside it keep still.
        var model = Child(root.transform, "Model", Vector3.Zero);
        MeshBuilder.Renderer(model, "Body", design.Body, CarModel.Material).gameObject.layer = CarTuning.CarLayer;
        if (design.Cabin != null) MeshBuilder.Renderer(model, "Cabin", design.Cabin, CarModel.Material).gameObject.layer = CarTuning.CarLayer;

        // Indexed by level, 0 to 7. FlameLevel is the last index, so the array must stay longer
        // than FlameLevel or the burst assignment below goes out of range.
        var levels = new WheelParticles[WheelFxLevels];
        for (int l = 0; l < levels.Length; l++)
            levels[l] = new WheelParticles { minWheelFxSideSpeed = CarTuning.MinWheelFxSideSpeed };
        for (int k = 0; k < 4; k++)
        {
            var mountAt = CarTuning.WheelMounts[k];
            var mount = Child(root.transform, WheelNames[k], mountAt);
            var info = mount.gameObject.AddComponent<SkidmarksInfo>();
            CarTuning.Apply(info);
            skin.skidInfos[k] = info;
            // A design may list no wheel positions, or fewer than four. A missing one falls back
            // to the mount's X and Z, at a height that puts the bottom of the wheel RideHeight
            // below the root. The result is relative to the root, so the mount's position is
            // subtracted when the visual is placed under the mount.
            var wheelAt = design.WheelPositions != null && k < design.WheelPositions.Length
                ? design.WheelPositions[k]
                : new Vector3(mountAt.X, -CarTuning.RideHeight + design.WheelRadius, mountAt.Z);
            var visual = MeshBuilder.Renderer(mount, WheelNames[k] + "Visual", design.Wheel, CarModel.Material).transform;
            visual.gameObject.layer = CarTuning.CarLayer;
            // Resting place until the first physics step puts it on the road.
            visual.LocalPosition = wheelAt - mountAt;
            skin.visualRoots[k] = visual;
            // Front wheels get no effects, so their wheelFx entries stay as WheelParticles made
            // them.
            if (k < 2) continue;
            // The rear wheels smoke while they slide: white, hot after a combo, flames after two.
            var at = new Vector3(0f, -mountAt.Y - CarTuning.RideHeight + 0.1f, -0.2f);
            // The offset cancels the mount's height, so the effects sit 0.1 above the wheel's
            // lowest line whatever the mount's Y. No rate per second is given, which leaves these
            // three to emit by distance travelled.
            var smoke = Effect(mount, "Smoke", at, Smoke, 0.9f, 0.8f);
            var hot = Effect(mount, "HotSmoke", at, HotSmoke, 1.0f, 0.7f);
            var flame = Effect(mount, "Flames", at, Flame, 0.8f, 0.5f);
            // Levels 0 to 3 get smoke, 4 to 6 hot smoke and 7 flames. Levels in one band share the
            // same system, so stopping or metering it through one level affects the others.
            for (int l = 0; l < levels.Length; l++)
                levels[l].wheelFx[k] = l >= FlameLevel ? flame : l >= HotLevel ? hot : smoke;
        }
        // Only the first level of the hot and flame bands gets a one-time burst; they come from
        // behind the car, not from a wheel.
        var hotBurst = Burst(root.transform, "HotBurst", new Vector3(0f, 0.2f, -1.6f), HotSmoke, 1.4f, 60f);
        var flameBurst = Burst(root.transform, "FlameBurst", new Vector3(0f, 0.2f, -1.6f), Flame, 1.4f, 80f);
        levels[HotLevel].oneTimeFX = hotBurst;
        levels[FlameLevel].oneTimeFX = flameBurst;
        skin.wheelFx = levels;

        var fakes = new List<FakeWheel>();
        foreach (var p in design.FakeWheelPositions ?? [])
        {
            // The node takes the rear mount's height instead of the design's, so its ray starts
            // level with a real wheel's mount. The visual's offset below adds the difference back:
            // mount Y plus (p.Y minus mount Y) is p.Y.
            var node = Child(root.transform, "FakeWheel" + fakes.Count, new Vector3(p.X, CarTuning.WheelMounts[2].Y, p.Z));
            var info = node.gameObject.AddComponent<SkidmarksInfo>();
            CarTuning.Apply(info);
            var w = MeshBuilder.Renderer(node, "FakeWheelVisual", design.Wheel, CarModel.Material).transform;
            w.gameObject.layer = CarTuning.CarLayer;
            w.LocalPosition = new Vector3(0f, p.Y - CarTuning.WheelMounts[2].Y, 0f);
            fakes.Add(new FakeWheel { transform = node, raycastDistance = CarTuning.SuspensionDistance, skidmarkInfo = info });
        }
        skin.fakeWheels = fakes.ToArray();

        // A null or empty list gets one default pipe in the middle, 0.1 behind the body's rear
        // end, so exhausts[0] exists for the code below.
        var exhausts = design.ExhaustPoints is { Length: > 0 } e ? e : [new Vector3(0f, -CarTuning.RideHeight + 0.45f, -CarTuning.BodySize.Z * 0.5f - 0.1f)];
        var exhaust = Child(root.transform, "Exhaust", exhausts[0]);
        skin.startupFx = Burst(exhaust, "StartupFx", Vector3.Zero, Exhaust, 0.7f, 40f, lifetime: 0.9f, duration: 0.6f);
        skin.boostFx = Effect(exhaust, "BoostFx", Vector3.Zero, BoostFlame, 0.45f, 0.25f, rateOverTime: 45f);
        skin.boostEndFx = Burst(exhaust, "BoostEndFx", Vector3.Zero, Exhaust, 0.6f, 30f, lifetime: 0.6f, duration: 0.3f);
        // Starts at 1 because the first pipe is already built; a design with one pipe skips the
        // loop.
        for (int i = 1; i < exhausts.Length; i++)
        {
            // Every pipe plays with the first: its systems are children of the first pipe's.
            var offset = exhausts[i] - exhausts[0];
            // The parent effect sits exactly at the first pipe, so the position is the distance
            // from that pipe, not from the car.
            Burst(skin.startupFx.transform, "StartupFx" + i, offset, Exhaust, 0.7f, 40f, lifetime: 0.9f, duration: 0.6f);
            Effect(skin.boostFx.transform, "BoostFx" + i, offset, BoostFlame, 0.45f, 0.25f, rateOverTime: 45f);
            Burst(skin.boostEndFx.transform, "BoostEndFx" + i, offset, Exhaust, 0.6f, 30f, lifetime: 0.6f, duration: 0.3f);
        }
        skin.upgradeFx = Burst(root.transform, "UpgradeFx", new Vector3(0f, 0.6f, 0f), Sparkle, 0.5f, 90f, lifetime: 0.8f, duration: 0.5f);

        // The upgrade shake: a quick roll to and fro that settles where it began.
        var shake = model.gameObject.AddComponent(new ShowHideTween { unscaledTime = false, replayWhenShown = true });
        // The curve scales the 7 degree roll over 0.45 seconds: 7 degrees at about 0.07 seconds,
        // -5.6 at 0.18, 3.15 at 0.29 and 0 at the end. The first and last keys must stay 0, or the
        // body would be left tilted.
        shake.Add(model.gameObject, TweenKind.Rotation, Vector3.Zero, new Vector3(0f, 0f, 7f), 0.45f).curve =
            new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.15f, 1f), new Keyframe(0.4f, -0.8f), new Keyframe(0.65f, 0.45f), new Keyframe(1f, 0f));
        skin.upgradeShake = shake;

        // Hung on the root, not on the model, so the upgrade shake does not tilt it.
        var crown = CrownModel.Build(root.transform, design.CrownSlot);
        skin.crown = crown.transform;
        skin.showCrownTween = crown;

        // Keep this last: renderers added afterwards would be missing from the list. The true
        // argument includes inactive objects, which the crown needs because it is built switched
        // off.
        skin.MyRenderers = root.GetComponentsInChildren<MeshRenderer>(true);
        return root;
    }

    static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent) { layer = CarTuning.CarLayer };
        go.transform.LocalPosition = localPosition;
        return go.transform;
    }

    /// <summary>A looping effect that emits per distance travelled (wheels) or per second (a boost).</summary>
    static ParticleSystem Effect(Transform parent, string name, Vector3 at, Color color, float size, float lifetime, float rateOverTime = 0f)
    {
        var go = Child(parent, name, at).gameObject;
        var ps = go.AddComponent(new ParticleSystem
        {
            loop = true, startColor = color, startSize = size, startLifetime = lifetime, rateOverTimeMultiplier = rateOverTime,
        });
        // Starts with a rate of 0 because SkinFxView writes the rate while the effect runs. The
        // cap of 48 is ample for a boost: 45 per second living at most 0.25 seconds is about 11
        // alive at once.
        var view = go.AddComponent(new ParticleEffect
        {
            looping = true, playOnAwake = false, emissionRate = 0f, maxParticles = 48,
            startLifetimeMin = lifetime * 0.7f, startLifetimeMax = lifetime, startSpeedMin = 0.3f, startSpeedMax = 1.2f,
            startSizeMin = size * 0.6f, startSizeMax = size, endSizeMultiplier = 1.8f,
            startColorMin = color, startColorMax = color.WithAlpha(color.a * 0.7f),
            gravity = -0.3f, drag = 1.5f, shape = ParticleShape.Sphere, shapeRadius = 0.15f,
            simulationSpace = ParticleSimulationSpace.World,
        });
        go.AddComponent(new SkinFxView { source = ps, view = view });
        return ps;
    }

    /// <summary>A one-shot effect: a short puff of particles.</summary>
    static ParticleSystem Burst(Transform parent, string name, Vector3 at, Color color, float size, float rate, float lifetime = 0.6f, float duration = 0.35f)
    {
        var go = Child(parent, name, at).gameObject;
        var ps = go.AddComponent(new ParticleSystem
        {
            loop = false, duration = duration, startColor = color, startSize = size, startLifetime = lifetime, rateOverTimeMultiplier = rate,
        });
        // Emits a tenth of the rate at once and the rest over the duration. The cap covers both
        // plus 4 spare: UpgradeFx, with rate 90 for 0.5 seconds, gets a burst of 9 and a cap of 45
        // + 9 + 4 = 58. A rate below 10 truncates to no burst.
        var view = go.AddComponent(new ParticleEffect
        {
            looping = false, playOnAwake = false, duration = duration, emissionRate = rate, burstCount = (int)(rate * 0.1f),
            maxParticles = (int)(rate * duration) + (int)(rate * 0.1f) + 4,
            startLifetimeMin = lifetime * 0.6f, startLifetimeMax = lifetime, startSpeedMin = 1f, startSpeedMax = 3f,
            startSizeMin = size * 0.6f, startSizeMax = size, endSizeMultiplier = 1.6f,
            startColorMin = color, startColorMax = color.WithAlpha(color.a * 0.7f),
            drag = 2f, shape = ParticleShape.Sphere, shapeRadius = 0.3f, simulationSpace = ParticleSimulationSpace.World,
        });
        go.AddComponent(new SkinFxView { source = ps, view = view });
        return ps;
    }
}

/// <summary>
/// Draws a skin's effect: the game plays, stops and meters a <see cref="ParticleSystem"/>; this turns that into the
/// particles of the <see cref="ParticleEffect"/> beside it. A looping one emits per second while played and per unit
/// its object travels (the wheels' emission per distance); a one-shot one puffs at each play.
/// </summary>
public sealed class SkinFxView : Behaviour
{
    public ParticleSystem source;
    public ParticleEffect view;

    /// <summary>
    /// Position at the previous LateUpdate, meaningful only while hasLast is true.
    /// </summary>
    Vector3 last;
    bool hasLast;
    /// <summary>
    /// NaN equals nothing, so the first play counts as new even if it started at time 0.
    /// </summary>
    float lastPlay = float.NaN;

    protected override void LateUpdate()
    {
        if (source == null || view == null) return;
        if (!source.loop)
        {
            // Comparing start times catches a replay that begins while the last one is still
            // playing, and gives one puff per start. A source that stops early also stops its
            // view.
            if (source.isPlaying && source.playStartTime != lastPlay) { lastPlay = source.playStartTime; view.Play(); }
            else if (!source.isPlaying && view.isEmitting) view.Stop();
            return;
        }
        var p = transform.Position;
        float dt = Time.deltaTime;
        // The first frame after enabling and a paused frame both give speed 0, which avoids a
        // false jump and a division by zero.
        float speed = hasLast && dt > 0f ? Vector3.Distance(p, last) / dt : 0f;
        last = p;
        hasLast = true;
        // Only the per-second part depends on the source playing; the distance part counts
        // whenever its multiplier is set. At 45 per second, a distance multiplier of 2 and a speed
        // of 10, the rate is 45 + 20 = 65.
        float rate = (source.isPlaying ? source.rateOverTimeMultiplier : 0f) + source.rateOverDistanceMultiplier * speed;
        if (rate > 0.01f)
        {
            view.emissionRate = rate;
            // Played only when not already emitting, so a running effect is not restarted each
            // frame; the new rate alone is enough.
            if (!view.isEmitting) view.Play();
        }
        else if (view.isEmitting) view.Stop();
    }

    /// <summary>
    /// Forgets the position, so a car moved while this was off does not show up as one very fast
    /// frame and a cloud of particles.
    /// </summary>
    protected override void OnDisable() => hasLast = false;
}
