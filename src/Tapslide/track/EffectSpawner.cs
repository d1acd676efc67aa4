using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>A named one-shot effect of the scene.</summary>
[Serializable]
public class EffectInfo
{
    public string effectKey;
    public ParticleSystem template;
}

/// <summary>
/// Plays named one-shot effects. Each key has one effect object, so playing a key again restarts it at the new
/// place; keys nobody defined do nothing.
/// </summary>
public class EffectSpawner : Singleton<EffectSpawner>
{
    public EffectInfo[] oneTimeEffects = Array.Empty<EffectInfo>();
    readonly Dictionary<string, ParticleSystem> oneTimeEffectsPool = new();

    protected override void Awake()
    {
        base.Awake();
        if (oneTimeEffects == null) return;
        // The first entry of a key wins.
        foreach (var info in oneTimeEffects)
            if (info?.effectKey != null && !oneTimeEffectsPool.ContainsKey(info.effectKey))
                oneTimeEffectsPool.Add(info.effectKey, info.template);
    }

    /// <summary>The effect a key plays, or null.</summary>
    public ParticleSystem GetEffect(string effectKey)
        => effectKey != null && oneTimeEffectsPool.TryGetValue(effectKey, out var fx) ? fx : null;

    /// <summary>Plays the key's effect at <paramref name="parent"/>'s position and rotation.</summary>
    public virtual void PlayEffect(string effectKey, Transform parent)
    {
        if (parent == null) return;
        PlayEffect(effectKey, parent.Position, parent.Rotation);
    }

    public virtual void PlayEffect(string effectKey, Vector3 position) => PlayEffect(effectKey, position, Quaternion.Identity);

    public virtual void PlayEffect(string effectKey, Vector3 position, Quaternion rotation)
    {
        var fx = GetEffect(effectKey);
        if (fx == null || fx.IsDestroyed) return;
        fx.transform.SetPositionAndRotation(position, rotation);
        fx.Play();
    }
}
