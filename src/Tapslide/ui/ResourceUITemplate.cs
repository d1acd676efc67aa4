using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>
/// One flying reward piece (a coin or a gem): it pops up at the source, bursts outward, flies into the counter at
/// the target, tells its owner to add its share to the shown total, and removes itself. The template object itself
/// stays hidden and carries the designer values; <see cref="Instantiate"/> makes the flying copies.
/// </summary>
public sealed class ResourceUITemplate : Behaviour
{
    /// <summary>The pop-up (a scale tween of the icon); its duration T times the burst.</summary>
    public ShowHideTween showAnimation;
    public float moveDelay = 0.1f;
    public float flyToTargetDuration = 0.45f;
    public float initialFlyMinDistance = 40f;
    public float initialFlyMaxDistance = 110f;
    public float minStartScale = 0.9f;
    public float maxStartScale = 1.2f;
    public float minEndScale = 0.55f;
    public float maxEndScale = 0.75f;
    /// <summary>Makes a copy of this piece under a parent (the template's builder).</summary>
    public Func<Transform, ResourceUITemplate> builder;

    public ResultScreen Parent { get; set; }
    public string ResourceName { get; set; }
    public int ResourceCount { get; private set; }
    public float MoveDelay => moveDelay;
    public float FlyToTargetDuration => flyToTargetDuration;
    public ShowHideTween ShowAnimation => showAnimation;
    public bool Arrived { get; private set; }

    RectTransform target;
    float delay;

    /// <summary>A fresh piece with this template's values, under <paramref name="parent"/>.</summary>
    public ResourceUITemplate Instantiate(Transform parent)
    {
        var copy = builder?.Invoke(parent);
        if (copy == null) { Log.Error("A reward piece template has no builder."); return null; }
        copy.builder = builder;
        copy.gameObject.SetActive(true);
        return copy;
    }

    public void StartAnimation(RectTransform origin, RectTransform target, int count, float delay, Vector3 offset)
    {
        this.target = target;
        this.delay = delay;
        if (target != null) transform.SetParent(target.transform, true);
        ResourceCount = count;
        gameObject.SetActive(true);
        showAnimation?.Show();

        var rect = RectTransform.Of(gameObject);
        if (origin != null) rect.CanvasPosition = origin.CanvasPosition;
        else rect.CanvasPosition = Vector2.Zero;

        float T = showAnimation != null ? showAnimation.TotalDuration : 0.2f;
        float s = GameRandom.Range(minStartScale, maxStartScale);
        Tweens.Scale(transform, new Vector3(s, s, 1f), T);

        var u = RandomDirection();
        float d = GameRandom.Range(initialFlyMinDistance, initialFlyMaxDistance);
        var start = transform.LocalPosition;
        Tweens.LocalMove(transform, start + u * d + offset, T).SetDelay(T * 0.5f).SetEase(Ease.OutQuart).OnComplete(Fly);
    }

    static Vector3 RandomDirection()
    {
        var v = GameRandom.InsideUnitSphere;
        float len = v.Length();
        return len > 1e-4f ? v / len : Vector3.UnitX;
    }

    void Fly()
    {
        if (!this.Alive()) return;
        if (target.Alive()) transform.SetParent(target.transform, true);
        float duration = flyToTargetDuration + delay;
        float wait = delay + moveDelay;
        Tweens.LocalMove(transform, Vector3.Zero, duration).SetDelay(wait).SetEase(Ease.InQuart).OnComplete(Arrive);
        float e = GameRandom.Range(minEndScale, maxEndScale);
        Tweens.Scale(transform, new Vector3(e, e, 1f), duration).SetDelay(wait).SetEase(Ease.InQuart);
    }

    void Arrive()
    {
        if (!this.Alive() || Arrived) return;
        Arrived = true;
        transform.LocalScale = Vector3.Zero;
        Parent?.ResourceVisualArrived(this);
        Timers.NextFrame(() => GameObject.Destroy(gameObject), gameObject);
    }
}
