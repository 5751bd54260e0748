using System.Collections;
using System.Numerics;
using Tumbra.Engine;

/// <summary>The main menu's mode selector: a knob over three pages (HARD, NORMAL, SPEED from the left) that is dragged or tapped to a page and snaps to it.</summary>
/// <remarks>
/// <para>Page i is the endless type i. The knob lies on <see cref="panel"/>, its anchored x measured from the panel's
/// left edge; page i's middle is at <see cref="pageWidth"/> × (i + 0.5). Held, the knob follows the pointer across
/// the screen (short of its edges, even past the panel's ends); released, it picks the page it is over, the last or
/// the first one when it is past an end, and snaps there. A tap on a page's button picks that page.</para>
/// <para>Every pick raises <see cref="OnModeChanged"/> with the page, plays "MODE_SELECTED" when asked, and enlarges
/// that page's label.</para>
/// </remarks>
public sealed class ModeSelectionIndicator : Behaviour
{
    /// <summary>Scale of the picked page's label.</summary>
    public const float PickedLabelScale = 1.2f;

    /// <summary>How near either edge of the screen the pointer stops moving the knob, canvas units.</summary>
    public const float ScreenEdgeMargin = 40f;

    /// <summary>Snap speed of a pick by the player, canvas units a frame.</summary>
    public const float PlayerSnapSpeed = 40f;

    /// <summary>The selector's rectangle, set where the screen is laid out.</summary>
    public UiRect? panel;

    /// <summary>One button per page, set where the screen is laid out.</summary>
    public UiButton[] buttons = [];

    /// <summary>One label per page, set where the screen is laid out.</summary>
    public UiText[] texts = [];

    /// <summary>The number of pages.</summary>
    public int modes = 3;

    public bool isDragging;

    public int currentPage;

    public float pageWidth;

    /// <summary>The running snap, or none.</summary>
    public Routine? currentRoutine;

    /// <summary>Raised with the page on every pick.</summary>
    public Action<int>? OnModeChanged;

    private UiButton? _knob;

    /// <summary>The knob's rectangle.</summary>
    public UiRect Knob => SceneObject.GetBehaviour<UiRect>() ?? SceneObject.AddBehaviour<UiRect>();

    /// <summary>The knob's anchored x, from the panel's left edge.</summary>
    public float AnchoredX => Knob.AnchoredPosition.X;

    /// <summary>Picks page <paramref name="i"/>: its sound when asked, the event, its label enlarged, and the knob snapping there when it is on show.</summary>
    public void ChangeMode(int i, bool hasAudio = true, float snapSpeed = PlayerSnapSpeed)
    {
        if (hasAudio)
        {
            ScreenActions.Play(Effect.MODE_SELECTED);
        }

        OnModeChanged?.Invoke(i);
        currentPage = i;
        StopSnap();
        for (var t = 0; t < texts.Length; t++)
        {
            if (texts[t] != null)
            {
                var scale = t == i ? PickedLabelScale : 1f;
                texts[t].SceneObject.LocalScale = new Vector3(scale, scale, 1f);
            }
        }

        if (SceneObject.ActiveInHierarchy)
        {
            currentRoutine = StartRoutine(SnapToMode(snapSpeed));
        }
    }

    /// <summary>Moves the knob to the current page, at most <paramref name="snapSpeed"/> a frame, keeping its height.</summary>
    public IEnumerator SnapToMode(float snapSpeed)
    {
        var y = Knob.AnchoredPosition.Y;
        while (true)
        {
            var target = pageWidth * (currentPage + 0.5f);
            var x = Knob.AnchoredPosition.X;
            if (MathF.Abs(x - target) <= 0.1f)
            {
                Knob.AnchoredPosition = new Vector2(target, y);
                currentRoutine = null;
                yield break;
            }

            var step = Math.Clamp(target - x, -snapSpeed, snapSpeed);
            Knob.AnchoredPosition = new Vector2(x + step, y);
            yield return null;
        }
    }

    /// <summary>The knob is held: it follows the pointer from the next frame on.</summary>
    public void OnPointerDown()
    {
        isDragging = true;
        StopSnap();
    }

    /// <summary>The knob is let go: the page under it (never past either end) is picked.</summary>
    public void OnPointerUp()
    {
        isDragging = false;
        var page = Math.Clamp(PageUnderKnob(), 0, modes - 1);
        ChangeMode(page, true, PlayerSnapSpeed);
    }

    protected override void OnCreate()
    {
        _knob = SceneObject.GetBehaviour<UiButton>();
        MeasurePages();
    }

    protected override void OnStart()
    {
        MeasurePages();

        for (var j = 0; j < buttons.Length; j++)
        {
            var page = j;
            buttons[j]?.Clicked.AddListener(() => ChangeMode(page, true, PlayerSnapSpeed));
        }

        if (_knob != null)
        {
            _knob.PointerDown.AddListener(OnPointerDown);
            _knob.PointerUp.AddListener(OnPointerUp);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var button in buttons)
        {
            button?.Clicked.RemoveAllListeners();
        }

        if (_knob != null)
        {
            _knob.PointerDown.RemoveListener(OnPointerDown);
            _knob.PointerUp.RemoveListener(OnPointerUp);
        }
    }

    protected override void OnDisable() => isDragging = false;

    protected override void OnUpdate()
    {
        if (!isDragging || panel == null || panel.Canvas is not { } canvas)
        {
            return;
        }

        // The pointer anywhere across the screen but its very edges moves the knob there, past the panel's ends too;
        // at an edge the knob stays, and one past either end is brought back to the last or the first page.
        var rect = panel.GetCanvasRect();
        var pointer = canvas.ScreenToCanvas(Runtime.Input.PointerPosition).X;
        if (pointer > ScreenEdgeMargin && pointer < canvas.Size.X - ScreenEdgeMargin)
        {
            var x = pointer - rect.X;
            if (rect.Width > 0f)
            {
                x *= panel.Size.X / rect.Width;
            }

            Knob.AnchoredPosition = new Vector2(x, Knob.AnchoredPosition.Y);
            return;
        }

        var page = PageUnderKnob();
        if (page >= modes)
        {
            ChangeMode(modes - 1, true, PlayerSnapSpeed);
        }
        else if (page < 0)
        {
            ChangeMode(0, true, PlayerSnapSpeed);
        }
    }

    private void MeasurePages()
    {
        if (panel != null && modes > 0)
        {
            pageWidth = panel.Size.X / modes;
        }
    }

    private int PageUnderKnob() => pageWidth > 0f ? (int)MathF.Truncate(Knob.AnchoredPosition.X / pageWidth) : currentPage;

    private void StopSnap()
    {
        if (currentRoutine != null)
        {
            StopRoutine(currentRoutine);
            currentRoutine = null;
        }
    }
}
