using Tapslide.Platform;

namespace Tapslide.Road;

/// <summary>A roadside place for a decor object of one size category.</summary>
public class DecorPoint : Behaviour
{
    public DecorCategory category;
    Transform cachedTransform;

    public DecorCategory Category => category;
    public Transform CachedTransform => cachedTransform ??= transform;

    protected override void Awake() => cachedTransform = transform;
}

/// <summary>A roadside decor object of a location; pooled by name and reused across levels.</summary>
public class DecorObject : Behaviour
{
    public DecorCategory category;
    Transform cachedTransform;

    public DecorCategory Category => category;
    public Transform CachedTransform => cachedTransform ??= transform;

    protected override void Awake() => cachedTransform = transform;

    public void Init() => cachedTransform = transform;
}

/// <summary>Marks an element of a chunk's decor set that must not read mirrored on a mirrored chunk (signs, text).</summary>
public class DecorFlippableTag : Behaviour
{
}
