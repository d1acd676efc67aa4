using R3;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Track;
using Tapslide.UI;

#nullable enable

namespace Tapslide.Progression;

/// <summary>
/// The daily missions: three missions a day drawn from the effort model (a fresh player gets the fixed first
/// ones), counted from the race's own events, claimed for gems; claiming all three completes the loot mission,
/// which pays an epic loot box. The set is kept in the store for its day and replaced at local midnight, or for
/// a watched advert once everything is claimed.
/// </summary>
public sealed class DailyMissionsManager : Singleton<DailyMissionsManager>
{
    public enum MissionType
    {
        CollectCoins = 0,
        WinRuns = 1,
        FinishRuns = 2,
        HitCar = 3,
        PickUpBooster = 4,
        MakeOvertake = 5,
        LootBox = 6,
    }

    public const string DAILY_MISSIONS_DATE_KEY = "DailyMissionsDate";
    public const string MISSIONS_KEY = "Missions";
    public const string LOOT_MISSIONS_KEY = "LootMissions";
    public const string FREE_LOOTBOX_KEY = "FreeLootbox";
    public const string MISSIONS_LOOTBOX_KEY = "MissionsLootbox";
    public const string LOOT_MISSION_DESCRIPTION = "COMPLETE MISSIONS\nTO GET REWARD";
    public const int MISSIONS_COUNT = 3;
    public const int RANDOM_TYPE_ATTEMPTS = 300;
    /// <summary>Seconds after the loot mission's claim before the popup learns the set is done.</summary>
    public const float LOOT_UPDATE_DELAY = 4f;

    public DailyMissionsBalance? balance;
    /// <summary>New missions at every start (for tuning).</summary>
    public bool forceRegenerateMissions;
    /// <summary>The entry the missions' entries are copied from; copies go under its parent.</summary>
    public DailyMissionUI? missionUITemplate;
    public UIText? dailyMissionsTimer;
    /// <summary>The fixed entry of the loot mission.</summary>
    public DailyMissionUI? lootMissionUI;
    /// <summary>Opens the loot mission's epic box; by default the result screen's box offer.</summary>
    public Action? openEpicLootBox;

    bool isFreeLootboxCollected, isMissionsLootboxCollected;
    readonly List<DailyMission> currentMissions = new();
    DailyMission lootMission = new();
    readonly Subject<DailyMissionUI> missionClaimed = new();
    readonly Subject<bool> missionsUpdated = new();
    readonly List<DailyMissionUI> dailyMissionUis = new();
    System.Random random = new();
    DateTime missionsDay;
    int generationsToday;
    bool loaded;

    public bool IsFreeLootboxCollected => isFreeLootboxCollected;
    public bool IsMissionsLootboxCollected => isMissionsLootboxCollected;
    public IReadOnlyList<DailyMission> CurrentMissions => currentMissions;
    public DailyMission LootMission => lootMission;
    public IReadOnlyList<DailyMissionUI> DailyMissionUis => dailyMissionUis;
    /// <summary>The day the current set belongs to.</summary>
    public DateTime MissionsDay => missionsDay;
    /// <summary>An entry whose reward was claimed (the result screen flies its gems in).</summary>
    public Observable<DailyMissionUI> MissionClaimed => missionClaimed;
    public Observable<bool> MissionsUpdated => missionsUpdated;
    /// <summary>Epic boxes the loot mission has opened in this session.</summary>
    public int LootBoxesOpened { get; private set; }

    /// <summary>The level controller whose runs are counted (the screens builder hands it over).</summary>
    public GameManager? gm;

    GameManager? Gm => gm ??= GameManager.HasInstance ? GameManager.Instance : null;

    int CurrentLevel => Gm?.CurrentLevel?.CurrentValue ?? Prefs.GetInt(GameManager.LEVEL_KEY, 1, 1);

    int AverageCoinsPerSession => (Gm?.Balance ?? PlayerStats.Balance)?.averageCoinsPerSession ?? 0;

    protected override void Awake()
    {
        base.Awake();
        missionClaimed.AddTo(this);
        missionsUpdated.AddTo(this);
        Load();
    }

    /// <summary>Restores today's missions from the store, or generates the day's set.</summary>
    void Load()
    {
        if (loaded) return;
        loaded = true;
        balance ??= Content.DefaultMissions.Create();
        balance.UpdateBalance();

        string dateText = Prefs.GetString(DAILY_MISSIONS_DATE_KEY, "");
        string missionsText = Prefs.GetString(MISSIONS_KEY, "");
        string lootText = Prefs.GetString(LOOT_MISSIONS_KEY, "");
        isFreeLootboxCollected = Prefs.GetInt(FREE_LOOTBOX_KEY, 0) > 0;
        isMissionsLootboxCollected = Prefs.GetInt(MISSIONS_LOOTBOX_KEY, 0) > 0;

        if (dateText.Length > 0 && missionsText.Length > 0 && TryParseDay(dateText, out var day) && day == Clock.Today && !forceRegenerateMissions)
        {
            missionsDay = day;
            currentMissions.Clear();
            if (Json.TryFromJson<List<DailyMission>>(missionsText, out var stored, out _))
            {
                foreach (var m in stored!) if (m != null) currentMissions.Add(m);
            }
            else Log.Warning($"Store: \"{MISSIONS_KEY}\" does not hold missions; today's list stays empty.");
            if (Json.TryFromJson<DailyMission>(lootText, out var loot, out _)) lootMission = loot!;
            else CreateLootMission();
            RefreshLootEntry();
            CreateMissionsUI();
            return;
        }
        GenerateNewMissions();
        CreateMissionsUI();
    }

    protected override void Start()
    {
        var game = Gm;
        if (game != null)
        {
            game.Coins.Pairwise().Subscribe(p => { if (p.Current > p.Previous) Count(MissionType.CollectCoins, p.Current - p.Previous); }).AddTo(this);
            game.CurrentState.Pairwise().Subscribe(p => OnStateChanged(p.Current)).AddTo(this);
        }
        Tick();
        Timers.Interval(1f, Tick, gameObject, realTime: true);
    }

    protected override void OnEnable()
    {
        BotController.OnHitByPlayer += OnHitByPlayer;
        BonusPointsGate.OnActivated += OnGateActivated;
        GameUI.OnPlayerPlaceChanged += OnPlayerPlaceChanged;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    void Unsubscribe()
    {
        BotController.OnHitByPlayer -= OnHitByPlayer;
        BonusPointsGate.OnActivated -= OnGateActivated;
        GameUI.OnPlayerPlaceChanged -= OnPlayerPlaceChanged;
    }

    /// <summary>The static events outlive a scene; a manager of a scene no longer in play stops listening.</summary>
    bool Listening()
    {
        if (this.Alive() && ReferenceEquals(gameObject.scene, Scene.Active)) return true;
        Unsubscribe();
        return false;
    }

    void OnHitByPlayer() { if (Listening()) Count(MissionType.HitCar, 1); }
    void OnGateActivated() { if (Listening()) Count(MissionType.PickUpBooster, 1); }
    void OnPlayerPlaceChanged() { if (Listening()) Count(MissionType.MakeOvertake, 1); }

    void OnStateChanged(GameManager.State state)
    {
        if (state == GameManager.State.Level_Finish)
        {
            Count(MissionType.FinishRuns, 1);
            if (Gm?.FinishPlace == 1) Count(MissionType.WinRuns, 1);
        }
        SaveMissionState();
    }

    /// <summary>Every open mission of the kind gains <paramref name="amount"/>.</summary>
    public void Count(MissionType type, int amount)
    {
        foreach (var m in currentMissions)
            if (!m.completed && m.missionType == type) m.AddValue(amount);
    }

    /// <summary>Once a second: the countdown, and the next day's missions once the clock has passed midnight.</summary>
    void Tick()
    {
        if (Clock.Today != missionsDay)
        {
            GenerateNewMissions();
            CreateMissionsUI();
        }
        if (dailyMissionsTimer != null) dailyMissionsTimer.text = CountdownText(Clock.Now);
    }

    /// <summary>"NEW MISSIONS IN HH:MM:SS": the time left until the next local midnight.</summary>
    public static string CountdownText(DateTime now)
    {
        var remaining = now.Date.AddDays(1) - now;
        return $"NEW MISSIONS IN {remaining.Hours:D2}:{remaining.Minutes:D2}:{remaining.Seconds:D2}";
    }

    /// <summary>The stored day: a JSON text of that day's local midnight with its offset.</summary>
    public static bool TryParseDay(string text, out DateTime day)
    {
        day = default;
        if (!Json.TryFromJson<DateTimeOffset>(text, out var d, out _)) return false;
        day = d.DateTime.Date;
        return true;
    }

    public static string DayText(DateTime day) => Json.ToJson(Clock.Midnight(day));

    /// <summary>The same missions for the same day; a watched regeneration draws the day's next set.</summary>
    static int Seed(DateTime day, int generation) => unchecked((day.Year * 372 + day.Month * 31 + day.Day) * 1009 + generation);

    public void GenerateNewMissions()
    {
        var b = balance ??= Content.DefaultMissions.Create();
        currentMissions.Clear();
        foreach (var e in dailyMissionUis)
            if (e.Alive())
            {
                e.gameObject.SetActive(false);
                GameObject.Destroy(e.gameObject);
            }
        dailyMissionUis.Clear();

        var today = Clock.Today;
        if (today != missionsDay) generationsToday = 0;
        random = new System.Random(Seed(today, generationsToday));
        bool firstFlow = CurrentLevel == 1;
        for (int i = 0; i < MISSIONS_COUNT; i++)
        {
            var m = new DailyMission();
            if (firstFlow && i < b.firstFlowMissions.Length && b.firstFlowMissions[i] != null)
            {
                var f = b.firstFlowMissions[i];
                m.missionType = f.missionType;
                m.targetValue = f.targetValue;
                m.reward = f.reward;
            }
            else
            {
                int effort = i < b.missionEfforts.Length ? b.missionEfforts[i] : 1;
                m.missionType = GetRandomType(effort);
                var preset = b.GetPresetForEffort(m.missionType, effort);
                m.targetValue = Math.Max(1, preset?.baseValue ?? 1);
                m.reward = preset?.reward ?? 0;
            }
            if (m.missionType == MissionType.CollectCoins)
                m.targetValue = (int)Math.Clamp((long)m.targetValue * AverageCoinsPerSession * PlayerStats.CoinsMultiplier.CurrentValue, 1, int.MaxValue);
            m.description = b.GetDescriptionForType(m.missionType).Replace("{0}", m.targetValue.ToString());
            currentMissions.Add(m);
        }
        // Stable: missions of equal reward keep the order they were drawn in.
        var sorted = currentMissions.OrderBy(m => m.reward).ToList();
        currentMissions.Clear();
        currentMissions.AddRange(sorted);

        CreateLootMission();
        missionsDay = today;
        using (Prefs.BeginBatch())
        {
            Prefs.SetString(DAILY_MISSIONS_DATE_KEY, DayText(today));
            isFreeLootboxCollected = false;
            isMissionsLootboxCollected = false;
            Prefs.SetInt(FREE_LOOTBOX_KEY, 0);
            Prefs.SetInt(MISSIONS_LOOTBOX_KEY, 0);
            PlayerStats.LootGems = 0;
            // Stored with the day: a set bought with an advert must survive a restart.
            StoreMissions();
        }
        Prefs.Save();
    }

    MissionType GetRandomType(float needEffort)
    {
        var b = balance!;
        var candidate = (MissionType)random.Next(0, (int)MissionType.LootBox);
        for (int attempt = 0; attempt < RANDOM_TYPE_ATTEMPTS; attempt++)
        {
            bool taken = false;
            foreach (var m in currentMissions) if (m.missionType == candidate) { taken = true; break; }
            if (!taken && b.MinEffortForType(candidate) < needEffort) return candidate;
            candidate = (MissionType)random.Next(0, (int)MissionType.LootBox);
        }
        return candidate;
    }

    void CreateLootMission()
    {
        lootMission = new DailyMission
        {
            missionType = MissionType.LootBox,
            targetValue = MISSIONS_COUNT,
            description = LOOT_MISSION_DESCRIPTION,
            reward = 0,
        };
        foreach (var m in currentMissions)
            if (m.claimed) lootMission.AddValue(1);
        RefreshLootEntry();
    }

    void RefreshLootEntry()
    {
        var ui = lootMissionUI;
        if (ui == null) return;
        ui.manager = this;
        ui.gameObject.SetActive(!lootMission.claimed);
        ui.SetMission(lootMission);
        ui.onClaimAction = ClaimLootMission;
    }

    void ClaimLootMission()
    {
        lootMissionUI?.gameObject.SetActive(false);
        LootBoxesOpened++;
        if (openEpicLootBox != null) openEpicLootBox();
        // The loot mission's box is the claim itself: it opens at once, with no offer to accept and no advert.
        else if (ResultScreen.HasInstance) ResultScreen.Instance?.OpenLootBox(true, ResultScreen.LootSource.Mission);
        SaveMissionState();
        Timers.After(LOOT_UPDATE_DELAY, () => missionsUpdated.OnNext(true), gameObject, realTime: true);
    }

    /// <summary>An entry for each mission, in order, under the template's parent.</summary>
    public void CreateMissionsUI()
    {
        var template = missionUITemplate;
        var parent = template?.transform.Parent;
        if (template != null && parent != null)
        {
            for (int i = 0; i < currentMissions.Count; i++)
            {
                var entry = template.Instantiate(parent);
                if (entry == null) break;
                entry.transform.LocalScale = System.Numerics.Vector3.One;
                entry.transform.SetSiblingIndex(i + 1);
                entry.gameObject.SetActive(true);
                entry.manager = this;
                entry.SetMission(currentMissions[i]);
                dailyMissionUis.Add(entry);
                var e = entry;
                entry.onClaimAction = () =>
                {
                    missionClaimed.OnNext(e);
                    lootMission.AddValue(1);
                    lootMissionUI?.UpdateMissionProgress();
                    SaveMissionState();
                };
            }
        }
        missionsUpdated.OnNext(true);
    }

    /// <summary>The popup's refresh: a watched advert buys the day's next set.</summary>
    public void RegenerateMissionsForRewarded()
    {
        ZarvoKit.showRewarded(AdPlacements.RewardedNewMissions, success =>
        {
            if (!success || !this.Alive()) return;
            generationsToday++;
            GenerateNewMissions();
            CreateMissionsUI();
        });
    }

    /// <summary>Before a popup opens: each entry starts from the progress it showed last.</summary>
    public void SetMissionUIPreviousProgress()
    {
        foreach (var e in dailyMissionUis) if (e.Alive()) e.SetProgress();
        if (lootMissionUI != null && !lootMission.claimed) lootMissionUI.SetProgress();
    }

    /// <summary>After a popup opened: the bars run up to the progress made since.</summary>
    public void AnimateMissionsProgress()
    {
        foreach (var e in dailyMissionUis) if (e.Alive()) e.UpdateMissionProgress();
        lootMissionUI?.UpdateMissionProgress();
    }

    public bool HasUnclaimedMissions()
    {
        foreach (var m in currentMissions) if (m.completed && !m.claimed) return true;
        return lootMission.completed && !lootMission.claimed;
    }

    public bool IsAllMissionsCompletedAndClaimed()
    {
        foreach (var m in currentMissions) if (!m.completed || !m.claimed) return false;
        return lootMission.claimed;
    }

    void StoreMissions()
    {
        Prefs.SetString(MISSIONS_KEY, Json.ToJson(currentMissions));
        Prefs.SetString(LOOT_MISSIONS_KEY, Json.ToJson(lootMission));
    }

    public void SaveMissionState()
    {
        StoreMissions();
        Prefs.Save();
    }

    public void FreeLootboxCollected()
    {
        isFreeLootboxCollected = true;
        Prefs.SetInt(FREE_LOOTBOX_KEY, 1);
        Prefs.Save();
    }

    public void MissionsLootboxCollected()
    {
        if (lootMissionUI != null) missionClaimed.OnNext(lootMissionUI);
        isMissionsLootboxCollected = true;
        Prefs.SetInt(MISSIONS_LOOTBOX_KEY, 1);
        Prefs.Save();
    }
}
