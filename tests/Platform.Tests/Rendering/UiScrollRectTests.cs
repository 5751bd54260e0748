/*
 * Drives a scroll view through queued pointer, wheel and button input and checks where its content
 * ends up. A test builds a view over oversized content with View, queues input (often through
 * Drag), steps the host and then reads canvas rectangles, normalised positions, velocity or
 * events. Queued input takes effect when the host steps, so reads follow a step. Screen y runs
 * down while canvas y runs up, and the scroll range is 1200 − 400 = 800 units, which is where most
 * expected fractions come from. TestPager subclasses the view to exercise its drag and late-update
 * hooks.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

/// <summary>
/// A 400 × 400 scroll view in the middle of a 1080 × 1920 canvas (one unit one pixel, y up; canvas (340, 760) to
/// (740, 1160)) over a content three times its size along the axis under test, moved by the pointer frame by frame.
/// </summary>
public sealed class UiScrollRectTests : IDisposable
{
    /// <summary>
    /// Length of one host frame in seconds; expected frame counts and per-frame travel are worked
    /// out from it.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The two y axes run opposite ways, but 1920 − 960 is 960 again, so this one point needs no
    /// conversion.
    /// </summary>
    private static readonly Vector2 Middle = new(540f, 960f); // screen pixels, also canvas (540, 960)
    private readonly TestHost _host = new(width: 1080, height: 1920);
    private readonly SceneObject _root;

    /// <summary>
    /// The field initialiser has already built the host, so the canvas object is created with a
    /// runtime in place. xUnit makes a new instance for each test case, so no scroll state carries
    /// over.
    /// </summary>
    public UiScrollRectTests()
    {
        _root = new SceneObject("canvas");
        _root.AddBehaviour<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.Runtime.Input;

    /// <summary>
    /// Position runs from 0 at the left to 1 at the right, but from 1 at the top to 0 at the
    /// bottom. So 200 of 800 units gives 0 + 0.25 sideways and 1 − 0.25 = 0.75 upwards.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, -200f, 0.75f)] // pointer up 200 px: the content rises, showing 200 units further down
    [InlineData(false, -200f, 0f, 0.25f)] // pointer left 200 px: the content moves left
    public void ADragMovesTheContentByThePointersTravel(bool vertical, float dx, float dy, float expected)
    {
        var view = View<UiScrollRect>(vertical);
        var before = view.Content!.GetCanvasRect();
        Drag(Middle, Middle + new Vector2(dx, dy), frames: 5, release: false);

        var after = view.Content.GetCanvasRect();
        Assert.True(view.IsDragging);
        // The full travel is expected, so the distance that turned the press into a drag is not
        // lost from the content's movement.
        Assert.Equal(dx, after.X - before.X, 2);
        // The sign flips because dy is in screen pixels, y down, while the rectangles are in
        // canvas units, y up.
        Assert.Equal(-dy, after.Y - before.Y, 2);
        Assert.Equal(expected, vertical ? view.VerticalNormalizedPosition : view.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// With the time scale at 0 the glide must still advance and die out, so it cannot depend on
    /// scaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game still scrolls
    public void ReleasedWithSpeedTheContentGlidesThenComesToRest(float timeScale)
    {
        _host.Runtime.Clock.TimeScale = timeScale;
        var view = View<UiScrollRect>(vertical: true);
        view.VerticalNormalizedPosition = 0.5f;
        // Ten pixels a frame at 1/60 s is about 600 units a second, comfortably above the 300
        // asserted below.
        Drag(Middle, Middle + new Vector2(0f, -60f), frames: 6, release: true);
        var released = view.VerticalNormalizedPosition;
        Assert.True(view.Velocity.Y > 300f, $"velocity {view.Velocity}");

        _host.Step();
        Assert.True(view.VerticalNormalizedPosition < released, "glides on after the release");
        // The wait is bounded, so a glide that never reached exactly zero velocity would fail the
        // test instead of hanging it.
        Assert.True(_host.Host.StepUntil(() => view.Velocity == Vector2.Zero, maxFrames: 2000));
        var rest = view.VerticalNormalizedPosition;
        _host.StepFrames(10);
        Assert.Equal(rest, view.VerticalNormalizedPosition);
        // The glide has to cover at least 0.05 × 800 = 40 units after the release and still stop
        // inside the range.
        Assert.InRange(rest, 0f, released - 0.05f);
    }

    [Theory]
    [InlineData(ScrollMovementType.Elastic)]
    [InlineData(ScrollMovementType.Clamped)]
    public void PulledPastTheTopAnElasticViewSpringsBackInItsTimeAndAClampedOneNeverPassesIt(ScrollMovementType kind)
    {
        var view = View<UiScrollRect>(vertical: true);
        view.MovementType = kind;
        view.Elasticity = 0.2f;
        // Starts from the current position, so the maximum is meaningful even if a clamped view
        // raises no event at all.
        var highest = view.VerticalNormalizedPosition;
        view.ValueChanged.AddListener(p => highest = MathF.Max(highest, p.Y));

        // At the top already; pulling down tries to show above it.
        Drag(Middle, Middle + new Vector2(0f, 150f), frames: 5, release: true);
        if (kind == ScrollMovementType.Clamped)
        {
            Assert.Equal(1f, highest, 4);
            Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
            return;
        }

        // The view's top edge is at canvas 1160, so this is the gap opened above the content,
        // measured after the release frame.
        var pulled = 1160f - view.Content!.GetCanvasRect().YMax;
        Assert.InRange(pulled, 10f, 149f); // follows ever less than the pointer
        // 0.2 s is 12 frames of 1/60 s; one more allows for rounding. By then the content must be
        // back at the edge with no speed left.
        _host.StepFrames((int)MathF.Ceiling(0.2f / Dt) + 1);
        Assert.Equal(1160f, view.Content.GetCanvasRect().YMax, 2);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped on being set: 1.5 reads back as 1 and −2 as 0. Each axis
    /// also has a row that sets its starting value, 0 across or 1 down, where nothing should move.
    /// </summary>
    public static TheoryData<bool, float, float> Positions => new()
    {
        // horizontal axis?, value set, value read back
        { true, 0f, 0f }, { true, 0.25f, 0.25f }, { true, 1f, 1f }, { true, 1.5f, 1f },
        { false, 0f, 0f }, { false, 0.6f, 0.6f }, { false, 1f, 1f }, { false, -2f, 0f },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void TheNormalisedPositionIsSetAtOnceAndReadBack(bool horizontal, float set, float read)
    {
        var view = View<UiScrollRect>(vertical: !horizontal);
        view.Horizontal = view.Vertical = true; // both axes on; the content only overflows one
        var changes = new List<Vector2>();
        view.ValueChanged.AddListener(changes.Add);
        if (horizontal)
        {
            view.HorizontalNormalizedPosition = set;
        }
        else
        {
            view.VerticalNormalizedPosition = set;
        }

        // No step comes before these reads, so the setter itself must move the content and raise
        // the event.
        var content = view.Content!.GetCanvasRect();
        var actual = horizontal ? view.HorizontalNormalizedPosition : view.VerticalNormalizedPosition;
        Assert.Equal(read, actual, 4);
        // Position 0.25 across puts the left edge at 340 − 200 = 140; position 0.6 down puts the
        // lower edge at 760 − 480 = 280.
        Assert.Equal(horizontal ? 340f - (read * 800f) : 760f - (read * 800f), horizontal ? content.X : content.Y, 2);

        // The axis that fits reads as its start and does not move.
        Assert.Equal(horizontal ? 1f : 0f, horizontal ? view.VerticalNormalizedPosition : view.HorizontalNormalizedPosition);
        // A new view stands at 0 across and 1 down, so setting that same value changes nothing and
        // must raise no event.
        var moved = horizontal ? read != 0f : read != 1f;
        Assert.Equal(moved ? 1 : 0, changes.Count);
        if (moved)
        {
            Assert.Equal(read, horizontal ? changes[0].X : changes[0].Y, 4);
        }

        // Later frames must not announce the same change a second time.
        _host.StepFrames(3);
        Assert.Equal(moved ? 1 : 0, changes.Count);
    }

    /// <summary>
    /// A component on a switched-off axis is dropped, and NaN is stored as zero, so a bad value
    /// cannot spread into the content's position.
    /// </summary>
    [Fact]
    public void TheVelocityIsReadBackOnTheScrollingAxesOnly()
    {
        var view = View<UiScrollRect>(vertical: true);
        view.Horizontal = false;
        view.Velocity = new Vector2(300f, -250f);
        Assert.Equal(new Vector2(0f, -250f), view.Velocity);
        view.Velocity = new Vector2(0f, float.NaN);
        Assert.Equal(Vector2.Zero, view.Velocity);
        view.Velocity = new Vector2(0f, 500f);
        view.StopMovement();
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void TheValueChangedEventComesOncePerFrameThatMovesTheContentOnADragAndAGlide()
    {
        var view = View<UiScrollRect>(vertical: true);
        view.VerticalNormalizedPosition = 0.5f;
        var changes = new List<Vector2>();
        view.ValueChanged.AddListener(changes.Add);
        var frames = 0;
        var last = view.Content!.GetCanvasRect();
        // Counts the frames in which the content's rectangle really changed; comparing this with
        // the number of events catches both missing and surplus notices.
        void Count()
        {
            var now = view.Content!.GetCanvasRect();
            frames += now != last ? 1 : 0;
            last = now;
        }

        Input.QueuePointerDown(Middle);
        _host.Step();
        for (var i = 1; i <= 4; i++)
        {
            Input.QueuePointerMove(Middle + new Vector2(0f, -20f * i));
            _host.Step();
            Count();
        }

        Assert.Equal(4, changes.Count); // the press moved nothing, each move did
        Input.QueuePointerUp(Middle + new Vector2(0f, -80f));
        // The release is only queued here, so the velocity is still the drag's and the loop is
        // entered; its first step handles the release. The cap of 400 frames bounds the wait.
        for (var i = 0; i < 400 && view.Velocity != Vector2.Zero; i++)
        {
            _host.Step();
            Count();
        }

        // Four of these frames belong to the drag, so more than ten proves that a glide took place
        // as well.
        Assert.True(frames > 10);
        Assert.Equal(frames, changes.Count);
        Assert.Equal(view.VerticalNormalizedPosition, changes[^1].Y, 5);
    }

    [Fact]
    public void APagerSeesThePositionAfterTheViewsOwnHandlingAndSnapsAndAGrabStopsItsGlide()
    {
        var pager = View<TestPager>(vertical: false);
        Drag(Middle, Middle + new Vector2(-150f, 0f), frames: 3, release: true);

        Assert.Equal(1, pager.BeginCalls);
        Assert.Equal(0f, pager.StartingPosition, 4);
        // The end hook must see the last move already applied: 150 of 800 units, or 0.1875.
        Assert.Equal(150f / 800f, pager.SeenAtEnd, 3);
        Assert.Equal(-5000f, pager.VelocitySet, 0); // (0.5 - 0.1875) × 2 × −8000
        Assert.True(_host.Host.StepUntil(() => !pager.Snapping, maxFrames: 600));
        Assert.Equal(0.5f, pager.HorizontalNormalizedPosition, 4);
        Assert.Equal(Vector2.Zero, pager.Velocity);

        // Swipe on again and grab the page while it glides.
        Drag(Middle, Middle + new Vector2(-150f, 0f), frames: 3, release: true);
        // The second swipe goes from 0.5 to 0.6875 and aims for page 2. One frame at 5000 units a
        // second covers about 83 of the 250 units left, so the page is still on its way when
        // grabbed.
        _host.Step();
        Assert.True(pager.Velocity.X < 0f);
        Input.QueuePointerDown(Middle);
        _host.Step();
        Assert.Equal(Vector2.Zero, pager.Velocity);
        // A press without movement holds the page still although Snapping is still set: the pager
        // does not take zero velocity as the end of a snap.
        var held = pager.HorizontalNormalizedPosition;
        _host.StepFrames(5);
        Assert.Equal(held, pager.HorizontalNormalizedPosition);
        // Moving 30 pixels turns the held press into the third drag, and beginning a drag is what
        // cancels the snap.
        Input.QueuePointerMove(Middle + new Vector2(30f, 0f));
        _host.Step();
        Assert.Equal(3, pager.BeginCalls);
        Assert.False(pager.Snapping);
    }

    /// <summary>
    /// The press reaches the button at once; only travel beyond the threshold takes it away and
    /// gives it to the view. Below that the content must not move at all, hence the exact
    /// comparison with 0.5 at the end.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(8f, true)] // within the threshold: still a tap
    [InlineData(40f, false)]
    public void APressThatBecomesADragDoesNotClickTheButtonUnderIt(float travel, bool clicks)
    {
        var view = View<UiScrollRect>(vertical: true);
        view.VerticalNormalizedPosition = 0.5f;
        var button = CellButton(view, "cell", new Vector2(40f, -560f)); // content top is at 1560: cell spans canvas 900..1000
        var clicked = 0;
        button.Clicked.AddListener(() => clicked++);
        // Canvas y 950 is the middle of the cell; subtracting from 1920 turns it into a screen
        // row.
        var at = new Vector2(540f, 1920f - 950f);

        Input.QueuePointerDown(at);
        _host.Step();
        Assert.True(button.IsPressed);
        Input.QueuePointerMove(at + new Vector2(0f, -travel));
        _host.Step();
        Assert.Equal(clicks, button.IsPressed);
        Input.QueuePointerUp(at + new Vector2(0f, -travel));
        _host.Step();

        Assert.Equal(clicks ? 1 : 0, clicked);
        Assert.Equal(!clicks, view.VerticalNormalizedPosition != 0.5f);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderThePointerAndStopsAtTheEnds()
    {
        var view = View<UiScrollRect>(vertical: true);
        Input.QueuePointerMove(Middle);
        Input.QueueWheel(-2f); // towards the user: further down the list
        _host.Step();
        // Two notches move the content 120 units, 60 each, so the position drops by 0.15 to 0.85.
        Assert.Equal(1f - (120f / 800f), view.VerticalNormalizedPosition, 4);

        // Fifty notches would be 3000 units, far past the top; the position must stop at 1 within
        // the same frame.
        Input.QueueWheel(50f);
        _host.Step();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);

        // Had the view taken this wheel turn it would read 0.85 again, so staying at 1 shows that
        // the pointer's place decides.
        Input.QueuePointerMove(new Vector2(100f, 100f)); // outside the view
        Input.QueueWheel(-2f);
        _host.Step();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void NothingOutsideTheViewportIsHit()
    {
        var view = View<UiScrollRect>(vertical: true);
        var hidden = CellButton(view, "below", new Vector2(40f, -600f)); // canvas 460..560, under the view's bottom at 760
        var clicked = 0;
        hidden.Clicked.AddListener(() => clicked++);
        var at = new Vector2(540f, 1920f - 510f);
        // Press and release are queued together, so a tap that starts and ends between two frames
        // is covered too.
        Input.QueuePointerDown(at);
        Input.QueuePointerUp(at);
        _host.StepFrames(3);

        Assert.Equal(0, clicked);
        // The cell lies under the pointer by its rectangle, but the mask cuts it off, so the
        // canvas must report no UI there.
        Assert.False(Canvas.IsPointerOverUi);

        // Scrolled into view, the same cell takes the tap.
        view.VerticalNormalizedPosition = 0.5f; // content up 400: the cell spans 860..960
        at = new Vector2(540f, 1920f - 910f);
        Input.QueuePointerDown(at);
        Input.QueuePointerUp(at);
        _host.StepFrames(3);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void AViewSwitchedOffMidDragComesBackFreeAndSpringsBackToItsEnd()
    {
        var view = View<UiScrollRect>(vertical: true);
        Drag(Middle, Middle + new Vector2(0f, 120f), frames: 4, release: false); // pulled past the top
        view.Enabled = false;
        // The button is let go while the view is disabled, so the view must not wait for a release
        // it had no chance to handle.
        Input.QueuePointerUp(Middle + new Vector2(0f, 120f));
        _host.Step();
        view.Enabled = true;
        _host.StepFrames(12);

        Assert.False(view.IsDragging);
        Assert.Equal(1160f, view.Content!.GetCanvasRect().YMax, 2);
    }

    /// <summary>
    /// At height 1000 the range shrinks from 800 to 600 units under a moving content; at 300 there
    /// is nothing left to scroll, and the content has to settle with its top on the view's top.
    /// </summary>
    [Theory]
    [InlineData(1000f)]
    [InlineData(300f)] // now fits the viewport
    public void TheContentResizedDuringAGlideDoesNotJumpAndEndsInRange(float newHeight)
    {
        var view = View<UiScrollRect>(vertical: true);
        view.MovementType = ScrollMovementType.Clamped;
        view.VerticalNormalizedPosition = 0.7f;
        Drag(Middle, Middle + new Vector2(0f, -90f), frames: 6, release: true);
        _host.Step();
        var top = view.Content!.GetCanvasRect().YMax;
        var speed = view.Velocity.Y;
        Assert.True(speed > 100f);

        view.Content.SizeDelta = new Vector2(400f, newHeight);
        _host.Step();
        var step = view.Content.GetCanvasRect().YMax - top;
        // Only content that still overflows must avoid a jump; content that now fits has to return
        // to the top, which may be a long step.
        if (newHeight > 400f)
        {
            Assert.InRange(step, 0f, (speed * Dt) + 1f); // top-anchored: the visible rows glide on as before
        }
        Assert.True(_host.Host.StepUntil(() => view.Velocity == Vector2.Zero, maxFrames: 2000));
        Assert.InRange(view.VerticalNormalizedPosition, 0f, 1f);
        var content = view.Content.GetCanvasRect();
        // Content that fits must align exactly with the top at 1160; longer content must cover the
        // viewport from 760 to 1160, with 0.01 allowed for rounding.
        Assert.True(content.Height <= 400f ? content.YMax == 1160f : content.Y <= 760.01f && content.YMax >= 1159.99f, $"content {content}");
    }

    /// <summary>
    /// Generic so that TestPager gets the same set-up as a plain view. Only the requested axis is
    /// switched on, and the content is 1200 long on that axis and 400 on the other, so it fits
    /// exactly there.
    /// </summary>
    private T View<T>(bool vertical)
        where T : UiScrollRect, new()
    {
        var obj = new SceneObject("view");
        obj.SetParent(_root, keepWorldPlacement: false);
        obj.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 400f), Vector2.Zero);
        obj.AddBehaviour<UiImage>();
        obj.AddBehaviour<UiRectMask>();
        var view = obj.AddBehaviour<T>();
        var content = new SceneObject("content");
        content.SetParent(obj, keepWorldPlacement: false);
        var rect = content.AddBehaviour<UiRect>();
        // Anchor and pivot both sit at the top left, so the content starts at the top and a later
        // change of height moves only its lower edge.
        rect.Place(new Vector2(0f, 1f), vertical ? new Vector2(400f, 1200f) : new Vector2(1200f, 400f), Vector2.Zero, pivot: new Vector2(0f, 1f));
        view.Content = rect;
        view.Horizontal = !vertical;
        view.Vertical = vertical;
        // One frame runs before the view is handed out, so tests start from a view that has been
        // updated at least once.
        _host.Step();
        return view;
    }

    /// <summary>
    /// Puts a 320 × 100 button on the content. The offset runs from the content's top left with y
    /// up, so a negative y goes down the list.
    /// </summary>
    private static UiButton CellButton(UiScrollRect view, string name, Vector2 topLeft)
    {
        var obj = new SceneObject(name);
        obj.SetParent(view.Content!.SceneObject, keepWorldPlacement: false);
        obj.AddBehaviour<UiImage>();
        var button = obj.AddBehaviour<UiButton>();
        obj.GetBehaviour<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(320f, 100f), topLeft, pivot: new Vector2(0f, 1f));
        return button;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps, one frame each, and releases there.</summary>
    private void Drag(Vector2 from, Vector2 to, int frames, bool release)
    {
        // The press gets a frame of its own, so the whole call takes frames + 1 steps, plus one
        // for a release. Without release the pointer stays down for the caller.
        Input.QueuePointerDown(from);
        _host.Step();
        for (var i = 1; i <= frames; i++)
        {
            Input.QueuePointerMove(Vector2.Lerp(from, to, i / (float)frames));
            _host.Step();
        }

        if (release)
        {
            Input.QueuePointerUp(to);
            _host.Step();
        }
    }

    /// <summary>Three pages side by side; a swipe past a tenth of the way turns one page and snaps there.</summary>
    private sealed class TestPager : UiScrollRect
    {
        /// <summary>
        /// Position the snap is heading for: 0, 0.5 or 1 for the three pages.
        /// </summary>
        private float _target;

        public int BeginCalls { get; private set; }

        public float StartingPosition { get; private set; }

        /// <summary>
        /// NaN until a drag ends, so a hook that was not called cannot pass for position 0.
        /// </summary>
        public float SeenAtEnd { get; private set; } = float.NaN;

        public float VelocitySet { get; private set; }

        public bool Snapping { get; private set; }

        protected override void OnBeginDrag(Vector2 screen)
        {
            BeginCalls++;
            Snapping = false;
            StartingPosition = HorizontalNormalizedPosition;
        }

        /// <summary>
        /// Runs after the view's own end-of-drag handling, so the velocity set here replaces the
        /// one the drag left behind.
        /// </summary>
        protected override void OnEndDrag(Vector2 screen)
        {
            SeenAtEnd = HorizontalNormalizedPosition;
            var d = SeenAtEnd - StartingPosition;
            // Doubling the position gives the page index, as 0.5 is page 1. From 0 to 0.1875 the
            // travel exceeds 0.1, so page 0 becomes page 1.
            var page = (int)MathF.Round(StartingPosition * 2f) + (d > 0.1f ? 1 : d < -0.1f ? -1 : 0);
            _target = Math.Clamp(page, 0, 2) * 0.5f;
            // Content moves left as the position grows, hence the negative factor; the speed is
            // proportional to the distance still to go.
            Velocity = new Vector2((_target - SeenAtEnd) * 2f * -8000f, 0f);
            VelocitySet = Velocity.X;
            Snapping = true;
        }

        protected override void OnLateUpdate()
        {
            // The base call moves the content for this frame first, so the check below sees the
            // new position and velocity.
            base.OnLateUpdate();
            var p = HorizontalNormalizedPosition;
            // Ends the snap on arrival, on overshoot, or when the glide is nearly spent. Exactly
            // zero is left out of the last case because a grabbed page has zero velocity and must
            // stay under the finger.
            if (Snapping && !IsDragging && (MathF.Abs(p - _target) < 0.001f || p >= _target || MathF.Abs(Velocity.X) is > 0f and < 4f))
            {
                Snapping = false;
                Velocity = Vector2.Zero;
                HorizontalNormalizedPosition = _target;
            }
        }
    }
}
