using System.Collections;
using System.Numerics;
using Tumbra.Engine;

/// <summary>A horizontal scroll view of three pages that snaps to a page after each swipe (the share cards of the end screen).</summary>
/// <remarks>
/// Page p sits at the horizontal normalised position p × 0.5. At the end of a drag the view turns one page in the
/// swipe's direction when it travelled at least 0.02 of the way (never past the first or the last page), gives the
/// content a push towards that page and follows it frame by frame until it gets there, then sets it exactly there and
/// lights that page's dot. Grabbing the view again ends the following; the next release starts a new one. The view
/// keeps the scroll view's dragging, inertia and elasticity.
/// </remarks>
public sealed class PagedScrollRect : UiScrollRect
{
    /// <summary>Travel, in normalised position, below which a swipe stays on its page.</summary>
    public const float SwipeThreshold = 0.02f;

    /// <summary>Normalised distance between two pages.</summary>
    public const float PageStep = 0.5f;

    /// <summary>The last page.</summary>
    public const int LastPage = 2;

    /// <summary>The page dots, set by the screen.</summary>
    public IndicatorPanel? indicatorPanel;

    private float _pageWidth;
    private UiRect? _rectTransform;
    private UiRect? _contentRectTransform;
    private float _startingNormalizedPosition;
    private bool _isDragging;
    private int _pageIndex;
    private Routine? _snap;

    /// <summary>Width of one page; the screen sets it to the view's width and makes the content three pages wide.</summary>
    public float pageWidth
    {
        get => _pageWidth;
        set => _pageWidth = value;
    }

    /// <summary>The page shown or being turned to, 0 to 2.</summary>
    public int pageIndex => _pageIndex;

    /// <summary>Whether a release's following of its page still runs.</summary>
    public bool IsSnapping => _snap is { IsRunning: true };

    /// <summary>The view's own rectangle, taken when it is created.</summary>
    public UiRect? rectTransform => _rectTransform;

    /// <summary>The content's rectangle, taken when the view is created (or when it is first dragged, when set later).</summary>
    public UiRect? contentRectTransform => _contentRectTransform;

    /// <summary>Shows page <paramref name="page"/> (limited to 0 to 2) at once, without a glide, and lights its dot.</summary>
    public void SetPage(int page)
    {
        StopRoutine(_snap);
        _snap = null;
        _isDragging = false;
        _pageIndex = Math.Clamp(page, 0, LastPage);
        Velocity = Vector2.Zero;
        HorizontalNormalizedPosition = _pageIndex * PageStep;
        indicatorPanel?.SetIndicatorActive(_pageIndex);
    }

    protected override void OnCreate()
    {
        _rectTransform = SceneObject.GetBehaviour<UiRect>();
        _contentRectTransform = Content;
    }

    protected override void OnBeginDrag(Vector2 screen)
    {
        _contentRectTransform ??= Content;
        _isDragging = true;
        _startingNormalizedPosition = HorizontalNormalizedPosition;
    }

    protected override void OnEndDrag(Vector2 screen)
    {
        _isDragging = false;
        var current = HorizontalNormalizedPosition;
        var d = current - _startingNormalizedPosition;
        if (MathF.Abs(d) >= SwipeThreshold)
        {
            if (d > 0f && _pageIndex < LastPage)
            {
                _pageIndex++;
            }
            else if (d < 0f && _pageIndex > 0)
            {
                _pageIndex--;
            }
        }

        var target = _pageIndex * PageStep;
        Velocity = new Vector2((target - current) * 2f * -8000f, 0f);
        StopRoutine(_snap);
        _snap = StartRoutine(Snap(target));
    }

    private IEnumerator Snap(float target)
    {
        var towardsLower = !(target > HorizontalNormalizedPosition);
        while (true)
        {
            if (_isDragging)
            {
                yield break;
            }

            var position = HorizontalNormalizedPosition;
            var speed = MathF.Abs(Velocity.X);
            var passed = towardsLower ? position <= target : position >= target;
            if (MathF.Abs(position - target) < 0.001f || passed || (speed > 0f && speed < 4f))
            {
                Velocity = Vector2.Zero;
                HorizontalNormalizedPosition = target;
                indicatorPanel?.SetIndicatorActive(_pageIndex);
                yield break;
            }

            yield return null;
        }
    }
}
