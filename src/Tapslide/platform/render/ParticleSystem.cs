using System.Numerics;

namespace Tapslide.Platform;

/// <summary>
/// A particle effect the backend draws: it plays for its duration (or until stopped when looping), emits at its
/// rate over time and over distance, and can be cleared. The game only starts, stops and tunes it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 1f;
    public bool loop;
    public float emissionRate = 20f;
    /// <summary>Particles per unit moved; wheel effects switch on by raising this above zero.</summary>
    public float rateOverDistanceMultiplier;
    public Color startColor = new(1f, 1f, 1f);
    public float startSize = 0.5f;
    public float startLifetime = 0.6f;
    public float startSpeed = 3f;

    bool playing;
    float playTime;

    public bool isPlaying => playing;
    /// <summary>Seconds since the last play began.</summary>
    public float time => playTime;
    /// <summary>How many times play began (the backend restarts its particles when this changes).</summary>
    public int PlayCount { get; private set; }
    /// <summary>Where the effect was last started, for effects that stay behind a moving parent.</summary>
    public Vector3 PlayPosition { get; private set; }

    public void Play()
    {
        playing = true;
        playTime = 0f;
        PlayCount++;
        if (transform != null) PlayPosition = transform.Position;
    }

    public void Stop() => playing = false;

    public void Clear() { playing = false; playTime = 0f; }

    protected override void Update()
    {
        if (!playing) return;
        playTime += Time.deltaTime;
        if (!loop && playTime >= duration) playing = false;
    }
}
