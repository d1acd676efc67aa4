using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Progression;

public static partial class PlayerStats
{
    static BalanceSettings balanceOverride;
    static BalanceSettings defaultBalance;
    /// <summary>The balance and milestone list the rank was last computed with.</summary>
    static BalanceSettings rankBalance;
    static List<RankUnlockInfo> rankTable;
    /// <summary>The last milestone list warned about, so a bad list is reported once, not on every lookup.</summary>
    static object warnedTable;

    /// <summary>
    /// The balance data the rank milestones and upgrade costs come from: the one set here if any, else the level
    /// controller's (<see cref="GameManager.Balance"/>) when a level controller exists, else the game's default
    /// balance. Setting null goes back to that choice. The rank is recomputed when the balance in use changes.
    /// </summary>
    public static BalanceSettings Balance
    {
        get
        {
            if (balanceOverride != null) return balanceOverride;
            if (GameManager.HasInstance && GameManager.Instance?.balance is { } b) return b;
            return defaultBalance ??= Content.DefaultBalance.Create();
        }
        set => balanceOverride = value;
    }

    /// <summary>
    /// The rank reached with <paramref name="p"/> points: 0 for negative points; otherwise the number of
    /// milestone lengths (the last one repeating past the table) that must be added up before the sum exceeds
    /// <paramref name="p"/>. Rank 1 covers 0 ≤ p &lt; m[0], rank 2 covers m[0] ≤ p &lt; m[0] + m[1], and so on.
    /// </summary>
    public static int GetRankForPoints(int p)
    {
        Walk(p, out int r, out _);
        return r;
    }

    /// <summary>
    /// The points of <paramref name="p"/> beyond all the ranks it completes: 0 right after a rank-up, always
    /// below the current rank's milestone points.
    /// </summary>
    public static int GetRankPointsProgress(int p)
    {
        Walk(p, out _, out int progress);
        return progress;
    }

    /// <summary>
    /// Walks the milestones of <see cref="Balance"/>. A null or empty list counts as one endless rank (rank 1,
    /// progress = points); a missing entry or one of no positive points counts as 1 point. Either is reported
    /// once per list.
    /// </summary>
    static void Walk(int p, out int rankOut, out int progress)
    {
        var table = Balance?.rankMilestones;
        if (p < 0) { rankOut = 0; progress = p; return; }
        int count = table?.Count ?? 0;
        if (count == 0)
        {
            WarnOnce(table, "Balance: no rank milestones; every player stays at rank 1.");
            rankOut = 1; progress = p; return;
        }

        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            long before = sum;
            sum += Length(table, i);
            if (sum > p) { rankOut = i + 1; progress = (int)(p - before); return; }
        }
        // Past the table every rank costs the last entry's points: k more ranks until the sum exceeds p.
        long last = Length(table, count - 1);
        long rest = p - sum;
        long k = rest / last + 1;
        rankOut = (int)Math.Min(int.MaxValue, count + k);
        progress = (int)(rest % last);
    }

    static int Length(List<RankUnlockInfo> table, int i)
    {
        var e = table[i];
        if (e != null && e.points > 0) return e.points;
        WarnOnce(table, $"Balance: rank milestone {i} has {(e == null ? "no entry" : $"{e.points} points")}; it counts as 1 point.");
        return 1;
    }

    static void WarnOnce(object table, string message)
    {
        object key = table ?? (object)typeof(PlayerStats);
        if (ReferenceEquals(warnedTable, key)) return;
        warnedTable = key;
        Log.Warning(message);
    }
}
