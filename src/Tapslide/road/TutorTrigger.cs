using R3;
using Tapslide.Content;
using Tapslide.Platform;
using Tapslide.UI;

namespace Tapslide.Road;

/// <summary>A place on a level-1 chunk where the player should tap, hold or release: announces its step when the player's car enters.</summary>
public class TutorTrigger : Behaviour
{
    static Subject<TutorState> onTutorialTrigger;

    public TutorState state;
    /// <summary>Where the hint points; nothing reads it.</summary>
    public Transform direction;

    /// <summary>The shared stream of tutorial steps; lives for the whole process.</summary>
    public static Observable<TutorState> OnTutorialTrigger => onTutorialTrigger ??= new Subject<TutorState>();

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        onTutorialTrigger ??= new Subject<TutorState>();
        onTutorialTrigger.OnNext(state);
    }
}

/// <summary>Lays the level-1 start chunks out in a row, alternating sides, so the tutorial triggers can be placed and checked.</summary>
public class TutorialLevel : Behaviour
{
    public string Debug = "SpawnChunks";
    public Transform nextPos;
    /// <summary>The balance to read; the default balance when none is set.</summary>
    public Core.BalanceSettings balance;

    public List<RoadChunk> SpawnChunks()
    {
        if (nextPos == null) nextPos = new GameObject("t", transform).transform;
        nextPos.SetPositionAndRotation(transform.Position, Quat.LookRotation(transform.Forward));
        var pack = (balance ?? DefaultBalance.Create()).GetCurrentPack(1);
        var spawned = new List<RoadChunk>();
        if (pack == null) return spawned;
        float f = 1f;
        foreach (var name in pack.startChunks)
        {
            var go = Templates.Create(name, transform);
            var chunk = go?.GetComponent<RoadChunk>();
            if (chunk == null) continue;
            go.transform.SetPositionAndRotation(nextPos.Position, Quat.LookRotation(nextPos.Forward));
            go.transform.LocalScale = new System.Numerics.Vector3(f, 1f, 1f);
            nextPos.SetPositionAndRotation(chunk.Exit.Position, Quat.LookRotation(chunk.Exit.Forward));
            f = -f;
            spawned.Add(chunk);
        }
        return spawned;
    }
}
