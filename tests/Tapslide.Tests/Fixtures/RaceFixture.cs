/*
 * Builds a small, repeatable race scene out of plain objects for tests. Build resets the shared
 * state, registers the chunk and bot templates, assembles the car, bots manager, finish and chest
 * around a GameManager, lets the caller adjust it, and runs one frame. The road comes from named
 * templates whose factories call Chunk, and a BalanceSettings from Balance or Pack says which
 * names make up a level. Scene, store, input and random state are shared, so each Build replaces
 * the previous race.
 */
using System.Numerics;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Services;
using Tapslide.Track;
using Tapslide.Vehicle;

namespace Tapslide.Tests.Fixtures;

/// <summary>
/// A small race scene for level-controller tests: a level controller with a player car and bots manager, and
/// test chunk templates (a straight and a right bend) with markers, bounds and a direction switcher.
/// </summary>
public static class RaceFixture
{
    /// <summary>
    /// These names tie the registered templates to the chunk lists in Balance and to the fields set
    /// in Build; a chunk name used in a balance has to be registered before a level is built from
    /// it.
    /// </summary>
    public const string Start = "test_start";
    public const string Straight = "test_straight";
    public const string Bend = "test_bend";
    public const string Connector = "test_connector";
    public const string Bot = "test_bot";

    /// <summary>
    /// Each entry is a factory that receives the parent transform. The bend is the one chunk here
    /// without a spawn point, and the connector is a bare object with no RoadChunk.
    /// </summary>
    public static void RegisterTemplates()
    {
        Templates.Register(Start, p => Chunk(p, 20f, 0f, true));
        Templates.Register(Straight, p => Chunk(p, 30f, 0f, true));
        Templates.Register(Bend, p => Chunk(p, 30f, 45f, false));
        Templates.Register(Connector, p => new GameObject(Connector, p));
        Templates.Register(Bot, TestBot);
    }

    /// <summary>An opponent with the car stack and no model: body, controller, touch controls, driver.</summary>
    static GameObject TestBot(Transform parent)
    {
        var go = new GameObject(Bot, parent) { tag = BotController.TAG };
        go.AddComponent(new Rigidbody { mass = 1000f });
        go.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1f, 4.2f) });
        go.AddComponent<LMVehicleController>();
        // The input is kept in a local because the BotController has to be given the same instance
        // that sits on its car.
        var input = go.AddComponent<VehicleInput>();
        go.AddComponent(new BotController { vehicleInput = input });
        return go;
    }

    /// <summary>Registers a test chunk template with the given sizes and counts.</summary>
    public static void RegisterChunk(string name, float length = 30f, float exitYaw = 0f,
        RoadSize enter = RoadSize.Medium, RoadSize exit = RoadSize.Medium, int exitsCount = 1, int chunksToSkip = 0,
        float bottom = 0f, bool coinGroup = false, float boundsWidth = 10f)
    {
        // The base chunk is built first and then overwritten, since Chunk itself sets both road
        // sizes to Medium.
        Templates.Register(name, p =>
        {
            var go = Chunk(p, length, exitYaw, true, boundsWidth);
            var c = go.GetComponent<RoadChunk>();
            c.enterSize = enter; c.exitSize = exit; c.exitsCount = exitsCount; c.chunksToSkip = chunksToSkip;
            // A bottom of 0 leaves bottomPoint unset instead of placing a marker at height 0.
            if (bottom != 0f) c.bottomPoint = Child(go, "Bottom", new Vector3(0, bottom, length * 0.5f), Quaternion.Identity);
            if (coinGroup)
            {
                var g = new GameObject("Coins", go.transform);
                g.AddComponent(new ChunkObjectsGroup { type = GroupType.Coins, difficulty = GroupDifficulty.Easy });
                // The group starts inactive, so its coins stay out of the level until something
                // switches it on.
                g.SetActive(false);
            }
            return go;
        });
    }

    /// <summary>A chunk of the given length; the exit is turned by <paramref name="exitYaw"/> degrees to the right.</summary>
    static GameObject Chunk(Transform parent, float length, float exitYaw, bool spawn, float boundsWidth = 10f)
    {
        var go = new GameObject("chunk", parent);
        // A turned exit is also shifted sideways by 0.3 of the length: the 30 long bend at 45
        // degrees leaves at (9, 0, 30). A straight one leaves at x = 0.
        var exit = Child(go, "Exit", new Vector3(exitYaw == 0 ? 0 : length * 0.3f, 0, length), Quat.Euler(0, exitYaw, 0));
        var turn = Child(go, "Turn", new Vector3(0, 0, length * 0.5f), Quaternion.Identity);
        var sp = spawn ? Child(go, "Spawn", new Vector3(0, 0.5f, 2f), Quat.Euler(0, -90, 0)) : null;
        var boundsGo = new GameObject("Bounds", go.transform);
        // The bounds are 1 shorter than the chunk, half a unit at each end: a length of 30 covers
        // z from 0.5 to 29.5. Straight chunks laid end to end therefore don't overlap.
        var bounds = boundsGo.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, 0, length * 0.5f), size = new Vector3(boundsWidth, 20, length - 1f) });
        var sw = new GameObject("Switcher", go.transform).AddComponent<DirectionSwitcher>();
        // Direction carries the exit's heading and InitialDirection the entry's, so on a straight
        // chunk the two are equal.
        sw.Direction = Child(sw.gameObject, "Direction", Vector3.Zero, Quat.Euler(0, exitYaw, 0));
        sw.InitialDirection = Child(sw.gameObject, "InitialDirection", Vector3.Zero, Quaternion.Identity);
        var chunk = go.AddComponent(new RoadChunk
        {
            exit = exit, turnTag = turn, spawnPoint = sp, compoundBounds = bounds,
            enterSize = RoadSize.Medium, exitSize = RoadSize.Medium,
            chestSpawnPoint = spawn ? turn : null,
        });
        return go;
    }

    /// <summary>
    /// Position and rotation are set as local values, so markers move and turn with the chunk when
    /// it is placed on the road.
    /// </summary>
    static Transform Child(GameObject parent, string name, Vector3 pos, Quaternion rot)
    {
        var t = new GameObject(name, parent.transform).transform;
        t.LocalPosition = pos;
        t.LocalRotation = rot;
        return t;
    }

    /// <summary>A balance with one pack for every level: the given start chunks and one middle sequence.</summary>
    public static BalanceSettings Pack(int chunksPerLevel, string[] start, string[] middle, int firstFlowLevels = 0, Action<ChunkPack> tweak = null)
    {
        var balance = new BalanceSettings();
        balance.oneTapMode.firstFlowLevels = firstFlowLevels;
        var pack = new ChunkPack
        {
            minLevel = 1, maxLevel = -1, chunksPerLevel = chunksPerLevel,
            startChunks = new List<string>(start),
            middleChunks = { new ChunkSequence(1f, middle) },
            allowedDifficulties = { GroupDifficulty.Easy },
        };
        // The tweak runs after the defaults are filled in, so it can override any of them.
        tweak?.Invoke(pack);
        balance.oneTapMode.chunkPacks.Add(pack);
        return balance;
    }

    /// <summary>
    /// The default for Build: a start chunk, then the sequence straight, bend, straight, offered at
    /// every level from 1 up.
    /// </summary>
    public static BalanceSettings Balance(int chunksPerLevel = 6, int firstFlowLevels = 2)
    {
        var balance = new BalanceSettings();
        balance.oneTapMode.firstFlowLevels = firstFlowLevels;
        balance.oneTapMode.tutorialEasyLevels = 1;
        balance.oneTapMode.chunkPacks.Add(new ChunkPack
        {
            minLevel = 1, maxLevel = -1, chunksPerLevel = chunksPerLevel,
            startChunks = { Start },
            middleChunks = { new ChunkSequence(1f, Straight, Bend, Straight) },
            allowedDifficulties = { GroupDifficulty.Easy },
        });
        return balance;
    }

    /// <summary>Builds the scene and runs its first frame (the level controller's first restart).</summary>
    public static GameManager Build(int storedLevel = 1, BalanceSettings balance = null, Action<GameManager> configure = null)
    {
        Scene.CreateNew();
        // The store is switched to memory before the level is written below, so a test doesn't
        // touch saved progress.
        Prefs.UseMemory();
        ZarvoKit.Reset();
        Input.Reset();
        // A fixed seed makes random choices repeat from one run to the next.
        GameRandom.Seed(7);
        RegisterTemplates();
        // The level has to be stored before the first frame, when the level controller does its
        // first restart.
        Prefs.SetInt(GameManager.LEVEL_KEY, storedLevel);

        // Templates.Build takes a callback that returns the root object, so the manager is carried
        // out through this captured local.
        GameManager gm = null;
        Templates.Build(() =>
        {
            var root = new GameObject("GameManager");
            // No collider is added to the car here; tests that need contacts put on their own.
            var car = new GameObject("PlayerCar") { tag = "Player" };
            car.transform.Position = new Vector3(0, 0.6f, 0);
            var rb = car.AddComponent(new Rigidbody { mass = 1200 });
            var vehicle = car.AddComponent<LMVehicleController>();
            car.AddComponent<VehicleInput>();
            car.AddComponent<Player>();
            var bots = new GameObject("Bots").AddComponent(new BotsManager { template = Bot });
            var start = new GameObject("StartPosition").transform;
            // This single trigger fills all three finish fields of the manager, so every finish a
            // test reaches is the same object.
            var finish = new GameObject("Finish").AddComponent(new FinishTrigger { isFinal = true });
            var respawn = new GameObject("FinishRespawn").transform;
            respawn.Rotation = Quat.Euler(0, 30, 0);
            var chest = new GameObject("Chest").AddComponent<Chest>();
            chest.visualRoot = new GameObject("ChestVisual", chest.transform);
            var background = new GameObject("Background").transform;
            gm = root.AddComponent(new GameManager
            {
                balance = balance ?? Balance(),
                player = vehicle,
                botsManager = bots,
                startPosition = start,
                finishTrigger = finish,
                finishTriggerFinal = finish,
                finishTriggers = new[] { finish },
                finishRespawn = respawn,
                chestObject = chest,
                backgroundTransform = background,
                straightTemplate = Connector,
                straightPartLength = 5f,
            });
            // The callback sees the assembled manager but runs before the first frame, so changes
            // to balance, start points or game config already apply to the first restart. It also
            // comes after ZarvoKit.Reset, which would otherwise undo its config changes.
            configure?.Invoke(gm);
            return root;
        });
        GameLoop.Tick(1f / 60f);
        return gm;
    }
}
