using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>The level's chest: driving through it collects it. The level controller decides where it stands.</summary>
public class Chest : Behaviour
{
    public ParticleSystem pickUpFx;
    public GameObject visualRoot;
    public Collider chestCollider;

    public GameObject VisualRoot => visualRoot;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        // The collider stays on: passing again only replays the effect.
        if (GameManager.HasInstance) GameManager.Instance.IsChestCollected.Value = true;
        visualRoot?.SetActive(false);
        pickUpFx?.Play();
    }
}
