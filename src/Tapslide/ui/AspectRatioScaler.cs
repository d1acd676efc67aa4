using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>Shrinks its object on screens narrower than 640 x 1136 so what it holds still fits across.</summary>
public class AspectRatioScaler : Behaviour
{
    /// <summary>Width over height of the reference screen.</summary>
    public const float ReferenceAspect = 0.5633803f;

    protected override void Awake()
    {
        if (ScaleFor(Input.ScreenSize, out float k)) transform.LocalScale = new Vector3(k, k, k);
    }

    /// <summary>The uniform scale for a screen of this size; false when the object is to be left alone.</summary>
    public static bool ScaleFor(Vector2 screen, out float scale)
    {
        scale = 1f;
        // A window minimised to nothing has no shape to adapt to.
        if (!(screen.X > 0f) || !(screen.Y > 0f)) return false;
        float aspect = screen.X / screen.Y;
        if (aspect >= ReferenceAspect) return false;
        scale = aspect / ReferenceAspect;
        return true;
    }
}
