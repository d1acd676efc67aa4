using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Opponents;

/// <summary>
/// A label pinned over one car on the race screen: the car's place, and while the HUD marks the car busted (an
/// opponent the player overtook) one busted icon, picked at random for each race. The HUD decides the texts and
/// when the overlay shows.
/// </summary>
public class CarOverlay : Behaviour
{
    // Designer-set on the overlay template.
    public UIText placeLabel;
    public GameObject[] bustedIcons = Array.Empty<GameObject>();
    public ShowHideTween posChangedAnimation;
    public float bustedHideDelay = 4f;
    /// <summary>The overlay is pinned this far above the car's origin.</summary>
    public float worldHeight = 2f;
    /// <summary>Faded out while its car is behind the camera, where a projection would land on a wrong spot.</summary>
    public CanvasGroup content;
    /// <summary>Canvas units kept clear at the top for the race HUD (progress, bonus, multiplier, combo lost).</summary>
    public float hudTopReserve = OverlayPlacement.DefaultTopReserve;
    /// <summary>Downward speed (m/s) past which a car with no wheel on the ground is falling off the road.</summary>
    public const float FallingSpeed = -4f;

    RectTransform cachedTransform;
    Canvas rootCanvas;
    Camera cam;
    int bustedIconIndex;
    bool needDisable;
    float disableAt = -1f;

    public UIText PlaceLabel => placeLabel;
    public ShowHideTween PosChangedAnimation => posChangedAnimation;
    public LMVehicleController Car { get; set; }
    public bool IsBusted { get; set; }

    /// <summary>The busted icon has been up for its delay.</summary>
    public bool NeedDisable
    {
        get => needDisable || (disableAt >= 0f && Time.time >= disableAt);
        set { needDisable = value; disableAt = -1f; }
    }

    public int BustedIconIndex => bustedIconIndex;

    protected override void Awake()
    {
        cachedTransform = RectTransform.Of(gameObject);
        rootCanvas = cachedTransform.Canvas;
        cam = Camera.main;
        for (int i = 0; i < bustedIcons.Length; i++) bustedIcons[i]?.SetActive(false);
        bustedIconIndex = GameRandom.Range(0, bustedIcons.Length);
    }

    protected override void Start()
    {
        if (!GameManager.HasInstance) return;
        // Changes only: an overlay made during a race keeps the mark the HUD gave it on its first update.
        GameManager.Instance.CurrentState.Skip(1).Subscribe(s =>
        {
            if (s != State.Level_Playing) return;
            IsBusted = false;
            for (int i = 0; i < bustedIcons.Length; i++) bustedIcons[i]?.SetActive(false);
            bustedIconIndex = GameRandom.Range(0, bustedIcons.Length);
        }).AddTo(this);
    }

    protected override void LateUpdate()
    {
        if (Car == null || Car.IsDestroyed) return;
        if (cam == null || cam.IsDestroyed) cam = Camera.main;
        rootCanvas ??= cachedTransform.Canvas;
        if (cam == null || rootCanvas == null) return;
        var world = Car.transform.Position + new Vector3(0f, worldHeight, 0f);
        bool inFront = rootCanvas.WorldToCanvas(cam, world, out var point);
        // A wreck (or a car being placed) shows no label, nor does a car falling off the road: held in the air or
        // dropping out of sight behind a barrier, it would leave its label floating in the void.
        var body = Car.Rigidbody;
        bool held = body != null && (body.isKinematic || (Car.GroundedWheels == 0 && body.velocity.Y < FallingSpeed));
        bool show = inFront && !held && OverlayPlacement.Place(this, point, cachedTransform.SizeDelta, rootCanvas.Size, hudTopReserve, out point);
        if (content != null) content.alpha = show ? 1f : 0f;
        if (show) cachedTransform.CanvasPosition = point;
    }

    /// <summary>Shows or hides this race's busted icon; a busted overlay may be hidden once its delay has passed.</summary>
    public void SetBusted(bool isBusted)
    {
        IsBusted = isBusted;
        for (int i = 0; i < bustedIcons.Length; i++)
            bustedIcons[i]?.SetActive(isBusted && i == bustedIconIndex);
        if (isBusted)
        {
            needDisable = false;
            disableAt = Time.time + bustedHideDelay;
        }
    }
}

/// <summary>
/// Where the overlays of one frame go on the canvas: inside the screen's sides, out of the HUD's band at the top, and
/// stacked upward where two would cover each other. An overlay's point is the bottom centre of its rectangle.
/// </summary>
public static class OverlayPlacement
{
    public const float DefaultTopReserve = 345f;
    public const float Margin = 8f;
    const float Gap = 4f;

    static readonly List<UIRect> placed = new(16), others = new(16);
    static readonly List<object> owners = new(16);
    static long placedFrame = -1;
    static Scene placedScene;

    /// <summary>This frame's placement of <paramref name="owner"/>'s overlay (the first overlay placed keeps its spot).</summary>
    public static bool Place(object owner, Vector2 point, Vector2 size, Vector2 canvasSize, float topReserve, out Vector2 result)
    {
        if (placedFrame != Time.frameCount || placedScene != Scene.Active)
        {
            placedFrame = Time.frameCount;
            placedScene = Scene.Active;
            placed.Clear();
            owners.Clear();
        }
        // Placed again in the same frame, an overlay moves from its own earlier spot, not away from it.
        others.Clear();
        int mine = -1;
        for (int i = 0; i < owners.Count; i++)
        {
            if (ReferenceEquals(owners[i], owner)) mine = i;
            else others.Add(placed[i]);
        }
        bool ok = Place(point, size, canvasSize, topReserve, others, out result);
        if (mine >= 0) { placed.RemoveAt(mine); owners.RemoveAt(mine); }
        if (ok)
        {
            placed.Add(new UIRect(result.X - size.X * 0.5f, result.Y, size.X, size.Y));
            owners.Add(owner);
        }
        return ok;
    }

    /// <summary>
    /// Moves <paramref name="point"/> in from the sides and up past the rectangles already placed; false when the
    /// overlay should not show: its car is off the screen, or the overlay would end up in the HUD's band.
    /// </summary>
    public static bool Place(Vector2 point, Vector2 size, Vector2 canvasSize, float topReserve, IReadOnlyList<UIRect> taken, out Vector2 result)
    {
        result = point;
        float halfW = canvasSize.X * 0.5f, halfH = canvasSize.Y * 0.5f;
        // The car itself is past a side or below the bottom: nothing to point at.
        if (MathF.Abs(point.X) > halfW + size.X * 0.25f || point.Y < -halfH) return false;
        float limit = MathF.Max(0f, halfW - Margin - size.X * 0.5f);
        result.X = Math.Clamp(point.X, -limit, limit);
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            for (int i = 0; i < taken.Count; i++)
            {
                var r = taken[i];
                bool overlaps = result.X - size.X * 0.5f < r.xMax && result.X + size.X * 0.5f > r.xMin
                    && result.Y < r.yMax && result.Y + size.Y > r.yMin;
                if (!overlaps) continue;
                result.Y = r.yMax + Gap;
                moved = true;
            }
            if (!moved) break;
        }
        return result.Y + size.Y <= halfH - topReserve;
    }
}
