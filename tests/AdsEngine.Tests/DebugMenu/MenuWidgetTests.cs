/*
 * Exercises the debug menu's small widgets one at a time: the dialog and toast queues, the
 * safe-area panel, the version label, the selectable cell and the texture resize helper. Each test
 * builds just the widget it needs on the canvas of MenuFixture, drives it through its public calls
 * or a button click, then reads labels, queues and active flags back. Time moves only when a test
 * steps TestHost, which makes toast durations exact. Registries shared between tests are reset
 * before and after each one, and LogCapture holds the messages that some tests compare.
 */
using System.Numerics;
using Kelvane.Ads.Engine.DebugMenu;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests.DebugMenu;

public sealed class MenuWidgetTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the host is already
    /// up when the menu fixture builds its scene objects. Dispose takes them down the other way
    /// round, log before host.
    /// </summary>
    private readonly TestHost host = new();
    private readonly LogCapture log = new();
    private readonly MenuFixture menu = new();

    public MenuWidgetTests()
    {
        AdRegistries.Reset();
    }

    public void Dispose()
    {
        AdRegistries.Reset();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// ShowDialog returns false when the message has to wait. The message on screen is no longer in
    /// the queue, so with "first" showing and "second" waiting the queue holds one entry, and the
    /// first OK click empties it.
    /// </summary>
    [Fact]
    public void A_dismissible_dialog_arriving_while_one_shows_waits_for_OK_and_OK_on_an_empty_queue_hides_it()
    {
        var dialogs = menu.AddDialogs();
        Assert.False(dialogs.panel!.SceneObject.ActiveSelf);
        Assert.Same(dialogs, UIDialogManager.Instance);

        dialogs.ShowDialog("first", true);
        Assert.True(dialogs.isShowing);
        Assert.True(dialogs.panel.SceneObject.ActiveSelf);
        Assert.Equal("first", dialogs.messageLabel!.Text);

        Assert.False(dialogs.ShowDialog("second", true));
        Assert.Equal("first", dialogs.messageLabel.Text);
        Assert.Single(dialogs.messages);

        dialogs.okButton!.Clicked.Invoke();
        Assert.Equal("second", dialogs.messageLabel.Text);
        Assert.Empty(dialogs.messages);

        dialogs.okButton.Clicked.Invoke();
        Assert.False(dialogs.isShowing);
        Assert.False(dialogs.panel.SceneObject.ActiveSelf);
        // Only the first three entries are compared, which is the trace of the first ShowDialog
        // call: the message is added, the next one is asked for, and it is set on the label.
        Assert.Equal(new[] { "Adding message", "ShowNextMessage", "ShowNextMessage setting message." }, log.Messages(LogChannel.Log).Take(3));
    }

    /// <summary>
    /// A call with false moves the queue on by one instead of waiting for OK. With "one" showing
    /// and "two" queued, adding "busy" brings up "two", so the label reads "two" while one entry
    /// still waits, and OK is already hidden.
    /// </summary>
    [Fact]
    public void A_message_that_is_not_dismissible_hides_OK_and_shows_at_once_and_dismissing_empties_the_queue()
    {
        var dialogs = menu.AddDialogs();
        dialogs.ShowDialog("one", true);
        dialogs.ShowDialog("two", true);
        dialogs.ShowDialog("busy", false);

        Assert.False(dialogs.okButton!.SceneObject.ActiveSelf);
        Assert.Equal("two", dialogs.messageLabel!.Text);
        Assert.Single(dialogs.messages);

        // Dismissing differs from OK: OK would bring up the next waiting message, while this drops
        // the waiting entry and closes the panel in one call.
        dialogs.DismissDialog();
        Assert.Empty(dialogs.messages);
        Assert.False(dialogs.isShowing);
        Assert.False(dialogs.panel!.SceneObject.ActiveSelf);

        // Deactivated, the dialog hides but keeps what is queued.
        dialogs.ShowDialog("kept", true);
        dialogs.SceneObject.SetActive(false);
        Assert.False(dialogs.isShowing);
        dialogs.ShowDialog("later", true);
        // "kept" left the queue when it was shown, so it is not here. "later" arrived while the
        // object was inactive and therefore stays queued instead of showing.
        Assert.Equal(new[] { "later" }, dialogs.messages);
    }

    /// <summary>
    /// Toast returns true when the call starts a toast and false when the message only joins the
    /// queue, so of the five calls just the first returns true.
    /// </summary>
    [Fact]
    public void Five_toasts_show_one_after_another_for_three_seconds_each_and_hold_while_time_stands_still()
    {
        var toasts = menu.AddToasts();
        Assert.False(toasts.panel!.SceneObject.ActiveSelf);
        Assert.True(toasts.Toast("toast 1", 3f));
        for (var i = 2; i <= 5; i++)
        {
            Assert.False(toasts.Toast("toast " + i, 3f));
        }

        var seen = new List<string>();
        for (var second = 0; second < 15; second++)
        {
            // Sampling half a second into each second keeps the reads away from the three-second
            // changeovers. The sample at 7.5 s, for example, falls inside toast 3, which runs from
            // 6 s to 9 s.
            host.StepSeconds(0.5);
            seen.Add(toasts.messageLabel!.Text);
            host.StepSeconds(0.5);
            if (second == 7)
            {
                // Time standing still holds the third toast on screen.
                Time.TimeScale = 0f;
                host.StepSeconds(10);
                Assert.Equal("toast 3", toasts.messageLabel.Text);
                Time.TimeScale = 1f;
            }
        }

        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5, 5, 5 }.Select(n => "toast " + n), seen);
        // The loop ends at 15 s of running time, exactly where the fifth toast runs out, so
        // another half second is stepped to get clearly past that edge.
        host.StepSeconds(0.5);
        Assert.False(toasts.isToasting);
        Assert.False(toasts.panel.SceneObject.ActiveSelf);
        Assert.False(toasts.ShowToastIfEditor(Commons.SDK_EDITOR_TEXT, 3f));
    }

    /// <summary>
    /// Deactivating ends the toast on screen, "a", for good, but "b" and "c" survive five seconds
    /// of stepping because an inactive widget does not work through its queue.
    /// </summary>
    [Fact]
    public void A_deactivated_toast_keeps_its_queue_for_the_next_toast()
    {
        var toasts = menu.AddToasts();
        toasts.Toast("a", 3f);
        toasts.Toast("b", 3f);
        toasts.SceneObject.SetActive(false);
        Assert.False(toasts.isToasting);
        Assert.False(toasts.panel!.SceneObject.ActiveSelf);
        Assert.False(toasts.Toast("c", 3f));
        host.StepSeconds(5);
        Assert.Equal(new[] { "b", "c" }, toasts.messages.Select(m => m.message));

        toasts.SceneObject.SetActive(true);
        // True here means that a toast started, not that "d" is the one on screen: the queue is
        // served in order, so "b" comes up first and "d" goes to the end.
        Assert.True(toasts.Toast("d", 3f));
        Assert.Equal("b", toasts.messageLabel!.Text);
        // The extra tenth carries the clock past the three-second edge. The next step of 3 s then
        // lands at 6.1 s, just after "c" has given way to "d".
        host.StepSeconds(3.1);
        Assert.Equal("c", toasts.messageLabel.Text);
        host.StepSeconds(3);
        Assert.Equal("d", toasts.messageLabel.Text);
    }

    /// <summary>
    /// Commons.ShowAutomationDialog is a static switch that GetAutomationUIType reads on each call.
    /// It has to be true when the test begins, since the first message is expected in the dialog
    /// before the switch is touched.
    /// </summary>
    [Fact]
    public void Debug_messages_go_to_a_toast_or_a_dismissible_dialog()
    {
        var toasts = menu.AddToasts();
        var dialogs = menu.AddDialogs();

        Commons.ShowDebugUI(Commons.GetAutomationUIType(), "to a dialog");
        Commons.ShowAutomationDialog = false;
        Commons.ShowDebugUI(Commons.GetAutomationUIType(), "to a toast");

        Assert.Equal("to a dialog", dialogs.messageLabel!.Text);
        Assert.True(dialogs.okButton!.SceneObject.ActiveSelf);
        Assert.Equal("to a toast", toasts.messageLabel!.Text);
        Assert.Equal(new[] { "In ShowAutomationDialog Value:  true ", "In ShowAutomationDialog Value:  false " }, log.Messages(LogChannel.Log).Where(m => m.StartsWith("In Show", StringComparison.Ordinal)));
        // The toast gets a three-second duration from ShowDebugUI itself: it is still up at 2.9 s
        // and gone at 3.1 s.
        host.StepSeconds(2.9);
        Assert.True(toasts.isToasting);
        host.StepSeconds(0.2);
        Assert.False(toasts.isToasting);
    }

    /// <summary>
    /// The anchors are the safe area's corners as fractions of the 540 by 960 screen. For the
    /// second area that is 27/540 and 48/960 = 0.05 for the minimum, and (27+486)/540 and
    /// (48+864)/960 = 0.95 for the maximum.
    /// </summary>
    [Fact]
    public void The_safe_area_panel_moves_its_anchors_only_when_the_safe_area_changes()
    {
        var obj = MenuFixture.Element("Safe", menu.Canvas);
        // The layout rectangle has to be on the object before the panel is added, because the
        // panel applies the safe area while it is being added; the asserts below run without a
        // frame step.
        var rect = obj.AddBehaviour<UiRect>();
        var panel = obj.AddBehaviour<SafeAreaPanel>();
        Assert.Equal(new Rect(0, 0, 540, 960), panel.LastSafeArea);
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);

        // Anchors moved by hand stay while the safe area does not change.
        rect.AnchorMin = new Vector2(0.2f, 0.2f);
        host.StepFrames(3);
        Assert.Equal(new Vector2(0.2f, 0.2f), rect.AnchorMin);

        host.Runtime.Screen.SetSafeArea(new Rect(27, 48, 486, 864));
        host.Step();
        Assert.Equal(new Rect(27, 48, 486, 864), panel.LastSafeArea);
        Assert.Equal(0.05f, rect.AnchorMin.X, 5);
        Assert.Equal(0.05f, rect.AnchorMin.Y, 5);
        Assert.Equal(0.95f, rect.AnchorMax.X, 5);
        Assert.Equal(0.95f, rect.AnchorMax.Y, 5);
    }

    [Fact]
    public void A_safe_area_panel_without_a_layout_rectangle_names_its_object_and_removes_it()
    {
        var obj = new SceneObject("Loose");
        obj.AddBehaviour<SafeAreaPanel>();
        host.Step();

        Assert.Contains("'Loose'", Assert.Single(log.Messages(LogChannel.Error)), StringComparison.Ordinal);
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// The label writes to the UiText on its own object, so the text is added first and the label
    /// second.
    /// </summary>
    [Fact]
    public void The_version_label_names_the_ad_engine_and_the_engine()
    {
        var label = MenuFixture.Element("Version", menu.Canvas).AddBehaviour<UiText>();
        label.SceneObject.AddBehaviour<TessarUIVersionLabel>();
        host.Step();

        Assert.Equal("Tessar 11.2.1 Built with Engine 1.0.0", label.Text);
        Assert.Contains("Tessar 11.2.1 Built with Engine 1.0.0", log.Messages(LogChannel.Log));
    }

    [Fact]
    public void A_cell_tells_its_listeners_it_was_chosen()
    {
        var cell = new SceneObject("Cell").AddBehaviour(new TessarCell { id = "RWD" });
        // The first push happens with nobody subscribed and must not throw. Only the second push
        // reaches the listener, which is why a single id is expected.
        cell.OnCellSelectionButtonPushed();
        var chosen = new List<string?>();
        cell.OnCellSelected += c => chosen.Add(c.id);
        cell.OnCellSelectionButtonPushed();

        Assert.Equal(new[] { "RWD" }, chosen);
    }

    [Fact]
    public void Resizing_a_two_colour_texture_samples_it_bilinearly_at_each_pixels_u_and_v()
    {
        // Black on the left, white on the right; the resized row is read at u = 0, 1/4, 2/4, 3/4.
        var source = new PixelImage(2, 1);
        source.SetPixel(0, 0, Color.Black);
        source.SetPixel(1, 0, Color.White);
        var wide = Utils.ResizeTexture2D(ImageTexture.FromImage(source), 4, 2);

        Assert.Equal((4, 2), (wide.Width, wide.Height));
        // A target pixel reads the source at u * 2 - 0.5, clamped to the edge pixels: -0.5, 0, 0.5
        // and 1. That gives black, black, an even mix (127.5, rounded to 128) and white. Row 1 is
        // read to show that the single source row fills the added height too.
        var row = Enumerable.Range(0, 4).Select(x => wide.Image!.GetPixel32(x, 1).R).ToArray();
        Assert.Equal(new byte[] { 0, 0, 128, 255 }, row);

        // Red at the top, blue at the bottom; a column of four read at v = 0, 1/4, 2/4, 3/4.
        var tall = new PixelImage(1, 2);
        tall.SetPixel(0, 0, Color.Red);
        tall.SetPixel(0, 1, Color.Blue);
        var column = Utils.ResizeTexture2D(ImageTexture.FromImage(tall), 1, 4).Image!;
        Assert.Equal(new[] { (255, 0), (255, 0), (128, 128), (0, 255) }, Enumerable.Range(0, 4).Select(y => ((int)column.GetPixel32(0, y).R, (int)column.GetPixel32(0, y).B)));
    }
}
