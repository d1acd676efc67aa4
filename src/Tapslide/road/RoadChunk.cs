using System.Numerics;
using Tapslide.Platform;
using Tapslide.Track;

namespace Tapslide.Road;

/// <summary>
/// One authored piece of road. This is the surface the level assembly uses: markers, sizes, slots,
/// and the hooks that show or reset the chunk's optional objects.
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
    public Transform spawnPoint;
    public Transform bottomPoint;
    public Transform chestSpawnPoint;
    public BoxCollider compoundBounds;
    public DecorPoint[] decorPoints = Array.Empty<DecorPoint>();
    public List<Obstacle> bumpers = new();

    public Transform Exit => exit;
    public int ExitsCount => exitsCount;
    public Transform TurnTag => turnTag;
    public bool CanBeFlipped => canBeFlipped;
    public int ChunksToSkip => chunksToSkip;
    public RoadSize EnterSize => enterSize;
    public RoadSize ExitSize => exitSize;
    public List<GameObject> DecorRoots => decorRoots;
    public Transform SpawnPoint => spawnPoint;
    public Transform BottomPoint => bottomPoint != null ? bottomPoint : exit;
    public Transform ChestSpawnPoint => chestSpawnPoint;
    public BoxCollider CompoundBounds => compoundBounds;
    public DecorPoint[] DecorPoints => decorPoints;
    public DirectionSwitcher DirSwitcher { get; set; }
    public int ChunkNumber { get; set; }

    /// <summary>The chunk's direction switcher: the cached one, else the first among its children.</summary>
    public DirectionSwitcher FindDirSwitcher()
    {
        if (DirSwitcher == null || DirSwitcher.IsDestroyed) DirSwitcher = gameObject.GetComponentInChildren<DirectionSwitcher>(true);
        return DirSwitcher;
    }

    public virtual void ResetChunkObjects(float scaleFactor)
    {
        foreach (var root in decorRoots)
        {
            var s = root.transform.LocalScale;
            root.transform.LocalScale = new Vector3(scaleFactor, s.Y, scaleFactor);
            root.SetActive(false);
        }
        foreach (var b in bumpers) { b.ResetState(); b.gameObject.SetActive(false); }
    }

    /// <summary>Draws decor and at most one object group; true when a gate group was placed.</summary>
    public virtual bool RandomChunkObjects(Random myRandom, bool needGates, bool disableAdditionalObjects) => false;

    public virtual void ResetRoadObjects() { }

    public virtual void ResetObstacles() { }

    public virtual void SwitchBumpersState(bool active)
    {
        int q = Services.ZarvoKit.gameConfig.qualitySettings;
        if (q > 2 || q == -3) return;
        foreach (var b in bumpers) b.gameObject.SetActive(active);
    }
}

/// <summary>Marks of a chunk's turn: the direction to drive after it and the direction the turn starts from.</summary>
public class DirectionSwitcher : Behaviour
{
    public Transform Direction;
    public Transform InitialDirection;
}

/// <summary>A roadside place for a decor object of one size category.</summary>
public class DecorPoint : Behaviour
{
    public DecorCategory category;
}
