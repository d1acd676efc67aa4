using R3;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Progression;

/// <summary>
/// The player's lasting economy, process-wide: coins and gems, the two upgrade levels (coins multiplier and
/// power multiplier), the lifetime rank points and the rank derived from them, the displayed rank counter
/// (<see cref="FakeRank"/>), the daily loot box gems counter (<see cref="LootGems"/>) and the vibration switch.
/// <para>
/// The values live in the key/value store (<see cref="Prefs"/>). They are loaded on first use, and again
/// whenever the store in use is replaced (<see cref="Prefs.Use"/>): every member checks that the loaded values
/// came from <see cref="Prefs.Backend"/>. The observables are created once per process and keep their
/// subscribers across such a reload (they are told the new values). Every change is written and flushed at once.
/// </para>
/// <para>Main thread only.</para>
/// </summary>
public static partial class PlayerStats
{
    public const string COINS_KEY = "Coins";
    public const string GEMS_KEY = "Gems";
    public const string COINS_MULTIPLIER_KEY = "CoinsMultiplier";
    /// <summary>The power upgrade level's key: "PointsMultiplier", not "PowerMultiplier".</summary>
    public const string POWER_MULTIPLIER_KEY = "PointsMultiplier";
    public const string POINTS_KEY = "Points";
    public const string VIBRATION_KEY = "Vibration";
    public const string FAKE_RANK_KEY = "FakeRank";
    public const string LOOT_GEMS_KEY = "LootGems";

    /// <summary>Car power gained per power level.</summary>
    public const float carPowerStep = 0.1f;

    static readonly ReactiveProperty<int> coins = new(0);
    static readonly ReactiveProperty<int> gems = new(0);
    static readonly ReactiveProperty<int> coinsMultiplier = new(1);
    static readonly ReactiveProperty<int> powerMultiplier = new(1);
    static readonly ReactiveProperty<int> points = new(1);
    static readonly ReactiveProperty<int> rank = new(1);
    static bool vibrationAvaliable = true;

    /// <summary>The store the values were loaded from; null before the first load.</summary>
    static IKeyValueBackend loadedFrom;
    static bool loading;

    // ---- observable values (read-only views) ----

    public static ReadOnlyReactiveProperty<int> Coins { get { EnsureLoaded(); return coins; } }
    public static ReadOnlyReactiveProperty<int> Gems { get { EnsureLoaded(); return gems; } }
    public static ReadOnlyReactiveProperty<int> CoinsMultiplier { get { EnsureLoaded(); return coinsMultiplier; } }
    public static ReadOnlyReactiveProperty<int> PowerMultiplier { get { EnsureLoaded(); return powerMultiplier; } }
    public static ReadOnlyReactiveProperty<int> Points { get { EnsureLoaded(); return points; } }
    /// <summary>The rank reached with <see cref="Points"/> (<see cref="GetRankForPoints"/>); not stored.</summary>
    public static ReadOnlyReactiveProperty<int> Rank { get { EnsureLoaded(); return rank; } }

    /// <summary>The current rank as a plain number (the hook of <see cref="BalanceSettings.PlayerRank"/>).</summary>
    public static int CurrentRank => Rank.CurrentValue;

    // ---- values read and written straight through the store ----

    /// <summary>Displayed rank number, raised by one per completed <c>NewRank</c> milestone. Key "FakeRank", default 0.</summary>
    public static int FakeRank
    {
        get => Prefs.GetInt(FAKE_RANK_KEY, 0, 0);
        set { Prefs.SetInt(FAKE_RANK_KEY, value); Prefs.Save(); }
    }

    /// <summary>Gems won from loot boxes since the last daily missions generation. Key "LootGems", default 0.</summary>
    public static int LootGems
    {
        get => Prefs.GetInt(LOOT_GEMS_KEY, 0, 0);
        set { Prefs.SetInt(LOOT_GEMS_KEY, value); Prefs.Save(); }
    }

    /// <summary>The vibration switch: stored under "Vibration" as 1 (on) or −1 (off); a stored value above 0 reads as on.</summary>
    public static bool VibrationAvaliable
    {
        get { EnsureLoaded(); return vibrationAvaliable; }
        set
        {
            EnsureLoaded();
            Prefs.SetInt(VIBRATION_KEY, value ? 1 : -1);
            Prefs.Save();
            vibrationAvaliable = value;
        }
    }

    // ---- loading ----

    /// <summary>
    /// Loads every value from the store in use, in this order: coins, gems, coins multiplier,
    /// power multiplier, points, then the rank, then the vibration switch. Subscribers of the observables are
    /// told the values that change. Runs by itself on first use and after the store is replaced; the boot calls
    /// it after opening the store, and a caller that rewrote the keys behind this class's back may call it.
    /// </summary>
    public static void Reload()
    {
        if (loading) return;
        loading = true;
        try
        {
            loadedFrom = Prefs.Backend;
            // A value out of range (a negative balance, a multiplier below 1) is refused with a warning for its default.
            coins.Value = Prefs.GetInt(COINS_KEY, 0, 0);
            gems.Value = Prefs.GetInt(GEMS_KEY, 0, 0);
            coinsMultiplier.Value = Prefs.GetInt(COINS_MULTIPLIER_KEY, 1, 1);
            powerMultiplier.Value = Prefs.GetInt(POWER_MULTIPLIER_KEY, 1, 1);
            points.Value = Prefs.GetInt(POINTS_KEY, 1, 0);
            UpdateRankNow();
            vibrationAvaliable = Prefs.GetInt(VIBRATION_KEY, 1) > 0;
        }
        finally { loading = false; }
    }

    static void EnsureLoaded()
    {
        if (loading) return;
        if (!ReferenceEquals(loadedFrom, Prefs.Backend)) { Reload(); return; }
        // The rank is derived from the balance's milestones: recompute it when another balance (or another
        // milestone list) is in use than the one it was computed with.
        var b = Balance;
        if (!ReferenceEquals(rankBalance, b) || !ReferenceEquals(rankTable, b?.rankMilestones)) UpdateRankNow();
    }

    // ---- currencies ----

    /// <summary>Adds <paramref name="c"/> coins and persists; a negative amount is refused with a warning.</summary>
    public static void AddCoins(int c) => Add(coins, COINS_KEY, c, "Can't add negative coins!");

    /// <summary>Takes <paramref name="c"/> coins if the balance allows; true on success.</summary>
    public static bool SpendCoins(int c) => Spend(coins, COINS_KEY, c, "Can't spend negative coins!");

    /// <summary>Adds <paramref name="g"/> gems and persists; a negative amount is refused with a warning.</summary>
    public static void AddGems(int g) => Add(gems, GEMS_KEY, g, "Can't add negative gems!");

    /// <summary>Takes <paramref name="g"/> gems if the balance allows; true on success.</summary>
    public static bool SpendGems(int g) => Spend(gems, GEMS_KEY, g, "Can't spend negative gems!");

    static void Add(ReactiveProperty<int> currency, string key, int amount, string refusal)
    {
        EnsureLoaded();
        if (amount < 0) { Log.Warning(refusal); return; }
        // Saturate rather than wrap into a negative balance.
        Store(currency, key, (int)Math.Min(int.MaxValue, (long)currency.Value + amount));
    }

    static bool Spend(ReactiveProperty<int> currency, string key, int amount, string refusal)
    {
        EnsureLoaded();
        if (amount < 0) { Log.Warning(refusal); return false; }
        if (currency.Value < amount) return false;
        Store(currency, key, currency.Value - amount);
        return true;
    }

    /// <summary>
    /// Writes and flushes the value, then sets the observable: the store already holds the new value when the
    /// subscribers hear of it, and a subscriber that fails cannot keep it from being saved.
    /// </summary>
    static void Store(ReactiveProperty<int> property, string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
        property.Value = value;
    }

    /// <summary>
    /// Banks one race's result as one transaction of the store: the coins, and after a win the next level
    /// (<paramref name="raiseLevel"/>) and a rank point. A process killed at any moment leaves all of it or none.
    /// </summary>
    public static void BankResult(int coins, bool win, Action raiseLevel)
    {
        using (Prefs.BeginBatch())
        {
            AddCoins(coins);
            if (!win) return;
            raiseLevel?.Invoke();
            AddPoints(1);
        }
    }

    // ---- upgrades ----

    /// <summary>
    /// Raises the coins multiplier by one, paying <c>GetUpgradeMultiplierCost(level)</c> coins unless
    /// <paramref name="forFree"/>; false (and nothing changes) when the coins do not reach the cost.
    /// </summary>
    public static bool UpgradeCoinsMultiplier(bool forFree) => Upgrade(coinsMultiplier, COINS_MULTIPLIER_KEY, forFree);

    /// <summary>Raises the power multiplier by one, paying its cost in coins unless <paramref name="forFree"/>.</summary>
    public static bool UpgradePowerMultiplier(bool forFree) => Upgrade(powerMultiplier, POWER_MULTIPLIER_KEY, forFree);

    /// <summary>The coins the next upgrade of the coins multiplier costs.</summary>
    public static int CoinsUpgradeCost => UpgradeCost(CoinsMultiplier.CurrentValue);

    /// <summary>The coins the next upgrade of the power multiplier costs.</summary>
    public static int PowerUpgradeCost => UpgradeCost(PowerMultiplier.CurrentValue);

    static int UpgradeCost(int level) => Balance?.GetUpgradeMultiplierCost(level) ?? 0;

    static bool Upgrade(ReactiveProperty<int> multiplier, string key, bool forFree)
    {
        EnsureLoaded();
        if (multiplier.Value == int.MaxValue) return false;
        int cost = UpgradeCost(multiplier.Value);
        if (!forFree && !SpendCoins(cost))
        {
            Prefs.Save();
            return false;
        }
        Store(multiplier, key, multiplier.Value + 1);
        return true;
    }

    // ---- points and rank ----

    /// <summary>Adds rank points (no sign check), persists, then recomputes the rank.</summary>
    public static void AddPoints(int p)
    {
        EnsureLoaded();
        Store(points, POINTS_KEY, (int)Math.Clamp((long)points.Value + p, int.MinValue, int.MaxValue));
        UpdateRank();
    }

    /// <summary>Sets the rank to <c>GetRankForPoints(Points)</c> with the current balance's milestones.</summary>
    public static void UpdateRank()
    {
        EnsureLoaded();
        UpdateRankNow();
    }

    static void UpdateRankNow()
    {
        var b = Balance;
        rankBalance = b;
        rankTable = b?.rankMilestones;
        rank.Value = GetRankForPoints(points.Value);
    }

    // ---- car and opponent power ----

    /// <summary>Player car power: clamp(power level × <see cref="carPowerStep"/>, 0, 1).</summary>
    public static float CarPower => Math.Clamp(PowerMultiplier.CurrentValue * carPowerStep, 0f, 1f);

    /// <summary>Opponent power a step below the player's: clamp(CarPower − 0.1, 0, 1).</summary>
    public static float GetBotUnderPower() => Math.Clamp(CarPower - 0.1f, 0f, 1f);

    /// <summary>Opponent power scattered around the player's: clamp(CarPower + r, 0, 1), r uniform in [−0.15, 0.15] at each call.</summary>
    public static float GetBotRandomPower() => Math.Clamp(CarPower + GameRandom.Range(-0.15f, 0.15f), 0f, 1f);
}
