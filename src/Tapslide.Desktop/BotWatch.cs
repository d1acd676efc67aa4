using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.UI;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Desktop;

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
    readonly Dictionary<BotController, int> respawnsAtStart = new();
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
    }

    /// <summary>Once per frame of the race.</summary>
    public void Sample(float dt)
    {
        var bots = gm.BotsManager?.ActiveBots;
        if (bots == null) return;
        bool playing = gm.CurrentState.CurrentValue == State.Level_Playing;
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            if (b == null || b.IsDestroyed) continue;
            if (!respawnsAtStart.ContainsKey(b)) respawnsAtStart[b] = b.Respawns;
            var body = b.Body;
            if (body == null || body.isKinematic) continue;
            woken.Add(b);
            if (!playing || b.IsCrushed || (b.Vehicle != null && b.Vehicle.IsFinished)) continue;
            var v = body.velocity;
            float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            float s = speed < StuckSpeed ? (still.TryGetValue(b, out var t) ? t : 0f) + dt : 0f;
            still[b] = s;
            if (!longestStill.TryGetValue(b, out var m) || s > m) longestStill[b] = s;
        }
    }

    public void Fill(AutopilotRaces.Result r)
    {
        var bots = gm.BotsManager?.ActiveBots;
        if (bots == null) return;
        foreach (var b in bots)
        {
            if (b == null || b.IsDestroyed) continue;
            r.bots++;
            if (b.Vehicle != null && b.Vehicle.IsFinished) r.botsFinished++;
            if (b.IsCrushed) r.botsCrushed++;
            r.botRespawns += b.Respawns - (respawnsAtStart.TryGetValue(b, out var n) ? n : 0);
        }
        r.botsWoken = woken.Count;
        foreach (var kv in longestStill)
        {
            if (kv.Value > StuckSeconds) r.botsStuck++;
            if (kv.Value > r.longestStill) r.longestStill = kv.Value;
        }
        r.overtakes = Overtakes;
        r.carsHit = CarsHit;
    }
}
