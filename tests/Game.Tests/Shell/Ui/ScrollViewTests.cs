/*
 * Drives the card pager, the button grid and the window of live grid rows on a headless host,
 * frame by frame. The pager tests build their scene with Pager, reach a start page with TurnTo and
 * swipe with Drag, which queues pointer input and steps the host after each event. The grid tests
 * call the layout and the window directly: a scroll creates the rows that came in within the call
 * and releases the others on the next frame. The object pool is shared between tests, so it is
 * reset before and after each one.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Ui;

/// <summary>
/// The pager: a 600 × 400 view in the middle of a 1080 × 1920 screen and canvas (one unit a pixel) over a content of
/// three 600-wide pages, so one page is 0.5 of the normalised position and 1,200 units of travel are 1.0.
/// </summary>
public sealed class ScrollViewTests : IDisposable
{
    private static readonly Vector2 Middle = new(540f, 960f);
    /// <summary>
    /// Declared ahead of the host, so the capture is already listening while the host is built;
    /// Dispose takes them down in the reverse order.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new(width: 1080, height: 1920);
    private readonly SceneObject _canvas;

    public ScrollViewTests()
    {
        ObjectPool.ResetForTests();
        _canvas = new SceneObject("Canvas");
        _canvas.AddBehaviour<Canvas>();
    }

    public void Dispose()
    {
        ObjectPool.ResetForTests();
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The share of the way is travel / 1,200, so the 0.02 threshold lies at 24 pixels: 18 falls
    /// short of it and 30 passes. The 500 pixel swipe covers 0.417, yet may only reach the
    /// neighbouring page at 0.5.
    /// </summary>
    public static TheoryData<int, float, int> Swipes => new()
    {
        // page at the start, pointer travel in pixels (left is towards the next page), page it snaps to
        { 1, -18f, 1 }, // 0.015 of the way: back to its page
        { 1, 18f, 1 },
        { 1, -30f, 2 }, // 0.025: the next page
        { 1, 30f, 0 },
        { 2, -90f, 2 }, // on towards the next page from the last one: stays, back to 1.0
        { 0, 90f, 0 },
        { 0, -500f, 1 }, // a long swipe still turns one page
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_turns_at_most_one_page_from_0_02_of_the_way_and_snaps_exactly_onto_it(int start, float travel, int page)
    {
        var (pager, dots) = Pager();
        TurnTo(pager, start);

        Drag(pager, travel, release: true);
        // The release frame itself must start the snap; the wait below would otherwise succeed at
        // once on a pager that never moved.
        Assert.True(pager.IsSnapping);
        Assert.True(_host.Host.StepUntil(() => !pager.IsSnapping, maxFrames: 600));

        Assert.Equal(page, pager.pageIndex);
        // Compared without a tolerance: the glide has to end on the page's exact position, not
        // merely near it.
        Assert.Equal(page * 0.5f, pager.HorizontalNormalizedPosition);
        Assert.Equal(Vector2.Zero, pager.Velocity);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == page ? IndicatorPanel.ActiveColor : IndicatorPanel.InactiveColor), dots.indicatorImages.Select(i => i.Color));
        // Half a minute's worth of nothing is not needed: thirty more frames are enough to show
        // leftover velocity or elasticity pulling the page away.
        _host.StepFrames(30);
        Assert.Equal(page * 0.5f, pager.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Grabbing_the_pager_while_it_glides_ends_the_snap_and_the_next_release_starts_a_new_one()
    {
        var (pager, _) = Pager();
        Drag(pager, -300f, release: true);
        _host.StepFrames(2);
        Assert.True(pager.IsSnapping);
        var gliding = pager.HorizontalNormalizedPosition;
        // The swipe lets go at 300 / 1,200 = 0.25 and the page lies at 0.5, so two frames later
        // the position must be strictly between them, which proves that the next press lands
        // mid-glide.
        Assert.InRange(gliding, 0.26f, 0.49f);

        // Pressed and dragged a little further: no snap while held.
        Drag(pager, -40f, release: false);
        Assert.False(pager.IsSnapping);
        // Twenty frames with the pointer held would give a snap that was still running time to
        // arrive at 0.5.
        _host.StepFrames(20);
        Assert.NotEqual(0.5f, pager.HorizontalNormalizedPosition);

        // Released where the pointer already is, so the release adds no travel of its own.
        _host.Runtime.Input.QueuePointerUp(_host.Runtime.Input.PointerPosition);
        _host.Step();
        Assert.True(pager.IsSnapping);
        Assert.True(_host.Host.StepUntil(() => !pager.IsSnapping, maxFrames: 600));
        Assert.Equal(pager.pageIndex * 0.5f, pager.HorizontalNormalizedPosition);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void The_grid_sizes_its_object_and_puts_button_4_of_240_squares_at_0_2140()
    {
        var gridObject = new SceneObject("Grid");
        gridObject.SetParent(_canvas, keepWorldPlacement: false);
        var gridRect = gridObject.AddBehaviour<UiRect>();
        var grid = new CustomScrollRect(gridRect, 18, 3, 240f, 240f, 10f, 50f, 60f);

        // Width is 3 × 240 + 2 × 10 = 740. Height is 18 × (240 + 50) = 5,220, so the last row has
        // its gap of 50 too; the final argument, 60, does not enter the size.
        Assert.Equal((740f, 5220f), (grid.scrollRectWidth, grid.scrollRectHeight));
        Assert.Equal(new Vector2(740f, 5220f), gridRect.SizeDelta);
        // Positions are button centres measured from the grid's middle. Button 0 is at x = −370 +
        // 120 = −250 and y = 2,610 − 60 − 120 = 2,430. Button 4 is in row 1, column 1: one row
        // step of 290 lower, at 2,140, and one column step of 250 to the right, at 0.
        Assert.Equal(new Vector2(0f, 2140f), grid.GetPositionForButton(4));
        Assert.Equal(new Vector2(-250f, 2430f), grid.GetPositionForButton(0));
        Assert.Equal(new Vector2(250f, 2140f), grid.GetPositionForButton(5));

        var button = new SceneObject("Button");
        grid.SetPositionForButton(button, 4);
        Assert.Same(gridObject, button.Parent);
        Assert.Equal(new Vector3(0f, 2140f, 0f), button.LocalPosition);

        // Three columns in the formula whatever the grid says.
        Assert.Equal(new Vector2(-125f, -120f), new CustomScrollRect(gridRect, 2, 2, 240f, 240f, 10f, 50f, 0f).GetPositionForButton(3));
    }

    [Theory]
    [InlineData(99, 12, 0.5f, 15)] // C 33, R 4: 0.5 × 31 = 15.5
    [InlineData(99, 12, 1f, 0)]
    [InlineData(99, 12, 0f, 29)] // 31, kept within C − R
    [InlineData(99, 12, 1.2f, 0)] // an elastic pull past the top
    [InlineData(9, 12, 0.3f, 0)] // fewer rows than live ones
    [InlineData(40, 30, 0.5f, 3)] // the skin shop: C 13, R 10, 0.5 × 8 = 4, kept within C − R
    public void The_top_live_row_follows_the_scroll_position(int items, int live, float y, int top)
    {
        // With C = items / 3 and R = live / 3 in whole rows, the cases fit (1 − y) × (C − R / 2),
        // rounded down and kept from 0 to C − R. The lower bound must win when C − R is negative,
        // as with 9 items: C − R = −1, and the answer is 0.
        Assert.Equal(top, GridWindow.TopRow(y, items, live));
    }

    [Fact]
    public void Scrolling_creates_the_rows_that_came_in_now_and_releases_those_that_left_one_frame_later()
    {
        var host = new SceneObject("Screen").AddBehaviour<BareScreen>();
        var created = new List<int>();
        var released = new List<int>();
        // The window takes buttons 0 to 11 as live from the start without creating them; whoever
        // makes the window has to fill those slots.
        var window = new GridWindow(host, 99, 12, created.Add, released.Add);

        window.OnScroll(0.9f); // (0.1 × 31) = 3.1: rows 3 to 6
        Assert.Equal(Enumerable.Range(12, 9), created);
        Assert.Empty(released);
        _host.Step();
        // Rows 3 to 6 are buttons 9 to 20, so 9 to 11 were live before and stay: they are neither
        // created again nor released.
        Assert.Equal(Enumerable.Range(0, 9), released);
        Assert.Equal(3, window.tempMin);

        created.Clear();
        released.Clear();
        window.OnScroll(0.97f); // back up to row 0
        Assert.Equal(Enumerable.Range(0, 9), created);
        Assert.Empty(released);
        _host.Step();
        Assert.Equal(Enumerable.Range(12, 9), released);

        created.Clear();
        released.Clear();
        window.OnScroll(0.99f); // still row 0
        _host.Step();
        Assert.Empty(created);
        Assert.Empty(released);
    }

    [Fact]
    public void Released_buttons_go_back_to_the_pool_one_frame_later_without_their_listeners()
    {
        var pool = ObjectPool.GetInstance();
        pool.Init(new SceneObject("Pool"));
        // Twelve buttons are registered, just as many as are live at once, so filling the first
        // slots empties the pool.
        pool.RegisterObject(GameConfig.TEMPLATE_RESOURCE_FOLDER + "levelButton", "levelButton", 12);
        var gridObject = new SceneObject("Grid");
        gridObject.SetParent(_canvas, keepWorldPlacement: false);
        var grid = new CustomScrollRect(gridObject.AddBehaviour<UiRect>(), 33, 3, 240f, 240f, 10f, 50f, 60f);
        var clicks = 0;
        var slots = new PooledButtonSlots("levelButton", 99, (button, index) =>
        {
            grid.SetPositionForButton(button, index);
            button.GetBehaviour<UiButton>()!.Clicked.AddListener(() => clicks++);
        });
        var screen = new SceneObject("Screen").AddBehaviour<BareScreen>();
        var window = new GridWindow(screen, 99, 12, slots.Create, slots.Release);
        // The window reports changes only, so the first twelve buttons are created by hand.
        for (var i = 0; i < 12; i++)
        {
            slots.Create(i);
        }

        var first = slots[0]!;
        // Creating a filled slot must keep its button; replacing it would lose track of the one
        // already on the grid.
        slots.Create(0);
        Assert.Same(first, slots[0]);
        Assert.Empty(pool.objectMap["levelButton"].sceneObjectList);

        window.OnScroll(0.9f);
        Assert.Same(gridObject, first.Parent);
        Assert.True(first.ActiveSelf);
        // The pool was empty when the scroll asked for nine more buttons, so this also shows that
        // running out does not leave a slot empty.
        Assert.NotNull(slots[20]);
        _host.Step();

        Assert.Null(slots[0]);
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.parent, first.Parent);
        // A listener left on a pooled button would fire for its old index as well once the button
        // is used again.
        Assert.Equal(0, first.GetBehaviour<UiButton>()!.Clicked.ListenerCount);
        Assert.Contains(first, pool.objectMap["levelButton"].sceneObjectList);
        slots.Release(0); // an empty slot: nothing
        // Of the 21 buttons in use during the scroll, the nine of rows 0 to 2 came back; releasing
        // the empty slot must not add a tenth entry.
        Assert.Equal(9, pool.objectMap["levelButton"].sceneObjectList.Count);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Builds the view, its content and three dots under the canvas.
    /// </summary>
    private (PagedScrollRect Pager, IndicatorPanel Dots) Pager()
    {
        var obj = new SceneObject("Cards");
        obj.SetParent(_canvas, keepWorldPlacement: false);
        obj.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 400f), Vector2.Zero);
        obj.AddBehaviour<UiImage>();
        obj.AddBehaviour<UiRectMask>();
        var content = new SceneObject("Content");
        content.SetParent(obj, keepWorldPlacement: false);
        var rect = content.AddBehaviour<UiRect>();
        // Anchor and pivot are both the top left corner, so at offset zero the content shows page
        // 0 and the other two pages lie to the right.
        rect.Place(new Vector2(0f, 1f), new Vector2(1800f, 400f), Vector2.Zero, pivot: new Vector2(0f, 1f));
        var dots = new SceneObject("Dots");
        dots.SetParent(_canvas, keepWorldPlacement: false);
        var images = Enumerable.Range(0, 3).Select(i =>
        {
            var dot = new SceneObject("Dot" + i);
            dot.SetParent(dots, keepWorldPlacement: false);
            var image = dot.AddBehaviour<UiImage>();
            image.UiRect.Place(new Vector2(0.5f, 0f), new Vector2(20f, 20f), new Vector2((i - 1) * 40f, 100f));
            image.RaycastTarget = false;
            return image;
        }).ToArray();
        // The images are set on the panel before it is added, because it colours them as soon as
        // it is made.
        var panel = dots.AddBehaviour(new IndicatorPanel { indicatorImages = images });
        var pager = obj.AddBehaviour(new PagedScrollRect { Content = rect, Vertical = false, indicatorPanel = panel });
        pager.pageWidth = 600f;
        Assert.Same(rect, pager.contentRectTransform);
        // One frame runs before any input, so each test starts from a pager that has been through
        // an update.
        _host.Step();
        return (pager, panel);
    }

    // Whole pages by swipes of a page, each left to snap.
    private void TurnTo(PagedScrollRect pager, int page)
    {
        // Each swipe has to settle before the next, since a press during the glide would stop it
        // short of its page.
        for (var i = 0; i < page; i++)
        {
            Drag(pager, -600f, release: true);
            Assert.True(_host.Host.StepUntil(() => !pager.IsSnapping, maxFrames: 600));
        }

        Assert.Equal(page * 0.5f, pager.HorizontalNormalizedPosition);
    }

    /// <summary>Presses in the middle, moves by <paramref name="travel"/> pixels across in six steps, and releases there when asked.</summary>
    private void Drag(PagedScrollRect pager, float travel, bool release)
    {
        // Every queued event gets a frame of its own, so the pager sees a gradual movement: a
        // travel of −30 arrives as six moves of −5 pixels.
        var input = _host.Runtime.Input;
        input.QueuePointerDown(Middle);
        _host.Step();
        for (var i = 1; i <= 6; i++)
        {
            input.QueuePointerMove(Middle + new Vector2(travel * i / 6f, 0f));
            _host.Step();
        }

        // Checked before the release, and for the 18 pixel swipes too: a travel that never became
        // a drag would make the "back to its page" cases pass without testing anything.
        Assert.True(pager.IsDragging);
        if (release)
        {
            input.QueuePointerUp(Middle + new Vector2(travel, 0f));
            _host.Step();
        }
    }
}
