using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Track;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Vehicle;

/// <summary>
/// Plays the player's car the way a good player does: at each direction marker it taps a moment later and
/// holds for as long as the control mode rewards, through the same touch overrides an opponent's driver uses.
/// In a drift circle it lets go once the car faces the way out. Disabling it hands the car back to the real touch.
/// </summary>
public class Autopilot : Behaviour
{
    /// <summary>Seconds between the marker and the finger; from the car's control tuning when attached.</summary>
    public float reactionDelay = ControlTuning.Default.AutopilotReactionDelay;
    /// <summary>Extra lateness on every tap (zero for a good player).</summary>
    public float extraDelay;

    VehicleInput vi;
    GameManager gm;
    // Taps waiting for their time; a second marker during a hold schedules its own tap.
    readonly float[] pending = new float[4];
    readonly float[] pendingHold = new float[4];
    int pendingCount;
    // Each chunk's markers in path order, looked up once per chunk instance (chunks are pooled).
    readonly Dictionary<RoadChunk, DirectionSwitcher[]> markersOf = new();
    bool holding, tappedThisRun;
    float releaseAt;
    long downFrame = -1, upFrame = -1;
    AutopilotTutor tutor;

    /// <summary>The autopilot plays by the car's control tuning.</summary>
    ControlTuning Controls => vi?.controls ?? ControlTuning.Default;

    public int Taps { get; private set; }
    public int MarkersSeen { get; private set; }
    public bool Holding => holding;

    /// <summary>Puts an autopilot on the car (or wakes the one it has) and returns it.</summary>
    public static Autopilot Attach(LMVehicleController car)
    {
        if (car == null) return null;
        var ap = car.GetComponent<Autopilot>();
        if (ap == null)
        {
            var controls = car.GetComponent<VehicleInput>()?.controls ?? ControlTuning.Default;
            ap = car.gameObject.AddComponent(new Autopilot { reactionDelay = controls.AutopilotReactionDelay });
        }
        ap.Enabled = true;
        return ap;
    }

    protected override void OnEnable()
    {
        vi ??= GetComponent<VehicleInput>();
        if (vi != null) vi.MarkerPassed += OnMarker;
        pendingCount = 0;
        holding = false;
    }

    protected override void OnDisable()
    {
        if (vi == null) return;
        vi.MarkerPassed -= OnMarker;
        vi.OverrideTouchDown = vi.OverrideTouchUp = vi.OverrideHasTouch = 0;
    }

    bool Ready()
    {
        if (gm == null || gm.IsDestroyed) gm = GameManager.HasInstance ? GameManager.Instance : null;
        return gm != null && vi != null && gm.CurrentGameMode != null;
    }

    void OnMarker(DirectionSwitcher marker)
    {
        if (!Ready() || marker.Direction == null) return;
        MarkersSeen++;
        float miss = Controls.AutopilotMissFromChunk;
        if (miss >= 0f && vi.Vehicle != null && vi.Vehicle.LastPassedChunk >= miss) return;
        // A marker on a straight asks for no turn: a good player leaves the screen alone there.
        float turn = MathF.Abs(V3.FlatSignedAngle(vi.CurrentDesiredDirection, marker.Direction.Forward));
        if (turn < Controls.AutopilotMinTurn) return;
        float delay = reactionDelay + extraDelay + JudgedDelay(marker, turn);
        if (pendingCount == pending.Length)
        {
            for (int i = 1; i < pending.Length; i++) { pending[i - 1] = pending[i]; pendingHold[i - 1] = pendingHold[i]; }
            pendingCount--;
        }
        pendingHold[pendingCount] = HoldSeconds(turn, NextTurnAfter(marker));
        pending[pendingCount++] = Time.time + delay;
    }

    /// <summary>
    /// When to tap after this marker, reading the bend as a player does: the car drifts round on a circle of its own
    /// (wider the faster it goes, tighter the sharper the turn), so the tap comes where that circle leaves the car on
    /// the road's line out of the bend: (R − r) · tan(turn / 2) past the start of a bend of radius R.
    /// </summary>
    float JudgedDelay(DirectionSwitcher marker, float turn)
    {
        var body = vi.Vehicle != null ? vi.Vehicle.CachedRigidbody ?? vi.Vehicle.Rigidbody : null;
        float v = body != null ? MathF.Max(5f, body.velocity.Flat().Length()) : 20f;
        var h0 = marker.transform.Forward.Flat().Normalized();
        float scale = ChunkScale(marker);
        var bendStart = marker.transform.Position + h0 * Controls.AutopilotBendLead * scale;
        float dist = System.Numerics.Vector3.Dot(bendStart - transform.Position, h0);
        float d;
        if (!float.IsNaN(Controls.AutopilotForcedTapOffset)) d = Controls.AutopilotForcedTapOffset;
        else d = Controls.TapPointPastBendStart(turn, BendRadius(marker) * scale, v, Services.ZarvoKit.gameConfig.control_type);
        return MathF.Max(0f, (dist + d) / v);
    }

    /// <summary>The radius of the bend after the marker, read off the chunk's authored road (markers stand one per bend, in order).</summary>
    float BendRadius(DirectionSwitcher marker)
    {
        var chunk = marker.GetComponentInParent<RoadChunk>();
        if (chunk == null) return Controls.AutopilotUsualRadius;
        int at = Array.IndexOf(MarkersOf(chunk), marker);
        var bends = RoadLine.PathOf(chunk)?.Bends;
        return bends != null && at >= 0 && at < bends.Count ? bends[at].radius : Controls.AutopilotUsualRadius;
    }

    /// <summary>The assembly lays chunks at the road's scale: authored lengths grow with it.</summary>
    static float ChunkScale(DirectionSwitcher marker)
    {
        var chunk = marker.GetComponentInParent<RoadChunk>();
        return chunk != null ? MathF.Abs(chunk.transform.LocalScale.Z) : 1f;
    }

    /// <summary>How far the road turns at the marker after this one (0 when there is none): what a player sees coming.</summary>
    float NextTurnAfter(DirectionSwitcher marker)
    {
        var chunk = marker.GetComponentInParent<RoadChunk>();
        if (chunk == null) return 0f;
        var own = MarkersOf(chunk);
        int at = Array.IndexOf(own, marker);
        DirectionSwitcher next = null;
        if (at >= 0 && at + 1 < own.Length) next = own[at + 1];
        else
        {
            var road = gm.SpawnedChunks;
            int i = -1;
            for (int k = 0; k < road.Count; k++) if (road[k] == chunk) { i = k; break; }
            if (i >= 0 && i + 1 < road.Count)
            {
                var following = MarkersOf(road[i + 1]);
                if (following.Length > 0) next = following[0];
            }
        }
        if (next?.Direction == null) return 0f;
        return MathF.Abs(V3.FlatSignedAngle(marker.Direction.Forward, next.Direction.Forward));
    }

    DirectionSwitcher[] MarkersOf(RoadChunk chunk)
    {
        if (!markersOf.TryGetValue(chunk, out var list))
        {
            list = chunk.GetComponentsInChildren<DirectionSwitcher>(true);
            markersOf[chunk] = list;
        }
        return list;
    }

    static VehicleInput.ControlMode ConfiguredMode => VehicleInput.ModeOf(Services.ZarvoKit.gameConfig.control_type);

    /// <summary>
    /// How long to keep the finger down after the tap. Holding speeds the car up in hold mode: hold on to the next
    /// bend unless that one is sharp, so the speed can fall before it. In the braking modes holding slows the car:
    /// hold through a sharp bend only. In tap mode holding does little.
    /// </summary>
    float HoldSeconds(float turn, float nextTurn)
    {
        var mode = ConfiguredMode;
        var holds = Controls.AutopilotHoldSeconds;
        float hold = (int)mode < holds.Count ? holds[(int)mode] : holds[0];
        bool sharp = turn > Controls.AutopilotSharpTurn;
        bool sharpNext = nextTurn > Controls.AutopilotSharpTurn;
        switch (mode)
        {
            case VehicleInput.ControlMode.Tap: return hold;
            case VehicleInput.ControlMode.Braking:
            case VehicleInput.ControlMode.CasualBraking:
                if (turn >= Controls.AutopilotUTurn) return hold * Controls.AutopilotUTurnHoldFactor;
                return sharp ? hold * Controls.AutopilotSharpHoldFactor : hold;
            default: return sharpNext ? Controls.AutopilotHoldBeforeSharp : hold;
        }
    }

    // On the fixed step with the car's controls: the taps land at the same moments at any frame rate.
    protected override void FixedUpdate()
    {
        if (!Ready()) return;
        // The level-1 tutorial scripts the car itself and waits for a finger: the tutor's hands play it.
        tutor ??= GetComponent<AutopilotTutor>();
        if (tutor != null && tutor.Teaching)
        {
            pendingCount = 0;
            holding = false;
            return;
        }
        long frame = Time.fixedStepCount;
        // One-step edges end on the next step, as a bot's do.
        if (frame > downFrame) vi.OverrideTouchDown = -1;
        if (frame > upFrame) vi.OverrideTouchUp = -1;

        if (gm.CurrentState.CurrentValue != State.Level_Playing)
        {
            pendingCount = 0;
            tappedThisRun = false;
            if (holding) Release(frame);
            vi.OverrideHasTouch = -1;
            return;
        }

        if (vi.IsDisabled)
        {
            // Held by a drift circle: finger off, then a tap once facing its way out.
            holding = false;
            pendingCount = 0;
            var circle = DriftCircle.Current;
            var exit = circle != null && circle.CapturedInput == vi && circle.chunk != null ? circle.chunk.Exit : null;
            bool facing = exit != null && System.Numerics.Vector3.Dot(transform.Forward, exit.Forward) > Controls.AutopilotCircleLeaveDot;
            vi.OverrideHasTouch = -1;
            if (facing)
            {
                vi.OverrideTouchDown = 1;
                downFrame = frame;
            }
            return;
        }

        float now = Time.time;
        if (!tappedThisRun && !holding && Controls.AutopilotHoldFromStart && ConfiguredMode == VehicleInput.ControlMode.Hold)
        {
            holding = true;
            releaseAt = float.PositiveInfinity;
        }
        if (pendingCount > 0 && now >= pending[0])
        {
            float hold = pendingHold[0];
            for (int i = 1; i < pendingCount; i++) { pending[i - 1] = pending[i]; pendingHold[i - 1] = pendingHold[i]; }
            pendingCount--;
            // The pending direction is committed by this tap.
            Press(frame, now + hold);
            tappedThisRun = true;
            return;
        }
        if (holding && now >= releaseAt) Release(frame);
        else if (!holding && NeedsSettleTap())
        {
            // Tap mode keeps a car slow until a drift ends on its heading; a sharp drift that ran out before the car
            // came round leaves it crawling. One more tap, once it faces the way on, ends that drift.
            Press(frame, now + HoldSeconds(0f, 0f));
            return;
        }
        vi.OverrideHasTouch = holding ? 1 : -1;
    }

    /// <summary>A tap this step, the finger staying down until <paramref name="until"/>.</summary>
    void Press(long frame, float until)
    {
        vi.OverrideHasTouch = 1;
        vi.OverrideTouchDown = 1;
        downFrame = frame;
        holding = true;
        Taps++;
        releaseAt = until;
    }

    bool NeedsSettleTap()
    {
        if (!Controls.AutopilotSettleTap || ConfiguredMode != VehicleInput.ControlMode.Tap) return false;
        if (pendingCount > 0 || !vi.CanTap || vi.Stabilize || vi.IsDrifting) return false;
        // A marker already passed has a turn pending: a tap now would commit it early.
        if (System.Numerics.Vector3.Dot(vi.DesiredDirection, vi.CurrentDesiredDirection) < 0.999f) return false;
        float off = MathF.Abs(V3.FlatSignedAngle(transform.Forward, vi.TargetDirWhenDriftStarted));
        return off < Controls.AutopilotSettleAngle;
    }

    void Release(long frame)
    {
        holding = false;
        vi.OverrideTouchUp = 1;
        upFrame = frame;
        vi.OverrideHasTouch = -1;
    }
}
