#nullable enable

using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Track;
using Tapslide.World;

namespace Tapslide.Road;

/// <summary>
/// The scene pieces a road is laid with: the parent of new pieces, the cursor the next chunk attaches at, the finish
/// moved to the road's end, the keep-out volumes of the start and the finish, and the straight connectors.
/// </summary>
public sealed record RoadSite(
    Transform Parent,
    Transform Cursor,
    FinishTrigger? Finish,
    BoxCollider? StartBounds,
    BoxCollider? FinishBounds,
    string? ConnectorTemplate,
    float ConnectorLength,
    float SmallJointConnectorWidth,
    float RoadScale);

/// <summary>
/// What one level's road is built to: its chunk pack, its length in chunk slots, whether it is a first-flow level
/// (unit scale, no connectors), the death line the chunks must stay clear of, and the location whose decor it gets.
/// </summary>
public sealed record LevelPlan(
    ChunkPack? Pack,
    int ChunksPerLevel,
    bool FirstFlowLevel,
    float TrackHeight,
    float ResetHeightOffset,
    Location? Location,
    float GroundHeight);

/// <summary>A built road: its chunks in driving order, its connectors and decor, the slots filled and the placements it took.</summary>
public sealed record BuiltLevel(
    IReadOnlyList<RoadChunk> Chunks,
    IReadOnlyList<GameObject> Connectors,
    IReadOnlyList<GameObject> Decor,
    int SlotsFilled,
    int Placements);

/// <summary>
/// Builds a level's road from chunk templates: lays the chunks the level's packs allow one after another from the
/// start line with straight connectors between, matches widths, mirrors bends, undoes and retries overlaps, moves the
/// finish to the end, and dresses the road with decor. Every choice draws from the level's seeded generator, so one
/// level number always builds the same road. Chunks, connectors and decor are pooled across levels.
/// </summary>
public sealed class LevelBuilder
{
    public const int MaxSpawnRecursionDepth = 20;
    /// <summary>
    /// Each undo also takes back the chunk before, so on a layout that keeps overlapping the undos can eat the
    /// road as fast as it grows and the build never ends. Past this many placements per level, overlaps are kept.
    /// </summary>
    public const int MaxPlacementsPerSlot = 500;

    readonly List<RoadChunk> startChunks = new();
    readonly List<RoadChunk> middleChunks = new();
    readonly Dictionary<RoadSize, List<RoadChunk>> chunksByEnterSize = new();
    readonly List<RoadChunk> spawnedChunks = new();
    readonly Dictionary<string, List<RoadChunk>> chunksPool = new();
    readonly Dictionary<string, int> blockedChunks = new();
    readonly List<RoadChunk> avaliableChunks = new();
    readonly List<GameObject> straightPartsActive = new();
    readonly List<GameObject> straightPartsPool = new();
    readonly Dictionary<Transform, Laid> laidAt = new();
    RoadSite? site;
    LevelPlan? plan;
    Random random = new(1);
    RoadSize currentChunkEnterSize;
    RoadSize firstChunkEnterSize;
    int chunksSpawnedInCurrentSession;
    int spawnRecursionDepth;
    int placementsThisBuild;
    int direction = 1;
    float currentGateProbability;
    int gatesSkipped;

    public RoadDecor Decor { get; } = new();
    /// <summary>The road of the current level, in driving order.</summary>
    public IReadOnlyList<RoadChunk> SpawnedChunks => spawnedChunks;
    /// <summary>The chunk's place on the current road, or −1.</summary>
    public int IndexOf(RoadChunk c) => spawnedChunks.IndexOf(c);
    public IReadOnlyList<RoadChunk> StartChunks => startChunks;
    public IReadOnlyList<RoadChunk> MiddleChunks => middleChunks;
    public IReadOnlyList<GameObject> StraightPartsActive => straightPartsActive;
    public int StraightPartsPoolCount => straightPartsPool.Count;
    public int PooledChunkCount { get { int n = 0; foreach (var l in chunksPool.Values) n += l.Count; return n; } }
    /// <summary>Chunk slots filled so far: each accepted chunk's exits count added, one taken off per undo.</summary>
    public int ChunksSpawnedInCurrentSession => chunksSpawnedInCurrentSession;
    /// <summary>Placements the last build made, undone ones included.</summary>
    public int PlacementsLastBuild => placementsThisBuild;
    /// <summary>The side of the next chunk: −1 mirrored, +1 as authored.</summary>
    public int Direction => direction;
    /// <summary>The running chance that the next chunk carries a bonus gate group.</summary>
    public float CurrentGateProbability => currentGateProbability;
    /// <summary>Chunks placed since the last gate group while the chance builds up.</summary>
    public int GatesSkipped => gatesSkipped;

    /// <summary>
    /// The level's start and middle template lists, from every pack of <paramref name="mode"/> that applies to
    /// <paramref name="level"/>. <paramref name="random"/>, seeded with the level, is the generator every draw of this
    /// level's build takes, here and in <see cref="StartNewRoad"/> and <see cref="Build"/>.
    /// </summary>
    public void PrepareChunks(GameMode mode, int level, Random random)
    {
        this.random = random;
        startChunks.Clear();
        middleChunks.Clear();
        foreach (var pack in mode.chunkPacks)
        {
            if (!pack.Applies(level)) continue;
            foreach (var name in pack.startChunks)
            {
                var proto = ChunkPrototypes.Get(name);
                if (proto != null) startChunks.Add(proto);
            }
            if (pack.middleChunks != null && pack.middleChunks.Count > 0)
            {
                var seq = pack.getRandomMiddleSequence(random);
                if (seq != null)
                    foreach (var name in seq)
                    {
                        var proto = ChunkPrototypes.Get(name);
                        if (proto != null) middleChunks.Add(proto);
                    }
            }
        }
        foreach (var list in chunksByEnterSize.Values) list.Clear();
        foreach (var c in middleChunks)
        {
            if (!chunksByEnterSize.TryGetValue(c.EnterSize, out var list)) chunksByEnterSize[c.EnterSize] = list = new List<RoadChunk>();
            list.Add(c);
        }
    }

    /// <summary>Every connector of the current road goes back to the pool, inactive.</summary>
    public void ReturnConnectorsToPool()
    {
        foreach (var p in straightPartsActive) { p.SetActive(false); straightPartsPool.Add(p); }
        straightPartsActive.Clear();
    }

    /// <summary>
    /// Clears the way for a new road after <see cref="PrepareChunks"/> found start chunks: the enter size the first
    /// chunk must match is drawn, the keep-out volumes go on, and the previous road's chunks and decor go back to
    /// their pools.
    /// </summary>
    public void StartNewRoad(RoadSite site)
    {
        this.site = site;
        currentChunkEnterSize = firstChunkEnterSize = startChunks[random.Next(startChunks.Count)].EnterSize;
        chunksSpawnedInCurrentSession = 0;
        site.FinishBounds?.gameObject.SetActive(true);
        site.StartBounds?.gameObject.SetActive(true);
        for (int i = spawnedChunks.Count - 1; i >= 0; i--) DestroyChunk(spawnedChunks[i]);
        Decor.ReturnToPool();
        spawnedChunks.Clear();
    }

    /// <summary>
    /// Lays the road from the cursor until <see cref="LevelPlan.ChunksPerLevel"/> slots are filled, dresses it with
    /// the location's decor, and turns the keep-out volumes and the chunks' bounds off.
    /// </summary>
    public BuiltLevel Build(LevelPlan plan)
    {
        var site = this.site ?? throw new InvalidOperationException("StartNewRoad comes before Build.");
        this.plan = plan;
        currentGateProbability = 0;
        gatesSkipped = 0;
        direction = -1;
        blockedChunks.Clear();
        placementsThisBuild = 0;
        while (chunksSpawnedInCurrentSession < plan.ChunksPerLevel)
        {
            spawnRecursionDepth = 0;
            SpawnRandomChunk(true);
        }

        Decor.Place(spawnedChunks, plan.Location, plan.GroundHeight, random, site.Parent);
        RecordLaidPieces();

        site.FinishBounds?.gameObject.SetActive(false);
        site.StartBounds?.gameObject.SetActive(false);
        foreach (var c in spawnedChunks) c.CompoundBounds?.gameObject.SetActive(false);
        return new BuiltLevel(spawnedChunks, straightPartsActive, Decor.Active, chunksSpawnedInCurrentSession, placementsThisBuild);
    }

    /// <summary>Places one chunk at the cursor (undoing and retrying on overlap).</summary>
    public void SpawnRandomChunk(bool simpleFlow)
    {
        var site = this.site ?? throw new InvalidOperationException("No road is being built.");
        var plan = this.plan ?? throw new InvalidOperationException("No road is being built.");
        var cursor = site.Cursor;
        spawnRecursionDepth++;
        placementsThisBuild++;
        avaliableChunks.Clear();

        if (plan.FirstFlowLevel || simpleFlow) direction = -direction;
        else direction = random.NextDouble() < 0.5 ? -1 : 1;

        var pack = plan.Pack;
        GenerateAvaliableChunks(pack);
        if (avaliableChunks.Count == 0)
        {
            avaliableChunks.AddRange(middleChunks);
            Log.Error("No suitable chunks found!");
        }
        if (avaliableChunks.Count == 0)
        {
            // Nothing to place at all: count the slot so the build loop ends.
            chunksSpawnedInCurrentSession = plan.ChunksPerLevel;
            return;
        }

        var template = avaliableChunks[random.Next(avaliableChunks.Count)];
        string name = template.gameObject.name;
        float roadScale = site.RoadScale;
        var scale = plan.FirstFlowLevel ? Vector3.One : new Vector3(roadScale, 1f, roadScale);
        if (direction < 0 && template.CanBeFlipped) scale.X = -scale.X;
        var position = cursor.Position;
        var rotation = Quat.LookRotation(cursor.Forward);
        RoadChunk chunk;
        if (chunksPool.TryGetValue(name, out var pooled) && pooled.Count > 0)
        {
            int at = PooledAt(pooled, static c => c.transform, position, rotation, scale);
            chunk = pooled[at];
            pooled.RemoveAt(at);
            chunk.CompoundBounds?.gameObject.SetActive(true);
            chunk.ResetChunkObjects(1f);
        }
        else
        {
            var go = Templates.Create(name, site.Parent) ?? throw new InvalidOperationException($"Template '{name}' built nothing.");
            chunk = go.GetComponent<RoadChunk>() ?? throw new InvalidOperationException($"Template '{name}' is not a road chunk.");
            go.name = name;
        }

        if (chunk.ChunksToSkip > 0) blockedChunks[name] = chunk.ChunksToSkip;

        chunk.ChunkNumber = spawnedChunks.Count;
        chunk.gameObject.SetActive(true);
        chunk.transform.SetPositionAndRotation(position, rotation);
        chunk.transform.LocalScale = scale;

        if (CheckIntersection(chunk, chunksSpawnedInCurrentSession > 0))
        {
            if (MayUndo()) { UndoSpawn(chunk); return; }
            Log.Error("INTERSECTION AT: " + chunksSpawnedInCurrentSession);
        }

        if (chunksSpawnedInCurrentSession + chunk.ExitsCount >= plan.ChunksPerLevel && site.Finish != null)
        {
            site.Finish.transform.SetPositionAndRotation(chunk.Exit.Position, Quat.LookRotation(chunk.Exit.Forward));
            if (CheckFinishIntersection() && MayUndo()) { UndoSpawn(chunk); return; }
        }

        currentChunkEnterSize = chunk.ExitSize;
        cursor.SetPositionAndRotation(chunk.Exit.Position, Quat.LookRotation(chunk.Exit.Forward));
        chunksSpawnedInCurrentSession += chunk.ExitsCount;

        if (!plan.FirstFlowLevel && chunksSpawnedInCurrentSession < plan.ChunksPerLevel)
        {
            float w = currentChunkEnterSize == RoadSize.Medium ? 1f : site.SmallJointConnectorWidth;
            var partPosition = cursor.Position;
            var partRotation = Quat.LookRotation(cursor.Forward);
            var partScale = new Vector3(roadScale * w, 1f, site.ConnectorLength);
            var part = GetStraightPart(partPosition, partRotation, partScale);
            if (part != null)
            {
                part.transform.SetPositionAndRotation(partPosition, partRotation);
                part.transform.LocalScale = partScale;
                cursor.Position += cursor.Forward * site.ConnectorLength;
                straightPartsActive.Add(part);
            }
        }

        spawnedChunks.Add(chunk);
        chunk.ResetChunkObjects(1f / roadScale);

        bool gatesMayBeDue;
        if (pack != null && gatesSkipped >= pack.chunksToSkipAfterGate)
        {
            currentGateProbability += pack.pointGateProbability;
            gatesMayBeDue = true;
        }
        else { gatesSkipped++; gatesMayBeDue = false; }
        double d = random.NextDouble();
        bool needGates = gatesMayBeDue && d < currentGateProbability;

        if (chunk.RandomChunkObjects(random, needGates, plan.ChunksPerLevel == chunksSpawnedInCurrentSession, pack))
        {
            currentGateProbability = 0;
            gatesSkipped = 0;
        }
    }

    /// <summary>
    /// The pooled instance that last stood at this pose and scale (a restart of the same level lays the same chunks in
    /// the same places), else the first: its colliders then come back where they already are in the physics world.
    /// </summary>
    int PooledAt<T>(List<T> pooled, Func<T, Transform> transformOf, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        for (int i = 0; i < pooled.Count; i++)
            if (laidAt.TryGetValue(transformOf(pooled[i]), out var laid) && laid.Is(position, rotation, scale)) return i;
        return 0;
    }

    /// <summary>Where a piece stood in the last road built (placements tried and undone on the way do not count).</summary>
    readonly record struct Laid(Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public bool Is(Vector3 p, Quaternion r, Vector3 s) => Position == p && Rotation == r && Scale == s;
        public static Laid Of(Transform t) => new(t.Position, t.Rotation, t.LocalScale);
    }

    void RecordLaidPieces()
    {
        foreach (var c in spawnedChunks) laidAt[c.transform] = Laid.Of(c.transform);
        foreach (var p in straightPartsActive) laidAt[p.transform] = Laid.Of(p.transform);
    }

    bool MayUndo() => spawnRecursionDepth < MaxSpawnRecursionDepth && placementsThisBuild < MaxPlacementsPerSlot * Math.Max(1, plan?.ChunksPerLevel ?? 1);

    void UndoSpawn(RoadChunk chunk)
    {
        DestroyChunk(chunk);
        if (spawnedChunks.Count > 0 && site != null)
        {
            var last = spawnedChunks[^1];
            site.Cursor.SetPositionAndRotation(last.transform.Position, Quat.LookRotation(last.transform.Forward));
            DestroyChunk(last);
            chunksSpawnedInCurrentSession -= 1;
            // The freed slot must match the chunk now at the end, or the road would change width at the joint.
            currentChunkEnterSize = spawnedChunks.Count > 0 ? spawnedChunks[^1].ExitSize : firstChunkEnterSize;
            if (straightPartsActive.Count > 0)
            {
                var part = straightPartsActive[^1];
                straightPartsActive.RemoveAt(straightPartsActive.Count - 1);
                straightPartsPool.Add(part);
                part.SetActive(false);
            }
        }
        SpawnRandomChunk(false);
    }

    /// <summary>The candidates for the next slot: start chunks in order, then middle chunks by enter size, filtered.</summary>
    void GenerateAvaliableChunks(ChunkPack? cp)
    {
        int startCount = cp?.startChunks.Count ?? 0;
        if (chunksSpawnedInCurrentSession < startCount && chunksSpawnedInCurrentSession < startChunks.Count)
            avaliableChunks.Add(startChunks[chunksSpawnedInCurrentSession]);
        else if (chunksByEnterSize.TryGetValue(currentChunkEnterSize, out var sized) && sized.Count > 0)
            avaliableChunks.AddRange(sized);
        else
            avaliableChunks.AddRange(middleChunks);

        float y = site?.Cursor.Position.Y ?? 0f;
        float trackHeight = plan?.TrackHeight ?? 0f;
        float resetOffset = plan?.ResetHeightOffset ?? 0f;
        bool skipHeightChange = plan?.Location?.needSkipHeightChange ?? false;
        for (int i = avaliableChunks.Count - 1; i >= 0; i--)
        {
            var c = avaliableChunks[i];
            bool tooLow = c.BottomPoint != null && y + c.BottomPoint.LocalPosition.Y < trackHeight + 2f * resetOffset;
            bool heightChange = skipHeightChange && c.Exit != null && MathF.Abs(c.transform.Position.Y - c.Exit.Position.Y) > 2f;
            if (tooLow || heightChange) avaliableChunks.RemoveAt(i);
        }

        if (blockedChunks.Count > 0)
        {
            foreach (var key in blockedChunks.Keys.ToArray()) blockedChunks[key] = blockedChunks[key] - 1;
            for (int i = avaliableChunks.Count - 1; i >= 0; i--)
                if (blockedChunks.TryGetValue(avaliableChunks[i].gameObject.name, out var left) && left >= 0) avaliableChunks.RemoveAt(i);
        }
    }

    /// <summary>True when the chunk's bounds overlap the start area (when asked) or any earlier chunk but its predecessor.</summary>
    public bool CheckIntersection(RoadChunk c, bool checkStart)
    {
        var bounds = c.CompoundBounds;
        if (bounds == null) return false;
        var startBounds = site?.StartBounds;
        if (checkStart && startBounds != null && Physics.BoxesOverlap(bounds, bounds.transform.Position, bounds.transform.Rotation, startBounds, Vector3.Zero, Quaternion.Identity))
            return true;
        for (int i = 0; i < spawnedChunks.Count - 1; i++)
        {
            var other = spawnedChunks[i].CompoundBounds;
            if (other == null) break;
            if (Physics.BoxesOverlap(bounds, bounds.transform.Position, bounds.transform.Rotation, other, other.transform.Position, other.transform.Rotation))
                return true;
        }
        return false;
    }

    /// <summary>True when the finish's keep-out volume, where the finish now stands, overlaps a chunk before the last.</summary>
    public bool CheckFinishIntersection()
    {
        var finishBounds = site?.FinishBounds;
        var finish = site?.Finish;
        if (finishBounds == null || finish == null) return false;
        var fp = finish.transform.Position;
        var fr = finish.transform.Rotation;
        for (int i = 0; i < spawnedChunks.Count - 1; i++)
        {
            var b = spawnedChunks[i].CompoundBounds;
            if (b == null) break;
            if (Physics.BoxesOverlap(b, b.transform.Position, b.transform.Rotation, finishBounds, fp, fr)) return true;
        }
        return false;
    }

    /// <summary>Returns a chunk to its pool; pooled chunks are never destroyed.</summary>
    public void DestroyChunk(RoadChunk c)
    {
        string name = c.gameObject.name;
        if (!chunksPool.TryGetValue(name, out var list)) chunksPool[name] = list = new List<RoadChunk>();
        if (!list.Contains(c)) list.Add(c);
        c.gameObject.SetActive(false);
        spawnedChunks.Remove(c);
    }

    /// <summary>A straight connector from the pool, or a new one; null when the site has no connector template.</summary>
    public GameObject? GetStraightPart() => GetStraightPart(null, default, default);

    /// <summary>As <see cref="GetStraightPart()"/>, preferring the pooled connector that last stood at this pose and scale.</summary>
    GameObject? GetStraightPart(Vector3? position, Quaternion rotation, Vector3 scale)
    {
        GameObject? part;
        if (straightPartsPool.Count == 0)
        {
            var template = site?.ConnectorTemplate;
            if (site == null || string.IsNullOrEmpty(template) || !Templates.Exists(template)) return null;
            part = Templates.Create(template, site.Parent);
            if (part == null) return null;
        }
        else
        {
            int at = position is { } p ? PooledAt(straightPartsPool, static g => g.transform, p, rotation, scale) : 0;
            part = straightPartsPool[at];
            straightPartsPool.RemoveAt(at);
        }
        part.SetActive(true);
        return part;
    }
}
