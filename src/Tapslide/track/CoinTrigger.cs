using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>A coin on the road. Records where it was authored so a reset puts it back visible and collectable.</summary>
public class CoinTrigger : Behaviour
{
    protected MeshRenderer visual;
    protected Transform cachedTransform;
    protected Transform origParent;
    protected Vector3 initialPos;
    protected Collider myCollider;
    protected bool collected;
    bool isInitialized;

    public bool Collected => collected;

    protected override void Awake() => Init();

    public void Init()
    {
        if (isInitialized) return;
        isInitialized = true;
        cachedTransform = transform;
        visual = GetComponentInChildren<MeshRenderer>(true);
        origParent = transform.Parent;
        initialPos = transform.LocalPosition;
        myCollider = GetComponent<Collider>();
    }

    public virtual void ResetState()
    {
        Init();
        collected = false;
        if (visual != null) visual.enabled = true;
        if (transform.Parent != origParent) transform.SetParent(origParent, false);
        transform.LocalPosition = initialPos;
        if (myCollider != null) myCollider.Enabled = true;
    }
}
