using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Services;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Opponents;

/// <summary>
/// An opponent's driver. The car is the player's stack (vehicle controller under touch controls); the driver fakes
/// touches through the controls' overrides: the road's direction markers tell it when to tap and it holds for a
/// while. It also picks the bot's speed class, parks and wakes the bot, puts it back on its last chunk when it fell
/// out of the player's sight (or writes it off when it fell in sight), pushes cars apart on contact and reports the
/// player's first hit.
/// </summary>
public class BotController : Behaviour
{
    public const string TAG = "Bot";
    public const string ACTIVATOR_TAG = "BotActivator";
    public const string PLAYER_TAG = "Player";
    /// <summary>Hold after a tap on level 1, where bots keep the finger down.</summary>
    public const float FirstLevelHold = 10f;
    public const float MinHold = 1f, MaxHold = 5f;

    /// <summary>The player rammed a bot for the first time since it was woken.</summary>
    public static event Action OnHitByPlayer;

    // Designer-set on the bot template.
    public VehicleInput vehicleInput;
    /// <summary>The car's vehicle controller; found on the bot's object when not set.</summary>
    public LMVehicleController vehicle;
    public float maxSpeedMultiplier = 1f;
    public float minSpeedMultiplier = 1f;
    public float minTutorSpeedMultiplier = 1f;
    public float maxTutorSpeedMultiplier = 1f;
    /// <summary>
    /// Level 1: a parked bot wakes once the player is at most this many chunks behind it (2 elsewhere). The tutorial's
    /// opponents wait on its chunks for the player to come up to them, so that the player passes them while learning.
    /// </summary>
    public int firstLevelWakeGap = 2;
    /// <summary>On the tutorial levels, tap control's opponents are slowed as the casual braking mode's are.</summary>
    public bool easeTutorialForTapControl;
    /// <summary>Level 1's class is scaled by this in the modes whose tutorial opponents are eased (casual braking, tap control).</summary>
    public float firstLevelEase = 1f;
    public float activationAccelerationTime = 2f;
    /// <summary>Horizontal distance from the player beyond which a fallen bot may be put back.</summary>
    public float resurrectableDistance = 60f;
    /// <summary>
    /// A racing bot slower than <see cref="stallSpeed"/> (flat m/s) for <see cref="stallSeconds"/> of game time is
    /// treated as fallen: pinned against a barrier or hung on a road edge above the death line, it would stand there
    /// for the rest of the race.
    /// </summary>
    public float stallSeconds = 3f;
    public float stallSpeed = 1.5f;
    /// <summary>
    /// After this long standing still (s) a bot backs off whatever it is pressed against, once per stall, at
    /// <see cref="backOffSpeed"/> (m/s), as a driver would, and steers round it; 0 speed turns it off.
    /// </summary>
    public float backOffSeconds = 1f;
    public float backOffSpeed = 0f;

    // Run-time.
    bool isInsideTrigger;
    int activatorOverlaps;
    bool hitByPlayer = true;
    Transform cachedTransform;
    Rigidbody myRigidbody;
    GameManager gm;
    float accelerationEnds = -1f;
    float accelerationRestore;
    float stalledFor;
    ProgressWatch progress;

    /// <summary>A scheduled fake tap: press at <see cref="down"/>, release at <see cref="up"/> (game time).</summary>
    struct TapSequence
    {
        public float down, up;
        public int stage;
        public long frame;
    }

    // Every marker starts its own sequence; four cover a marker reached during a hold with room to spare.
    readonly TapSequence[] taps = new TapSequence[8];
    int tapCount;

    public bool IsCrushed { get; set; }
    /// <summary>The bot's speed class; the touch controls scale its top speed by it.</summary>
    public float SpeedMultiplier { get; set; } = 1f;
    public VehicleInput VehicleInput => vehicleInput;
    /// <summary>The chunk of the last direction marker passed: where a fallen bot is put back.</summary>
    public RoadChunk LastChunk { get; set; }
    /// <summary>Power given by the bots manager; the race does not read it.</summary>
    public float BotPower { get; set; }
    public LMVehicleController Vehicle => vehicle ??= vehicleInput?.Vehicle ?? GetComponent<LMVehicleController>();
    public Rigidbody Body => myRigidbody ??= GetComponent<Rigidbody>();
    public bool IsInsideTrigger => isInsideTrigger;
    /// <summary>The player's hit was reported since the last wake (also true while parked).</summary>
    public bool HitByPlayer => hitByPlayer;
    /// <summary>Fake taps still waiting or holding.</summary>
    public int PendingTaps => tapCount;
    /// <summary>Times the bot was put back on the road after a fall (the autopilot report reads it).</summary>
    public int Respawns { get; private set; }

    protected override void Awake()
    {
        cachedTransform = transform;
        vehicleInput ??= GetComponent<VehicleInput>();
        myRigidbody = GetComponent<Rigidbody>();
        // A bot never sees the real screen.
        if (vehicleInput != null)
            vehicleInput.OverrideTouchDown = vehicleInput.OverrideTouchUp = vehicleInput.OverrideHasTouch = -1;
    }

    protected override void Start()
    {
        if (!FindGameManager()) return;
        gm.CurrentState.Subscribe(OnStateChanged).AddTo(this);
    }

    bool FindGameManager()
    {
        if (gm != null && !gm.IsDestroyed) return true;
        gm = GameManager.HasInstance ? GameManager.Instance : null;
        return gm != null && gm.CurrentLevel != null;
    }

    int Level => FindGameManager() ? gm.CurrentLevel.CurrentValue : 1;

    void OnStateChanged(State s)
    {
        if (s == State.Level_Start) Vehicle?.ResetVehicle();
        else if ((s == State.Level_Finish || s == State.Level_Failed) && IsCrushed && Body != null) Body.isKinematic = true;
    }

    /// <summary>Parks (false) or wakes (true) the bot; a woken bot with <paramref name="needAcceleration"/> starts slow.</summary>
    public void SetBotActive(bool active, bool needAcceleration)
    {
        hitByPlayer = !active;
        Vehicle?.ResetSkidmarksState(active);
        SpeedMultiplier = PickSpeedClass();
        if (Body != null) Body.isKinematic = !active;
        accelerationEnds = -1f;
        if (active && needAcceleration)
        {
            accelerationRestore = SpeedMultiplier;
            SpeedMultiplier = FindGameManager() && gm.TutorialLevel ? minTutorSpeedMultiplier : minSpeedMultiplier;
            accelerationEnds = Time.time + activationAccelerationTime;
        }
        if (!active)
        {
            tapCount = 0;
            if (vehicleInput != null) vehicleInput.OverrideTouchDown = vehicleInput.OverrideTouchUp = vehicleInput.OverrideHasTouch = -1;
        }
    }

    /// <summary>A speed class for the current level and control mode.</summary>
    float PickSpeedClass()
    {
        if (!FindGameManager()) return maxSpeedMultiplier;
        var config = ZarvoKit.gameConfig;
        // Tap control shares the casual braking mode's top speed: on the tutorial levels its opponents are eased alike.
        bool eased = gm.IsBreakingControlCasual || (easeTutorialForTapControl && gm.IsTapControl && gm.TutorialLevel);
        return SpeedClass(gm.CurrentLevel.CurrentValue, gm.FirstLevel, gm.TutorialLevel, eased,
            minSpeedMultiplier, maxSpeedMultiplier, minTutorSpeedMultiplier, maxTutorSpeedMultiplier,
            config.botsSpeedMultTutor, config.botsSpeedMultMin, config.botsSpeedMultMax,
            config.botsSpeedMultMinLevel, config.botsSpeedMultMaxLevel, GameRandom.Value, firstLevelEase);
    }

    /// <summary>
    /// The speed class rule. <paramref name="r"/> is the uniform draw in [0, 1] that places the class in its range.
    /// Level 1's opponents are the tutorial's sparring partners, at the slowest tutorial class. Tutorial levels use the tutorial range; later levels blend from it to the normal range by level 13, and the
    /// configuration scales the result between its two levels.
    /// </summary>
    public static float SpeedClass(int level, bool firstLevel, bool tutorialLevel, bool casualBraking,
        float min, float max, float minTutor, float maxTutor,
        float multTutor, float multMin, float multMax, int multMinLevel, int multMaxLevel, float r, float firstLevelEase = 1f)
    {
        if (firstLevel) return casualBraking ? minTutor * firstLevelEase : minTutor;
        float c = Mathf.Clamp01(level / 13f);
        if (tutorialLevel)
        {
            float mt = minTutor + (maxTutor - minTutor) * r;
            if (casualBraking) mt *= Mathf.Lerp(0.7f, 1f, c);
            return mt * multTutor;
        }
        float lo = Mathf.Lerp(minTutor, min, c), hi = Mathf.Lerp(maxTutor, max, c);
        float m = lo + (hi - lo) * r;
        if (casualBraking) m *= Mathf.Lerp(0.5f, 1f, c);
        // An empty configured level span counts as reached (the division would be by zero).
        float span = multMaxLevel - multMinLevel;
        float k = span != 0f ? Mathf.Clamp01((level - multMinLevel) / span) : (level >= multMaxLevel ? 1f : 0f);
        return m * Mathf.Lerp(multMin, multMax, k);
    }

    /// <summary>Schedules a fake tap and hold; <paramref name="holdTime"/> is not used. Each call runs on its own.</summary>
    public void StartTurn(float holdTime, float turnDelay)
    {
        float hold = Level > 1 ? GameRandom.Range(MinHold, MaxHold) : FirstLevelHold;
        float cube = SpeedMultiplier * SpeedMultiplier * SpeedMultiplier;
        float delay = cube > 0f ? turnDelay / cube : float.PositiveInfinity;
        if (tapCount == taps.Length)
        {
            // The oldest sequence gives way; with eight live ones its finger is long overtaken anyway.
            for (int i = 1; i < taps.Length; i++) taps[i - 1] = taps[i];
            tapCount--;
        }
        float now = Time.time;
        taps[tapCount++] = new TapSequence { down = now + delay, up = now + delay + hold, stage = 0 };
    }

    /// <summary>Seconds from a marker to this bot's tap, for a marker delay and speed class.</summary>
    public static float TapDelay(float turnDelay, float speedMultiplier) => turnDelay / (speedMultiplier * speedMultiplier * speedMultiplier);

    /// <summary>The bot passed a direction marker: schedule its tap and remember the chunk as the respawn place.</summary>
    public void OnDirectionMarker(DirectionSwitcher marker)
    {
        if (marker == null) return;
        StartTurn(marker.holdTime, marker.turnDelay);
        var chunk = marker.GetComponentInParent<RoadChunk>();
        if (chunk != null) LastChunk = chunk;
    }

    /// <summary>Wakes the bot when the player's activation volume overlaps it and the player is at most two chunks behind.</summary>
    public virtual void CheckActivation()
    {
        if (Body == null || !Body.isKinematic || !isInsideTrigger) return;
        if (!FindGameManager() || gm.Player == null || Vehicle == null) return;
        int gap = gm.FirstLevel ? firstLevelWakeGap : 2;
        if (Vehicle.LastPassedChunk - gm.Player.LastPassedChunk <= gap) SetBotActive(true, true);
    }

    /// <summary>Back to a fresh state for a new race (the bots manager's pool).</summary>
    public void ClearRaceState()
    {
        IsCrushed = false;
        LastChunk = null;
        activatorOverlaps = 0;
        isInsideTrigger = false;
        tapCount = 0;
        accelerationEnds = -1f;
        stalledFor = 0f;
        progress = default;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(ACTIVATOR_TAG)) return;
        // Both of the bot's colliders overlap the volume: count them, so leaving with one does not end the other.
        activatorOverlaps++;
        isInsideTrigger = true;
        CheckActivation();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag(ACTIVATOR_TAG)) return;
        if (activatorOverlaps > 0) activatorOverlaps--;
        isInsideTrigger = activatorOverlaps > 0;
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        if (other == null) return;
        bool isPlayer = other.CompareTag(PLAYER_TAG);
        if (!isPlayer && !other.CompareTag(TAG)) return;
        var otherInput = other.GetComponentInParent<VehicleInput>();
        if (otherInput == null || otherInput == vehicleInput) return;
        CarContact(otherInput, isPlayer);
    }

    /// <summary>Another car is touching this bot: report the player's first hit and push both cars apart sideways.</summary>
    public void CarContact(VehicleInput other, bool isPlayer)
    {
        if (isPlayer && !hitByPlayer)
        {
            hitByPlayer = true;
            OnHitByPlayer?.Invoke();
        }
        var otherBody = other.Vehicle != null ? other.Vehicle.Rigidbody : other.GetComponent<Rigidbody>();
        var from = otherBody != null ? otherBody.position : other.transform.Position;
        var d = cachedTransform.Position - from;
        d.Y = 0f;
        // Two cars on the same spot have no side to part to; this car's right will do.
        d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : cachedTransform.Right;
        if (isPlayer) vehicleInput?.ObstacledCollided(d, d, false, true);
        other.ObstacledCollided(-d, -d, false, true);
    }

    // On the fixed step with the car's controls: the fake taps land at the same moments at any frame rate.
    protected override void FixedUpdate()
    {
        RunTaps();
        if (accelerationEnds >= 0f && Time.time >= accelerationEnds)
        {
            accelerationEnds = -1f;
            SpeedMultiplier = accelerationRestore;
        }
        if (!IsCrushed) CheckFall();
    }

    /// <summary>Game seconds this bot has been standing still while racing.</summary>
    public float StalledFor => stalledFor;

    void RunTaps()
    {
        if (tapCount == 0 || vehicleInput == null) return;
        float now = Time.time;
        long frame = Time.fixedStepCount;
        for (int i = 0; i < tapCount; i++)
        {
            ref var t = ref taps[i];
            switch (t.stage)
            {
                case 0:
                    if (now < t.down) break;
                    vehicleInput.OverrideHasTouch = 1;
                    vehicleInput.OverrideTouchDown = 1;
                    t.stage = 1;
                    t.frame = frame;
                    break;
                case 1:
                    if (frame <= t.frame) break;
                    vehicleInput.OverrideTouchDown = -1;
                    t.stage = 2;
                    goto case 2;
                case 2:
                    if (now < t.up) break;
                    vehicleInput.OverrideTouchUp = 1;
                    vehicleInput.OverrideHasTouch = -1;
                    t.stage = 3;
                    t.frame = frame;
                    break;
                case 3:
                    if (frame <= t.frame) break;
                    vehicleInput.OverrideTouchUp = -1;
                    t.stage = 4;
                    break;
            }
        }
        int n = 0;
        for (int i = 0; i < tapCount; i++)
            if (taps[i].stage != 4) taps[n++] = taps[i];
        tapCount = n;
    }

    void CheckFall()
    {
        if (!FindGameManager()) return;
        var pos = cachedTransform.Position;
        if (pos.Y >= gm.DeathHeight && !Stalled()) return;
        stalledFor = 0f;
        progress = default;
        var player = gm.Player != null ? gm.Player.transform.Position : pos;
        float dx = pos.X - player.X, dz = pos.Z - player.Z;
        bool outOfSight = dx * dx + dz * dz > resurrectableDistance * resurrectableDistance;
        if (outOfSight && LastChunk != null && !LastChunk.IsDestroyed && Vehicle != null && !Vehicle.IsFinished) Respawn(LastChunk);
        else IsCrushed = true;
    }

    bool Stalled()
    {
        var body = Body;
        bool racing = body != null && !body.isKinematic && gm.CurrentState.CurrentValue == State.Level_Playing
            && (Vehicle == null || !Vehicle.IsFinished);
        if (!racing) { stalledFor = 0f; progress = default; return false; }
        if (progress.Stuck(cachedTransform.Position, Time.time)) return true;
        var v = body.velocity;
        if (v.X * v.X + v.Z * v.Z >= stallSpeed * stallSpeed) { stalledFor = 0f; return false; }
        float before = stalledFor;
        stalledFor += Time.deltaTime;
        if (before < backOffSeconds && stalledFor >= backOffSeconds && backOffSpeed > 0f)
            vehicleInput?.BackOff(backOffSpeed, Player.RejoinPoint(gm, Vehicle, cachedTransform.Position, vehicleInput.controls.RejoinAhead));
        return stalledFor >= stallSeconds;
    }

    /// <summary>Puts the bot on a chunk's spawn point facing the chunk's way out, aimed at its direction marker.</summary>
    public void Respawn(RoadChunk chunk)
    {
        Vehicle?.ResetVehicle();
        PlaceOnChunk(cachedTransform, chunk);
        var marker = chunk.FindDirSwitcher();
        if (marker?.Direction != null && vehicleInput != null)
        {
            vehicleInput.DesiredDirection = marker.Direction.Forward;
            vehicleInput.DesiredInitialTurnDirection = marker.Direction.Forward;
            vehicleInput.ForceUpdateDirection();
        }
        Respawns++;
    }

    /// <summary>
    /// Degrees a placed bot is turned off its heading. The touch controls only run the engine while the car is
    /// held or off its target heading; a car put down exactly on it would roll without power until its first tap.
    /// </summary>
    public const float PlacementYaw = 0.3f;

    /// <summary>At a chunk's spawn point, facing along its right vector times the chunk's x scale (a mirrored chunk flips it).</summary>
    public static void PlaceOnChunk(Transform car, RoadChunk chunk)
    {
        var sp = chunk.SpawnPoint != null ? chunk.SpawnPoint : chunk.transform;
        var facing = sp.Right * chunk.transform.LocalScale.X;
        facing.Y = 0f;
        var rot = facing.LengthSquared() > 1e-8f ? Quat.LookRotation(Vector3.Normalize(facing)) : sp.Rotation;
        car.SetPositionAndRotation(sp.Position, rot * Quat.Euler(0f, PlacementYaw, 0f));
    }
}
