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
        if (content != null) content.alpha = inFront ? 1f : 0f;
        if (inFront) cachedTransform.CanvasPosition = point;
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
