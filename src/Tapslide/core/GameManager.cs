using System.Numerics;
using R3;
using Tapslide.CameraRig;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Road;
using Tapslide.Services;
using Tapslide.Track;
using Tapslide.UI;
using Tapslide.Vehicle;
using Tapslide.World;

namespace Tapslide.Core;

/// <summary>
/// The level controller: the level state, the run's values and events, rebuilding the level at each restart
/// (the road itself is laid by <see cref="LevelBuilder"/>), starting play, ending the run in a win or a crash, the
/// second chance, and the stored level number.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    public enum State
    {
        Level_Start = 0,
        Level_Playing = 1,
        Level_Finish = 2,
        Level_Failed = 3,
        Level_Restart = 4,
    }

    public const string LEVEL_KEY = "Level";
    public const string BEST_KEY = "Best";
    public const string LAST_LOCATION_CHANGE_KEY = "LastLocationChange";
    public const float DefaultFov = 84f;
    public const float WaveFov = 93f;

    // Scene references and designer values, set by the race scene builder.
    public Transform startPosition;
    public GameObject startPlatform;
    public BalanceSettings balance;
    public FinishTrigger finishTrigger;
    public FinishTrigger finishTriggerFinal;
    public FinishTrigger[] finishTriggers = Array.Empty<FinishTrigger>();
    public Transform finishCameraFocus;
    public Transform finishRespawn;
    public LMVehicleController player;
    public PlayerCameraController camera;
    public Action<string> levelLabel;
    public ShowHideTween plateHideAnimation;
    public Transform backgroundTransform;
    public Chest chestObject;
    public BotsManager botsManager;
    public Behaviour skinSelectionManager;
    public float startupEffectTime = 1.5f;
    /// <summary>When above 0, every restart builds this level: a replay, which never moves the stored level.</summary>
    public int forcedLevel = -1;
    public float roadScale = 1f;
    public string straightTemplate;
    public float straightPartLength = 6f;
    public float smallStraightSizeMultiplier = 1f;
    public BoxCollider finishBounds, startBounds;
    public int testLocationIndex = -1;
    /// <summary>A run is called after this many times its road's length at the base speed, and never before <see cref="minRunLimit"/> seconds.</summary>
    public float runLengthFactor = 4f;
    public float minRunLimit = 60f;

    // Observable run values.
    ReactiveProperty<State> currentState;
    ReactiveProperty<int> currentLevel;
    ReactiveProperty<int> chunksPassed;
    ReactiveProperty<int> coins;
    ReactiveProperty<float> points;
    ReactiveProperty<int> pointsMuliplier;
    ReactiveProperty<bool> isChestCollected;
    ReactiveProperty<Location> currentLocation;
    Subject<bool> onGameOver, onLevelFinished, onComboHaveBeenBroken;

    public ReadOnlyReactiveProperty<State> CurrentState => currentState;
    public ReadOnlyReactiveProperty<int> CurrentLevel => currentLevel;
    public ReadOnlyReactiveProperty<int> ChunksPassed => chunksPassed;
    public ReactiveProperty<int> Coins => coins;
    public ReactiveProperty<float> Points => points;
    public ReadOnlyReactiveProperty<int> PointsMuliplier => pointsMuliplier;
    public ReactiveProperty<bool> IsChestCollected => isChestCollected;
    public ReactiveProperty<Location> CurrentLocation => currentLocation;
    public Observable<bool> OnGameOver => onGameOver;
    public Observable<bool> OnLevelFinished => onLevelFinished;
    public Observable<bool> OnComboHaveBeenBroken => onComboHaveBeenBroken;

    public int ChunksPerLevel { get; set; } = 10;
    public TutorState CurrentTutorialState { get; set; } = TutorState.None;
    public int FinishPlace { get; private set; } = -1;

    int chestSpawnCooldown;
    float targetFOV = DefaultFov;
    public Random myRandom { get; private set; } = new Random(1);
    /// <summary>Lays each level's road and keeps the chunk, connector and decor pools across levels.</summary>
    readonly LevelBuilder roadBuilder = new();
    readonly List<RoadChunk> passedChunks = new();
    Vector3 initialPlayerPosition;
    Vector3 startPlatformInitScale = Vector3.One;
    GameObject overlayObject;
    /// <summary>The player car's touch controls.</summary>
    VehicleInput vInput;
    /// <summary>The player car's losing rules (its <see cref="Vehicle.Player"/> component); <see cref="Player"/> is the car's controller.</summary>
    Player deathControl;
    GameMode currentGameMode;
    FogDistInfo levelFog;
    bool firstRestartDone;

    public Vector3 NextChunkPosition { get; private set; }
    public Vector3 InitialPlayerPosition => initialPlayerPosition;
    public BalanceSettings Balance => balance;
    public FinishTrigger FinishTrigger => finishTrigger;
    public FinishTrigger FinishTriggerFinal => finishTriggerFinal;
    /// <summary>The player's car controller. The rules that lose the run on that car are <see cref="PlayerRules"/>.</summary>
    public LMVehicleController Player => player;
    public PlayerCameraController Camera => camera;
    public BotsManager BotsManager => botsManager;
    public Behaviour SkinSelectionManager => skinSelectionManager;
    public GameMode CurrentGameMode => currentGameMode;
    public float TargetFOV => targetFOV;
    public int ChestSpawnCooldown => chestSpawnCooldown;
    public GameObject OverlayObject => overlayObject;
    public VehicleInput PlayerInput => vInput;
    /// <summary>The player car's <see cref="Vehicle.Player"/> component: the rules that lose the run (a fall below the death line, a head-on obstacle, a stall).</summary>
    public Player PlayerRules => deathControl;

    // The road of the current level, as the level builder laid it.
    public const int MaxSpawnRecursionDepth = LevelBuilder.MaxSpawnRecursionDepth;
    public const int MaxPlacementsPerSlot = LevelBuilder.MaxPlacementsPerSlot;
    public IReadOnlyList<RoadChunk> SpawnedChunks => roadBuilder.SpawnedChunks;
    /// <summary>Chunks whose exit the player's car crossed this run, in order.</summary>
    public IReadOnlyList<RoadChunk> PassedChunks => passedChunks;
    public IReadOnlyList<GameObject> StraightPartsActive => roadBuilder.StraightPartsActive;
    public int StraightPartsPoolCount => roadBuilder.StraightPartsPoolCount;
    public int ChunksSpawnedInCurrentSession => roadBuilder.ChunksSpawnedInCurrentSession;
    public IReadOnlyList<RoadChunk> StartChunks => roadBuilder.StartChunks;
    public IReadOnlyList<RoadChunk> MiddleChunks => roadBuilder.MiddleChunks;
    public int PooledChunkCount => roadBuilder.PooledChunkCount;
    public int PlacementsLastBuild => roadBuilder.PlacementsLastBuild;
    public IReadOnlyList<GameObject> ActiveDecor => roadBuilder.Decor.Active;
    public int PooledDecorCount => roadBuilder.Decor.PooledCount;
    public int Direction => roadBuilder.Direction;
    public float CurrentGateProbability => roadBuilder.CurrentGateProbability;
    public int GatesSkipped => roadBuilder.GatesSkipped;

    static ZarvoKitGameConfig Config => ZarvoKit.gameConfig;
    int Level => currentLevel?.Value ?? 1;

    public bool NeedBots => Level > 1;
    public bool FirstFlowLevel => Level <= (currentGameMode?.firstFlowLevels ?? 0);
    public bool NeedUI => !FirstFlowLevel;
    public bool FirstLevel => Level == 1;
    public bool TutorialLevel => Level <= (currentGameMode?.tutorialEasyLevels ?? 0);
    public bool GameBegining => Level < 4;
    public bool AutoRevive => Level <= Config.autoRevive;
    /// <summary>The control mode the configuration's control type selects.</summary>
    public VehicleInput.ControlMode ControlMode => VehicleInput.ModeOf(Config.control_type);
    public bool IsHoldControl => ControlMode == VehicleInput.ControlMode.Hold;
    public bool IsTapControl => ControlMode == VehicleInput.ControlMode.Tap;
    public bool IsBreakingControl => ControlMode == VehicleInput.ControlMode.Braking;
    public bool IsBreakingControlCasual => ControlMode == VehicleInput.ControlMode.CasualBraking;
    public bool IsAnyBreakingControl => IsBreakingControl || IsBreakingControlCasual;
    public float DeathHeight => (deathControl?.ResetHeightOffset ?? 0f) + (deathControl?.CurrentTrackHeight ?? 0f);

    /// <summary>Raised after every restart has built the level (the HUD, cameras and tests use it).</summary>
    public event Action LevelBuilt;

    protected override void Awake()
    {
        base.Awake();
        Application.targetFrameRate = 60;

        // Warm the effect pools so the first pick-up of a run does not allocate.
        EffectSpawner.Instance?.PlayEffect("forInitPurposes", backgroundTransform != null ? backgroundTransform.Position : Vector3.Zero);
        for (int i = 0; i < 5; i++) ParticleSpawner.Instance?.PlayCoinFx(new Vector3(0, 1000, 0), 1f);

        balance ??= Content.DefaultBalance.Create();
        currentGameMode = balance.OneTapMode;

        currentState = new ReactiveProperty<State>(State.Level_Start);
        currentLevel = new ReactiveProperty<int>(1);
        chunksPassed = new ReactiveProperty<int>(0);
        coins = new ReactiveProperty<int>(0);
        points = new ReactiveProperty<float>(0f);
        pointsMuliplier = new ReactiveProperty<int>(0);
        isChestCollected = new ReactiveProperty<bool>(false);
        currentLocation = new ReactiveProperty<Location>(null);
        onGameOver = new Subject<bool>();
        onLevelFinished = new Subject<bool>();
        onComboHaveBeenBroken = new Subject<bool>();
        foreach (var d in new IDisposable[] { currentState, currentLevel, chunksPassed, coins, points, pointsMuliplier, isChestCollected, currentLocation, onGameOver, onLevelFinished, onComboHaveBeenBroken })
            d.AddTo(this);

        currentLocation.Pairwise().Subscribe(p =>
        {
            if (p.Previous != null && !ReferenceEquals(p.Previous, p.Current))
            {
                Prefs.SetInt(LAST_LOCATION_CHANGE_KEY, Level);
                roadBuilder.Decor.DestroyAll();
            }
        }).AddTo(this);

        // A level of 0 or below builds no road: such a stored value is refused (with a warning) for level 1.
        currentLevel.Value = Prefs.GetInt(LEVEL_KEY, 1, 1);
        plateHideAnimation?.ShowAtOnce();

        currentLevel.Subscribe(level =>
        {
            ChunksPerLevel = 10;
            levelLabel?.Invoke("STAGE " + level);
            var pack = balance.GetCurrentPack(level);
            if (pack != null) ChunksPerLevel = pack.chunksPerLevel;
        }).AddTo(this);

        isChestCollected.Subscribe(collected => { if (collected) chestSpawnCooldown = 2; }).AddTo(this);

        if (player != null)
        {
            initialPlayerPosition = player.transform.Position;
            player.DisableExternalForces = true;
            vInput = player.GetComponent<VehicleInput>();
            deathControl = player.GetComponent<Player>();
        }
        if (startPlatform != null) startPlatformInitScale = startPlatform.transform.LocalScale;
    }

    protected override void Start()
    {
        if (!firstRestartDone) { firstRestartDone = true; Restart(); }
    }

    protected override void Update()
    {
        if (currentState.Value != State.Level_Playing) return;
        runSeconds += Time.deltaTime;
        if (runSeconds > RunLimit) { EndOverlongRun(); return; }
        var cam = camera?.CurrentCamera;
        if (cam == null) return;
        float f = cam.fieldOfView;
        float k = f < targetFOV ? 5f : 1.5f;
        cam.fieldOfView = f + (targetFOV - f) * MathF.Min(1f, k * Time.deltaTime);
    }

    /// <summary>Rebuilds the level; the state becomes Level_Start.</summary>
    public void Restart()
    {
        if (chestSpawnCooldown > 0) chestSpawnCooldown--;
        UpdateLocationIndex();
        isChestCollected.Value = false;
        if (chestObject?.visualRoot != null) chestObject.visualRoot.SetActive(false);
        FinishPlace = -1;
        plateHideAnimation?.ShowAtOnce();
        points.Value = 0;
        if (forcedLevel > 0) currentLevel.Value = forcedLevel;

        roadBuilder.ReturnConnectorsToPool();

        myRandom = new Random(Level);
        if (player != null) player.LastPassedChunk = 0;

        PrepareChunks();
        if (roadBuilder.StartChunks.Count == 0)
        {
            Timers.NextFrame(Restart, gameObject);
            return;
        }
        roadBuilder.StartNewRoad(CurrentRoadSite());

        if (Prefs.GetInt(BEST_KEY, 0) < chunksPassed.Value) Prefs.SetInt(BEST_KEY, chunksPassed.Value);

        passedChunks.Clear();

        ResetVehicle(initialPlayerPosition, Quaternion.Identity);

        if (startPosition != null)
        {
            startPosition.Position = new Vector3(0, 0, 25);
            startPosition.Rotation = Quaternion.Identity;
        }

        points.Value = 0;
        pointsMuliplier.Value = 1;

        if (overlayObject != null) { GameObject.Destroy(overlayObject); overlayObject = null; }
        var pack = balance.GetCurrentPack(Level);
        if (pack != null)
        {
            string overlay = null;
            if (IsBreakingControlCasual && !string.IsNullOrEmpty(pack.levelOverlayBreakingControl)) overlay = pack.levelOverlayBreakingControl;
            else if (IsTapControl && !string.IsNullOrEmpty(pack.levelOverlayTapControl)) overlay = pack.levelOverlayTapControl;
            else if (!IsBreakingControlCasual && !string.IsNullOrEmpty(pack.levelOverlay)) overlay = pack.levelOverlay;
            if (overlay != null && Templates.Exists(overlay))
            {
                overlayObject = Templates.Create(overlay);
                if (overlayObject != null && startPosition != null)
                    overlayObject.transform.SetPositionAndRotation(startPosition.Position, Quat.LookRotation(startPosition.Forward));
            }
        }

        var schemes = balance.GameColorSchemes;
        float backgroundHeight = schemes?.GetRandomBackgroundHeight(myRandom) ?? 0;
        if (backgroundTransform != null) backgroundTransform.LocalPosition = new Vector3(0, backgroundHeight, 0);
        levelFog = schemes?.GetRandomFogDistance(myRandom) ?? new FogDistInfo { startDistance = RenderSettings.fogStartDistance, endDistance = RenderSettings.fogEndDistance };
        if (deathControl != null) deathControl.CurrentTrackHeight = backgroundTransform != null ? backgroundTransform.LocalPosition.Y : backgroundHeight;

        var level = roadBuilder.Build(CurrentLevelPlan());
        PlaceFinishRespawn();

        if (startPlatform != null)
        {
            var s = startPlatformInitScale;
            startPlatform.transform.LocalScale = FirstFlowLevel ? s : new Vector3(s.X * roadScale, s.Y, s.Z);
        }

        var chunks = level.Chunks;
        for (int i = 0; i < 4 && i < chunks.Count; i++) chunks[i].SwitchBumpersState(true);

        CheckChestSpawn();

        if (chunks.Count > 0 && chunks[0].TurnTag != null) NextChunkPosition = chunks[0].TurnTag.Position;
        SwitchNextTurn(null);

        foreach (var f in finishTriggers) f?.ResetState();

        currentState.Value = State.Level_Start;

        botsManager?.Clear();
        if (NeedBots) Timers.NextFrame(SeedOpponents, gameObject);
        else
        {
            for (int i = 0; i < 3 && i < chunks.Count; i++) botsManager?.AddBotForChunk(chunks[i]);
        }

        ApplyColorScheme();
        LevelBuilt?.Invoke();
    }

    /// <summary>The scene pieces the road is laid with, as the scene builder set them.</summary>
    RoadSite CurrentRoadSite() => new(transform, startPosition, finishTrigger, startBounds, finishBounds, straightTemplate, straightPartLength, smallStraightSizeMultiplier, roadScale);

    /// <summary>What the current level's road is built to; read after the background and track height are set.</summary>
    LevelPlan CurrentLevelPlan() => new(balance.GetCurrentPack(Level), ChunksPerLevel, FirstFlowLevel,
        deathControl?.CurrentTrackHeight ?? 0f, deathControl?.ResetHeightOffset ?? 0f, currentLocation.Value,
        backgroundTransform != null ? backgroundTransform.Position.Y : 0f);

    /// <summary>The level's start and middle template lists, from every pack that applies.</summary>
    public void PrepareChunks() => roadBuilder.PrepareChunks(currentGameMode, Level, myRandom);

    /// <summary>Places one chunk of the road being built at the cursor (undoing and retrying on overlap).</summary>
    public void SpawnRandomChunk(bool simpleFlow) => roadBuilder.SpawnRandomChunk(simpleFlow);

    public bool CheckIntersection(RoadChunk c, bool checkStart) => roadBuilder.CheckIntersection(c, checkStart);
    public bool CheckFinishIntersection() => roadBuilder.CheckFinishIntersection();
    /// <summary>Returns a chunk to its pool; pooled chunks are never destroyed.</summary>
    public void DestroyChunk(RoadChunk c) => roadBuilder.DestroyChunk(c);
    public GameObject GetStraightPart() => roadBuilder.GetStraightPart();

    /// <summary>Dresses the current road with the location's decor.</summary>
    public void CreateDecor() => roadBuilder.Decor.Place(roadBuilder.SpawnedChunks, currentLocation.Value, backgroundTransform != null ? backgroundTransform.Position.Y : 0f, myRandom, transform);

    /// <summary>The look-ahead target two chunks on, or the finish.</summary>
    public Transform GetNextChunkTransform(RoadChunk c)
    {
        int i = roadBuilder.IndexOf(c);
        if (i >= 0 && i + 2 < SpawnedChunks.Count) return SpawnedChunks[i + 2].transform;
        return finishTrigger != null ? finishTrigger.transform : null;
    }

    /// <summary>Points the next-turn marker at the chunk after the one entered.</summary>
    public void CheckAngle(RoadChunk c)
    {
        int i = roadBuilder.IndexOf(c);
        int next = i < 0 ? 0 : i + 1;
        Transform target = next < SpawnedChunks.Count ? SpawnedChunks[next].TurnTag : finishCameraFocus;
        if (target != null) NextChunkPosition = target.Position;
    }

    /// <summary>Hands the player's controls the turn of the chunk after the one entered.</summary>
    public void SwitchNextTurn(RoadChunk c)
    {
        int i = c == null ? 0 : roadBuilder.IndexOf(c) + 1;
        if (i < 0 || i >= SpawnedChunks.Count || vInput == null) return;
        var sw = SpawnedChunks[i].gameObject.GetComponentInChildren<DirectionSwitcher>(true);
        if (sw == null) return;
        if (sw.Direction != null) vInput.DesiredDirection = sw.Direction.Forward;
        if (sw.InitialDirection != null) vInput.DesiredInitialTurnDirection = sw.InitialDirection.Forward;
    }

    /// <summary>Opponents for levels above 1, one frame after the build.</summary>
    void SeedOpponents()
    {
        myRandom.Next(3);
        float r = GameRandom.Value;
        int count = OpponentCount(Level, SpawnedChunks.Count, r);
        for (int i = 0; i < count && i < SpawnedChunks.Count; i++) botsManager?.AddBotForChunk(SpawnedChunks[i]);
    }

    /// <summary>How many opponents a level gets from its chunk count; <paramref name="r"/> is an unseeded draw in [0, 1].</summary>
    public static int OpponentCount(int level, int chunks, float r)
    {
        float n = chunks;
        float count;
        if (level < 7) count = n / 2.5f;
        else if (level <= 10) count = n * 0.5f;
        else count = r > 0.6f ? n / 1.7f : n / 1.9f;
        return (int)count;
    }

    void CheckChestSpawn()
    {
        if (chestObject == null) return;
        int rate = Math.Max(1, Config.lootBoxSpawnRate);
        bool hidden = (Level % rate != 0 && !GameBegining) || FirstFlowLevel || chestSpawnCooldown > 0;
        if (!hidden)
        {
            var candidates = new List<RoadChunk>();
            foreach (var c in SpawnedChunks) if (c.ChestSpawnPoint != null) candidates.Add(c);
            if (candidates.Count > 0)
            {
                var chunk = candidates[GameRandom.Range(0, candidates.Count)];
                chunk.ResetRoadObjects();
                chestObject.visualRoot?.SetActive(true);
                if (chestObject.chestCollider != null) chestObject.chestCollider.Enabled = true;
                chestObject.transform.Position = chunk.ChestSpawnPoint.Position + Vector3.UnitY;
                ChestChunk = chunk;
                return;
            }
        }
        ChestChunk = null;
        chestObject.visualRoot?.SetActive(false);
        if (chestObject.chestCollider != null) chestObject.chestCollider.Enabled = false;
    }

    /// <summary>The chunk the chest stands on this level, or null.</summary>
    public RoadChunk ChestChunk { get; private set; }

    /// <summary>Starts the race (the menu's start button).</summary>
    public void StartGame()
    {
        if (player != null)
        {
            float minSide = player.minSkidmarkSideVelocity;
            player.ForcedSkidmarksIntencity = 1f;
            player.minSkidmarkSideVelocity = -1f;
            float t = 0f;
            IDisposable sub = null;
            sub = Observable.EveryUpdate(Scene.Active.FrameProvider).Subscribe(_ =>
            {
                t += Time.deltaTime;
                float h = startupEffectTime * 0.5f;
                if (t > h) player.ForcedSkidmarksIntencity = 1f - (t - h) / MathF.Max(h, 1e-6f);
                if (t > startupEffectTime)
                {
                    player.ForcedSkidmarksIntencity = -1f;
                    player.minSkidmarkSideVelocity = minSide;
                    sub?.Dispose();
                }
            }).AddTo(this);
            if (player.Rigidbody != null) player.Rigidbody.isKinematic = false;
        }
        currentState.Value = State.Level_Playing;
        plateHideAnimation?.Hide();
        chunksPassed.Value = 0;
        runSeconds = 0f;
        RunLimit = MathF.Max(minRunLimit, runLengthFactor * NormalRunSeconds());
        ZarvoKit.trackLevelStarted(Level);
    }

    float runSeconds;

    /// <summary>Game seconds of play in this run (a second chance bought after a failure starts the count again).</summary>
    public float RunSeconds => runSeconds;
    /// <summary>Game seconds after which the run is called, set when the race starts.</summary>
    public float RunLimit { get; private set; } = float.PositiveInfinity;

    /// <summary>The road's length from the start to the finish line, driven at the base speed.</summary>
    public float NormalRunSeconds()
    {
        float length = 0f;
        var prev = initialPlayerPosition;
        foreach (var c in SpawnedChunks) { length += Vector3.Distance(prev.Flat(), c.transform.Position.Flat()); prev = c.transform.Position; }
        if (finishTriggerFinal != null) length += Vector3.Distance(prev.Flat(), finishTriggerFinal.transform.Position.Flat());
        float speed = currentGameMode != null && currentGameMode.startSpeed > 0f ? currentGameMode.startSpeed : 1f;
        return length / speed;
    }

    /// <summary>
    /// A run that has gone on far too long (a car that keeps being put back, or rocks against a wall) ends. Where a
    /// crash revives, the race is called: the player takes the place they hold. Elsewhere it fails as a crash does,
    /// with the result screen's second chance. Either way the run's coins are banked by the result screen.
    /// </summary>
    void EndOverlongRun()
    {
        Log.Warning($"The run on level {Level} went on for {runSeconds:0} s; it ends here.");
        if (CurrentTutorialState != TutorState.None || AutoRevive)
        {
            FinishPlace = PlaceByStanding();
            if (FinishPlace != 1) ZarvoKit.trackLevelFailed(Level, chunksPassed.Value);
            currentState.Value = State.Level_Finish;
            onLevelFinished.OnNext(true);
            return;
        }
        onGameOver.OnNext(true);
        currentState.Value = State.Level_Failed;
        ZarvoKit.trackLevelFailed(Level, chunksPassed.Value);
    }

    /// <summary>The player's place as the race stands: behind every opponent that finished or is further down the roadBuilder.</summary>
    public int PlaceByStanding()
    {
        int place = 1;
        if (botsManager == null || player == null) return place;
        foreach (var b in botsManager.ActiveBots)
        {
            if (b == null || !b.isActiveAndEnabled || b.Vehicle == null) continue;
            var car = b.Vehicle;
            if (car.IsFinished || CompareStanding(car, player) < 0) place++;
        }
        return place;
    }

    /// <summary>
    /// Race order of two cars still on the road: the one past more chunks leads, then the one nearer the finish line.
    /// Negative when <paramref name="a"/> is ahead. The HUD's places and a called race both go by it.
    /// </summary>
    public int CompareStanding(LMVehicleController a, LMVehicleController b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int c = b.LastPassedChunk.CompareTo(a.LastPassedChunk);
        if (c != 0) return c;
        var finish = finishTriggerFinal != null ? finishTriggerFinal.transform.Position : Vector3.Zero;
        return Vector3.DistanceSquared(a.transform.Position, finish).CompareTo(Vector3.DistanceSquared(b.transform.Position, finish));
    }

    /// <summary>The player's car was wrecked in a race (before the revive or the failure): the crash's burst, shake and sound.</summary>
    public event Action Crashed;

    /// <summary>The car fell or crashed: revive, or the run fails.</summary>
    public void GameOver()
    {
        if (currentState.Value == State.Level_Playing) Crashed?.Invoke();
        if (CurrentTutorialState != TutorState.None || AutoRevive)
        {
            SecondChance();
            return;
        }
        if (currentState.Value == State.Level_Failed) return;
        onGameOver.OnNext(true);
        currentState.Value = State.Level_Failed;
        ZarvoKit.trackLevelFailed(Level, chunksPassed.Value);
    }

    /// <summary>Respawns the car further up the road; play resumes 0.2 s later.</summary>
    public void SecondChance()
    {
        RoadChunk chunk = passedChunks.Count > 0 ? passedChunks[^1] : SpawnedChunks.Count > 0 ? SpawnedChunks[0] : null;
        if (chunk == null || roadBuilder.IndexOf(chunk) < 0) return;
        int a = roadBuilder.IndexOf(chunk);
        int n = SpawnedChunks.Count;
        if (a + 1 < n - 1)
        {
            var item = SpawnedChunks[a + 1];
            if (a + 2 < n && passedChunks.Count > 0)
            {
                chunk = SpawnedChunks[a + 1];
                item = SpawnedChunks[a + 2];
            }
            chunk.ResetObstacles();
            item.ResetObstacles();
            Vector3 pos;
            if (chunk.SpawnPoint != null) pos = chunk.SpawnPoint.Position;
            else
            {
                pos = item.transform.Position + Vector3.UnitY * initialPlayerPosition.Y;
                if (chunk.ExitSize == RoadSize.Small) pos -= item.transform.Forward * 5f;
            }
            ResetVehicle(pos, item.transform.Rotation);
            camera?.BeginReturn();
            Timers.After(0.2f, ActivateSecondChance, gameObject);
            // No marker on the next chunk: nothing to commit.
            var sw = item.FindDirSwitcher();
            if (sw == null) { SecondChancesTaken++; return; }
            if (sw.Direction != null && vInput != null)
            {
                vInput.DesiredDirection = sw.Direction.Forward;
                vInput.DesiredInitialTurnDirection = sw.Direction.Forward;
            }
        }
        else
        {
            var last = SpawnedChunks[n - 1];
            var rot = finishRespawn != null ? finishRespawn.Rotation : Quat.LookRotation(last.SpawnFacing());
            var pos = last.SpawnPoint != null ? last.SpawnPoint.Position : last.transform.Position;
            ResetVehicle(pos, rot);
            camera?.BeginReturn();
            Timers.After(0.2f, ActivateSecondChance, gameObject);
            if (vInput != null)
            {
                var fwd = rot.Forward();
                vInput.DesiredDirection = fwd;
                vInput.DesiredInitialTurnDirection = fwd;
            }
        }
        vInput?.ForceUpdateDirection();
        SecondChancesTaken++;
    }

    /// <summary>The end-of-road respawn spot: the last chunk's spawn point, facing the way the road goes there.</summary>
    void PlaceFinishRespawn()
    {
        if (finishRespawn == null || SpawnedChunks.Count == 0) return;
        var last = SpawnedChunks[^1];
        var pos = last.SpawnPoint != null ? last.SpawnPoint.Position : last.transform.Position;
        finishRespawn.SetPositionAndRotation(pos, Quat.LookRotation(last.SpawnFacing()));
    }

    /// <summary>How many respawns this run had (the autopilot report reads it).</summary>
    public int SecondChancesTaken { get; private set; }

    public void ResetVehicle(Vector3 position, Quaternion rotation)
    {
        if (player == null || player.Rigidbody == null) return;
        player.ResetVehicle();
        player.Rigidbody.isKinematic = true;
        player.transform.SetPositionAndRotation(position, rotation);
        vInput?.Reset();
    }

    public void ActivateSecondChance()
    {
        // A second chance bought after a failure is a fresh attempt from the respawn spot.
        if (currentState.Value == State.Level_Failed) runSeconds = 0f;
        currentState.Value = State.Level_Playing;
        vInput?.SecondChance();
        if (player?.Rigidbody != null) player.Rigidbody.isKinematic = false;
    }

    /// <summary>The player's car crossed the final finish.</summary>
    public void LevelFinished()
    {
        if (currentState.Value == State.Level_Finish) return;
        int finished = 0;
        if (botsManager != null)
            foreach (var b in botsManager.ActiveBots)
                if (b != null && b.isActiveAndEnabled && b.Vehicle != null && b.Vehicle.IsFinished) finished++;
        FinishPlace = 1 + finished;
        if (FinishPlace != 1) ZarvoKit.trackLevelFailed(Level, chunksPassed.Value);
        currentState.Value = State.Level_Finish;
        onLevelFinished.OnNext(true);
    }

    /// <summary>After a win: the next level, stored at once. A forced level is a replay: the stored level stays as it is.</summary>
    public void IncrementLevel()
    {
        if (FinishPlace != 1) return;
        ZarvoKit.trackLevelCompleted(Level, chunksPassed.Value);
        chestSpawnCooldown = 0;
        if (forcedLevel > 0 || Level == int.MaxValue) return;
        currentLevel.Value = Level + 1;
        Prefs.SetInt(LEVEL_KEY, currentLevel.Value);
        Prefs.Save();
    }

    /// <summary>Every run pays at least one coin: a run that picked up none is given one. Returns the run's coins.</summary>
    public int PayAtLeastOneCoin()
    {
        if (coins.Value == 0) coins.Value = 1;
        return coins.Value;
    }

    /// <summary>
    /// Banks the run's result in one transaction of the store: <paramref name="payout"/> coins go to the player's
    /// totals and, after a win, the level advances (<see cref="IncrementLevel"/>) and the rank gets its point. The
    /// run's coins and points are cleared. True after a win.
    /// </summary>
    public bool BankResult(int payout)
    {
        bool win = FinishPlace == 1;
        PlayerStats.BankResult(payout, win, IncrementLevel);
        ClearRunScore();
        return win;
    }

    /// <summary>The run's coins and points back to 0 (a result banked, or a run given up).</summary>
    public void ClearRunScore()
    {
        coins.Value = 0;
        points.Value = 0;
    }

    public void ChunkStarted(RoadChunk chunk)
    {
        CheckAngle(chunk);
        SwitchNextTurn(chunk);
        if (botsManager != null)
            for (int i = 0; i < botsManager.ActiveBots.Count; i++) botsManager.ActiveBots[i]?.CheckActivation();
    }

    public void ChunkFinished(RoadChunk chunk)
    {
        chunksPassed.Value = chunksPassed.Value + 1;
        if (chunk != null && !passedChunks.Contains(chunk))
        {
            passedChunks.Add(chunk);
            if (passedChunks.Count > 1) passedChunks[^2].SwitchBumpersState(false);
        }
        int p = chunksPassed.Value;
        for (int i = p; i <= p + 3 && i < SpawnedChunks.Count; i++) SpawnedChunks[i].SwitchBumpersState(true);
    }

    public void SetFov(float fov) => targetFOV = fov;

    /// <summary>The boost is over: the camera narrows back and the colour scheme fades back over 1.5 s.</summary>
    public void RestoreFov()
    {
        targetFOV = DefaultFov;
        balance.GameColorSchemes?.FadeToState(1.5f);
    }

    /// <summary>The colour wave from the player's car and a wider camera.</summary>
    public void StartWave()
    {
        var pos = player != null ? player.transform.Position : Vector3.Zero;
        balance.GameColorSchemes?.StartWave(pos, 4, 0.3f);
        targetFOV = WaveFov;
    }

    /// <summary>A gate group was completed: the player's car boosts (which raises the multiplier), then the wave.</summary>
    public virtual void GateActivated()
    {
        vInput?.Boost();
        StartWave();
    }

    public void PointsGateMultiplierIncrease(int value) => pointsMuliplier.Value = pointsMuliplier.Value + value;

    /// <summary>A running combo ends: the multiplier falls back to 1 and the event fires; at 1 nothing happens.</summary>
    public void ComboBroken()
    {
        if (pointsMuliplier.Value <= 1) return;
        pointsMuliplier.Value = 1;
        onComboHaveBeenBroken.OnNext(true);
    }

    public void OnPowerUpgraded() => vInput?.OnUpgrade();
    public void OnCoinsUpgraded() => vInput?.OnUpgrade();

    /// <summary>Picks the world by the player's rank.</summary>
    public void UpdateLocationIndex()
    {
        var locations = balance.Locations;
        if (locations == null || locations.Length == 0) { currentLocation.Value = null; return; }
        currentLocation.Value = locations[LocationIndexFor(locations.Length, balance.rankMilestones, BalanceSettings.PlayerRank?.Invoke() ?? 1, testLocationIndex)];
    }

    /// <summary>
    /// The location index for a rank. Past the table, ranks cycle through every location but the first;
    /// the cycle is kept in range (a rank before the leading worlds or a single-location list gives the first).
    /// </summary>
    public static int LocationIndexFor(int locationCount, IList<RankUnlockInfo> milestones, int rank, int testIndex = -1)
    {
        if (locationCount <= 0) return 0;
        if (testIndex >= 0) return Math.Min(testIndex, locationCount - 1);
        if (rank <= 1) return 0;
        int k = rank - 2;
        int m = milestones?.Count ?? 0;
        if (k >= 0 && k < m && milestones[k] != null && milestones[k].type == RankUnlockType.NewWorld)
            return Math.Clamp(milestones[k].locationIndex, 0, locationCount - 1);
        int n = 0;
        while (n < m && milestones[n] != null && milestones[n].type == RankUnlockType.NewWorld) n++;
        if (locationCount < 2) return 0;
        int idx = ((k - n) % (locationCount - 1)) + 1;
        return idx < 1 ? 1 : idx;
    }

    void ApplyColorScheme()
    {
        var schemes = balance.GameColorSchemes;
        var loc = currentLocation.Value;
        if (schemes != null)
        {
            if (loc?.colorSchemeIndexes != null && loc.colorSchemeIndexes.Count > 0)
            {
                int t = Prefs.GetInt(LAST_LOCATION_CHANGE_KEY, 0);
                int cnt = loc.colorSchemeIndexes.Count;
                int i = ((Level - t) % cnt + cnt) % cnt;
                schemes.SetColorScheme(loc.colorSchemeIndexes[i]);
            }
            else schemes.SetColorScheme(0);
            schemes.FadeToState(0f);
        }
        RenderSettings.fogStartDistance = levelFog.startDistance;
        RenderSettings.fogEndDistance = levelFog.endDistance;
    }
}
