/*
 * Drives a MenuManager over three stub screens and checks which screen is active, which scene
 * objects are on, and the exact order of the screens' callbacks. The constructor builds the
 * navigator with its screens as inactive children and names the root, but nothing is shown until
 * the first host step runs the manager's start, so each test steps once before it changes screens.
 * The stubs append to one shared list, which tests clear just before the change they measure. A
 * stub can also hold back the completion of its showing, which is how the tests reach the
 * in-between state where isPresenting is true.
 */
using MenuSystem;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>
/// The navigator over three recording screens: the root <c>Main</c>, a full screen <c>Settings</c> and a popup
/// <c>Pause</c> (an overlay). Each screen writes its callbacks to one shared log as "Type.Callback".
/// </summary>
public sealed class MenuManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so log capture and host
    /// exist before any scene object is built. Dispose takes them down in reverse, leaving the log
    /// capturing while the host shuts down.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly List<string> _calls = new();
    private readonly MenuManager _menus;
    private readonly RecordingMenu _main;
    private readonly RecordingMenu _settings;
    private readonly RecordingMenu _pause;

    public MenuManagerTests()
    {
        var navigator = new SceneObject("Screens");
        navigator.AddBehaviour<Canvas>();
        _menus = navigator.AddBehaviour<MenuManager>();
        _main = Screen(navigator, MenuType.Main, overlay: false);
        _settings = Screen(navigator, MenuType.Settings, overlay: false);
        _pause = Screen(navigator, MenuType.Pause, overlay: true);
        // Must be set before the first step, because the start that runs in it shows this screen.
        _menus._rootMenu = _main;
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_start_takes_every_screen_inactive_ones_too_and_shows_the_root()
    {
        Assert.Null(_menus.activeMenu);
        _host.Step();

        // The keys are sorted by enum value, so the check does not depend on the order in which
        // the table was filled.
        Assert.Equal([MenuType.Main, MenuType.Pause, MenuType.Settings], _menus.Menus.Keys.Order());
        Assert.All([_main, _settings, _pause], m => Assert.Same(_menus, m.menuManager));
        Assert.Equal(["Main.WillAppear", "Main.Present", "Main.DidAppear"], _calls);
        Assert.Same(_main, _menus.activeMenu);
        Assert.True(_main.SceneObject.ActiveSelf);
        Assert.False(_settings.SceneObject.ActiveSelf);
        Assert.False(_menus.isPresenting);
    }

    /// <summary>
    /// Each row names a change and the callbacks it must log. Both WillXxx calls come before both
    /// DidXxx calls, and the leaving screen goes first in each pair. A pop logs no Present for the
    /// screen it returns to: that screen gets only WillAppear and DidAppear, even when it had
    /// stayed enabled under a popup.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        {
            "present", ["Main.WillDisappear", "Settings.WillAppear", "Settings.Present", "Main.DidDisappear", "Settings.DidAppear"]
        },
        { "present the active type", [] },
        { "pop", ["Settings.WillDisappear", "Main.WillAppear", "Settings.DidDisappear", "Main.DidAppear"] },
        { "pop from a popup", ["Pause.WillDisappear", "Main.WillAppear", "Pause.DidDisappear", "Main.DidAppear"] },
        { "pop on the root", [] },
        { "pop to root", [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_runs_the_callbacks_of_both_screens_in_order_inside_the_call(string change, string[] expected)
    {
        // Runs the start, whose three Main callbacks also land in the log; each case therefore
        // clears the log right before its own change.
        _host.Step();
        Menu? shown = null;
        switch (change)
        {
            case "present":
                _calls.Clear();
                shown = _menus.PresentMenu(MenuType.Settings);
                Assert.Same(_settings, shown);
                // The link is kept at both ends: the new screen knows who showed it, the old one
                // whom it showed. The pop cases below check that both ends are cleared again.
                Assert.Same(_main, _settings.presentingMenu);
                Assert.Same(_settings, _main.presentedMenu);
                break;
            case "present the active type":
                _calls.Clear();
                shown = _menus.PresentMenu(MenuType.Main);
                Assert.Null(shown);
                break;
            case "pop":
            case "pop from a popup":
                _menus.PresentMenu(change == "pop" ? MenuType.Settings : MenuType.Pause);
                // Cleared after the setup's PresentMenu, so only the pop's callbacks are compared.
                _calls.Clear();
                _menus.Pop();
                Assert.Null(_main.presentedMenu);
                Assert.Null((change == "pop" ? _settings : _pause).presentingMenu);
                break;
            case "pop on the root":
                _calls.Clear();
                _menus.Pop();
                break;
            case "pop to root":
                _menus.PresentMenu(MenuType.Settings);
                _calls.Clear();
                _menus.PopToRoot();
                Assert.Same(_settings, _menus.activeMenu);
                break;
        }

        // No frame has run: the change happened inside the call.
        Assert.Equal(expected, _calls);
        // Holds without a frame because these stubs complete inside Present; a held stub would
        // leave both flags set.
        Assert.False(_menus.isPresenting);
        Assert.All([_main, _settings, _pause], m => Assert.False(m.isAnimating));
        var active = change is "present" or "pop to root" ? _settings : _main;
        Assert.Same(active, _menus.activeMenu);
        Assert.True(active.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(MenuType.Pause, true)]
    [InlineData(MenuType.Settings, false)]
    public void An_overlay_leaves_the_screen_below_enabled_and_a_full_screen_disables_it(MenuType shown, bool belowStaysOn)
    {
        _host.Step();
        _menus.PresentMenu(shown);

        // Pause is an overlay, so Main stays active beneath it; Settings covers the whole screen
        // and switches Main off.
        Assert.Equal(belowStaysOn, _main.SceneObject.ActiveSelf);
        Assert.True(_menus.Menus[shown].SceneObject.ActiveSelf);

        // Back down: the screen below is on, the popup off.
        _menus.Pop();
        Assert.True(_main.SceneObject.ActiveSelf);
        Assert.False(_menus.Menus[shown].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_back_key_is_refused_on_the_root_and_while_a_screen_is_still_showing_itself_and_pops_otherwise()
    {
        _host.Step();
        // On the root there is nothing to go back to, so both the manager and the screen report
        // the key as not handled.
        Assert.False(_menus.HandleBackButton());
        Assert.False(_main.HandleBackButton());

        // With the completion withheld, Settings is already the active menu but still counts as
        // presenting and animating. The back key is refused in that window, and Settings stays on
        // top.
        _settings.HoldPresent = true;
        _menus.PresentMenu(MenuType.Settings);
        Assert.True(_menus.isPresenting);
        Assert.True(_settings.isAnimating);
        Assert.False(_settings.HandleBackButton());
        Assert.False(_menus.HandleBackButton());
        Assert.Same(_settings, _menus.activeMenu);

        // Delivering the completion ends the presenting state, and the same back key now pops to
        // Main.
        _settings.CompletePresent();
        Assert.False(_menus.isPresenting);
        Assert.True(_menus.HandleBackButton());
        Assert.Same(_main, _menus.activeMenu);
    }

    [Fact]
    public void A_screen_that_never_completes_its_showing_blocks_the_back_key_until_it_is_popped_and_screens_still_change()
    {
        _host.Step();
        _pause.HoldPresent = true;
        _menus.PresentMenu(MenuType.Pause);
        // Thirty idle frames show that the presenting state does not run out by itself; the Escape
        // that follows goes through the real key path and must be refused as well.
        _host.StepFrames(30);
        _host.Host.PressKey(Key.Escape);
        _host.Step();
        Assert.True(_menus.isPresenting);
        Assert.Same(_pause, _menus.activeMenu);
        Assert.False(_menus.HandleBackButton());

        // Pop and present still work; popping the held screen gives the back key back.
        _menus.Pop();
        Assert.Same(_main, _menus.activeMenu);
        Assert.False(_menus.isPresenting);
        // Settings does not hold its showing, so this also shows that the earlier held popup
        // leaves no state behind that would block a later change.
        Assert.Same(_settings, _menus.PresentMenu(MenuType.Settings));
        Assert.False(_menus.isPresenting);
        Assert.True(_menus.HandleBackButton());
        Assert.Same(_main, _menus.activeMenu);

        // A late word from the held screen is taken once.
        _pause.CompletePresent();
        _pause.CompletePresent();
        // The log is never cleared in this test, so the count covers the whole run: Pause logs no
        // DidAppear while held, one for the first late completion and none for the second.
        Assert.Single(_calls, "Pause.DidAppear");
    }

    /// <summary>
    /// Credits has no screen among the three, so the lookup throws; Main must still be active,
    /// meaning the failure comes before any change of screen.
    /// </summary>
    [Fact]
    public void A_type_no_screen_has_fails_with_the_tables_missing_key_error()
    {
        _host.Step();
        Assert.Throws<KeyNotFoundException>(() => _menus.PresentMenu(MenuType.Credits));
        Assert.Same(_main, _menus.activeMenu);
    }

    [Fact]
    public void Two_screens_of_one_type_stop_the_start_and_no_screen_is_shown()
    {
        // Main, Settings, a second Settings, then Pause.
        Screen(_menus.SceneObject, MenuType.Settings, overlay: false);
        // Detaching and re-attaching Pause moves it behind the duplicate among the children. Its
        // absence from the table then shows that the start stopped at the second Settings and did
        // not merely skip it.
        _pause.SceneObject.SetParent(null, keepWorldPlacement: false);
        _pause.SceneObject.SetParent(_menus.SceneObject, keepWorldPlacement: false);
        _host.Step();

        Assert.Null(_menus.activeMenu);
        Assert.Empty(_calls);
        Assert.False(_menus.Menus.ContainsKey(MenuType.Pause));
        Assert.True(_log.Contains(LogChannel.Error, "are both screens of Settings"));
    }

    /// <summary>
    /// Without the dialog, Escape pops Settings to Main. With a canvas that captures the back key,
    /// the same press leaves Settings active and logs no callbacks.
    /// </summary>
    [Theory]
    [InlineData(false, MenuType.Main)]
    [InlineData(true, MenuType.Settings)]
    public void Escape_reaches_the_active_screen_unless_a_modal_canvas_took_it_that_frame(bool modal, MenuType after)
    {
        _host.Step();
        _menus.PresentMenu(MenuType.Settings);
        if (modal)
        {
            var dialog = new SceneObject("Dialog");
            dialog.AddBehaviour<Canvas>().CapturesBackKey = true;
        }

        _calls.Clear();
        _host.Host.PressKey(Key.Escape);
        _host.Step();

        // ActiveMenu is the type of the active screen, while activeMenu is the screen itself.
        Assert.Equal(after, _menus.ActiveMenu);
        Assert.Equal(modal ? [] : new[] { "Settings.WillDisappear", "Main.WillAppear", "Settings.DidDisappear", "Main.DidAppear" }, _calls);
    }

    /// <summary>
    /// Walks Main, Settings, Main, then pops. Presenting Main from Settings sets Main's
    /// presentingMenu to Settings, and the pop follows that link back. Presented gains an entry for
    /// the pop too, which gives four entries for two presents, one pop and the start.
    /// </summary>
    [Fact]
    public void The_links_record_who_showed_whom_last_and_presented_lists_every_screen_made_active()
    {
        _host.Step();
        _menus.PresentMenu(MenuType.Settings);
        _menus.PresentMenu(MenuType.Main);

        Assert.Same(_settings, _main.presentingMenu);
        Assert.Same(_main, _settings.presentedMenu);
        Assert.Same(_main, _settings.presentingMenu);

        // Back from Main goes to Settings, whose older link to Main stays.
        _menus.Pop();
        Assert.Same(_settings, _menus.activeMenu);
        Assert.Same(_main, _settings.presentingMenu);
        Assert.Equal([MenuType.Main, MenuType.Settings, MenuType.Main, MenuType.Settings], _menus.Presented);
    }

    [Fact]
    public void Perform_after_frame_runs_work_after_that_many_frames_and_at_once_for_zero()
    {
        _host.Step();
        var ran = new List<string>();
        // Zero frames means the action runs inside the call, before any step; two frames means
        // nothing after the first step and the action by the end of the second.
        _menus.PerformAfterFrame(0, () => ran.Add("zero"));
        _menus.PerformAfterFrame(2, () => ran.Add("two"));
        Assert.Equal(["zero"], ran);

        _host.Step();
        Assert.Equal(["zero"], ran);
        _host.Step();
        Assert.Equal(["zero", "two"], ran);
    }

    /// <summary>
    /// Builds one screen as a child of the navigator. Type and overlay flag are set before the
    /// behaviour is attached, and the object is switched off last, so the manager's start has to
    /// find screens that are inactive.
    /// </summary>
    private RecordingMenu Screen(SceneObject navigator, MenuType type, bool overlay)
    {
        var obj = new SceneObject(type + "Screen");
        obj.SetParent(navigator, keepWorldPlacement: false);
        var menu = obj.AddBehaviour(new RecordingMenu(_calls) { type = type, isOverlay = overlay });
        obj.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Each override calls the base first and logs afterwards, so the base class's own bookkeeping
    /// still runs and is under test.
    /// </summary>
    private sealed class RecordingMenu(List<string> calls) : Menu
    {
        private Action? _pending;

        /// <summary>The showing waits for <see cref="CompletePresent"/>.</summary>
        public bool HoldPresent { get; set; }

        /// <summary>
        /// Does nothing before the first Present. The stored action is not cleared after use, so a
        /// test can deliver the same completion twice.
        /// </summary>
        public void CompletePresent() => _pending?.Invoke();

        public override void OnMenuWillAppear()
        {
            base.OnMenuWillAppear();
            calls.Add(type + ".WillAppear");
        }

        public override void OnMenuWillDisappear()
        {
            base.OnMenuWillDisappear();
            calls.Add(type + ".WillDisappear");
        }

        public override void OnMenuDidAppear()
        {
            base.OnMenuDidAppear();
            calls.Add(type + ".DidAppear");
        }

        public override void OnMenuDidDisappear()
        {
            base.OnMenuDidDisappear();
            calls.Add(type + ".DidDisappear");
        }

        /// <summary>
        /// Replaces the base showing altogether. The name is logged before the completion runs, so
        /// whatever the completion triggers comes after it in the log.
        /// </summary>
        public override void Present(Action onComplete)
        {
            calls.Add(type + ".Present");
            _pending = onComplete;
            if (!HoldPresent)
            {
                onComplete();
            }
        }
    }
}
