/*
 * Lays a level's road chunk by chunk from a shared cursor, startPosition, which marks where the
 * next chunk attaches. PrepareChunks must run first to fill the template lists. Each
 * SpawnRandomChunk call then gathers candidates, places one at the cursor and tests it for
 * overlap. A good chunk moves the cursor to its exit; a bad one goes to UndoSpawn, which steps the
 * road back and calls SpawnRandomChunk again. The draws come from myRandom in sequence, so adding
 * or reordering one changes the rest of the road. Removed chunks and connectors wait in pools, and
 * the lookups at the end find a chunk's successors by its index in spawnedChunks.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Core;

/// <summary>Level assembly: lays the level's chunks from its chunk packs, one after another from the start line.</summary>
public partial class GameManager
{
    /// <summary>
    /// Bounds the recursion between SpawnRandomChunk and UndoSpawn. The counter is raised on entry,
    /// so the 19th nested call may still undo, while the 20th keeps its overlap.
    /// </summary>
    public const int MaxSpawnRecursionDepth = 20;
    /// <summary>
    /// Each undo also takes back the chunk before, so on a layout that keeps overlapping the undos can eat the
    /// road as fast as it grows and the build never ends. Past this many placements per level, overlaps are kept.
    /// </summary>
    public const int MaxPlacementsPerSlot = 500;
    int placementsThisBuild;
    /// <summary>Placements the last build made, undone ones included.</summary>
    public int PlacementsLastBuild => placementsThisBuild;

    readonly List<RoadChunk> startChunks = new();
    readonly List<RoadChunk> middleChunks = new();
    readonly Dictionary<RoadSize, List<RoadChunk>> chunksByEnterSize = new();
    /// <summary>
    /// Accepted chunks in driving order. A chunk under trial is not in here yet, and the overlap
    /// tests rely on that.
    /// </summary>
    readonly List<RoadChunk> spawnedChunks = new();
    readonly List<RoadChunk> passedChunks = new();
    /// <summary>
    /// Keyed by GameObject name, so an instance must carry its template's name to be found again.
    /// </summary>
    readonly Dictionary<string, List<RoadChunk>> chunksPool = new();
    /// <summary>
    /// Candidate passes left for which a chunk name is barred. Entries stay after running out; a
    /// negative count no longer bars.
    /// </summary>
    readonly Dictionary<string, int> blockedChunks = new();
    /// <summary>
    /// Scratch list, refilled by each SpawnRandomChunk call and holding templates, not placed
    /// instances.
    /// </summary>
    readonly List<RoadChunk> avaliableChunks = new();
    readonly List<GameObject> straightPartsActive = new();
    readonly List<GameObject> straightPartsPool = new();
    RoadSize currentChunkEnterSize;
    /// <summary>
    /// The width to return to when an undo empties the road and no earlier chunk's exit can supply
    /// it.
    /// </summary>
    RoadSize firstChunkEnterSize;
    /// <summary>
    /// Counts slots, not chunks: an accepted chunk adds its ExitsCount, so one with two exits fills
    /// two.
    /// </summary>
    int chunksSpawnedInCurrentSession;
    /// <summary>
    /// Rises on each SpawnRandomChunk entry and is not lowered on return, so it has to be zeroed
    /// before each new slot or MayUndo will soon refuse.
    /// </summary>
    int spawnRecursionDepth;

    public IReadOnlyList<RoadChunk> SpawnedChunks => spawnedChunks;
    public IReadOnlyList<RoadChunk> PassedChunks => passedChunks;
    public IReadOnlyList<GameObject> StraightPartsActive => straightPartsActive;
    public int StraightPartsPoolCount => straightPartsPool.Count;
    public int ChunksSpawnedInCurrentSession => chunksSpawnedInCurrentSession;
    public IReadOnlyList<RoadChunk> StartChunks => startChunks;
    public IReadOnlyList<RoadChunk> MiddleChunks => middleChunks;
    public int PooledChunkCount { get { int n = 0; foreach (var l in chunksPool.Values) n += l.Count; return n; } }

    /// <summary>The level's start and middle template lists, from every pack that applies.</summary>
    public void PrepareChunks()
    {
        startChunks.Clear();
        middleChunks.Clear();
        foreach (var pack in currentGameMode.chunkPacks)
        {
            if (!pack.Applies(Level)) continue;
            foreach (var name in pack.startChunks)
            {
                var proto = ChunkPrototypes.Get(name);
                if (proto != null) startChunks.Add(proto);
            }
            if (pack.middleChunks != null && pack.middleChunks.Count > 0)
            {
                // This draws from myRandom, so the order of packs affects the later choices too.
                // Names without a prototype are dropped, which can leave the lists shorter than
                // the pack's.
                var seq = pack.getRandomMiddleSequence(myRandom);
                if (seq != null)
                    foreach (var name in seq)
                    {
                        var proto = ChunkPrototypes.Get(name);
                        if (proto != null) middleChunks.Add(proto);
                    }
            }
        }
        // Only the lists are emptied and their keys remain, so a lookup can succeed with an empty
        // list; readers must check Count as well.
        foreach (var list in chunksByEnterSize.Values) list.Clear();
        foreach (var c in middleChunks)
        {
            if (!chunksByEnterSize.TryGetValue(c.EnterSize, out var list)) chunksByEnterSize[c.EnterSize] = list = new List<RoadChunk>();
            list.Add(c);
        }
    }

    /// <summary>Places one chunk at the cursor (undoing and retrying on overlap).</summary>
    public void SpawnRandomChunk(bool simpleFlow)
    {
        spawnRecursionDepth++;
        placementsThisBuild++;
        avaliableChunks.Clear();

        // Alternating sides takes no draw, while the random side takes one. Retries ask for the
        // random side, so outside first-flow levels they can bend the other way from the attempt
        // that failed.
        if (FirstFlowLevel || simpleFlow) direction = -direction;
        else direction = myRandom.NextDouble() < 0.5 ? -1 : 1;

        var pack = balance.GetCurrentPack(Level);
        GenerateAvaliableChunks(pack);
        if (avaliableChunks.Count == 0)
        {
            // This fallback ignores width, height limits and blocks, preferring a poor fit to no
            // chunk.
            avaliableChunks.AddRange(middleChunks);
            Log.Error("No suitable chunks found!");
        }
        if (avaliableChunks.Count == 0)
        {
            // Nothing to place at all: count the slot so the build loop ends.
            chunksSpawnedInCurrentSession = ChunksPerLevel;
            return;
        }

        // The pick is uniform over entries, not over distinct templates: with A, A, B in the list,
        // A has two chances in three.
        var template = avaliableChunks[myRandom.Next(avaliableChunks.Count)];
        string name = template.gameObject.name;
        RoadChunk chunk;
        if (chunksPool.TryGetValue(name, out var pooled) && pooled.Count > 0)
        {
            chunk = pooled[0];
            pooled.RemoveAt(0);
            chunk.CompoundBounds?.gameObject.SetActive(true);
            chunk.ResetChunkObjects(1f);
        }
        else
        {
            var go = Templates.Create(name, transform);
            chunk = go.GetComponent<RoadChunk>();
            go.name = name;
        }

        // Set before the overlap tests, so the block survives an undo and also bars the name from
        // the retry's filtered candidates.
        if (chunk.ChunksToSkip > 0) blockedChunks[name] = chunk.ChunksToSkip;

        chunk.ChunkNumber = spawnedChunks.Count;
        chunk.gameObject.SetActive(true);
        // Pose and scale must be set before the overlap tests and before Exit is read, since both
        // use the chunk's world position.
        chunk.transform.SetPositionAndRotation(startPosition.Position, Quat.LookRotation(startPosition.Forward));
        // Height is never scaled. With roadScale 1.5 a mirrored chunk gets (-1.5, 1, 1.5); the
        // negative X swaps left and right.
        var scale = FirstFlowLevel ? Vector3.One : new Vector3(roadScale, 1f, roadScale);
        if (direction < 0 && chunk.CanBeFlipped) scale.X = -scale.X;
        chunk.transform.LocalScale = scale;

        // The first chunk begins at the start line, so the start area is tested only once a slot
        // has been filled.
        if (CheckIntersection(chunk, chunksSpawnedInCurrentSession > 0))
        {
            if (MayUndo()) { UndoSpawn(chunk); return; }
            Log.Error("INTERSECTION AT: " + chunksSpawnedInCurrentSession);
        }

        // True for the chunk that completes the road: with 10 slots and 9 filled, one exit is
        // enough. The finish moves to its exit first because the test below reads the finish's new
        // pose.
        if (chunksSpawnedInCurrentSession + chunk.ExitsCount >= ChunksPerLevel && finishTrigger != null)
        {
            finishTrigger.transform.SetPositionAndRotation(chunk.Exit.Position, Quat.LookRotation(chunk.Exit.Forward));
            if (CheckFinishIntersection() && MayUndo()) { UndoSpawn(chunk); return; }
        }

        currentChunkEnterSize = chunk.ExitSize;
        startPosition.SetPositionAndRotation(chunk.Exit.Position, Quat.LookRotation(chunk.Exit.Forward));
        chunksSpawnedInCurrentSession += chunk.ExitsCount;

        // The last chunk gets no connector, so the finish stands directly at its exit.
        if (!FirstFlowLevel && chunksSpawnedInCurrentSession < ChunksPerLevel)
        {
            var part = GetStraightPart();
            if (part != null)
            {
                part.transform.SetPositionAndRotation(startPosition.Position, Quat.LookRotation(startPosition.Forward));
                float w = currentChunkEnterSize == RoadSize.Medium ? 1f : smallStraightSizeMultiplier;
                part.transform.LocalScale = new Vector3(roadScale * w, 1f, straightPartLength);
                // The cursor advances by the same length the connector is stretched to, so the
                // next chunk starts at its far end. Without a connector the cursor stays at the
                // exit and the chunks join directly.
                startPosition.Position += startPosition.Forward * straightPartLength;
                straightPartsActive.Add(part);
            }
        }

        spawnedChunks.Add(chunk);
        chunk.ResetChunkObjects(1f / roadScale);

        bool gatesMayBeDue;
        // The chance grows with each chunk once enough have been skipped. With
        // chunksToSkipAfterGate 2 and pointGateProbability 0.25, counting from zero, two chunks
        // only count, then the chances are 0.25, 0.5, 0.75 and 1 until a gate group is placed.
        // Without a pack gates are never due.
        if (pack != null && gatesSkipped >= pack.chunksToSkipAfterGate)
        {
            currentGateProbability += pack.pointGateProbability;
            gatesMayBeDue = true;
        }
        else { gatesSkipped++; gatesMayBeDue = false; }
        // Drawn even when no gate is due, so this step uses one number per accepted chunk whatever
        // the gate state.
        double d = myRandom.NextDouble();
        bool needGates = gatesMayBeDue && d < currentGateProbability;

        if (chunk.RandomChunkObjects(myRandom, needGates, ChunksPerLevel == chunksSpawnedInCurrentSession))
        {
            currentGateProbability = 0;
            gatesSkipped = 0;
        }
    }

    /// <summary>
    /// Both limits must hold. For 10 slots the budget is 5000 placements; Math.Max keeps it above
    /// zero when the level has no slots. Once this is false, overlaps are kept and the build moves
    /// on.
    /// </summary>
    bool MayUndo() => spawnRecursionDepth < MaxSpawnRecursionDepth && placementsThisBuild < MaxPlacementsPerSlot * Math.Max(1, ChunksPerLevel);

    /// <summary>Starts the placement budget of a new level build.</summary>
    void BeginAssembly() => placementsThisBuild = 0;

    /// <summary>
    /// Drops the chunk on trial and the accepted one before it, since retrying only the last place
    /// could meet the same dead end. On an empty road the cursor has not moved, so it needs no
    /// restoring.
    /// </summary>
    void UndoSpawn(RoadChunk chunk)
    {
        DestroyChunk(chunk);
        if (spawnedChunks.Count > 0)
        {
            var last = spawnedChunks[^1];
            // The predecessor's own pose is where the cursor stood when it was placed, so this
            // rewinds the cursor past its connector too.
            startPosition.SetPositionAndRotation(last.transform.Position, Quat.LookRotation(last.transform.Forward));
            DestroyChunk(last);
            chunksSpawnedInCurrentSession -= 1;
            // The freed slot must match the chunk now at the end, or the road would change width at the joint.
            currentChunkEnterSize = spawnedChunks.Count > 0 ? spawnedChunks[^1].ExitSize : firstChunkEnterSize;
            // The newest connector is the one laid behind the removed predecessor. First-flow
            // levels lay none, so the list may be empty.
            if (straightPartsActive.Count > 0)
            {
                var part = straightPartsActive[^1];
                straightPartsActive.RemoveAt(straightPartsActive.Count - 1);
                straightPartsPool.Add(part);
                part.SetActive(false);
            }
        }
        // Places one chunk where the predecessor stood; the place after it is left to a later
        // call.
        SpawnRandomChunk(false);
    }

    /// <summary>The candidates for the next slot: start chunks in order, then middle chunks by enter size, filtered.</summary>
    void GenerateAvaliableChunks(ChunkPack cp)
    {
        int startCount = cp?.startChunks.Count ?? 0;
        // Slot n takes start chunk n as the sole candidate. The second bound matters when start
        // names had no prototype. If the filters below reject it, the caller falls back to the
        // middle chunks.
        if (chunksSpawnedInCurrentSession < startCount && chunksSpawnedInCurrentSession < startChunks.Count)
            avaliableChunks.Add(startChunks[chunksSpawnedInCurrentSession]);
        else if (chunksByEnterSize.TryGetValue(currentChunkEnterSize, out var sized) && sized.Count > 0)
            avaliableChunks.AddRange(sized);
        else
            avaliableChunks.AddRange(middleChunks);

        float y = startPosition.Position.Y;
        float trackHeight = deathControl?.CurrentTrackHeight ?? 0f;
        float resetOffset = deathControl?.ResetHeightOffset ?? 0f;
        bool skipHeightChange = currentLocation.Value?.needSkipHeightChange ?? false;
        for (int i = avaliableChunks.Count - 1; i >= 0; i--)
        {
            var c = avaliableChunks[i];
            // The template is not at the cursor, so its local bottom is added to the cursor's
            // height. With y 5, bottom -8, trackHeight -6 and resetOffset 2, -3 is below the limit
            // of -2 and the chunk is dropped.
            bool tooLow = c.BottomPoint != null && y + c.BottomPoint.LocalPosition.Y < trackHeight + 2f * resetOffset;
            bool heightChange = skipHeightChange && c.Exit != null && MathF.Abs(c.transform.Position.Y - c.Exit.Position.Y) > 2f;
            if (tooLow || heightChange) avaliableChunks.RemoveAt(i);
        }

        if (blockedChunks.Count > 0)
        {
            // Counts drop before the test and zero still blocks, so ChunksToSkip 2 bars a name for
            // exactly two passes. A retry is a pass as well. Copying the keys allows writing
            // values during the loop.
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
        if (checkStart && startBounds != null && Physics.BoxesOverlap(bounds, bounds.transform.Position, bounds.transform.Rotation, startBounds, Vector3.Zero, Quaternion.Identity))
            return true;
        // The last accepted chunk is left out because the new one touches it at the joint: with
        // five accepted, indexes 0 to 3 are tested.
        for (int i = 0; i < spawnedChunks.Count - 1; i++)
        {
            var other = spawnedChunks[i].CompoundBounds;
            if (other == null) break;
            if (Physics.BoxesOverlap(bounds, bounds.transform.Position, bounds.transform.Rotation, other, other.transform.Position, other.transform.Rotation))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Expects the finish to have been moved already, and tests finishBounds at the trigger's pose.
    /// The chunk on trial is not in the list, so neither it nor its predecessor is tested.
    /// </summary>
    public bool CheckFinishIntersection()
    {
        if (finishBounds == null || finishTrigger == null) return false;
        var fp = finishTrigger.transform.Position;
        var fr = finishTrigger.transform.Rotation;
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
        // Guards against pooling an instance twice, which would hand the same chunk to two places
        // on the road.
        if (!list.Contains(c)) list.Add(c);
        c.gameObject.SetActive(false);
        spawnedChunks.Remove(c);
    }

    /// <summary>
    /// The part comes back active but unlisted; the caller must add it to straightPartsActive or it
    /// will not return to the pool. Null means the pool is empty and no usable template exists.
    /// </summary>
    public GameObject GetStraightPart()
    {
        GameObject part;
        if (straightPartsPool.Count == 0)
        {
            if (string.IsNullOrEmpty(straightTemplate) || !Templates.Exists(straightTemplate)) return null;
            part = Templates.Create(straightTemplate, transform);
        }
        else
        {
            part = straightPartsPool[0];
            straightPartsPool.RemoveAt(0);
        }
        part.SetActive(true);
        return part;
    }

    void ReturnConnectorsToPool()
    {
        foreach (var p in straightPartsActive) { p.SetActive(false); straightPartsPool.Add(p); }
        // Parts left listed here would be pooled a second time on the next return.
        straightPartsActive.Clear();
    }

    /// <summary>The look-ahead target two chunks on, or the finish.</summary>
    public Transform GetNextChunkTransform(RoadChunk c)
    {
        // With six chunks, index 3 gives chunk 5 and index 4 gives the finish. A chunk not on the
        // road also gives the finish.
        int i = spawnedChunks.IndexOf(c);
        if (i >= 0 && i + 2 < spawnedChunks.Count) return spawnedChunks[i + 2].transform;
        return finishTrigger != null ? finishTrigger.transform : null;
    }

    /// <summary>Points the next-turn marker at the chunk after the one entered.</summary>
    public void CheckAngle(RoadChunk c)
    {
        int i = spawnedChunks.IndexOf(c);
        // A chunk not on the road points to the first chunk, and the last chunk points to the
        // finish focus. A null target leaves the previous position in place.
        int next = i < 0 ? 0 : i + 1;
        Transform target = next < spawnedChunks.Count ? spawnedChunks[next].TurnTag : finishCameraFocus;
        if (target != null) NextChunkPosition = target.Position;
    }

    /// <summary>Hands the player's controls the turn of the chunk after the one entered.</summary>
    public void SwitchNextTurn(RoadChunk c)
    {
        // Null and a chunk not on the road both lead to the first chunk. After the last chunk the
        // index equals Count, so the method returns and the player's desired directions stay as
        // they were.
        int i = c == null ? 0 : spawnedChunks.IndexOf(c) + 1;
        if (c != null && i == 0) i = 0;
        if (i < 0 || i >= spawnedChunks.Count || vInput == null) return;
        var sw = spawnedChunks[i].gameObject.GetComponentInChildren<DirectionSwitcher>(true);
        if (sw == null) return;
        // The two headings are set independently, so a missing one keeps its earlier value.
        // InitialDirection is the same transform as Direction unless the switcher uses its own
        // marker.
        if (sw.Direction != null) vInput.DesiredDirection = sw.Direction.Forward;
        if (sw.InitialDirection != null) vInput.DesiredInitialTurnDirection = sw.InitialDirection.Forward;
    }
}
