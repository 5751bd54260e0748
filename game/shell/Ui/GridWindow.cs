using System.Collections;
using Tumbra.Engine;

/// <summary>The rows of a button grid that exist: only those near the visible ones, as the player scrolls (the challenge and skin screens).</summary>
/// <remarks>
/// Rows hold three items. With W live buttons, R = W / 3 rows exist from the top row on; on every change of the
/// vertical scroll position the top row is worked out again, the buttons of the rows that came into the window are
/// created at once and those of the rows that left it are released one frame later, on the screen's own routine.
/// Each screen gives its own create and release; creating a button that exists and releasing an empty slot must do
/// nothing (<see cref="PooledButtonSlots"/> does both).
/// </remarks>
public sealed class GridWindow
{
    public const int RowSize = 3;

    private readonly Behaviour _host;
    private readonly Action<int> _create;
    private readonly Action<int> _release;

    /// <param name="host">The screen whose routine releases buttons a frame later.</param>
    /// <param name="itemCount">Items in the grid.</param>
    /// <param name="liveButtons">W, the buttons that exist at a time.</param>
    /// <param name="create">Makes the button of an item.</param>
    /// <param name="release">Gives the button of an item back.</param>
    public GridWindow(Behaviour host, int itemCount, int liveButtons, Action<int> create, Action<int> release)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _release = release ?? throw new ArgumentNullException(nameof(release));
        this.itemCount = Math.Max(0, itemCount);
        this.liveButtons = Math.Max(0, liveButtons);
    }

    public int itemCount { get; }

    public int liveButtons { get; }

    /// <summary>The top row after the last change; 0 when the screen is first built.</summary>
    public int tempMin { get; set; }

    /// <summary>The first live row at vertical position <paramref name="y"/> (0 bottom, 1 top): (1 − y) × (C − R / 2), kept within 0 to C − R and truncated.</summary>
    /// <remarks>C = items / 3 and R = W / 3, both in whole numbers, as is R / 2; 0 when C is below R.</remarks>
    public static int TopRow(float y, int itemCount, int liveButtons)
    {
        var rows = itemCount / RowSize;
        var live = liveButtons / RowSize;
        if (rows < live || !float.IsFinite(y))
        {
            return 0;
        }

        var top = (1f - y) * (rows - (live / 2));
        return (int)Math.Clamp(top, 0f, rows - live);
    }

    /// <summary>The scroll view's vertical position changed to <paramref name="y"/>.</summary>
    public void OnScroll(float y)
    {
        var top = TopRow(y, itemCount, liveButtons);
        var live = liveButtons / RowSize;
        if (top > tempMin)
        {
            ReleaseLater(RowSize * tempMin, RowSize * top);
            Create(RowSize * (tempMin + live), RowSize * (top + live));
        }
        else if (top < tempMin)
        {
            ReleaseLater(RowSize * (top + live), RowSize * (tempMin + live));
            Create(RowSize * top, RowSize * tempMin);
        }

        tempMin = top;
    }

    private void Create(int from, int to)
    {
        for (var i = Math.Max(0, from); i < Math.Min(to, itemCount); i++)
        {
            _create(i);
        }
    }

    private void ReleaseLater(int from, int to)
    {
        if (_host.SceneObject.ActiveInHierarchy)
        {
            _host.StartRoutine(ReleaseNextFrame(from, to));
        }
        else
        {
            // No routine runs on a hidden screen; what left the window goes now.
            Release(from, to);
        }
    }

    private IEnumerator ReleaseNextFrame(int from, int to)
    {
        yield return null;
        Release(from, to);
    }

    private void Release(int from, int to)
    {
        for (var i = Math.Max(0, from); i < Math.Min(to, itemCount); i++)
        {
            _release(i);
        }
    }
}
