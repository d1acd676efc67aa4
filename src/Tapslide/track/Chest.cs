using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>The level's chest: a visual root shown when placed and a collider the player drives through.</summary>
public class Chest : Behaviour
{
    public GameObject visualRoot;
    public Collider chestCollider;
}
