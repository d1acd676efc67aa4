using System.Numerics;
using R3;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Opponents;
using Tapslide.Platform;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Vehicle;

/// <summary>
/// Tap-to-drift controls of a car. Every fixed step they turn one-finger touches into the steer and throttle input,
/// speed limit, engine strength and tyre grip of the car's vehicle controller. The road hands over the pending
/// direction; a tap commits it and kicks off a drift that holds and ends by itself, then the car aligns with the
/// new heading. Holding changes the speed by control mode. Opponents use the same controls through the touch
/// overrides. Collisions bump, tilt and slow the car; a gate combo boosts it. Running on the fixed step, with
/// every press and release since the last step, the race drives the same at any frame rate.
/// </summary>
public class VehicleInput : Behaviour
{
    /// <summary>The four control modes of the configuration's control type.</summary>
    public enum ControlMode { Hold = 0, Tap = 1, Braking = 2, CasualBraking = 3 }

    /// <summary>The control mode of a configuration's control type; an unknown type drives as hold.</summary>
    public static ControlMode ModeOf(int controlType) => controlType switch
    {
        1 => ControlMode.Tap,
        2 => ControlMode.Braking,
        3 => ControlMode.CasualBraking,
        _ => ControlMode.Hold,
    };

    /// <summary>Within this many degrees of the drift's target, the side of the heading tells whether the car turned past it.</summary>
    public const float UTurnSide = 150f;

    // Designer-set.
    public LMVehicleController vehicle;
    /// <summary>The control tuning this car drives with (its rejoin figures; the player's rules and autopilot read it too).</summary>
    public ControlTuning controls = ControlTuning.Default;
    public float stabilizationCoefTurn = ControlTuning.Default.PlayerStabilizationCoefTurn;
    public AnimationCurve stabilizationCoefCurve;

    // Run-time.
    Rigidbody myRigidbody;
    Transform cachedTransform;
    Vector3 desiredDirection = V3.Forward;
    Vector3 desiredInitialTurnDirection = V3.Forward;
    Vector3 currDesiredDirection = V3.Forward;
    Vector3 currDesiredInitialTurnDirection = V3.Forward;
    Vector3 targetDirWhenDriftStarted = V3.Forward;
    float turnAngle;
    float currentTurnHorsepower;
    bool isBot;
    BotController botController;
    SkinLoader skinLoader;
    float input;
    float currentStabCoef;
    float sign;
    float driftStart;
    float driftTill = -1f;
    float driftEnds = -1f;
    float lastKinematicTime;
    bool canTap = true;
    bool stabilize;
    bool canAutoHold;
    bool collided;
    float collisionDelay;
    float collisionTiltDelay;
    Vector3 bumpDir;
    float bumpSpeed;
    float bumpFade;
    float bumpForce;
    // A backed-off car steers for this point on the road until then.
    Vector3 rejoinPoint;
    float rejoinTill = -1f;
    float breakCombo = -1f;
    float accelerationBoostTime = -1f;

    GameManager gm;
    IDisposable stateSubscription;
    bool routineStarted;
    Input.TouchReader touch;
    int overrideTouchDown, overrideTouchUp;
    // A press or release forced through the overrides since the last step (one frame's override may fall between steps).
    bool overrideDown, overrideUp;

    public LMVehicleController Vehicle => vehicle;
    public bool IsDisabled { get; set; }
    /// <summary>
    /// 0 uses the real touch; above 0 forces it on, below 0 forces it off. Setting a press or release above 0 makes
    /// one press or release for the next step, however soon it is set back.
    /// </summary>
    public int OverrideTouchDown
    {
        get => overrideTouchDown;
        set { overrideTouchDown = value; if (value > 0) overrideDown = true; }
    }
    public int OverrideTouchUp
    {
        get => overrideTouchUp;
        set { overrideTouchUp = value; if (value > 0) overrideUp = true; }
    }
    public int OverrideHasTouch { get; set; }

    public Vector3 DesiredDirection { get => desiredDirection; set => desiredDirection = value; }
    public Vector3 DesiredInitialTurnDirection { get => desiredInitialTurnDirection; set => desiredInitialTurnDirection = value; }

    // Read-only views of the drift state (HUD, autopilot, tests).
    public Vector3 CurrentDesiredDirection => currDesiredDirection;
    public Vector3 CurrentDesiredInitialTurnDirection => currDesiredInitialTurnDirection;
    public Vector3 TargetDirWhenDriftStarted => targetDirWhenDriftStarted;
    public float TurnAngle => turnAngle;
    public bool IsSharpTurn => MathF.Abs(turnAngle) > 100f;
    public bool IsBot => isBot;
    public float SteerInput => input;
    public float CurrentStabCoef => currentStabCoef;
    public float DriftSign => sign;
    public float DriftStart => driftStart;
    public float DriftTill => driftTill;
    public float DriftEnds => driftEnds;
    public bool CanTap => canTap;
    public bool Stabilize => stabilize;
    public bool CanAutoHold => canAutoHold;
    public bool Collided => collided;
    public Vector3 BumpDir => bumpDir;
    public float BumpSpeed => bumpSpeed;
    public float BumpFade => bumpFade;
    public float BumpForce => bumpForce;
    public float BreakComboTime => breakCombo;
    public float AccelerationBoostTime => accelerationBoostTime;
    /// <summary>Presses these controls read while racing, and the drifts they started (the window's report counts them).</summary>
    public int TapsRead { get; private set; }
    public int DriftsStarted { get; private set; }
    /// <summary>A drift is running: started and neither ended by heading nor past its 0.7 s.</summary>
    public bool IsDrifting { get; private set; }

    /// <summary>Raised when the car passes a direction marker (the autopilot times its taps on it).</summary>
    public event Action<Road.DirectionSwitcher> MarkerPassed;
    /// <summary>The player (not an opponent) tapped in a race: the pending turn is committed.</summary>
    public event Action Tapped;

    protected override void Awake()
    {
        cachedTransform = transform;
        SetAllDirections(V3.Forward);
        vehicle ??= GetComponent<LMVehicleController>();
        myRigidbody = GetComponent<Rigidbody>();
        botController = GetComponent<BotController>();
        isBot = botController != null;
        skinLoader = GetComponent<SkinLoader>() ?? GetComponentInChildren<SkinLoader>(true);
        stabilizationCoefCurve ??= isBot ? ControlTuning.BotStabilizationCurve() : ControlTuning.PlayerStabilizationCurve();
    }

    protected override void OnEnable()
    {
        routineStarted = false;
        touch.Skip();
        overrideDown = overrideUp = false;
    }

    protected override void Start() => FindGameManager();

    /// <summary>The level controller once it has started up; subscribes to its state the first time.</summary>
    bool FindGameManager()
    {
        if (gm != null && !gm.IsDestroyed) return true;
        gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm == null || gm.CurrentState == null || gm.CurrentGameMode == null) { gm = null; return false; }
        stateSubscription?.Dispose();
        stateSubscription = gm.CurrentState.Pairwise().Subscribe(p => OnStateChanged(p.Previous, p.Current)).AddTo(this);
        return true;
    }

    // Control mode of the configuration, read at each use; a bot drives by the hold-mode rules.
    ControlMode GlobalMode => gm.ControlMode;

    ControlMode CarMode => isBot ? ControlMode.Hold : GlobalMode;

    float BaseSpeed => gm.CurrentGameMode.startSpeed;

    /// <summary>Top-speed multiplier of this car in the current mode.</summary>
    public float MaxMultiplier
    {
        get
        {
            if (!FindGameManager()) return 1f;
            if (isBot) return (botController != null ? botController.SpeedMultiplier : 1f) * 1.2f;
            switch (GlobalMode)
            {
                case ControlMode.Hold: return 1.3f;
                case ControlMode.Braking: return 1.35f;
                default: return PlayerTopMultiplier(gm.CurrentLevel.CurrentValue);
            }
        }
    }

    /// <summary>Slowest multiplier of this car in the current mode.</summary>
    public float MinMultiplier
    {
        get
        {
            if (!FindGameManager() || isBot) return 0.85f;
            switch (GlobalMode)
            {
                case ControlMode.Hold: return 0.85f;
                case ControlMode.CasualBraking: return 0.7f;
                default: return 0.5f;
            }
        }
    }

    /// <summary>Multiplier of the speed limit at the start of a run.</summary>
    public float LaunchMultiplier => isBot || !FindGameManager() || GlobalMode == ControlMode.Hold ? MaxMultiplier : 0.1f;

    /// <summary>Top multiplier of tap and casual braking mode: it grows over the first levels.</summary>
    public static float PlayerTopMultiplier(int level)
        => Mathf.Lerp(1.15f, 1.33f, Mathf.Clamp01((level - 2) / 10f)) * Services.ZarvoKit.gameConfig.playerMaxSpeedMult;

    /// <summary>Where the speed limit sits between the slow and the top speed (not clamped).</summary>
    public float SpeedFactor
    {
        get
        {
            if (!FindGameManager() || vehicle == null) return 0f;
            float b = BaseSpeed;
            float lo = b * MinMultiplier, hi = b * MaxMultiplier;
            // A bot whose speed class puts its top on its bottom has no range to be in.
            if (MathF.Abs(hi - lo) < 1e-4f) return 0f;
            return (vehicle.MaxSpeed - lo) / (hi - lo);
        }
    }

    void SetAllDirections(Vector3 d)
    {
        desiredDirection = desiredInitialTurnDirection = d;
        currDesiredDirection = currDesiredInitialTurnDirection = d;
        targetDirWhenDriftStarted = d;
    }

    /// <summary>Commits the pending target at once.</summary>
    public void ForceUpdateDirection()
    {
        turnAngle = V3.FlatSignedAngle(currDesiredDirection, desiredDirection);
        currDesiredDirection = desiredDirection;
        currDesiredInitialTurnDirection = desiredInitialTurnDirection;
        targetDirWhenDriftStarted = desiredDirection;
    }

    /// <summary>Back to driving straight ahead; called when the car is placed.</summary>
    public void Reset()
    {
        SetAllDirections(V3.Forward);
        input = 0f;
        currentStabCoef = 0f;
        sign = 0f;
        driftStart = 0f;
        canAutoHold = false;
        canTap = true;
        rejoinTill = -1f;
    }

    /// <summary>The car is back on the road after a crash.</summary>
    public void SecondChance()
    {
        var fwd = cachedTransform.Forward;
        SetAllDirections(fwd);
        rejoinTill = -1f;
        if (vehicle != null && FindGameManager())
        {
            vehicle.MaxSpeed = BaseSpeed * MaxMultiplier;
            vehicle.Horsepower = 0f;
        }
        if (!isBot) LaunchPush();
    }

    /// <summary>A completed gate combo: a push along the drift's heading, top speed, and a 0.8 s combo window.</summary>
    public void Boost()
    {
        bumpDir = targetDirWhenDriftStarted;
        bumpSpeed = 20f;
        bumpFade = 3f;
        bumpForce = 10f;
        if (!FindGameManager()) return;
        if (vehicle != null) vehicle.MaxSpeed = BaseSpeed * MaxMultiplier;
        breakCombo = Time.time + 0.8f;
        gm.PointsGateMultiplierIncrease(3);
    }

    /// <summary>Upgrades celebrated on this car since it was created.</summary>
    public int Upgrades { get; private set; }

    /// <summary>The car's visual plays its upgrade effect and shake.</summary>
    public void OnUpgrade()
    {
        Upgrades++;
        var visual = skinLoader?.CurrentVisual;
        if (visual == null) return;
        visual.UpgradeFx?.Play();
        visual.UpgradeShake?.Show();
    }

    /// <summary>
    /// The car passed a direction marker: its direction becomes the pending target, committed at once when the
    /// marker is forced.
    /// </summary>
    public void OnDirectionMarker(Road.DirectionSwitcher marker)
    {
        if (marker == null) return;
        if (marker.Direction != null) desiredDirection = marker.Direction.Forward;
        if (marker.InitialDirection != null) desiredInitialTurnDirection = marker.InitialDirection.Forward;
        if (marker.forced) ForceUpdateDirection();
        MarkerPassed?.Invoke(marker);
    }

    void OnStateChanged(State previous, State current)
    {
        if (current != State.Level_Playing) return;
        currentTurnHorsepower = gm.CurrentGameMode.turnHorsepower;
        if (previous != State.Level_Restart && !isBot)
        {
            currDesiredDirection = currDesiredInitialTurnDirection = V3.Forward;
            targetDirWhenDriftStarted = V3.Forward;
        }
        if (vehicle != null)
        {
            vehicle.MaxSpeed = BaseSpeed * LaunchMultiplier;
            vehicle.Horsepower = 0f;
        }
        if (!isBot && !gm.FirstLevel) LaunchPush();
    }

    /// <summary>
    /// A small random sideways push off the line, applied behind the centre of mass so the car yaws a little.
    /// The point is taken relative to the car, so a respawn far from the origin gets the same gentle nudge.
    /// </summary>
    void LaunchPush()
    {
        if (myRigidbody == null) return;
        float s = GameRandom.Value > 0.5f ? 1f : -1f;
        float r = GameRandom.Range(0.2f, 0.6f);
        var point = myRigidbody.worldCenterOfMass - cachedTransform.Forward * 2f;
        myRigidbody.AddForceAtPosition(cachedTransform.Right * s * r, point, ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (!FindGameManager()) { touch.Skip(); overrideDown = overrideUp = false; return; }
        if (!routineStarted)
        {
            routineStarted = true;
            targetDirWhenDriftStarted = currDesiredDirection;
            accelerationBoostTime = -1f;
            if (vehicle != null) vehicle.MaxSpeed = BaseSpeed * MaxMultiplier;
            if (GlobalMode == ControlMode.Tap) stabilize = true;
        }
        // A press while the controls idle (a drift circle holds the car) is not kept for later.
        if (IsDisabled) { touch.Skip(); overrideDown = overrideUp = false; return; }
        Step();
    }

    bool ReadTouch(int overrideValue, bool real) => overrideValue != 0 ? overrideValue > 0 : real;

    /// <summary>One step of the controls.</summary>
    void Step()
    {
        if (vehicle == null || myRigidbody == null) return;
        float now = Time.time;
        float dt = Time.deltaTime;
        float g = 1.2f * dt;
        var state = gm.CurrentState.CurrentValue;
        var globalMode = GlobalMode;
        var mode = CarMode;
        bool playerTapOrCasual = !isBot && (globalMode == ControlMode.Tap || globalMode == ControlMode.CasualBraking);
        bool anyTapOrCasual = globalMode == ControlMode.Tap || globalMode == ControlMode.CasualBraking;
        bool playerAnyBraking = !isBot && (globalMode == ControlMode.Braking || globalMode == ControlMode.CasualBraking);
        float tt = gm.CurrentGameMode.turnTireGrip;
        float baseSpeed = BaseSpeed;
        float minSpeed = baseSpeed * MinMultiplier;
        float maxSpeed = baseSpeed * MaxMultiplier;

        // Bump push, fading.
        bumpSpeed = Mathf.Lerp(bumpSpeed, 0f, bumpFade * dt);
        if (bumpSpeed > 5f) myRigidbody.MovePosition(myRigidbody.position + bumpDir * bumpSpeed * dt);
        if (now < rejoinTill && state == State.Level_Playing && !myRigidbody.isKinematic) PivotToRejoin();

        touch.Take(out bool realDown, out bool realUp);
        bool down = overrideDown || (overrideTouchDown == 0 && realDown);
        bool up = overrideUp || (overrideTouchUp == 0 && realUp);
        overrideDown = overrideUp = false;
        bool held = ReadTouch(OverrideHasTouch, Input.HasTouch);

        if (state == State.Level_Restart)
        {
            SetAllDirections(cachedTransform.Forward);
            if (!isBot) StopBoostEffect();
        }

        // A tap commits the pending target.
        if (down && state == State.Level_Playing)
        {
            TapsRead++;
            if (!isBot) Tapped?.Invoke();
            turnAngle = V3.FlatSignedAngle(currDesiredDirection, desiredDirection);
            currDesiredInitialTurnDirection = desiredInitialTurnDirection;
            currDesiredDirection = desiredDirection;
        }

        var fwd = cachedTransform.Forward;
        float angle = V3.FlatSignedAngle(fwd, currDesiredDirection);
        float kickSide = V3.FlatSignedAngle(myRigidbody.velocity.Normalized(), currDesiredInitialTurnDirection);
        bool sharp = MathF.Abs(turnAngle) > 100f;

        if (myRigidbody.isKinematic) lastKinematicTime = now;
        bool ready = now - lastKinematicTime > 0.1f;

        float l = 0f;
        bool drifting = false;
        bool rejoining = now < rejoinTill;
        if ((held || MathF.Abs(angle) > Mathf.Epsilon || rejoining) && !IsDisabled)
        {
            float sf = SpeedFactor;

            // Speed limit target by mode.
            float t;
            if (playerAnyBraking) t = held ? minSpeed : maxSpeed;
            else if (!isBot && globalMode == ControlMode.Tap) t = stabilize ? maxSpeed : minSpeed;
            else t = held ? maxSpeed : minSpeed;

            float rise, fall;
            if (!isBot && globalMode == ControlMode.Braking) { rise = Mathf.Lerp(4f, 2f, sf); fall = Mathf.Lerp(2f, 0.3f, sf); }
            else if (playerTapOrCasual) { rise = Mathf.Lerp(4f, 2.5f, sf); fall = Mathf.Lerp(2f, 0.3f, sf); }
            else { rise = 4f; fall = Mathf.Lerp(0.3f, 0.8f, sf); }
            float k = vehicle.MaxSpeed < t ? rise : fall;
            vehicle.MaxSpeed = Mathf.Lerp(vehicle.MaxSpeed, t, dt * k);
            if (isBot && botController != null && botController.IsCrushed) vehicle.MaxSpeed *= 0.1f;

            sf = SpeedFactor;
            // Holding presses the car into the road and swings its tail into the drift.
            if (held && vehicle.GroundedWheels >= 3 && Time.timeScale > 0.9f && (isBot || !playerAnyBraking))
            {
                float k1 = isBot ? Mathf.Lerp(1f, 0.3f, sf) : Mathf.Lerp(3f, 0.6f, sf);
                myRigidbody.AddTorque(cachedTransform.Right * (-bumpForce) * k1, ForceMode.Acceleration);
                myRigidbody.AddTorque(myRigidbody.velocity.Normalized() * bumpForce
                    * Mathf.Lerp(0.4f, 0.1f, Mathf.Clamp01((sf - 0.8f) / 0.2f)) * sign, ForceMode.Acceleration);
            }

            // The tap: a hard steer kick toward the committed side with little or negative grip.
            if (down && ready)
            {
                if (canTap)
                {
                    input = Mathf.Sign(kickSide) * 2.2f;
                    float f = playerTapOrCasual ? (sharp ? -0.4f : 1f) : Mathf.Lerp(sharp ? -0.3f : -0.4f, 0f, sf);
                    vehicle.TireGrip = tt * f;
                    float c0 = isBot ? 4.3f : playerTapOrCasual ? (sharp ? 4f : 4.3f) : Mathf.Lerp(4.4f, 4.9f, sf);
                    currentStabCoef = c0 * stabilizationCoefTurn;
                    stabilize = false;
                    sign = Mathf.Sign(kickSide);
                    rejoinTill = -1f;
                    targetDirWhenDriftStarted = currDesiredDirection;
                    driftStart = now;
                    driftTill = now + 0.7f;
                    DriftsStarted++;
                    canAutoHold = true;
                    collided = false;
                    if (globalMode == ControlMode.Tap) vehicle.CurrentInput = Vector2.Zero;
                }
                canTap = false;
                accelerationBoostTime = now + 0.3f;
            }

            float dSigned = V3.FlatSignedAngle(fwd, targetDirWhenDriftStarted);
            float d = MathF.Abs(dSigned);
            // Past the target means on its far side. A target straight behind (a U-turn) has two sides that a
            // hair of heading noise decides between; the car has not passed it, however that noise falls.
            bool overshoot = sign != Mathf.Sign(dSigned) && d < UTurnSide;
            bool autoHold = canAutoHold;
            if (overshoot && canAutoHold && now >= driftTill) { canAutoHold = false; autoHold = false; }

            if (!isBot && ready && state == State.Level_Playing) UpdateBoostEffect(globalMode, held, down, up, now);

            drifting = now > driftTill ? false : (autoHold || held);

            // Holding after the drift gives a short push along the new heading.
            if (!held) accelerationBoostTime = -1f;
            else if (accelerationBoostTime > 0f && now > accelerationBoostTime && stabilize)
            {
                if (bumpSpeed <= 3f)
                {
                    bumpDir = targetDirWhenDriftStarted;
                    bumpSpeed = 3f;
                    bumpFade = 2f;
                    bumpForce = 10f;
                }
                accelerationBoostTime = -1f;
            }

            if (now > breakCombo && breakCombo > 0f)
            {
                gm.ComboBroken();
                gm.RestoreFov();
                breakCombo = -1f;
            }

            // Tyre grip target.
            float grip;
            if (!drifting)
            {
                if (now - driftEnds < 0.2f && !isBot) grip = tt * 0.1f;
                else grip = Mathf.Lerp(0f, 300f, Mathf.Clamp01((now - driftStart - 0.27f) / 0.23f));
            }
            else if (!isBot && globalMode == ControlMode.Braking) grip = held ? tt * Mathf.Lerp(5f, 0.1f, sf) : 0f;
            else if (!isBot && globalMode == ControlMode.Tap) grip = tt * (sharp ? 0.7f : 0.1f);
            else if (!isBot && globalMode == ControlMode.CasualBraking)
            {
                float c = Mathf.Clamp01(sf / 0.3f);
                grip = sharp ? (held ? tt * Mathf.Lerp(4f, 1.3f, c) : tt * 0.7f) : (held ? tt * Mathf.Lerp(5f, 1.5f, c) : tt * 0.1f);
            }
            else grip = tt * Mathf.Lerp(0.8f, 0.9f, sf);
            vehicle.TireGrip = Mathf.Lerp(vehicle.TireGrip, grip, (held ? 2.6f : 2f) * g);
            vehicle.Horsepower = Mathf.Lerp(vehicle.Horsepower, currentTurnHorsepower, 0.7f * g);

            // Steering.
            if (MathF.Abs(angle) > Mathf.Epsilon)
            {
                float c;
                if (!isBot && globalMode == ControlMode.CasualBraking) c = (held ? 2f : sharp ? 1.7f : 0.7f) * stabilizationCoefTurn;
                else if (!isBot && globalMode == ControlMode.Tap) c = (sharp ? 1.7f : 2.3f) * stabilizationCoefTurn;
                else c = 0.8f * stabilizationCoefTurn;

                if (drifting)
                {
                    bool end;
                    if (sharp)
                    {
                        if (playerTapOrCasual) end = !stabilize && (d < 50f || (d > 5f && overshoot));
                        else end = d > 5f && overshoot;
                    }
                    else
                    {
                        float j;
                        if (!isBot && globalMode == ControlMode.Braking && held) j = 45f;
                        else if (playerTapOrCasual) j = held ? 57f : Mathf.Lerp(50f, 60f, sf);
                        else j = Mathf.Lerp(25f, 45f, sf);
                        end = !stabilize && (d < j || (d < 90f && overshoot));
                    }
                    if (end)
                    {
                        stabilize = true;
                        driftTill = 0f;
                        currentStabCoef -= 0.5f * stabilizationCoefTurn;
                        driftEnds = now;
                    }
                    if (stabilize) c = -0.13f * stabilizationCoefTurn;
                }

                currentStabCoef = Mathf.Lerp(currentStabCoef, c, 5f * g);

                if (drifting) l = sign * currentStabCoef;
                else
                {
                    canTap = true;
                    float kAngle = V3.FlatSignedAngle(fwd, targetDirWhenDriftStarted);
                    float a = Mathf.Clamp01(1f - MathF.Abs(kAngle) / 90f);
                    float m;
                    if (collided) m = 0.45f;
                    else
                    {
                        float e = now - driftStart;
                        float n = playerTapOrCasual ? 1.5f : 1f;
                        if (e > 2f) m = 0.3f;
                        else if (e > n) m = 0.2f;
                        else if (e == n) m = 0.45f;
                        else m = anyTapOrCasual ? 0.25f : 0.2f;
                    }
                    l = MathF.Abs(kAngle) > Mathf.Epsilon ? Mathf.Sign(kAngle) * m * (stabilizationCoefCurve?.Evaluate(a) ?? 1f) : 0f;
                }
            }
            if (rejoining && !drifting) l = RejoinSteer(fwd);
        }
        IsDrifting = drifting;

        input = Mathf.Lerp(input, l, 30f * g);

        if (state == State.Level_Finish || vehicle.IsFinished)
        {
            // Brake by itself: counter-steer the slide and ease off; park the body once it has stopped.
            vehicle.TireGrip = 200f;
            float ms = vehicle.MaxSpeed;
            vehicle.CurrentInput = ms > 1e-3f ? new Vector2(-0.7f * vehicle.XVelocity / ms, -0.1f * vehicle.ZVelocity / ms) : Vector2.Zero;
            if (myRigidbody.velocity.LengthSquared() < 0.1f) myRigidbody.isKinematic = true;
            if (!isBot) StopBoostEffect();
        }
        else if (state == State.Level_Playing)
        {
            float throttle = globalMode == ControlMode.Tap ? Mathf.Lerp(vehicle.CurrentInput.Y, 1f, dt) : 1f;
            vehicle.CurrentInput = new Vector2(input, throttle);
        }
        else vehicle.CurrentInput = Vector2.Zero;
    }

    /// <summary>
    /// Play or stop the car visual's boost effect: in tap mode while the car is stabilised, in hold mode while
    /// holding, in the braking modes while not holding.
    /// </summary>
    void UpdateBoostEffect(ControlMode mode, bool held, bool down, bool up, float now)
    {
        var visual = skinLoader?.CurrentVisual;
        var boost = visual?.BoostFx;
        if (boost == null) return;
        var boostEnd = visual.BoostEndFx;
        if (mode == ControlMode.Tap)
        {
            if (stabilize && now - driftEnds > 0.3f && !boost.isPlaying) { boost.Play(); boostEnd?.Play(); }
            else if (!stabilize && boost.isPlaying) boost.Stop();
            return;
        }
        bool braking = mode == ControlMode.Braking || mode == ControlMode.CasualBraking;
        if ((held && mode == ControlMode.Hold) || (!held && braking))
        {
            if (!boost.isPlaying) { boost.Play(); boostEnd?.Play(); }
        }
        if ((up && mode == ControlMode.Hold) || (down && braking))
        {
            boost.Stop();
            boostEnd?.Play();
        }
    }

    void StopBoostEffect()
    {
        var boost = skinLoader?.CurrentVisual?.BoostFx;
        if (boost != null && boost.isPlaying) boost.Stop();
    }

    /// <summary>
    /// Pushes the car straight back along its heading, fading as a bump does (a stalled car backing off a wall).
    /// With <paramref name="rejoin"/> (a point on the road ahead) the car then steers for that point for a while
    /// instead of for its heading, which is what pinned it against the wall in the first place.
    /// </summary>
    public void BackOff(float speed, Vector3? rejoin = null)
    {
        bumpDir = (-cachedTransform.Forward).WithY(0f).Normalized();
        bumpSpeed = speed;
        bumpFade = 3f;
        if (rejoin is { } p)
        {
            rejoinPoint = p;
            rejoinTill = Time.time + controls.RejoinSeconds;
        }
    }

    /// <summary>Full steer toward the rejoin point, eased near its line. Done on reaching it.</summary>
    float RejoinSteer(Vector3 fwd)
    {
        var to = (rejoinPoint - cachedTransform.Position).WithY(0f);
        if (to.LengthSquared() < controls.RejoinReach * controls.RejoinReach) { rejoinTill = -1f; return 0f; }
        float a = V3.FlatSignedAngle(fwd, to.Normalized());
        return Mathf.Sign(a) * controls.RejoinSteer * Mathf.Clamp01(MathF.Abs(a) / 30f);
    }

    /// <summary>
    /// A crawling car cannot steer round: it turns on the spot toward the rejoin point, as a driver's three-point
    /// turn would, so it drives off the wall facing the road.
    /// </summary>
    void PivotToRejoin()
    {
        var v = myRigidbody.velocity;
        if (v.X * v.X + v.Z * v.Z > controls.RejoinPivotSpeed * controls.RejoinPivotSpeed) return;
        var to = (rejoinPoint - cachedTransform.Position).WithY(0f);
        if (to.LengthSquared() < 1e-4f) return;
        float a = V3.FlatSignedAngle(cachedTransform.Forward, to.Normalized());
        float rate = Math.Clamp(a * 4f, -controls.RejoinPivotRate, controls.RejoinPivotRate) * Mathf.Deg2Rad;
        var w = myRigidbody.angularVelocity;
        myRigidbody.angularVelocity = new Vector3(w.X, rate, w.Z);
    }

    /// <summary>
    /// Collision response: a sideways bump push that fades, a tilt, and speed loss. Called by obstacles
    /// (<paramref name="obstacle"/>: it breaks combos) and by car-to-car contact (<paramref name="bot"/>).
    /// </summary>
    public void ObstacledCollided(Vector3 vel, Vector3 realNormal, bool obstacle, bool bot)
    {
        float now = Time.time;
        if (!(now > collisionDelay) || myRigidbody == null) return;
        collided = true;
        var fwd = cachedTransform.Forward;
        var right = cachedTransform.Right;
        float side = Mathf.Sign(cachedTransform.InverseTransformDirection(vel).X);
        float e = Mathf.Clamp01(Vector3.Dot(realNormal, fwd));
        var velN = vel.Normalized();
        bool against = Vector3.Dot(myRigidbody.velocity, velN) < 0f;

        var dir = obstacle ? velN + fwd * 0.2f : velN - fwd * (against ? 0f : 0.5f);
        dir = dir.WithY(0f).Normalized();
        bumpForce = 0f;

        void Tilt(float k)
        {
            if (!(now > collisionTiltDelay)) return;
            myRigidbody.AddTorque(fwd * (-side) * k, ForceMode.VelocityChange);
            collisionTiltDelay = now + 0.3f;
        }

        if (bot)
        {
            if (isBot)
            {
                bumpSpeed = 9f;
                bumpFade = 3f;
                Tilt(3f);
                dir = V3.Lerp(dir, V3.Project(dir, right), 0.5f).Normalized();
            }
            else
            {
                bumpSpeed = 7f;
                bumpFade = 3f;
                Tilt(2f);
                dir = V3.Project(dir, right);
            }
        }
        else if (obstacle)
        {
            if (vehicle != null) vehicle.MaxSpeed *= 0.5f;
            bumpSpeed = 0f;
            myRigidbody.velocity *= 0.7f;
            Tilt(2f);
            return;
        }
        else
        {
            if (!isBot) collisionDelay = now + 0.3f;
            bumpSpeed = (against ? 20f : 30f) * Mathf.Lerp(1f, 2f, MathF.Sqrt(e));
            bumpFade = against ? 3.5f : 2f;
            myRigidbody.velocity = V3.Project(myRigidbody.velocity, fwd) * Mathf.Lerp(1f, 0.5f, e);
            Tilt(3f);
            dir = V3.Lerp(dir, dir - fwd * 2f, e).Normalized();
        }
        bumpDir = dir;
    }
}
