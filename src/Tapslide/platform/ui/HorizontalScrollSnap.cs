using System.Numerics;
using R3;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Horizontal pages that snap: a swipe across the viewport turns one page, a short drag springs back, the two
/// optional arrow buttons turn one page each. The page the control rests on (or heads to) is observable.
/// A drag longer than <see cref="dragThreshold"/> cancels the press, so the button it began on is not clicked.
/// </summary>
public sealed class HorizontalScrollSnap : Behaviour
{
    public RectTransform? viewport;
    /// <summary>Holds the pages side by side, page i at x = i × <see cref="pageWidth"/>.</summary>
    public RectTransform? content;
    public float pageWidth = 600f;
    public int pageCount = 1;
    public UIButton? previousButton, nextButton;
    /// <summary>Canvas units a press must travel to become a drag.</summary>
    public float dragThreshold = 24f;
    /// <summary>Share of a page a swipe must cover to turn it.</summary>
    public float swipeShare = 0.15f;
    public float snapSpeed = 14f;

    readonly ReactiveProperty<int> currentPage = new(0);
    bool pressing, dragging;
    float pressX, contentStartX;

    public ReadOnlyReactiveProperty<int> CurrentPage => currentPage;
    public int CurrentPageValue => currentPage.Value;

    protected override void Awake()
    {
        gameObject.OnDestroyDispose(currentPage);
    }

    protected override void Start()
    {
        previousButton?.onClick.AddListener(PreviousScreen);
        nextButton?.onClick.AddListener(NextScreen);
        UpdateArrows();
    }

    /// <summary>Heads for page <paramref name="page"/> (clamped to the pages there are).</summary>
    public void GoToScreen(int page)
    {
        currentPage.Value = Math.Clamp(page, 0, Math.Max(0, pageCount - 1));
        UpdateArrows();
    }

    /// <summary>Stands on page <paramref name="page"/> at once, without the slide.</summary>
    public void JumpToScreen(int page)
    {
        GoToScreen(page);
        if (content != null) content.AnchoredPosition = new Vector2(Target, content.AnchoredPosition.Y);
    }

    public void NextScreen() => GoToScreen(currentPage.Value + 1);
    public void PreviousScreen() => GoToScreen(currentPage.Value - 1);

    float Target => -currentPage.Value * pageWidth;

    void UpdateArrows()
    {
        previousButton?.gameObject.SetActive(currentPage.Value > 0);
        nextButton?.gameObject.SetActive(currentPage.Value < pageCount - 1);
    }

    protected override void Update()
    {
        if (content == null) return;
        float scale = content.Canvas?.ScaleFactor ?? 1f;
        if (Input.PointerDown && PressInside())
        {
            pressing = true;
            dragging = false;
            pressX = Input.PointerPosition.X;
            contentStartX = content.AnchoredPosition.X;
        }
        if (pressing)
        {
            float dx = (Input.PointerPosition.X - pressX) / MathF.Max(0.01f, scale);
            if (!dragging && MathF.Abs(dx) > dragThreshold)
            {
                dragging = true;
                UISystem.CancelPress();
            }
            if (dragging) content.AnchoredPosition = new Vector2(contentStartX + dx, content.AnchoredPosition.Y);
            if (!Input.PointerHeld)
            {
                pressing = false;
                if (dragging)
                {
                    dragging = false;
                    if (dx < -pageWidth * swipeShare) NextScreen();
                    else if (dx > pageWidth * swipeShare) PreviousScreen();
                }
            }
            if (dragging) return;
        }
        var p = content.AnchoredPosition;
        float k = 1f - MathF.Exp(-snapSpeed * Time.unscaledDeltaTime);
        float x = p.X + (Target - p.X) * k;
        if (MathF.Abs(Target - x) < 0.5f) x = Target;
        content.AnchoredPosition = new Vector2(x, p.Y);
    }

    /// <summary>The press began on the viewport or on something inside it.</summary>
    bool PressInside()
    {
        var t = UISystem.PressTarget;
        while (t != null)
        {
            if (ReferenceEquals(t, viewport)) return true;
            var parent = t.transform.Parent;
            t = parent?.gameObject.GetComponent<RectTransform>();
        }
        return false;
    }
}
