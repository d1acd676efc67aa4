using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Track;

namespace Tapslide.Road;

/// <summary>What a chunk object group carries; <see cref="Empty"/> groups carry obstacles.</summary>
public enum GroupType
{
    Coins = 0,
    BonusGate = 1,
    Empty = 2,
}

/// <summary>
/// One arrangement of optional track objects on a chunk: a line of coins, a set of bonus gates or a set of obstacles.
/// A chunk shows at most one of its groups; the group wires, resets and shows its objects and is where its gates
/// report a completed combo and its obstacles a broken one.
/// </summary>
public class ChunkObjectsGroup : Behaviour
{
    public GroupType type = GroupType.Coins;
    public GroupDifficulty difficulty = GroupDifficulty.Easy;
    public List<CoinTrigger> coins = new();
    public List<Obstacle> obstacles = new();
    public List<BonusPointsGate> pointGates = new();
    public string DebugButton = "FillObjects";
    bool initialized;

    public GroupType Type => type;
    public GroupDifficulty Difficulty => difficulty;
    public bool Initialized => initialized;

    protected override void Awake()
    {
        if (!initialized) Init();
    }

    /// <summary>Fills the three lists with the coins, obstacles and gates among the children, in child order.</summary>
    public void FillObjects()
    {
        coins.Clear(); obstacles.Clear(); pointGates.Clear();
        gameObject.GetComponentsInChildren(true, coins);
        gameObject.GetComponentsInChildren(true, obstacles);
        gameObject.GetComponentsInChildren(true, pointGates);
    }

    public void Init()
    {
        initialized = true;
        foreach (var c in coins) c?.Init();
        foreach (var o in obstacles)
        {
            if (o == null) continue;
            o.ParentGroup = this;
            o.Init();
        }
        foreach (var g in pointGates)
        {
            if (g == null) continue;
            g.ParentGroup = this;
            g.RecordPieces();
        }
    }

    public void ResetGroupObjects()
    {
        foreach (var c in coins) c?.ResetState();
        foreach (var g in pointGates) g?.ResetGate();
        ResetObstacles();
    }

    public void ResetObstacles()
    {
        foreach (var o in obstacles) o?.ResetState();
    }

    /// <summary>Shows the group's obstacles; coins and gates show with the group itself. Draws nothing.</summary>
    public void RandomGroupObjects(Random myRandom)
    {
        foreach (var o in obstacles) o?.gameObject.SetActive(true);
    }

    /// <summary>A gate of the group was passed at <paramref name="position"/>: all passed completes the combo; obstacles are pushed away.</summary>
    public void PointGateActivated(Vector3 position)
    {
        bool all = pointGates.Count > 0;
        for (int i = 0; i < pointGates.Count; i++)
        {
            var g = pointGates[i];
            if (g != null && g.CurrentState != BonusPointsGate.PointGateState.Passed) { all = false; break; }
        }
        if (all)
        {
            for (int i = 0; i < pointGates.Count; i++)
                if (pointGates[i] != null) pointGates[i].CurrentState = BonusPointsGate.PointGateState.SuccessedCombo;
            (GameManager.HasInstance ? GameManager.Instance : null)?.GateActivated();
        }
        // The passage clears the way: every obstacle of the group is thrown off, away from the car.
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o == null) continue;
            var d = o.transform.Position - position;
            d.Y = 0f;
            o.Push(d.Normalized());
        }
    }

    /// <summary>An obstacle of the group was hit: the combo breaks and every gate of the group fails.</summary>
    public void GroupComboBroken()
    {
        (GameManager.HasInstance ? GameManager.Instance : null)?.ComboBroken();
        for (int i = 0; i < pointGates.Count; i++)
            if (pointGates[i] != null) pointGates[i].CurrentState = BonusPointsGate.PointGateState.Failed;
    }
}
