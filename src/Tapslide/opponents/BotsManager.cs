using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Road;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Opponents;

/// <summary>
/// Owns the opponent cars of a race: makes them from the bot template and keeps them in a pool across levels,
/// lines some up on the start grid, parks others on road chunks at the level controller's request, starts the
/// grid with the race, and lists the bots in the race for the HUD, the level controller and the level assembly.
/// </summary>
public class BotsManager : Behaviour
{
    /// <summary>Pooled bots wait this far below the world origin.</summary>
    public const float PoolDepth = 1000f;
    public const float FullSkidmarkScale = 3.5f, MinSkidmarkScale = 1.5f;

    /// <summary>Template name of the bot car.</summary>
    public string template;
    /// <summary>One grid slot per transform: position and facing.</summary>
    public Transform[] startPoints = Array.Empty<Transform>();

    readonly List<BotController> botsPool = new();
    readonly List<BotController> activeBots = new();
    readonly List<BotController> startBots = new();
    GameManager gm;
    bool levelStartHandled;

    /// <summary>The bots in the current race. The level controller, the HUD and the finish read it; tests add to it.</summary>
    public List<BotController> ActiveBots => activeBots;
    public IReadOnlyList<BotController> StartBots => startBots;
    public int PooledCount => botsPool.Count;
    /// <summary>Bots made from the template so far.</summary>
    public int CreatedCount { get; private set; }

    protected override void Start()
    {
        gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm?.CurrentState == null) return;
        // The value already there is the first restart's, which the level controller hands over itself (Clear).
        gm.CurrentState.Skip(1).Subscribe(OnStateChanged).AddTo(this);
    }

    GameManager Gm => gm != null && !gm.IsDestroyed ? gm : (gm = GameManager.HasInstance ? GameManager.Instance : null);

    void OnStateChanged(State s)
    {
        if (s == State.Level_Start)
        {
            OnLevelStart();
            levelStartHandled = true;
        }
        else if (s == State.Level_Playing)
        {
            for (int i = 0; i < startBots.Count; i++) startBots[i].SetBotActive(true, false);
        }
    }

    /// <summary>
    /// A new level is being built. The level controller calls this at every restart, right after entering
    /// Level_Start; when that entry was a change of state the subscription has done the work already.
    /// </summary>
    public virtual void Clear()
    {
        if (levelStartHandled) { levelStartHandled = false; return; }
        OnLevelStart();
    }

    /// <summary>Returns the last race's bots to the pool (on level 1 they are destroyed) and fills the start grid.</summary>
    void OnLevelStart()
    {
        bool needBots = Gm?.NeedBots ?? true;
        for (int i = 0; i < activeBots.Count; i++)
        {
            var bot = activeBots[i];
            if (bot == null || bot.IsDestroyed) continue;
            if (!needBots)
            {
                GameObject.Destroy(bot.gameObject);
                continue;
            }
            bot.LastChunk = null;
            bot.transform.Position = new Vector3(0f, -PoolDepth, 0f);
            if (bot.Body != null) bot.Body.isKinematic = true;
            botsPool.Add(bot);
            bot.gameObject.SetActive(false);
            bot.Vehicle?.ResetVehicle();
        }
        activeBots.Clear();
        startBots.Clear();

        for (int i = 0; i < startPoints.Length; i++)
        {
            var point = startPoints[i];
            if (point == null) continue;
            var bot = GetBot();
            if (bot == null) break;
            bot.transform.SetPositionAndRotation(point.Position, Quat.LookRotation(point.Forward));
            startBots.Add(bot);
        }

        // Chunk bots added while the level is built are parked again once it stands.
        Timers.NextFrame(ParkAll, gameObject);
    }

    void ParkAll()
    {
        for (int i = 0; i < activeBots.Count; i++) activeBots[i].SetBotActive(false, true);
    }

    /// <summary>A bot from the pool, or a new one, ready and parked; null when there is no template.</summary>
    public BotController GetBot()
    {
        BotController bot;
        if (botsPool.Count == 0)
        {
            var go = Templates.Exists(template) ? Templates.Create(template, transform) : null;
            bot = go?.GetComponent<BotController>();
            if (bot == null)
            {
                Log.Error($"No bot template '{template}'!");
                if (go != null) GameObject.Destroy(go);
                return null;
            }
            CreatedCount++;
            // Opponents lay marks only in real slides: seen from behind, every wiggle of theirs would leave a streak.
            var v = bot.Vehicle;
            if (v != null)
            {
                v.FullSkidmarkSideVelocity *= FullSkidmarkScale;
                v.MinSkidmarkSideVelocity *= MinSkidmarkScale;
            }
        }
        else
        {
            int i = GameRandom.Range(0, botsPool.Count);
            bot = botsPool[i];
            botsPool.RemoveAt(i);
        }

        bot.gameObject.SetActive(true);
        bot.ClearRaceState();
        activeBots.Add(bot);

        bot.SetBotActive(false, true);
        if (bot.Vehicle != null) bot.Vehicle.IsFinished = false;
        bot.VehicleInput?.Reset();

        var g = Gm;
        bot.BotPower = g != null && g.TutorialLevel ? PlayerStats.GetBotUnderPower() : PlayerStats.GetBotRandomPower();
        if (bot.Vehicle != null) bot.Vehicle.LastPassedChunk = 0;
        return bot;
    }

    /// <summary>Parks a bot on a road chunk, aimed at the chunk's direction marker.</summary>
    public virtual void AddBotForChunk(RoadChunk chunk)
    {
        if (chunk == null) return;
        var bot = GetBot();
        if (bot == null) return;
        BotController.PlaceOnChunk(bot.transform, chunk);
        if (bot.Vehicle != null)
        {
            bot.Vehicle.LastPassedChunk = chunk.ChunkNumber;
            bot.Vehicle.NextExit = Gm?.GetNextChunkTransform(chunk);
        }
        var marker = chunk.FindDirSwitcher();
        var input = bot.VehicleInput;
        if (marker?.Direction != null && input != null)
        {
            input.DesiredDirection = marker.Direction.Forward;
            input.DesiredInitialTurnDirection = marker.Direction.Forward;
            input.ForceUpdateDirection();
        }
    }
}
