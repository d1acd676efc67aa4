using System.Collections;
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.UI;

namespace Tapslide.Opponents;

/// <summary>
/// The crown icon of the menu and result screens. It flies into the rank bar when a won race's point is
/// collected; with one point or none there is nothing to collect and it finishes at once.
/// </summary>
public sealed class Crown : Behaviour
{
    public RectTransform destination;
    public UIParticleBurst crownFx;
    public UIParticleBurst trailParticle;
    /// <summary>Canvas units per frame.</summary>
    public float speed = 9f;
    /// <summary>Squared distance to the destination under which the crown doubles its step and shrinks.</summary>
    public float startScaleDist = 160f * 160f;
    public float finishScale = 0.45f;
    public float animationDelay = 0.15f;
    public float acceleration = 0.5f;

    RectTransform cachedTransform;
    RectTransform originalParent;
    Routine flight;

    public RectTransform OriginalParent => originalParent;
    public RectTransform CachedTransform => cachedTransform ??= RectTransform.Of(gameObject);

    protected override void Awake()
    {
        cachedTransform = RectTransform.Of(gameObject);
        originalParent = cachedTransform.Parent;
        gameObject.SetActive(false);
    }

    public void PlayFx()
    {
        crownFx?.Play();
        trailParticle?.Play();
    }

    public void AnimateCollect(Action onFinish)
    {
        if (PlayerStats.Points.CurrentValue > 1 && destination != null)
        {
            // The flight is a routine, which needs the crown on screen.
            gameObject.SetActive(true);
            if (flight != null) StopCoroutine(flight);
            flight = StartCoroutine(Fly(onFinish));
            return;
        }
        Finish(onFinish);
    }

    void Finish(Action onFinish)
    {
        flight = null;
        try { onFinish?.Invoke(); }
        finally
        {
            gameObject.SetActive(false);
            transform.LocalScale = Vector3.One;
            trailParticle?.Stop();
        }
    }

    IEnumerator Fly(Action onFinish)
    {
        yield return new WaitForSeconds(animationDelay);
        float d2 = 100f, extra = 0f;
        // The position is kept here rather than read back, so arriving lands exactly on the target.
        var pos = CachedTransform.CanvasPosition;
        trailParticle?.Play();
        while (true)
        {
            extra += Time.deltaTime * acceleration;
            var target = destination.CanvasPosition;
            float step = (speed + extra) * (d2 < startScaleDist ? 2f : 1f);
            pos = MoveTowards(pos, target, step);
            CachedTransform.CanvasPosition = pos;
            d2 = Vector2.DistanceSquared(pos, target);
            float s = d2 < startScaleDist ? finishScale + (1f - finishScale) * d2 / startScaleDist : 1f;
            transform.LocalScale = new Vector3(s, s, 1f);
            if (!(d2 > 0f)) break;
            yield return null;
        }
        yield return null;
        Finish(onFinish);
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }
}
