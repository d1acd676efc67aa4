using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Garage;

/// <summary>
/// Fits a skin onto its car: the model goes under <see cref="skinRoot"/> and the controller's wheels are wired to the
/// model's wheel nodes. On the player's car the wheel effects follow the run's points multiplier; opponents never
/// get wheel effects and pick their own skin on their first frame. A new level starts with no car crowned.
/// </summary>
public class SkinLoader : Behaviour
{
    public const string LOAD_ERROR = "Error loading vehicle skin!";

    public LMVehicleController vehicleController;
    public Skin currentVisual;
    /// <summary>Node the model goes under; the car's own node when not set.</summary>
    public Transform skinRoot;
    /// <summary>An opponent's car.</summary>
    public bool isBot;

    public Skin CurrentVisual => currentVisual;

    bool dressedForFirstFlow;

    /// <summary>Wheel particles are for the player's car, and only at graphics levels below 2.</summary>
    public static bool WheelFxAllowed(bool isBot) => !isBot && UI.GameSettings.QualityLevel < 2;

    protected override void Awake()
    {
        vehicleController ??= GetComponent<LMVehicleController>();
        vehicleController?.Init();
    }

    protected override void Start()
    {
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm?.CurrentState != null)
            gm.CurrentState.Subscribe(s =>
            {
                if (s != State.Level_Start || currentVisual == null) return;
                currentVisual.HideCrown(false);
                // The graphics level is read at each level, as the player may have changed it.
                ApplyWheelFxRule();
                // A pooled opponent dressed for the tutorial levels changes cars once past them, and back.
                if (isBot && dressedForFirstFlow != gm.FirstFlowLevel) DressBot();
            }).AddTo(this);

        if (isBot)
        {
            Timers.NextFrame(DressBot, gameObject);
            return;
        }
        if (gm?.PointsMuliplier == null) return;
        gm.PointsMuliplier.Subscribe(m => { if (currentVisual != null) MultiplierChanged(m); }).AddTo(this);
        gm.CurrentState.Subscribe(s => { if (s == State.Level_Playing) currentVisual?.StartupFx?.Play(); }).AddTo(this);
    }

    /// <summary>An opponent's skin: the tutorial car on first-flow levels, any but the player's otherwise.</summary>
    void DressBot()
    {
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        var manager = SkinSelectionManager.Current;
        Skin skin = null;
        dressedForFirstFlow = gm != null && gm.FirstFlowLevel;
        if (manager != null) skin = dressedForFirstFlow ? manager.GetTutorialBotSkin() : manager.GetRandomBotSkin();
        if (skin != null)
        {
            var old = currentVisual;
            LoadVisual(skin);
            // An opponent's looks are its own copy.
            if (old != null && old != skin && old.gameObject.Alive()) GameObject.Destroy(old.gameObject);
        }
        // The car drove on its own wheel mounts until now (the same places): nothing to catch up.
        if (vehicleController != null) vehicleController.Enabled = true;
    }

    /// <summary>Puts <paramref name="skin"/> on this car and wires the controller's wheels to it. The previous model stays where it is.</summary>
    public void LoadVisual(Skin skin)
    {
        var car = vehicleController;
        if (skin == null || car == null || car.Wheels == null || car.Wheels.Length != 4)
        {
            Log.Error(LOAD_ERROR);
            return;
        }
        var t = skin.transform;
        t.SetParent(skinRoot ?? transform, false);
        t.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        t.LocalScale = System.Numerics.Vector3.One;
        skin.gameObject.SetActive(true);

        FindWheelSystems(skin);
        var level0 = skin.wheelFx != null && skin.wheelFx.Length > 0 ? skin.wheelFx[0] : null;
        bool allowed = WheelFxAllowed(isBot);
        for (int k = 0; k < 4; k++)
        {
            var w = car.Wheels[k];
            var info = skin.skidInfos != null && k < skin.skidInfos.Length ? skin.skidInfos[k] : null;
            if (info != null)
            {
                w.wheelTransform = info.transform;
                w.skidmarkInfo = info;
            }
            var fx = level0?.wheelFx != null && k < level0.wheelFx.Length ? level0.wheelFx[k] : null;
            Wire(w, fx, level0?.minWheelFxSideSpeed ?? 0f, allowed);
            var visual = skin.visualRoots != null && k < skin.visualRoots.Length ? skin.visualRoots[k] : null;
            if (visual != null) w.wheelVisualTransform = visual;
            w.wheelVisualRadius = skin.wheelRadius;
        }

        car.DeleteFakeWheels();
        car.FakeWheels = skin.fakeWheels;
        car.CreateFakeWheels();
        currentVisual = skin;
        car.UpdateSkidmarkParams();
    }

    static void Wire(LMWheelInfo w, ParticleSystem fx, float minSideSpeed, bool allowed)
    {
        if (w.wheelFxSystems != null && w.wheelFx != fx)
            foreach (var ps in w.wheelFxSystems) if (ps != null) ps.rateOverDistanceMultiplier = 0f;
        w.wheelFx = fx;
        w.minWheelFxSideSpeed = minSideSpeed;
        w.hasWheelFx = allowed && fx != null;
        w.wheelFxSystems = w.hasWheelFx ? SystemsUnder(fx) : Array.Empty<ParticleSystem>();
    }

    // A wheel effect's particle systems, looked up once: the multiplier rewires the wheels at every change in a race.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ParticleSystem, ParticleSystem[]> systemsUnder = new();

    static ParticleSystem[] SystemsUnder(ParticleSystem fx) => systemsUnder.GetValue(fx, static f => f.GetComponentsInChildren<ParticleSystem>(true));

    /// <summary>Looks up every wheel effect of the skin's multiplier levels, when the skin is put on rather than mid-race.</summary>
    static void FindWheelSystems(Skin skin)
    {
        if (skin.wheelFx == null) return;
        foreach (var level in skin.wheelFx)
        {
            if (level?.wheelFx == null) continue;
            foreach (var fx in level.wheelFx) if (fx != null) SystemsUnder(fx);
        }
    }

    /// <summary>
    /// Switches the player's wheel effects to the level of multiplier <paramref name="mult"/>; past the last level the
    /// wheels keep it and its one-time effect plays again. Only during play does a one-time effect show.
    /// </summary>
    public void MultiplierChanged(int mult)
    {
        if (isBot || !WheelFxAllowed(false) || currentVisual == null || vehicleController == null || mult < 0) return;
        var levels = currentVisual.wheelFx;
        if (levels == null || levels.Length == 0) return;
        bool playing = GameManager.HasInstance && GameManager.Instance.CurrentState?.CurrentValue == State.Level_Playing;
        if (mult >= levels.Length)
        {
            var last = levels[^1]?.oneTimeFX;
            if (last != null && playing) last.Play();
            return;
        }
        var wheels = vehicleController.Wheels;
        for (int i = 0; i < wheels.Length && i < 4; i++)
        {
            foreach (var level in levels)
            {
                var fx = level?.wheelFx != null && i < level.wheelFx.Length ? level.wheelFx[i] : null;
                if (fx == null) continue;
                fx.gameObject.SetActive(true);
                foreach (var ps in SystemsUnder(fx)) ps.rateOverDistanceMultiplier = 0f;
            }
            var chosen = levels[mult];
            var wheelFx = chosen?.wheelFx != null && i < chosen.wheelFx.Length ? chosen.wheelFx[i] : null;
            Wire(wheels[i], wheelFx, chosen?.minWheelFxSideSpeed ?? 0f, true);
        }
        foreach (var level in levels) level?.oneTimeFX?.Stop();
        var once = levels[mult]?.oneTimeFX;
        if (once != null && playing) once.Play();
    }

    /// <summary>Wires the wheels' particle effects on or off by <see cref="WheelFxAllowed"/>; an effect switched off stops emitting.</summary>
    public void ApplyWheelFxRule()
    {
        var car = vehicleController;
        if (car == null) return;
        bool allowed = WheelFxAllowed(isBot);
        foreach (var w in car.Wheels)
        {
            if (w == null) continue;
            bool on = allowed && w.wheelFx != null;
            if (!on && w.wheelFxSystems != null)
                foreach (var ps in w.wheelFxSystems)
                    if (ps != null) ps.rateOverDistanceMultiplier = 0f;
            w.hasWheelFx = on;
            if (on && (w.wheelFxSystems == null || w.wheelFxSystems.Length == 0))
                w.wheelFxSystems = SystemsUnder(w.wheelFx);
        }
    }
}
