using R3;
using Tapslide.Core;

namespace Tapslide.Track;

/// <summary>
/// Counts what the player's car did with the track objects in one run: gates passed, gate combos completed and
/// broken, obstacles hit, and the points multiplier. The headless runner's race report reads it.
/// </summary>
public sealed class TrackRunStats : IDisposable
{
    readonly GameManager gm;
    readonly IDisposable comboSub, multiplierSub;
    readonly Action onGate, onHit;
    int lastMultiplier;

    public int GatesPassed { get; private set; }
    /// <summary>Each completed gate group raises the multiplier; every rise counts once.</summary>
    public int CombosCompleted { get; private set; }
    public int CombosBroken { get; private set; }
    public int ObstaclesHit { get; private set; }
    public int BestMultiplier { get; private set; }
    public int Multiplier => gm != null ? gm.PointsMuliplier.CurrentValue : 0;

    public TrackRunStats(GameManager gm)
    {
        this.gm = gm;
        onGate = () => GatesPassed++;
        onHit = () => ObstaclesHit++;
        BonusPointsGate.OnActivated += onGate;
        Obstacle.OnPlayerHitObstacle += onHit;
        if (gm == null) return;
        lastMultiplier = gm.PointsMuliplier.CurrentValue;
        BestMultiplier = lastMultiplier;
        comboSub = gm.OnComboHaveBeenBroken.Subscribe(_ => CombosBroken++);
        multiplierSub = gm.PointsMuliplier.Subscribe(OnMultiplier);
    }

    void OnMultiplier(int m)
    {
        if (m > lastMultiplier) CombosCompleted++;
        if (m > BestMultiplier) BestMultiplier = m;
        lastMultiplier = m;
    }

    /// <summary>Starts counting a new run.</summary>
    public void Reset()
    {
        GatesPassed = CombosCompleted = CombosBroken = ObstaclesHit = 0;
        lastMultiplier = gm != null ? gm.PointsMuliplier.CurrentValue : 0;
        BestMultiplier = lastMultiplier;
    }

    public void Dispose()
    {
        BonusPointsGate.OnActivated -= onGate;
        Obstacle.OnPlayerHitObstacle -= onHit;
        comboSub?.Dispose();
        multiplierSub?.Dispose();
    }
}
