using System.Collections;
using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Road;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.UI;

/// <summary>
/// The race HUD. It follows the level state and shows or hides its panels, fills the progress bar, keeps an
/// overlay over every racing car with the player's place, hands the crown to the leader and announces the
/// player's overtakes. On level 1 it runs the tap-and-hold tutorial: the road's tutorial triggers publish steps,
/// and the HUD then slows or stops game time, scripts the player car's touch input and shows the hints until the
/// player acts.
/// </summary>
public class GameUI : Behaviour
{
    public const string TAP_TO_TURN = "TAP TO TURN";
    public const string HOLD_TO_DRIFT = "HOLD TO DRIFT";
    public const string TAP_AND_HOLD = "TAP AND HOLD";
    public const string KEEP_HOLDING = "KEEP HOLDING\nTO SPEED-UP";
    public const float DefaultSlowModeDumping = 10f;
    /// <summary>Seconds between two updates of places and overlays.</summary>
    public const float OverlayUpdateInterval = 0.4f;
    /// <summary>Time scale the tutorial slows toward (not quite a stop, so the car keeps creeping on).</summary>
    public const float SlowTimeScale = 0.01f;

    /// <summary>The player's place became better than at the previous update.</summary>
    public static event Action OnPlayerPlaceChanged;

    // Designer-set.
    public RectTransform progressTransform;
    public float progressChangeDamping = 3f;
    public UIText holdButtonLabel;
    public CanvasGroup holdButtonGroup;
    public ShowHideTween showAnimation;
    public UIButton secondChanceButton;
    public ShowHideTween secondChanceButtonAnimation;
    public ShowHideTween tapLabelBounce, releaseLabelBounce, keepDriftingAnimation;
    public ShowHideTween bonusPointsAnimation;
    public UIText bonusPointsLabel;
    public ShowHideTween pointMultiplierShowAnimation, multiplierIncreasedAnimation, multiplierFinalAnimation, multiplierDecreasedAnimation;
    /// <summary>Shows the multiplier's value ("x4") in the multiplier badge.</summary>
    public UIText multiplierLabel;
    public ShowHideTween chestCollectedAnimation;
    public ShowHideTween coinsAnimation, gemsAnimation;
    public float keepDriftingLabelTime = 3f;
    public float slowModeDumping = DefaultSlowModeDumping;
    /// <summary>Template name of the overlay made for every car.</summary>
    public string carOverlayTemplate;
    /// <summary>Where overlays are made; the HUD's own object when not set.</summary>
    public Transform overlaysRoot;
    public float bustedSqrDistance = 144f;

    // Run-time.
    readonly Dictionary<LMVehicleController, CarOverlay> overlays = new();
    readonly List<LMVehicleController> activeCars = new(16);
    readonly Dictionary<LMVehicleController, SkinLoader> loaders = new();
    readonly List<LMVehicleController> staleCars = new(4);
    /// <summary>
    /// Overlays built with the HUD and left switched off, so that the race's start, which gives every car its overlay,
    /// builds none: one for the player's car and each opponent a race can have.
    /// </summary>
    readonly Queue<GameObject> spareOverlays = new(SpareOverlays);
    const int SpareOverlays = 13;
    float desiredProgress;
    int previousPlayerPos;
    SkinLoader currChampion;
    SkinLoader crowned;
    bool firstTutorialChunkFinished;
    bool tutorFirstTapOccured;
    VehicleInput vi;
    GameManager gm;
    Routine tutorialRoutine, closingRoutine;
    IDisposable tutorialSubscription;
    /// <summary>More chunks passed first; on equal chunks, closer to the final finish first. A delegate made once: a comparer object is wrapped in a new one by every sort.</summary>
    Comparison<LMVehicleController> carOrder;
    bool tutorialFirstFrame;

    public IReadOnlyDictionary<LMVehicleController, CarOverlay> Overlays => overlays;
    public IReadOnlyList<LMVehicleController> ActiveCars => activeCars;
    public int PreviousPlayerPos => previousPlayerPos;
    public SkinLoader CurrentChampion => currChampion;
    public float DesiredProgress => desiredProgress;
    public bool TutorialRunning => tutorialRoutine != null && !tutorialRoutine.Finished;
    public bool ClosingRunning => closingRoutine != null && !closingRoutine.Finished;
    public bool FirstTutorialChunkFinished => firstTutorialChunkFinished;
    public bool TutorFirstTapOccured => tutorFirstTapOccured;
    float SlowDumping => slowModeDumping > 0f ? slowModeDumping : DefaultSlowModeDumping;

    protected override void Start()
    {
        gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm?.CurrentState == null) return;
        vi = gm.Player != null ? gm.Player.GetComponent<VehicleInput>() : null;
        carOrder = gm.CompareStanding;

        tapLabelBounce?.HideAtOnce();
        releaseLabelBounce?.HideAtOnce();
        keepDriftingAnimation?.HideAtOnce();
        chestCollectedAnimation?.HideAtOnce();
        secondChanceButton?.onClick.AddListener(() => gm.ActivateSecondChance());

        BuildSpareOverlays();
        Timers.Interval(OverlayUpdateInterval, UpdateOverlays, gameObject);
        gm.ChunksPassed.Subscribe(UpdateProgress).AddTo(this);
        gm.Points.Subscribe(_ => UpdateBonusPanel()).AddTo(this);
        gm.OnComboHaveBeenBroken.Subscribe(_ => OnComboBroken()).AddTo(this);
        gm.PointsMuliplier.Pairwise().Subscribe(p => OnMultiplierChanged(p.Previous, p.Current)).AddTo(this);
        gm.CurrentState.Subscribe(OnStateChanged).AddTo(this);
        gm.IsChestCollected.Pairwise().Subscribe(p => { if (!p.Previous && p.Current) chestCollectedAnimation?.Show(); }).AddTo(this);
        LootBoxPopup.OnPopupOpen += OnLootBoxPopupOpen;
    }

    protected override void OnDestroy()
    {
        LootBoxPopup.OnPopupOpen -= OnLootBoxPopupOpen;
        tutorialSubscription?.Dispose();
    }

    void OnLootBoxPopupOpen()
    {
        if (gm != null && gm.IsChestCollected.Value) chestCollectedAnimation?.Hide();
    }

    // ---- level state ----

    void OnStateChanged(State s)
    {
        if (s != State.Level_Restart && secondChanceButtonAnimation != null && !secondChanceButtonAnimation.IsInBeginState)
            secondChanceButtonAnimation.Hide();
        switch (s)
        {
            case State.Level_Start:
                if (bonusPointsLabel != null) bonusPointsLabel.text = "0";
                if (gm.CurrentLevel.CurrentValue == 1 && (gm.Balance?.NeedTutor ?? false)) StartTutorial();
                showAnimation?.Hide();
                break;
            case State.Level_Playing:
                coinsAnimation?.Hide();
                gemsAnimation?.Hide();
                showAnimation?.Show();
                break;
            case State.Level_Finish:
                coinsAnimation?.Show();
                gemsAnimation?.Show();
                ResetTutorial();
                // The result screen's counters take the top of the screen.
                showAnimation?.Hide();
                break;
            case State.Level_Failed:
                coinsAnimation?.Show();
                gemsAnimation?.Show();
                showAnimation?.Hide();
                break;
        }
        UpdateProgress(gm.ChunksPassed.CurrentValue);
        UpdateBonusPanel();
    }

    // ---- progress bar ----

    void UpdateProgress(int passed)
    {
        if (gm == null) return;
        var s = gm.CurrentState.CurrentValue;
        if (s == State.Level_Playing)
        {
            int spawned = gm.ChunksSpawnedInCurrentSession;
            // Re-crossing a chunk's exit counts again: the bar stops at its end.
            desiredProgress = spawned > 0 ? Mathf.Clamp01((float)passed / spawned) : 0f;
        }
        else if (s == State.Level_Finish) desiredProgress = 1f;
        else
        {
            desiredProgress = 0f;
            if (s == State.Level_Start && progressTransform != null)
            {
                var sc = progressTransform.LocalScale;
                progressTransform.LocalScale = new Vector3(0f, sc.Y, sc.Z);
            }
        }
    }

    /// <summary>A tutorial hint is up: it sits over the player's car, where the place label would show through it.</summary>
    public bool TutorialHintShowing => Up(tapLabelBounce) || Up(releaseLabelBounce) || Up(keepDriftingAnimation);

    static bool Up(ShowHideTween t) => t != null && !t.IsInBeginState;

    void KeepPlaceLabelClearOfHints()
    {
        var player = gm.Player;
        if (player == null || !overlays.TryGetValue(player, out var o) || o.PlaceLabel == null) return;
        bool show = !TutorialHintShowing;
        if (o.PlaceLabel.enabled != show) o.PlaceLabel.enabled = show;
    }

    protected override void Update()
    {
        if (gm != null) KeepPlaceLabelClearOfHints();
        if (gm == null || progressTransform == null) return;
        var s = gm.CurrentState.CurrentValue;
        if (s != State.Level_Playing && s != State.Level_Finish) return;
        var sc = progressTransform.LocalScale;
        float t = MathF.Min(1f, Time.deltaTime * progressChangeDamping);
        progressTransform.LocalScale = Vector3.Lerp(sc, new Vector3(desiredProgress, 1f, 1f), t);
    }

    // ---- bonus points and multiplier ----

    void UpdateBonusPanel()
    {
        if (gm == null) return;
        float points = gm.Points.Value;
        var s = gm.CurrentState.CurrentValue;
        if (bonusPointsLabel != null && points > 0f) bonusPointsLabel.text = PointsText(points);
        bool wanted = points > 0f && (s == State.Level_Playing || s == State.Level_Failed || s == State.Level_Restart);
        if (bonusPointsAnimation == null) return;
        if (wanted)
        {
            if (bonusPointsAnimation.IsInBeginState) bonusPointsAnimation.Show();
        }
        else
        {
            if (multiplierIncreasedAnimation != null && multiplierIncreasedAnimation.IsInEndState) multiplierIncreasedAnimation.Hide();
            if (bonusPointsAnimation.IsInEndState) bonusPointsAnimation.Hide();
        }
    }

    int shownPoints = -1;
    string shownPointsText = "0";

    string PointsText(float points)
    {
        int p = (int)MathF.Round(points);
        if (p != shownPoints) { shownPoints = p; shownPointsText = p.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        return shownPointsText;
    }

    void OnComboBroken()
    {
        pointMultiplierShowAnimation?.Hide();
        multiplierIncreasedAnimation?.Hide();
        multiplierFinalAnimation?.HideAtOnce();
        multiplierDecreasedAnimation?.Show();
    }

    void OnMultiplierChanged(int previous, int current)
    {
        if (current <= previous) return;
        if (multiplierLabel != null) multiplierLabel.text = MultiplierText(current);
        if (previous == 1) multiplierIncreasedAnimation?.Show();
        multiplierFinalAnimation?.Show();
    }

    static readonly string[] multiplierTexts = new string[64];

    public static string MultiplierText(int m)
    {
        if (m >= 0 && m < multiplierTexts.Length) return multiplierTexts[m] ??= "x" + m.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return "x" + m.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- places and overlays ----

    static readonly string[] placeTexts = new string[128];

    /// <summary>"" for the leader, then "2nd", "3rd" and the rest with "th" (11th, 21th...).</summary>
    public static string PlaceText(int place)
    {
        if (place == 1) return "";
        if (place >= 0 && place < placeTexts.Length) return placeTexts[place] ??= Ordinal(place);
        return Ordinal(place);
    }

    static string Ordinal(int place) => place switch
    {
        1 => "",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(System.Globalization.CultureInfo.InvariantCulture) + "th",
    };

    /// <summary>Places, busted marks, the crown and the overlays' visibility; runs every 0.4 s.</summary>
    public void UpdateOverlays()
    {
        if (gm == null || gm.IsDestroyed) return;
        var state = gm.CurrentState.CurrentValue;
        var player = gm.Player;
        DropStaleOverlays();
        if (state != State.Level_Playing || player == null)
        {
            currChampion = null;
            ApplyVisibility(state);
            return;
        }

        activeCars.Clear();
        activeCars.Add(player);
        int finished = 0;
        LMVehicleController finishedBot = null;
        var bots = gm.BotsManager != null ? gm.BotsManager.ActiveBots : null;
        if (bots != null)
        {
            for (int i = 0; i < bots.Count; i++)
            {
                var car = bots[i]?.Vehicle;
                if (car == null || car.IsDestroyed) continue;
                if (car.IsFinished) { finished++; finishedBot = car; }
                else activeCars.Add(car);
            }
        }
        activeCars.Sort(carOrder);

        SetChampion(LoaderOf(finishedBot ?? activeCars[0]));

        bool behindPlayer = false;
        var playerPos = player.transform.Position;
        for (int i = 0; i < activeCars.Count; i++)
        {
            var car = activeCars[i];
            var overlay = OverlayFor(car);
            if (overlay == null) continue;
            if (car == player)
            {
                int place = finished + i + 1;
                if (place != previousPlayerPos)
                {
                    if (place < previousPlayerPos) OnPlayerPlaceChanged?.Invoke();
                    overlay.PosChangedAnimation?.Show();
                }
                previousPlayerPos = place;
                if (overlay.PlaceLabel != null)
                {
                    overlay.PlaceLabel.text = PlaceText(place);
                    overlay.PlaceLabel.enabled = !TutorialHintShowing;
                }
                behindPlayer = true;
                continue;
            }
            bool overtaken = behindPlayer || Vector3.DistanceSquared(car.transform.Position, playerPos) < bustedSqrDistance;
            if (overtaken && !overlay.IsBusted) overlay.SetBusted(true);
            if (overlay.PlaceLabel != null) overlay.PlaceLabel.enabled = false;
        }
        ApplyVisibility(state);
    }

    void ApplyVisibility(State state)
    {
        foreach (var kv in overlays)
        {
            var car = kv.Key;
            var overlay = kv.Value;
            bool show = state == State.Level_Playing && activeCars.Contains(car) && !(overlay.IsBusted && overlay.NeedDisable)
                && car.Rigidbody != null && !car.Rigidbody.isKinematic;
            if (overlay.gameObject.ActiveSelf != show) overlay.gameObject.SetActive(show);
        }
    }

    /// <summary>Overlays of cars that no longer exist (level 1 destroys its bots) go with them.</summary>
    void DropStaleOverlays()
    {
        staleCars.Clear();
        foreach (var kv in overlays)
            if (kv.Key == null || kv.Key.IsDestroyed) staleCars.Add(kv.Key);
        for (int i = 0; i < staleCars.Count; i++)
        {
            var car = staleCars[i];
            if (overlays.Remove(car, out var o) && o != null) GameObject.Destroy(o.gameObject);
            loaders.Remove(car);
            activeCars.Remove(car);
        }
    }

    void BuildSpareOverlays()
    {
        if (!Templates.Exists(carOverlayTemplate)) return;
        // Switched off inside the build, so their creation hooks wait until one is given to a car, as a new one's would;
        // given out in the order they were made, so overlays stack as new ones would.
        using (Scene.Active.BeginBuild())
        {
            for (int i = spareOverlays.Count; i < SpareOverlays; i++)
            {
                var go = Templates.Create(carOverlayTemplate, overlaysRoot != null ? overlaysRoot : transform);
                if (go == null) return;
                go.SetActive(false);
                spareOverlays.Enqueue(go);
            }
        }
    }

    CarOverlay OverlayFor(LMVehicleController car)
    {
        if (overlays.TryGetValue(car, out var o)) return o;
        if (!Templates.Exists(carOverlayTemplate)) return null;
        GameObject go;
        if (spareOverlays.TryDequeue(out var spare) && spare.Alive()) { go = spare; go.SetActive(true); }
        else go = Templates.Create(carOverlayTemplate, overlaysRoot != null ? overlaysRoot : transform);
        o = go?.GetComponent<CarOverlay>();
        if (o == null) return null;
        o.Car = car;
        overlays[car] = o;
        return o;
    }

    SkinLoader LoaderOf(LMVehicleController car)
    {
        if (car == null) return null;
        if (loaders.TryGetValue(car, out var l)) return l;
        l = car.GetComponent<SkinLoader>() ?? car.GetComponentInChildren<SkinLoader>(true);
        loaders[car] = l;
        return l;
    }

    void SetChampion(SkinLoader next)
    {
        if (next == currChampion) return;
        // The last crown shown may belong to a car that led the race before (the champion is forgotten between races).
        if (crowned != null && crowned != next) crowned.CurrentVisual?.HideCrown(true);
        currChampion = next;
        crowned = next;
        next?.CurrentVisual?.ShowCrown();
    }

    // ---- tutorial ----

    void StartTutorial()
    {
        if (tutorialRoutine != null) StopCoroutine(tutorialRoutine);
        tutorialFirstFrame = true;
        unspentPressAt = -1f;
        tutorialRoutine = StartCoroutine(TutorialRoutine());
        firstTutorialChunkFinished = false;
        tutorialSubscription ??= TutorTrigger.OnTutorialTrigger.Subscribe(OnTutorialTrigger);
    }

    /// <summary>A tutorial trigger on the road announced a step.</summary>
    public void OnTutorialTrigger(TutorState s)
    {
        tapLabelBounce?.HideAtOnce();
        releaseLabelBounce?.HideAtOnce();
        if (gm == null) return;
        Log.Debug($"Tutorial: {s}");
        gm.CurrentTutorialState = s;
        switch (s)
        {
            case TutorState.Tap_SlowDown: tapLabelBounce?.Show(); break;
            case TutorState.Tap_Stop: tapLabelBounce?.ShowAtOnce(); break;
            case TutorState.Release_SlowDown:
                tutorFirstTapOccured = false;
                releaseLabelBounce?.Show();
                if (holdButtonGroup != null) holdButtonGroup.alpha = 1f;
                break;
            case TutorState.Release_Stop: releaseLabelBounce?.ShowAtOnce(); break;
            case TutorState.End_Tutor:
                keepDriftingAnimation?.Show();
                if (tutorialRoutine != null) { StopCoroutine(tutorialRoutine); tutorialRoutine = null; }
                if (closingRoutine != null) StopCoroutine(closingRoutine);
                closingRoutine = StartCoroutine(ClosingRoutine());
                break;
        }
    }

    IEnumerator TutorialRoutine()
    {
        while (true)
        {
            TutorialFrame();
            yield return null;
        }
    }

    bool TapControl => gm.IsTapControl;
    bool AnyBreaking => gm.IsBreakingControl || gm.IsBreakingControlCasual;
    bool HoldControl => !TapControl && !AnyBreaking;

    void SetHint(string text)
    {
        if (holdButtonLabel != null) holdButtonLabel.text = text;
    }

    ITutorialFinger scriptedFinger;
    int scriptedPresses;
    bool fingerDown, fingerHeld;
    /// <summary>Real time of the last press the tutorial has not spent on a tap yet; −1 when none.</summary>
    float unspentPressAt = -1f;

    /// <summary>A press this many real seconds before a tap hint shows still counts as its tap.</summary>
    public const float EarlyTapWindow = 0.4f;

    /// <summary>
    /// The finger the tutorial waits for this frame: the screen's, or that of a scripted player on the car (the car's
    /// own input is the tutorial's while it runs, so such a player cannot reach it through the car).
    /// </summary>
    void ReadFinger()
    {
        fingerDown = Input.TouchDown;
        fingerHeld = Input.HasTouch;
        if (scriptedFinger == null || (scriptedFinger is Component c && c.IsDestroyed))
        {
            scriptedFinger = vi?.GetComponent<ITutorialFinger>();
            if (scriptedFinger == null) return;
            scriptedPresses = scriptedFinger.Presses;
        }
        if (scriptedFinger is Behaviour b && !b.Enabled) return;
        int presses = scriptedFinger.Presses;
        if (presses != scriptedPresses) { fingerDown = true; scriptedPresses = presses; }
        fingerHeld |= scriptedFinger.FingerHeld;
    }

    /// <summary>
    /// The tap a tap step waits for: a press now, a finger already down when the hint shows (a held button counts as
    /// holding), or a press just before the hint that has been let go again (an early tap).
    /// </summary>
    bool TapForStep() => fingerDown || fingerHeld || unspentPressAt >= 0f && Time.unscaledTime - unspentPressAt <= EarlyTapWindow;

    /// <summary>One frame of the tutorial script.</summary>
    void TutorialFrame()
    {
        if (vi == null || gm == null) return;
        ReadFinger();
        if (fingerDown) unspentPressAt = Time.unscaledTime;
        if (tutorialFirstFrame)
        {
            tutorialFirstFrame = false;
            vi.OverrideHasTouch = -1;
        }
        vi.OverrideTouchDown = -1;
        vi.OverrideTouchUp = -1;
        SetHint(TapControl ? TAP_TO_TURN : AnyBreaking ? HOLD_TO_DRIFT : TAP_AND_HOLD);

        switch (gm.CurrentTutorialState)
        {
            case TutorState.Tap_SlowDown:
                if (!tutorFirstTapOccured)
                {
                    if (TapForStep()) { FirstTap(); return; }
                    SlowDown();
                    return;
                }
                AfterFirstTap();
                return;
            case TutorState.Tap_Stop:
                if (!tutorFirstTapOccured)
                {
                    if (TapForStep()) { FirstTap(); return; }
                    Time.timeScale = 0f;
                    return;
                }
                AfterFirstTap();
                return;
            case TutorState.Release_SlowDown:
                if (fingerHeld) SlowDown();
                else Released();
                return;
            case TutorState.Release_Stop:
                if (fingerHeld) Time.timeScale = 0f;
                else Released();
                return;
            case TutorState.End_Tutor:
                vi.OverrideHasTouch = vi.OverrideTouchDown = vi.OverrideTouchUp = 0;
                return;
        }
    }

    void SlowDown()
    {
        float t = MathF.Min(1f, SlowDumping * Time.deltaTime);
        Time.timeScale = Mathf.Lerp(Time.timeScale, SlowTimeScale, t);
    }

    void FirstTap()
    {
        tutorFirstTapOccured = true;
        unspentPressAt = -1f;
        vi.OverrideTouchDown = 1;
        vi.OverrideHasTouch = 1;
        Time.timeScale = 1f;
        if (HoldControl) tapLabelBounce?.Show();
    }

    void AfterFirstTap()
    {
        if (TapControl) SetHint(TAP_TO_TURN);
        else if (HoldControl) SetHint(KEEP_HOLDING);
        float alpha = holdButtonGroup != null ? holdButtonGroup.alpha : 1f;
        if (fingerHeld)
        {
            Time.timeScale = Mathf.Lerp(Time.timeScale, 1f, MathF.Min(1f, SlowDumping * Time.unscaledDeltaTime));
            alpha = Mathf.Lerp(alpha, HoldControl ? 0.4f : 0f, MathF.Min(1f, 2f * Time.deltaTime));
        }
        else
        {
            if (!TapControl) SlowDown();
            alpha = Mathf.Lerp(alpha, TapControl ? 0f : 1f, MathF.Min(1f, 10f * Time.deltaTime));
        }
        if (holdButtonGroup != null) holdButtonGroup.alpha = alpha;
    }

    void Released()
    {
        // The step's tap is spent: the next tap step waits for a tap of its own, whichever release step came first.
        tutorFirstTapOccured = false;
        Time.timeScale = 1f;
        gm.CurrentTutorialState = TutorState.None;
        firstTutorialChunkFinished = true;
        tapLabelBounce?.HideAtOnce();
        releaseLabelBounce?.HideAtOnce();
        vi.OverrideHasTouch = -1;
        vi.OverrideTouchUp = 1;
    }

    IEnumerator ClosingRoutine()
    {
        if (vi != null) vi.OverrideHasTouch = vi.OverrideTouchDown = vi.OverrideTouchUp = -1;
        float start = Time.unscaledTime;
        while (true)
        {
            float passed = Time.unscaledTime - start;
            if (passed < keepDriftingLabelTime - 0.5f)
            {
                if (vi != null) vi.OverrideHasTouch = vi.OverrideTouchDown = vi.OverrideTouchUp = 0;
            }
            if (passed >= keepDriftingLabelTime)
            {
                Time.timeScale = 1f;
                keepDriftingAnimation?.Hide();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The tutorial is over (the level finished): routines stop, time runs, the car's touch is its own.</summary>
    void ResetTutorial()
    {
        if (tutorialRoutine != null) { StopCoroutine(tutorialRoutine); tutorialRoutine = null; }
        if (closingRoutine != null) { StopCoroutine(closingRoutine); closingRoutine = null; }
        Time.timeScale = 1f;
        if (gm != null) gm.CurrentTutorialState = TutorState.None;
        if (vi != null) vi.OverrideHasTouch = vi.OverrideTouchDown = vi.OverrideTouchUp = 0;
    }
}
