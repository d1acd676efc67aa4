#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// A particle effect the backend draws at its object: it emits while playing, per second and per unit its object
/// travels. The game only plays, stops and sets the emission rates; how particles look and move is the backend's.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float duration = 1f;
    public bool loop = true;
    /// <summary>Particles emitted per second while playing.</summary>
    public float rateOverTimeMultiplier;
    /// <summary>Particles emitted per world unit the object moves while playing.</summary>
    public float rateOverDistanceMultiplier;
    public Color startColor = Color.White;
    public float startSize = 0.5f;
    public float startLifetime = 0.6f;

    public bool isPlaying { get; private set; }
    /// <summary>Game time of the last <see cref="Play"/>; a one-shot effect has ended <see cref="duration"/> after it.</summary>
    public float playStartTime { get; private set; }
    public bool IsAlive => isPlaying && (loop || Time.time - playStartTime < duration);

    /// <summary>Starts this system and, unless told otherwise, the systems on its children.</summary>
    public void Play(bool withChildren = true)
    {
        isPlaying = true;
        playStartTime = Time.time;
        if (withChildren) ForChildren(true);
    }

    public void Stop(bool withChildren = true)
    {
        isPlaying = false;
        if (withChildren) ForChildren(false);
    }

    void ForChildren(bool play)
    {
        var t = transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var ps = t.GetChild(i).gameObject.GetComponent<ParticleSystem>();
            if (ps == null) continue;
            if (play) ps.Play(); else ps.Stop();
        }
    }
}
