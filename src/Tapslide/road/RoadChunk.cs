using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Track;
using Tapslide.Vehicle;

namespace Tapslide.Road;

/// <summary>
/// One authored piece of road: its markers, width classes and slot count, its optional object groups and
/// decor sets, and its side barriers. Its own trigger volume reports the cars that start driving it.
/// </summary>
public class RoadChunk : Behaviour
{
    public Transform exit;
    public int exitsCount = 1;
    public Transform turnTag;
    public bool canBeFlipped = true;
    public int chunksToSkip;
    public RoadSize enterSize = RoadSize.Small;
    public RoadSize exitSize = RoadSize.Small;
    public List<GameObject> decorRoots = new();
    public List<Obstacle> bumpers = new();
    public Transform spawnPoint;
    public Transform bottomPoint;
    public Transform chestSpawnPoint;
    public BoxCollider compoundBounds;
    public DecorPoint[] decorPoints = Array.Empty<DecorPoint>();

    readonly List<ChunkObjectsGroup> coinsGroups = new();
    readonly List<ChunkObjectsGroup> pointGatesGroups = new();
    readonly List<ChunkObjectsGroup> emptyGroup = new();
    readonly List<ChunkObjectsGroup> temp = new();
    readonly List<DecorFlippableTag> flippables = new();

    public Transform Exit => exit;
    public int ExitsCount => exitsCount;
    public Transform TurnTag => turnTag;
    public bool CanBeFlipped => canBeFlipped;
    public int ChunksToSkip => chunksToSkip;
    public RoadSize EnterSize => enterSize;
    public RoadSize ExitSize => exitSize;
    public List<GameObject> DecorRoots => decorRoots;
    public Transform SpawnPoint => spawnPoint;
    /// <summary>The lowest point of the chunk; the exit when none was authored.</summary>
    public Transform BottomPoint => bottomPoint != null ? bottomPoint : exit;
    public Transform ChestSpawnPoint => chestSpawnPoint;
    public BoxCollider CompoundBounds => compoundBounds;
    public DecorPoint[] DecorPoints => decorPoints;
    public DirectionSwitcher DirSwitcher { get; set; }
    public int ChunkNumber { get; set; }

    public IReadOnlyList<ChunkObjectsGroup> CoinsGroups => coinsGroups;
    public IReadOnlyList<ChunkObjectsGroup> PointGatesGroups => pointGatesGroups;
    public IReadOnlyList<ChunkObjectsGroup> EmptyGroups => emptyGroup;

    /// <summary>The group shown by the last draw, or null.</summary>
    public ChunkObjectsGroup ShownGroup { get; private set; }
    /// <summary>The decor set shown by the last draw, or null.</summary>
    public GameObject ShownDecorRoot { get; private set; }

    protected override void Awake() => FillGroups();

    /// <summary>
    /// The way the race goes at the spawn point (flat, unit length): the marker's right, turned with the chunk's mirror.
    /// A chunk without a spawn point gives its own forward.
    /// </summary>
    public Vector3 SpawnFacing()
    {
        if (spawnPoint == null) return transform.Forward;
        var facing = (spawnPoint.Right * transform.LocalScale.X).Flat();
        return facing.LengthSquared() > 1e-8f ? Vector3.Normalize(facing) : transform.Forward;
    }

    /// <summary>The chunk's direction switcher: the cached one, else the first among its children.</summary>
    public DirectionSwitcher FindDirSwitcher()
    {
        if (DirSwitcher == null || DirSwitcher.IsDestroyed) DirSwitcher = gameObject.GetComponentInChildren<DirectionSwitcher>(true);
        return DirSwitcher;
    }

    /// <summary>Sorts the object groups among the children (inactive ones too) by type, in child order, and wires them.</summary>
    public void FillGroups()
    {
        coinsGroups.Clear();
        pointGatesGroups.Clear();
        emptyGroup.Clear();
        foreach (var g in gameObject.GetComponentsInChildren<ChunkObjectsGroup>(true))
        {
            switch (g.Type)
            {
                case GroupType.Coins: coinsGroups.Add(g); break;
                case GroupType.BonusGate: pointGatesGroups.Add(g); break;
                case GroupType.Empty: emptyGroup.Add(g); break;
            }
        }
        foreach (var g in coinsGroups) g.Init();
        foreach (var g in pointGatesGroups) g.Init();
        foreach (var g in emptyGroup) g.Init();
    }

    /// <summary>Hides and resets every optional object; decor sets and groups are rescaled so they keep their proportions on a widened road.</summary>
    public void ResetChunkObjects(float scaleFactor)
    {
        foreach (var root in decorRoots)
        {
            if (root == null) continue;
            root.transform.LocalScale = new Vector3(scaleFactor, root.transform.LocalScale.Y, scaleFactor);
            root.SetActive(false);
        }
        ResetGroups(coinsGroups, scaleFactor);
        ResetGroups(pointGatesGroups, scaleFactor);
        ResetGroups(emptyGroup, scaleFactor);
        foreach (var b in bumpers)
        {
            if (b == null) continue;
            b.ResetState();
            ShowBumper(b, false);
        }
        ShownGroup = null;
        ShownDecorRoot = null;
    }

    static void ResetGroups(List<ChunkObjectsGroup> groups, float scaleFactor)
    {
        foreach (var g in groups)
        {
            g.transform.LocalScale = new Vector3(scaleFactor, g.transform.LocalScale.Y, scaleFactor);
            g.ResetGroupObjects();
            g.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Draws the chunk's decor and at most one object group from <paramref name="myRandom"/>: a gate group when gates are due,
    /// else a coin group by the coin chance, else an obstacle group by the obstacle chance. True when a gate group was placed.
    /// The number and order of draws is part of the level's reproducibility.
    /// </summary>
    public bool RandomChunkObjects(Random myRandom, bool needGates, bool disableAdditionalObjects)
    {
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        return RandomChunkObjects(myRandom, needGates, disableAdditionalObjects, gm?.Balance?.GetCurrentPack(gm.CurrentLevel.CurrentValue));
    }

    /// <summary>The same draws with the chances of <paramref name="pack"/>, the level's chunk pack; none draws nothing.</summary>
    public bool RandomChunkObjects(Random myRandom, bool needGates, bool disableAdditionalObjects, ChunkPack pack)
    {
        if (pack == null) return false;

        if (decorRoots.Count > 0 && myRandom.NextDouble() < pack.decorProbability)
        {
            var root = decorRoots[myRandom.Next(decorRoots.Count)];
            if (root != null)
            {
                float sign = transform.LocalScale.X > 0f ? 1f : -1f;
                flippables.Clear();
                root.GetComponentsInChildren(true, flippables);
                foreach (var f in flippables)
                {
                    var s = f.transform.LocalScale;
                    f.transform.LocalScale = new Vector3(MathF.Abs(s.X) * sign, s.Y, s.Z);
                }
                root.SetActive(true);
                ShownDecorRoot = root;
            }
        }

        if (disableAdditionalObjects) return false;

        var allowed = pack.allowedDifficulties;
        var coins = GetAcceptableGroup(GroupType.Coins, allowed, myRandom);
        var gates = GetAcceptableGroup(GroupType.BonusGate, allowed, myRandom);
        var obstacles = GetAcceptableGroup(GroupType.Empty, allowed, myRandom);

        if (needGates && gates != null)
        {
            Show(gates, myRandom);
            return true;
        }
        if (coinsGroups.Count > 0 && myRandom.NextDouble() < pack.coisProbability && coins != null)
        {
            Show(coins, myRandom);
            return false;
        }
        if (emptyGroup.Count == 0) return false;
        if (myRandom.NextDouble() < pack.obstaclesProbability && obstacles != null) Show(obstacles, myRandom);
        return false;
    }

    void Show(ChunkObjectsGroup g, Random myRandom)
    {
        g.gameObject.SetActive(true);
        g.RandomGroupObjects(myRandom);
        ShownGroup = g;
    }

    /// <summary>A random group of <paramref name="type"/> whose difficulty is allowed; a draw is made only when one qualifies.</summary>
    public ChunkObjectsGroup GetAcceptableGroup(GroupType type, IList<GroupDifficulty> difficulties, Random random)
    {
        temp.Clear();
        var list = type switch { GroupType.Coins => coinsGroups, GroupType.BonusGate => pointGatesGroups, _ => emptyGroup };
        foreach (var g in list)
            if (difficulties != null && difficulties.Contains(g.Difficulty)) temp.Add(g);
        return temp.Count == 0 ? null : temp[random.Next(temp.Count)];
    }

    /// <summary>Every object group reset and hidden (the chest needs a clear road).</summary>
    public void ResetRoadObjects()
    {
        foreach (var g in AllGroups()) { g.ResetGroupObjects(); g.gameObject.SetActive(false); }
        ShownGroup = null;
    }

    /// <summary>Every group's obstacles back in place (a respawn on this chunk).</summary>
    public void ResetObstacles()
    {
        foreach (var g in AllGroups()) g.ResetObstacles();
    }

    IEnumerable<ChunkObjectsGroup> AllGroups()
    {
        foreach (var g in coinsGroups) yield return g;
        foreach (var g in pointGatesGroups) yield return g;
        foreach (var g in emptyGroup) yield return g;
    }

    /// <summary>Shows or hides the side barriers; low graphics levels (above 2, or −3) leave them as they are.</summary>
    public void SwitchBumpersState(bool active)
    {
        int q = UI.GameSettings.QualityLevel;
        if (q > 2 || q == -3) return;
        foreach (var b in bumpers) ShowBumper(b, active);
    }

    /// <summary>
    /// Shows or hides a side barrier's looks only. Its wall stays solid: barriers are hidden on chunks the player has
    /// left or not yet neared, and opponents racing there would otherwise leave the road through walls that are gone.
    /// </summary>
    static void ShowBumper(Obstacle bumper, bool shown)
    {
        if (bumper == null) return;
        bumper.gameObject.SetActive(true);
        var renderers = BumperRenderers(bumper);
        foreach (var r in renderers) r.enabled = shown;
        renderers.Clear();
    }

    // Barriers switch as the player drives from chunk to chunk: their renderers are gathered into one reused list.
    static readonly List<MeshRenderer> bumperRenderers = new(8);

    static List<MeshRenderer> BumperRenderers(Obstacle bumper)
    {
        bumperRenderers.Clear();
        bumper.gameObject.GetComponentsInChildren(true, bumperRenderers);
        return bumperRenderers;
    }

    /// <summary>Whether a side barrier is drawn (its wall is solid either way).</summary>
    public static bool BumperShown(Obstacle bumper)
    {
        if (bumper == null || !bumper.gameObject.ActiveInHierarchy) return false;
        bool shown = false;
        foreach (var r in BumperRenderers(bumper)) shown |= r.enabled;
        bumperRenderers.Clear();
        return shown;
    }

    protected internal override void OnTriggerEnter(Collider other) => CarEntered(other);

    /// <summary>A car starts driving this chunk (its start volume was entered): the player drives the level's progress, a bot only its own look-ahead.</summary>
    public void CarEntered(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag("Player"))
        {
            var gm = GameManager.Instance;
            if (gm == null) return;
            gm.ChunkStarted(this);
            var car = gm.Player;
            if (car != null)
            {
                car.LastPassedChunk = ChunkNumber;
                car.NextExit = gm.GetNextChunkTransform(this);
            }
        }
        else if (other.CompareTag("Bot"))
        {
            var car = other.GetComponentInParent<LMVehicleController>();
            if (car == null) return;
            car.LastPassedChunk = ChunkNumber;
            car.NextExit = GameManager.Instance?.GetNextChunkTransform(this);
        }
    }
}
