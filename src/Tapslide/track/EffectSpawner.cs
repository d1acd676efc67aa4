using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>Plays named one-shot effects at a place.</summary>
public class EffectSpawner : Singleton<EffectSpawner>
{
    public readonly List<string> Played = new();
    public virtual void PlayEffect(string effectName, Vector3 position) { Played.Add(effectName); }
}

/// <summary>Plays the coin pick-up burst from a pool.</summary>
public class ParticleSpawner : Singleton<ParticleSpawner>
{
    public int Bursts { get; private set; }
    public virtual void PlayCoinFx(Vector3 pos, float scale) { Bursts++; }
}
