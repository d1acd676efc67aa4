using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>Skid-mark settings of one wheel position of a car model; its object is that wheel's contact node.</summary>
public class SkidmarksInfo : Component
{
    public float widthMultiplier = 1f;
    /// <summary>Null means the mark component's own dark material.</summary>
    public Material skidmarkMaterial;
    /// <summary>How far above the road surface sections are laid (keeps them off the road's own faces).</summary>
    public float groundOffset;
    /// <summary>How far ahead of the contact, along its motion and scaled by the car's forward speed, a section goes.</summary>
    public float forwardOffset;
    /// <summary>Distance the wheel must travel before another section is laid.</summary>
    public float minDistance;
    /// <summary>This wheel lays no marks.</summary>
    public bool disabled;
}
