/*
 * Gathers statistics on the opponents of one race. The constructor subscribes to static game
 * events, Sample polls the active bots each frame, and Fill turns what has piled up into a result.
 * Sample also hooks each bot's marker event when it first meets the bot, so marker speeds arrive
 * between polls. Dispose removes all these subscriptions; without it the watcher would go on
 * counting in later races.
 */
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.UI;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Lab;

/// <summary>
/// Watches the opponents through one autopilot race: how many raced, woke, finished, were written off or put
/// back, how long any of them stood still, and the player's overtakes and rams.
/// </summary>
public sealed class BotWatch : IDisposable
{
    /// <summary>A woken bot slower than this (m/s) counts as standing still.</summary>
    public const float StuckSpeed = 2f;
    /// <summary>Standing still longer than this (seconds) counts as stuck.</summary>
    public const float StuckSeconds = 3f;

    readonly GameManager gm;
    readonly Dictionary<BotController, float> still = new();
    readonly Dictionary<BotController, float> longestStill = new();
    readonly HashSet<BotController> woken = new();
    /// <summary>
    /// Respawn counts when a bot was first sampled; Fill reports only the increase since then.
    /// </summary>
    readonly Dictionary<BotController, int> respawnsAtStart = new();
    readonly Dictionary<BotController, int> respawnsSeen = new();
    readonly HashSet<BotController> crushedSeen = new();
    /// <summary>
    /// Keeps each delegate so that Dispose can remove the very one that was added; the key also
    /// stops a second subscription.
    /// </summary>
    readonly Dictionary<VehicleInput, Action<DirectionSwitcher>> markerHandlers = new();
    double markerSpeedSum;
    int markerSpeedCount;
    /// <summary>Falls (respawns and write-offs) by the template of the chunk the bot last had a marker on.</summary>
    public readonly Dictionary<string, int> FallsByChunk = new();
    /// <summary>Closer than this (m) between the player's car and a bot counts as touching.</summary>
    public const float TouchDistance = 5f;
    /// <summary>
    /// Negative infinity makes the first touch count as new and lets Fill tell that there was none.
    /// </summary>
    float lastTouch = float.NegativeInfinity;
    /// <summary>
    /// Counts separate contacts, not different bots.
    /// </summary>
    int touchingBots;
    public int Overtakes { get; private set; }
    public int CarsHit { get; private set; }

    public BotWatch(GameManager gm)
    {
        this.gm = gm;
        GameUI.OnPlayerPlaceChanged += OnOvertake;
        BotController.OnHitByPlayer += OnHit;
    }

    void OnOvertake() => Overtakes++;
    void OnHit() => CarsHit++;

    public void Dispose()
    {
        GameUI.OnPlayerPlaceChanged -= OnOvertake;
        BotController.OnHitByPlayer -= OnHit;
        foreach (var kv in markerHandlers) kv.Key.MarkerPassed -= kv.Value;
        markerHandlers.Clear();
    }

    void Watch(BotController b)
    {
        var vi = b.VehicleInput;
        if (vi == null || markerHandlers.ContainsKey(vi)) return;
        // Averages horizontal speed divided by the bot's speed multiplier, so classes compare: 30
        // m/s at 1.2 adds 25. The floor of 0.01 keeps a zero multiplier from dividing by zero.
        Action<DirectionSwitcher> h = _ =>
        {
            var body = b.Body;
            if (body == null || body.isKinematic) return;
            var v = body.velocity;
            markerSpeedSum += MathF.Sqrt(v.X * v.X + v.Z * v.Z) / MathF.Max(0.01f, b.SpeedMultiplier);
            markerSpeedCount++;
        };
        vi.MarkerPassed += h;
        markerHandlers[vi] = h;
    }

    void CountFall(BotController b)
    {
        string name = b.LastChunk != null ? b.LastChunk.name : "(none)";
        FallsByChunk[name] = (FallsByChunk.TryGetValue(name, out var n) ? n : 0) + 1;
    }

    /// <summary>Once per frame of the race.</summary>
    public void Sample(float dt)
    {
        var bots = gm.BotsManager?.ActiveBots;
        if (bots == null) return;
        bool playing = gm.CurrentState.CurrentValue == State.Level_Playing;
        var pp = gm.Player != null ? gm.Player.transform.Position : default;
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            if (b == null || b.IsDestroyed) continue;
            // Both counts start at the current value, so respawns from before the first sample are
            // not taken for falls.
            if (!respawnsAtStart.ContainsKey(b)) respawnsAtStart[b] = respawnsSeen[b] = b.Respawns;
            Watch(b);
            // Compares for change only: two respawns between samples would add one fall here,
            // while Fill's difference counts both.
            if (b.Respawns != respawnsSeen[b]) { respawnsSeen[b] = b.Respawns; CountFall(b); }
            // Add returns true only the first time, so a write-off is counted once though the flag
            // is seen every frame.
            if (b.IsCrushed && crushedSeen.Add(b)) CountFall(b);
            var body = b.Body;
            // A kinematic body has not been woken. The fall checks come before this, so they still
            // see such bots.
            if (body == null || body.isKinematic) continue;
            woken.Add(b);
            if (playing && gm.Player != null && System.Numerics.Vector3.DistanceSquared(b.transform.Position, pp) < TouchDistance * TouchDistance)
            {
                // A new contact needs more than 0.5 s without any bot in range. The time is
                // renewed on every close frame, so a long contact counts once: after a last touch
                // at 12.0 s, one at 12.3 continues it and one at 12.9 is new.
                if (Time.time - lastTouch > 0.5f) touchingBots++;
                lastTouch = Time.time;
            }
            // Skipping leaves the bot's standing time as it was; only a sample at speed sets it
            // back to zero.
            if (!playing || b.IsCrushed || (b.Vehicle != null && b.Vehicle.IsFinished)) continue;
            var v = body.velocity;
            float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            // Sums the frame times of an unbroken slow stretch: at 60 frames a second, 90 slow
            // frames make 1.5 s.
            float s = speed < StuckSpeed ? (still.TryGetValue(b, out var t) ? t : 0f) + dt : 0f;
            still[b] = s;
            if (!longestStill.TryGetValue(b, out var m) || s > m) longestStill[b] = s;
        }
    }

    /// <summary>
    /// Expects a fresh result, since several fields are added to rather than set. Bot totals come
    /// from the list as it is now, so call this while the race's bots are still there. Without a
    /// bot list the result stays untouched.
    /// </summary>
    public void Fill(LabRaceResult r)
    {
        var bots = gm.BotsManager?.ActiveBots;
        if (bots == null) return;
        foreach (var b in bots)
        {
            if (b == null || b.IsDestroyed) continue;
            r.bots++;
            if (b.Vehicle != null && b.Vehicle.IsFinished)
            {
                r.botsFinished++;
                if (gm.BotsManager.StartBots.Contains(b)) r.gridBotsFinished++;
            }
            if (b.IsCrushed) r.botsCrushed++;
            // A bot that was never sampled has no starting count, so all its respawns are
            // included.
            r.botRespawns += b.Respawns - (respawnsAtStart.TryGetValue(b, out var n) ? n : 0);
        }
        // Covers bots woken at any time in the race, including ones no longer in the active list.
        r.botsWoken = woken.Count;
        foreach (var kv in longestStill)
        {
            if (kv.Value > StuckSeconds) r.botsStuck++;
            if (kv.Value > r.longestStill) r.longestStill = kv.Value;
        }
        r.botMarkerSpeed = markerSpeedCount > 0 ? (float)(markerSpeedSum / markerSpeedCount) : 0f;
        foreach (var kv in FallsByChunk) r.botFalls += (r.botFalls.Length > 0 ? " " : "") + kv.Key + ":" + kv.Value;
        r.overtakes = Overtakes;
        r.botTouches = touchingBots;
        // Game seconds since the last close frame, or -1 if no bot ever came within range.
        r.secondsSinceTouch = float.IsNegativeInfinity(lastTouch) ? -1f : Time.time - lastTouch;
        r.carsHit = CarsHit;
    }
}
