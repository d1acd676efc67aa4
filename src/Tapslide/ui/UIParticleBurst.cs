/*
 * Awake builds a fixed pool of hidden icons, Play gives each a fresh direction and speed and
 * starts the clock, and Update advances the clock and lets Apply pose the pieces from it. The
 * clock, age, is also the state: below zero means idle, and Stop sets it back there.
 */
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>
/// A burst of small icons from the centre of its rectangle: they fly outward, spin and fade. The pieces are made
/// once; playing again restarts them, so a burst costs nothing per frame but its own movement.
/// </summary>
public sealed class UIParticleBurst : Behaviour
{
    public string sprite = Sprites.Star;
    public Color color = new(1f, 0.86f, 0.3f);
    /// <summary>
    /// Read only in Awake, like sprite and size, so later changes do not reach the pieces already
    /// made.
    /// </summary>
    public int count = 12;
    public float size = 26f;
    public float distance = 140f;
    public float duration = 0.6f;
    public float spin = 240f;

    RectTransform[] pieces;
    UIImage[] images;
    Vector2[] directions;
    float[] speeds;
    float age = -1f;

    public bool IsPlaying => age >= 0f;

    protected override void Awake()
    {
        pieces = new RectTransform[count];
        images = new UIImage[count];
        directions = new Vector2[count];
        speeds = new float[count];
        for (int i = 0; i < count; i++)
        {
            var img = UIFactory.Icon(transform, "Particle", sprite, color);
            pieces[i] = img.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(size, size));
            images[i] = img;
            img.gameObject.SetActive(false);
        }
    }

    public void Play()
    {
        if (pieces == null) return;
        for (int i = 0; i < pieces.Length; i++)
        {
            // Equal slots with up to 0.3 of a slot of jitter: 12 pieces stand 30 degrees apart,
            // give or take 9, so neighbours never cross.
            float a = MathF.Tau * (i + GameRandom.Range(-0.3f, 0.3f)) / pieces.Length;
            directions[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            speeds[i] = GameRandom.Range(0.6f, 1f);
            pieces[i].gameObject.SetActive(true);
            pieces[i].AnchoredPosition = Vector2.Zero;
        }
        age = 0f;
        // Poses the pieces at once, so none shows the scale and fade left from the last burst.
        Apply();
    }

    public void Stop()
    {
        age = -1f;
        if (pieces == null) return;
        for (int i = 0; i < pieces.Length; i++) pieces[i].gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (age < 0f) return;
        // Unscaled time keeps the burst moving while game time is slowed or stopped.
        age += Time.unscaledDeltaTime;
        if (age >= duration) { Stop(); return; }
        Apply();
    }

    void Apply()
    {
        float p = Mathf.Clamp01(age / duration);
        float travel = Easing.Evaluate(Ease.OutCubic, p);
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].AnchoredPosition = directions[i] * (distance * speeds[i] * travel);
            // Grows from 0 to 0.91 at p = 0.15, then shrinks to 0.4 at the end.
            float s = (1f - p * 0.6f) * (p < 0.15f ? p / 0.15f : 1f);
            pieces[i].LocalScale = new Vector3(s, s, 1f);
            pieces[i].Rotation = spin * age * (i % 2 == 0 ? 1f : -1f);
            images[i].color = color.WithAlpha(1f - p * p);
        }
    }
}
