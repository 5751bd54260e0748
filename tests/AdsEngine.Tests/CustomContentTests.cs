/*
 * Feeds CustomContentLoader the text messages of the native side and checks the events, items and
 * bridge calls that result. Fields are separated by "|": the first is the id of the loader, the
 * second the slot, and the rest depend on the message type. In a loaded message each further field
 * is one item of the form line item id, slot and Base64 payload, joined by colons. The fake native
 * loader must be set as the bridge's answer before the loader is constructed, since its number
 * becomes that id.
 */
using System.Runtime.CompilerServices;
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

public sealed class CustomContentTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();
    private readonly LogCapture log = new();
    private readonly CustomContentLoader loader;
    private readonly List<CustomContentLoader.ContentLoadedEventArgs> loaded = new();
    private readonly List<CustomContentLoader.ClickEventArgs> clicks = new();

    public CustomContentTests()
    {
        AdRegistries.Reset();
        NativeInterface.Initialize();
        // The 4 given here is the id that starts the messages below. A message starting with 99
        // therefore belongs to no loader.
        bridge.Answer("createCustomContentLoader", new FakeNativeObject("loader", 4));
        loader = new CustomContentLoader();
    }

    public void Dispose()
    {
        // An undisposed item warns when it is finalised, and that could land in the log of a later
        // test. Failure arguments carry null instead of a list, hence the fallback, and disposing
        // an item a second time does nothing.
        foreach (var item in loaded.SelectMany(a => a.customContents ?? Array.Empty<CustomContent>()))
        {
            item.Dispose();
        }

        loader.Dispose();
        AdRegistries.Reset();
        log.Dispose();
        bridge.Dispose();
        host.Dispose();
    }

    private static void Route(string message, CustomContentLoader.NativeMessageType type) => CustomContentLoader.RaiseEventForNativeMessage(message, type);

    [Fact]
    public void A_loaded_message_gives_one_item_per_field_with_its_decoded_payload_logged()
    {
        loader.ContentLoaded += (_, e) => loaded.Add(e);

        Route("4|slot|L1:slot:e30=", CustomContentLoader.NativeMessageType.ContentLoaded);
        // A slot without items is still a proper answer: the event is raised with an empty list,
        // not with null.
        Route("4|slot", CustomContentLoader.NativeMessageType.ContentLoaded);

        var item = Assert.Single(loaded[0].customContents!);
        Assert.Equal(("L1", "slot", "{}"), (item.lineItemId, item.slotName, item.JSONPayloadString));
        Assert.Equal("slot", loaded[0].adSlotName);
        Assert.Contains("{}", log.Messages(LogChannel.Log));
        Assert.Empty(loaded[1].customContents!);
    }

    /// <summary>
    /// The first row lacks the slot, the second has an item with two of its three parts, and the
    /// third has a good item followed by one whose payload is not Base64. One bad item drops the
    /// whole message.
    /// </summary>
    [Theory]
    [InlineData("4")]
    [InlineData("4|slot|L1:slot")]
    [InlineData("4|slot|L1:slot:e30=|L2:slot:not base64!")]
    public void A_malformed_loaded_message_is_dropped_with_one_line_raises_no_event_and_leaves_no_item(string message)
    {
        Logger.Enabled = true;
        loader.ContentLoaded += (_, e) => loaded.Add(e);

        Route(message, CustomContentLoader.NativeMessageType.ContentLoaded);
        Assert.Equal(["[Ads] OnCustomContentLoaded: message dropped, its content items cannot be read (FormatException)."], log.Messages(LogChannel.Error));
        // Forces finalisers to run, so that an item made from the good field of the third row and
        // then left undisposed would show up as a leak warning.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Empty(loaded);
        Assert.DoesNotContain(log.Messages(LogChannel.Warning), m => m.Contains("Custom Content object is leaking", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_listener_nothing_is_parsed_and_an_unregistered_loader_is_silent()
    {
        // Logging is switched on so that the empty log means silence and not a disabled logger.
        Logger.Enabled = true;

        // The item is malformed, yet no error appears: with no subscriber to ContentLoaded the
        // message is not parsed.
        Route("4|slot|broken", CustomContentLoader.NativeMessageType.ContentLoaded);
        Route("99|slot|L1:slot:e30=", CustomContentLoader.NativeMessageType.ContentLoaded);
        Route("99|slot|L1|u", CustomContentLoader.NativeMessageType.HandledClick);

        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// A handled click has exactly four fields and a failed one exactly five. At any other length
    /// the event is still raised, but its members stay null, which joins to three bare spaces.
    /// </summary>
    [Theory]
    [InlineData("4|slot|L1|https://x", CustomContentLoader.NativeMessageType.HandledClick, "slot L1 https://x ")]
    [InlineData("4|slot|L1|https://x|extra", CustomContentLoader.NativeMessageType.HandledClick, "   ")]
    [InlineData("4|slot|L1|https://x|no browser", CustomContentLoader.NativeMessageType.FailedHandleClick, "slot L1 https://x no browser")]
    [InlineData("4|slot|L1|https://x", CustomContentLoader.NativeMessageType.FailedHandleClick, "   ")]
    public void Click_answers_set_their_members_only_at_their_exact_length(string message, CustomContentLoader.NativeMessageType type, string expected)
    {
        loader.HandledClick += (_, e) => clicks.Add(e);
        loader.FailedHandleClick += (_, e) => clicks.Add(e);

        Route(message, type);

        var click = Assert.Single(clicks);
        Assert.Equal(expected, string.Join(" ", click.adSlotName, click.lineItemId, click.urlString, click.errorMessage));
    }

    [Fact]
    public void A_load_failure_carries_slot_and_error_and_needs_both()
    {
        loader.ContentFailedToLoad += (_, e) => loaded.Add(e);

        Route("4|slot|no fill", CustomContentLoader.NativeMessageType.ContentFailedToLoad);
        // Two of three fields is an error and raises no event, unlike a click message of the wrong
        // length.
        Route("4|slot", CustomContentLoader.NativeMessageType.ContentFailedToLoad);
        Assert.Equal(["[Ads] OnCustomContentFailedToLoad: message dropped, it has 2 of its 3 fields."], log.Messages(LogChannel.Error));

        var failure = Assert.Single(loaded);
        Assert.Equal(("slot", "no fill"), (failure.adSlotName, failure.errorMessage));
        Assert.Null(failure.customContents);
    }

    [Fact]
    public void Items_report_by_line_item_id_and_loaders_and_items_dispose_once()
    {
        loader.ContentLoaded += (_, e) => loaded.Add(e);
        Route("4|slot|L1:slot:e30=", CustomContentLoader.NativeMessageType.ContentLoaded);
        var item = loaded[0].customContents![0];
        // Removes the calls made while creating the loader and the item, so the list below starts
        // with the first tracking call.
        bridge.Calls.Clear();

        item.TrackDisplayed();
        item.TrackClicked("https://x");
        item.TrackAndHandleClicked("https://y");
        item.TrackFailedToDisplay("why");
        item.Dispose();
        // The second Dispose of the item, and of the loader below, must not reach the SDK: the
        // exact list has one destroy call for each.
        item.Dispose();
        loader.Dispose();
        loader.Dispose();

        Assert.Equal(
            new[] { "trackDisplayedCustomContent", "trackClickedCustomContent", "trackAndHandleClickedCustomContent", "trackFailedToDisplayCustomContent", "destroyCustomContent", "destroyCustomContentLoader" },
            bridge.SdkCalls.Select(c => c.Method));
        // The five item calls name the line item first; the sixth destroys the loader and is left
        // out.
        Assert.All(bridge.SdkCalls.Take(5), c => Assert.Equal("Text:\"L1\"", c.ArgTexts[0]));
    }

    [Fact]
    public void An_item_dropped_undisposed_warns_once_that_it_leaks()
    {
        Logger.Enabled = true;
        // The item is made in a separate method so that no local variable here keeps it alive.
        MakeAndDropItem(loader);

        // One collection may not finalise the item, so up to ten rounds are tried, ending as soon
        // as the warning appears.
        for (var i = 0; i < 10 && !log.Contains("leaking"); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Equal(new[] { "Dispose() has not been called. The Custom Content object is leaking." }, log.Messages(LogChannel.Warning));
        // The finaliser warns but does not release the native content; that takes a call to
        // Dispose.
        Assert.DoesNotContain(bridge.Calls, c => c.Method == "destroyCustomContent");
    }

    /// <summary>
    /// If this were inlined, the reference could live on in the caller's frame and the item might
    /// not be collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeAndDropItem(CustomContentLoader loader) => _ = loader.CreateCustomContent("4|slot|L9:slot:e30=");
}
