using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>Plays named one-shot effects at a place.</summary>
public class EffectSpawner : Singleton<EffectSpawner>
{
    public readonly List<string> Played = new();
    public virtual void PlayEffect(string effectName, Vector3 position) { Played.Add(effectName); }
}
