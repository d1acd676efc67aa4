using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>
/// Plays the coin pick-up burst from a pool. An effect goes back to the pool one frame plus its duration after
/// it started; it is not stopped, so its last particles fade out while it waits. The spawner stands at the
/// world origin, so an effect's local position is its world position.
/// </summary>
public class ParticleSpawner : Singleton<ParticleSpawner>
{
    /// <summary>Template of the burst (designer-set).</summary>
    public string coinFx;

    readonly List<ParticleEffect> coinFxPool = new(ReservedEffects);
    readonly List<Playing> playing = new(ReservedEffects);
    bool warnedMissing;

    struct Playing
    {
        public ParticleEffect effect;
        public long startFrame;
        public float returnAt;
        public bool timing;
    }

    /// <summary>Bursts made so far (the pool grows only when every burst is busy).</summary>
    public int EffectsCreated { get; private set; }
    public int IdleEffects => coinFxPool.Count;
    public int BusyEffects => playing.Count;

    public virtual void PlayCoinFx(Vector3 pos, float scale)
    {
        ParticleEffect fx;
        if (coinFxPool.Count > 0)
        {
            fx = coinFxPool[0];
            coinFxPool.RemoveAt(0);
        }
        else
        {
            fx = CreateEffect();
            if (fx == null) return;
        }
        fx.transform.LocalPosition = pos;
        fx.transform.LocalScale = new Vector3(scale, scale, scale);
        fx.Play();
        playing.Add(new Playing { effect = fx, startFrame = Time.frameCount });
    }

    ParticleEffect CreateEffect()
    {
        if (!Templates.Exists(coinFx))
        {
            if (!warnedMissing) Log.Warning($"ParticleSpawner: no coin effect template '{coinFx}'.");
            warnedMissing = true;
            return null;
        }
        var go = Templates.Create(coinFx, transform);
        var fx = go?.GetComponentInChildren<ParticleEffect>(true);
        if (fx == null)
        {
            Log.Warning($"ParticleSpawner: template '{coinFx}' has no particle effect.");
            return null;
        }
        EffectsCreated++;
        return fx;
    }

    /// <summary>Bursts made before the race, enough for a row of coins taken one after another.</summary>
    public const int ReservedEffects = 8;

    protected override void Start()
    {
        // Made with the level, so that picking up coins builds none mid-race.
        while (EffectsCreated < ReservedEffects && Templates.Exists(coinFx))
        {
            var fx = CreateEffect();
            if (fx == null) break;
            coinFxPool.Add(fx);
        }
    }

    protected override void Update()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var p = playing[i];
            if (p.effect == null || p.effect.IsDestroyed) { playing.RemoveAt(i); continue; }
            if (!p.timing)
            {
                // The duration is counted from the frame after the burst.
                if (Time.frameCount <= p.startFrame) continue;
                p.timing = true;
                p.returnAt = Time.time + p.effect.duration;
                playing[i] = p;
            }
            if (Time.time + 1e-5f >= p.returnAt)
            {
                playing.RemoveAt(i);
                coinFxPool.Add(p.effect);
            }
        }
    }
}
