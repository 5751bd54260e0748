/*
 * Checks when the policy-change popup may show, what closing it stores, which page its link opens
 * and how a second request is treated. Start boots a run with the terms accepted, gives the
 * service the test's own clock and empties the recorders, so each test sees only its own writes,
 * saves and log lines. A request hands the service a view controller, or null for the terms
 * variant, and the service keeps it even when it refuses to show it. Closing stores a flag and a
 * time under that controller's keys, and the flag blocks later requests until a reset.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Services.Compliance.UI;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Persistence;
using Xunit;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance;

/// <summary>The dated policy-change popup through the service, over the shipped compliance canvas, pressed with the pointer.</summary>
public sealed class CompliancePolicyChangeTests : EngineFrameworkTest
{
    /// <summary>
    /// The two pages differ so that an opened address tells which variable the link was read from.
    /// </summary>
    private const string TermsPage = "https://legal.group.test/terms";
    private const string PrivacyPage = "https://legal.group.test/privacy";

    /// <summary>
    /// Lies inside the default window, which runs from 2024-01-29 00:00:00 to 2024-02-27 23:59:59
    /// UTC. In epoch seconds it is 1707566400.
    /// </summary>
    private static readonly DateTime Inside = new(2024, 2, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Reaches the service through SetDateTimeProvider and not through the framework's static
    /// provider, so a run that skips that call does not see it.
    /// </summary>
    private readonly DebuggableDateTimeProvider _clock = new() { UtcNow = Inside };

    /// <summary>
    /// Refusals are written to the plain log channel, so full logging is switched on before
    /// anything runs. The page variables are set here too, and a test may still unset one before it
    /// starts its run.
    /// </summary>
    public CompliancePolicyChangeTests()
    {
        LogEverything();
        System.Environment.SetEnvironmentVariable(Urls.VLMTermsOfServiceVariable, TermsPage);
        System.Environment.SetEnvironmentVariable(Urls.VLMPrivacyPolicyVariable, PrivacyPage);
    }

    /// <summary>
    /// The variables are process-wide, so they are cleared after each test before the base class
    /// tears down the engine.
    /// </summary>
    public override void Dispose()
    {
        System.Environment.SetEnvironmentVariable(Urls.VLMTermsOfServiceVariable, null);
        System.Environment.SetEnvironmentVariable(Urls.VLMPrivacyPolicyVariable, null);
        base.Dispose();
    }

    /// <summary>
    /// One second on each side of both ends. The last second of the window still shows the popup
    /// and the next one refuses it, so both ends are inclusive.
    /// </summary>
    public static TheoryData<string, bool, string?> WindowEdges => new()
    {
        // clock (UTC), shown, the Debug line of a refusal
        { "2024-02-27 23:59:59", true, null },
        { "2024-02-28 00:00:00", false, "Policy Change Notification reached its end of life. No need to be shown." },
        { "2024-01-28 23:59:59", false, "Policy Change Notification is not yet reached to begin date. No need to be shown." },
        { "2024-01-29 00:00:00", true, null },
    };

    [Theory]
    [MemberData(nameof(WindowEdges))]
    public void The_default_window_holds_both_its_ends_to_the_second(string now, bool shown, string? refusal)
    {
        // Parsing yields an unspecified kind. SpecifyKind marks the value as UTC without shifting
        // it, so the edges hold in whatever time zone the machine uses.
        _clock.UtcNow = DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        var run = Start();

        run.Service.ShowPolicyChangeNotificationPopup(null);
        Host.StepFrames(1);

        // A null request creates the terms variant, and the controller is kept even when the
        // window refuses it. That is why IsShowing has to be checked and not just the presence of
        // a controller.
        var popup = Assert.IsType<ToSChangeNotificationViewController>(run.Service.PolicyChangeNotificationViewController);
        Assert.Equal(shown, popup.IsShowing);
        Assert.Equal(shown ? DialogType.PolicyChange : DialogType.None, run.Service.DialogController!.CurrentDialogType);
        Assert.True(Log.Contains(LogChannel.Log, "Getting Date Time from DebuggableDateTimeProvider: " + now));
        Assert.Equal(shown, Log.Contains(LogChannel.Log, "Showing the Policy Change Notification Popup..."));
        if (refusal != null)
        {
            Assert.True(Log.Contains(LogChannel.Log, refusal));
        }

        // Neither showing nor refusing may store anything; only closing does.
        Assert.Empty(run.Persistency.ComplianceWrites());
    }

    /// <summary>
    /// Starts the run directly, because the Start helper would install the test's own clock. The
    /// time used is the last second of the window, so the popup shows only if the framework's
    /// provider is the one being read.
    /// </summary>
    [Fact]
    public void Without_a_clock_of_its_own_the_service_reads_the_framework_clock()
    {
        DateTimeUtils.Provider = new DebuggableDateTimeProvider { UtcNow = new DateTime(2024, 2, 27, 23, 59, 59, DateTimeKind.Utc) };
        var run = ComplianceRun.Start(Host, realTemplate: true, store: AcceptedTerms);

        run.Service.ShowPolicyChangeNotificationPopup(null);

        Assert.True(run.Service.PolicyChangeNotificationViewController!.IsShowing);
        Assert.False(Log.Contains("Getting Date Time from DebuggableDateTimeProvider"));
    }

    /// <summary>
    /// Each variant pairs its own flag key with its own time key, so closing one does not mark the
    /// other as seen.
    /// </summary>
    public static TheoryData<string, string, string> Variants => new()
    {
        { nameof(ToSChangeNotificationViewController), "tos_change_shown", "tos_change_closed_date" },
        { nameof(DefaultPolicyChangeNotificationViewController), "policy_change_shown", "policy_change_closed_date" },
    };

    /// <summary>
    /// Runs the full life of one variant: shown, closed, refused in a wider window, and then the
    /// other variant shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Variants))]
    public void Closing_stores_the_flag_and_the_time_each_with_a_save_and_the_popup_never_shows_again(string kind, string shownKey, string closedKey)
    {
        var run = Start();
        run.Service.ShowPolicyChangeNotificationPopup(Make(kind));
        Host.StepFrames(1);

        // The fraction is there to test rounding: 30.75 seconds later is stored as 1707566400 + 30
        // = 1707566430, so the time is cut to whole seconds and not rounded up.
        _clock.UtcNow = Inside.AddSeconds(30.75);
        Press(Dialog<PolicyChangeDialog>(run, DialogType.PolicyChange).closeButton);

        var closedAt = Inside.ToEpochSeconds() + 30;
        Assert.Equal([shownKey + " bool true", closedKey + " long " + closedAt], run.Persistency.ComplianceWrites());
        // Each entry is the number of writes made when a save happened. A save after the first
        // write and another after the second mean that the flag is already saved before the time
        // is written.
        Assert.Equal([1, 2], run.Persistency.SavesAfter);
        // The service lets go of the controller once it is closed, so the next request starts from
        // none.
        Assert.Null(run.Service.PolicyChangeNotificationViewController);
        Assert.Equal(DialogType.None, run.Service.DialogController!.CurrentDialogType);

        // A window that holds the clock again does not bring it back.
        ContextBuilder.Create().BeginContext(ComplianceServiceConsts.Context.Name)
            .PutData(ComplianceServiceConsts.Context.KeyPolicyChangeEndDateUtc, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), true)
            .EndContext();
        // With the end moved to 2030 this date is inside the window, so the refusal can only come
        // from the stored flag.
        _clock.UtcNow = new DateTime(2029, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        run.Service.ShowPolicyChangeNotificationPopup(Make(kind));
        Host.StepFrames(1);
        Assert.False(run.Service.PolicyChangeNotificationViewController!.IsShowing);
        Assert.True(Log.Contains(LogChannel.Log, "Policy Change Notification Popup is already shown. No need to be shown again."));
        Assert.Equal(DialogType.None, run.Service.DialogController.CurrentDialogType);
        Assert.Equal(closedAt, run.Service.getPolicyChangePopupClosedTimestampUtc());

        // The other variant's keys are its own.
        var other = kind == nameof(ToSChangeNotificationViewController) ? nameof(DefaultPolicyChangeNotificationViewController) : nameof(ToSChangeNotificationViewController);
        // The refused controller is still held, but it is not showing and so does not block this
        // request.
        run.Service.ShowPolicyChangeNotificationPopup(Make(other));
        Assert.True(run.Service.PolicyChangeNotificationViewController!.IsShowing);
    }

    /// <summary>
    /// Follows the link of each variant and checks that it neither closes the popup nor writes
    /// anything.
    /// </summary>
    [Theory]
    [InlineData(nameof(ToSChangeNotificationViewController), TermsPage)]
    [InlineData(nameof(DefaultPolicyChangeNotificationViewController), PrivacyPage)]
    [InlineData(nameof(TestPolicyChangeNotificationViewController), PrivacyPage)]
    public void The_link_opens_the_group_page_of_its_variant_and_the_popup_stays(string kind, string page)
    {
        var run = Start();
        run.Service.ShowPolicyChangeNotificationPopup(Make(kind));
        Host.StepFrames(1);
        // The test variant has a dialog type of its own, while the other two share the
        // PolicyChange dialog.
        var type = kind == nameof(TestPolicyChangeNotificationViewController) ? DialogType.PolicyChangeTest : DialogType.PolicyChange;
        var dialog = run.Service.DialogController!.GetSceneObject(type)!;
        // The link button sits on one of two unrelated behaviours, so the second is tried when the
        // first is not on the scene object.
        var link = dialog.GetBehaviour<PolicyChangeDialog>()?.policyLinkButton ?? dialog.GetBehaviour<PolicyChangeTestDialog>()!.policyLinkButton;

        Press(link);

        Assert.Equal([page], Host.Host.OpenedPages);
        Assert.True(run.Service.PolicyChangeNotificationViewController!.IsShowing);
        Assert.Equal(type, run.Service.DialogController.CurrentDialogType);
        Assert.Empty(run.Persistency.ComplianceWrites());
        Assert.True(Log.Contains(LogChannel.Log, "OnPolicyChangeNotificationClickPolicyLink VLMPrivacyPolicy"));
    }

    [Fact]
    public void A_link_whose_page_the_deployment_leaves_unset_opens_nothing()
    {
        // Undoes what the constructor set, before the run starts. The null request below opens the
        // terms variant, so this is the page its link looks for.
        System.Environment.SetEnvironmentVariable(Urls.VLMTermsOfServiceVariable, null);
        var run = Start();
        run.Service.ShowPolicyChangeNotificationPopup(null);
        Host.StepFrames(1);

        Press(Dialog<PolicyChangeDialog>(run, DialogType.PolicyChange).policyLinkButton);

        Assert.Empty(Host.Host.OpenedPages);
        Assert.True(Log.Contains(LogChannel.Warning, "No address is set for the page VLMTermsOfService"));
        Assert.True(run.Service.PolicyChangeNotificationViewController!.IsShowing);
    }

    /// <summary>
    /// Guards the rule of one popup at a time: while one is showing, further requests may not
    /// replace it, initialise another or subscribe a second time.
    /// </summary>
    [Fact]
    public void A_second_request_while_the_popup_shows_changes_nothing_and_the_first_close_still_stores_and_hides()
    {
        var run = Start();
        run.Service.ShowPolicyChangeNotificationPopup(null);
        Host.StepFrames(1);
        var first = run.Service.PolicyChangeNotificationViewController!;

        var second = new DefaultPolicyChangeNotificationViewController();
        run.Service.ShowPolicyChangeNotificationPopup(second);
        run.Service.ShowPolicyChangeNotificationPopup(null);
        Host.StepFrames(1);

        // One error for each refused request, whether it brought its own controller or null. Only
        // the end of the message is compared, so text in front of it does not matter.
        Assert.Equal(2, Log.Messages(LogChannel.Error).Count(m => m.EndsWith("Policy Change Notification Popup is already in progress. Should be finalized...", StringComparison.Ordinal)));
        Assert.Same(first, run.Service.PolicyChangeNotificationViewController);
        Assert.False(second.IsShowing);
        Assert.False(run.Service.CanShowPolicyChangeNotificationPopup());

        Press(Dialog<PolicyChangeDialog>(run, DialogType.PolicyChange).closeButton);

        // Exactly one pair of writes: had a refused request attached its own handlers, the close
        // could have stored twice or under the other variant's keys.
        Assert.Equal(["tos_change_shown bool true", "tos_change_closed_date long " + Inside.ToEpochSeconds()], run.Persistency.ComplianceWrites());
        Assert.False(first.IsShowing);
        Assert.Equal(DialogType.None, run.Service.DialogController!.CurrentDialogType);
        Assert.Null(run.Service.PolicyChangeNotificationViewController);
    }

    /// <summary>
    /// Two values of the wrong type and two dates of the wrong kind, spread over both keys. The
    /// long is the epoch second of the default end, so even a number that names a sensible moment
    /// is rejected.
    /// </summary>
    public static TheoryData<string, object, string> BadWindowDates => new()
    {
        { ComplianceServiceConsts.Context.KeyPolicyChangeBeginDateUtc, "2024-01-29T00:00:00Z", "Context has Policy Change Dateline data but it is not a DateTime instance. Context Key Name: PolicyChangeBeginDateUtc" },
        { ComplianceServiceConsts.Context.KeyPolicyChangeEndDateUtc, 1709078399L, "Context has Policy Change Dateline data but it is not a DateTime instance. Context Key Name: PolicyChangeEndDateUtc" },
        { ComplianceServiceConsts.Context.KeyPolicyChangeBeginDateUtc, new DateTime(2024, 1, 29, 0, 0, 0, DateTimeKind.Local), "Context has Policy Change Dateline data but DateTime instance should be an UTC instance. Context Key Name: PolicyChangeBeginDateUtc" },
        { ComplianceServiceConsts.Context.KeyPolicyChangeEndDateUtc, new DateTime(2024, 2, 27, 23, 59, 59, DateTimeKind.Unspecified), "Context has Policy Change Dateline data but DateTime instance should be an UTC instance. Context Key Name: PolicyChangeEndDateUtc" },
    };

    [Theory]
    [MemberData(nameof(BadWindowDates))]
    public void A_window_date_that_is_no_UTC_date_time_raises_its_text_and_shows_nothing(string key, object value, string message)
    {
        var run = Start(c => c.PutData(key, value, true));

        // The request throws, yet the controller it created is already stored, as the last checks
        // show. That also lets the availability check below reach the window and throw the same
        // text; with no controller it would only log and return false.
        var error = Assert.Throws<VxException>(() => run.Service.ShowPolicyChangeNotificationPopup(null));
        Assert.Equal(message, error.Message);
        Assert.Equal(message, Assert.Throws<VxException>(() => run.Service.CanShowPolicyChangeNotificationPopup()).Message);

        Host.StepFrames(1);
        Assert.False(run.Service.PolicyChangeNotificationViewController!.IsShowing);
        Assert.Equal(DialogType.None, run.Service.DialogController!.CurrentDialogType);
    }

    /// <summary>
    /// Changes the window of a running service step by step: empty, inverted, then sound. Only the
    /// end date is replaced each time, so the begin date given at the start stays in force.
    /// </summary>
    [Fact]
    public void An_inverted_or_empty_window_logs_its_error_and_shows_nothing_and_a_window_of_the_context_moves_the_popup()
    {
        var begin = new DateTime(2025, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        var run = Start(c => c
            .PutData(ComplianceServiceConsts.Context.KeyPolicyChangeBeginDateUtc, begin, true)
            .PutData(ComplianceServiceConsts.Context.KeyPolicyChangeEndDateUtc, begin.AddMilliseconds(999), true));
        // The clock stands on the begin date, so a refusal cannot be put down to the time being
        // outside the window. The end is 999 ms later, and at whole seconds both fall on the same
        // one, which counts as invalid.
        _clock.UtcNow = begin;

        // Within one second, begin and end are the same second.
        run.Service.ShowPolicyChangeNotificationPopup(null);
        Assert.True(Log.Contains(LogChannel.Error, "Context data of Policy Change Notification is invalid. Begin date cannot be equal or greater than the End date."));
        Assert.False(run.Service.PolicyChangeNotificationViewController!.IsShowing);

        ContextBuilder.Create().BeginContext(ComplianceServiceConsts.Context.Name)
            .PutData(ComplianceServiceConsts.Context.KeyPolicyChangeEndDateUtc, begin.AddDays(-1), true)
            .EndContext();
        Assert.False(run.Service.CanShowPolicyChangeNotificationPopup());

        // A sound window of the context replaces the default one: 2025 is inside it and 2024 is not.
        ContextBuilder.Create().BeginContext(ComplianceServiceConsts.Context.Name)
            .PutData(ComplianceServiceConsts.Context.KeyPolicyChangeEndDateUtc, begin.AddDays(1), true)
            .EndContext();
        Assert.True(run.Service.CanShowPolicyChangeNotificationPopup());
        // February 2024 lies in the default window but before the one set here, so a refusal
        // proves that the context's dates replace the defaults and do not widen them.
        _clock.UtcNow = Inside;
        Assert.False(run.Service.CanShowPolicyChangeNotificationPopup());
        // One error comes from the request with the empty window and one from the check with the
        // inverted window. The two checks against the sound window add none.
        Assert.Equal(2, Log.Messages(LogChannel.Error).Count(m => m.Contains("Context data of Policy Change Notification is invalid.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With no controller there are no keys to read or clear, so the check logs an error and
    /// returns false, the closing time is 0 and the reset writes nothing.
    /// </summary>
    [Fact]
    public void Before_any_popup_the_check_logs_its_error_and_says_no_and_the_state_reads_are_empty()
    {
        var run = Start();

        Assert.False(run.Service.CanShowPolicyChangeNotificationPopup());
        Assert.True(Log.Contains(LogChannel.Error, "Policy Change Notification View Controller is not ready"));
        Assert.Equal(0, run.Service.getPolicyChangePopupClosedTimestampUtc());
        run.Service.resetPolicyChangePopupState();
        Assert.Empty(run.Persistency.ComplianceWrites());
    }

    [Fact]
    public void After_a_reset_the_closed_popup_shows_again_inside_the_window()
    {
        var run = Start();
        run.Service.ShowPolicyChangeNotificationPopup(null);
        Host.StepFrames(1);
        Press(Dialog<PolicyChangeDialog>(run, DialogType.PolicyChange).closeButton);
        // Closing dropped the controller, and a reset without one writes nothing. This refused
        // request puts a controller back, which gives the reset its keys.
        run.Service.ShowPolicyChangeNotificationPopup(null);
        Assert.False(run.Service.PolicyChangeNotificationViewController!.IsShowing);
        Assert.Equal(Inside.ToEpochSeconds(), run.Service.getPolicyChangePopupClosedTimestampUtc());
        // Drops the writes and saves of the close, so the lists below hold only what the reset
        // does.
        run.Persistency.Writes.Clear();
        run.Persistency.SavesAfter.Clear();

        run.Service.resetPolicyChangePopupState();

        Assert.Equal(["tos_change_shown bool false", "tos_change_closed_date long 0"], run.Persistency.ComplianceWrites());
        Assert.Equal(["tos_change_shown", "tos_change_closed_date"], run.Persistency.Removed);
        // The single save comes after both writes, unlike a close, which saves after each of them.
        Assert.Equal([2], run.Persistency.SavesAfter);
        // The keys are first overwritten with false and 0 and then removed, so afterwards they are
        // missing and not merely at their default values.
        Assert.False(run.Persistency.HasKey("tos_change_shown"));
        Assert.Equal(0, run.Service.getPolicyChangePopupClosedTimestampUtc());

        run.Service.ShowPolicyChangeNotificationPopup(null);
        Host.StepFrames(1);
        Assert.True(run.Service.PolicyChangeNotificationViewController!.IsShowing);
        Assert.Equal(DialogType.PolicyChange, run.Service.DialogController!.CurrentDialogType);
    }

    /// <summary>
    /// Passes in a controller written outside the service, which shows that the service relies only
    /// on the interface: its calls, its two events and its keys.
    /// </summary>
    [Fact]
    public void A_popup_of_the_game_is_initialised_and_shown_with_the_service_and_closes_under_its_own_keys()
    {
        var run = Start();
        var own = new OwnPopup();

        run.Service.ShowPolicyChangeNotificationPopup(own);
        Assert.Equal(["Initialize", "Show"], own.Calls);
        Assert.Same(run.Service, own.ShownWith);

        own.RaiseLink();
        own.RaiseClose();
        // The first close already detached the service's handlers, so this one reaches nobody:
        // there is still one Close call and one pair of writes.
        own.RaiseClose();

        Assert.Equal([PrivacyPage], Host.Host.OpenedPages);
        Assert.Equal(["Initialize", "Show", "Close"], own.Calls);
        Assert.Equal(["own_shown bool true", "own_closed long " + Inside.ToEpochSeconds()], run.Persistency.ComplianceWrites());
        Assert.False(own.HasSubscribers);
    }

    /// <summary>
    /// Without the template there is no dialog to open. The terms popup is kept but not showing, so
    /// the next request is not turned away as already in progress.
    /// </summary>
    [Fact]
    public void Without_a_dialog_the_terms_popup_stays_stored_unshown_and_a_later_request_takes_its_place()
    {
        var run = ComplianceRun.Start(Host, template: false, store: AcceptedTerms);
        // This run does not go through the Start helper, so the clock has to be installed by hand
        // or the window would be checked against another time.
        run.Service.SetDateTimeProvider(_clock);

        run.Service.ShowPolicyChangeNotificationPopup(null);
        var lone = run.Service.PolicyChangeNotificationViewController!;
        Assert.False(lone.IsShowing);
        Assert.True(Log.Contains(LogChannel.Error, "Policy Change Notification Popup cannot be shown"));

        var own = new OwnPopup();
        run.Service.ShowPolicyChangeNotificationPopup(own);
        Assert.Same(own, run.Service.PolicyChangeNotificationViewController);
        Assert.Equal(["Initialize", "Show"], own.Calls);
    }

    /// <summary>
    /// A random walk of 300 actions that checks after each one that the controller's state and the
    /// dialog on screen agree.
    /// </summary>
    [Fact]
    public void Requests_closes_and_links_in_any_order_keep_one_popup_on_screen_and_store_only_on_close()
    {
        // The fixed seed repeats the same sequence, so a failure can be traced again.
        var random = new Random(38);
        var run = Start();
        for (var i = 0; i < 300; i++)
        {
            // Read again in each round, because a close or a new request changes the controller.
            // It is null before the first request and after a close, so the actions below have to
            // tolerate that.
            var current = run.Service.PolicyChangeNotificationViewController as PolicyChangeNotificationViewControllerAbstract;
            switch (random.Next(5))
            {
                case 0:
                    // Picks a day from 1 January to 10 March 2024. Offsets 28 to 57 fall inside
                    // the default window, so there are days before, inside and after it.
                    _clock.UtcNow = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(random.Next(70));
                    break;
                case 1:
                    run.Service.ShowPolicyChangeNotificationPopup(random.Next(3) == 0 ? new DefaultPolicyChangeNotificationViewController() : null);
                    break;
                case 2:
                    current?.DidRequestClickPolicyLink();
                    break;
                case 3:
                    var writes = run.Persistency.Writes.Count;
                    var showing = current?.IsShowing ?? false;
                    current?.DidRequestClose();
                    // A close writes the flag and the time, two entries, only while the popup is
                    // showing. A controller that was refused, or none at all, must leave the count
                    // unchanged.
                    Assert.Equal(writes + (showing ? 2 : 0), run.Persistency.Writes.Count);
                    break;
                default:
                    run.Service.resetPolicyChangePopupState();
                    break;
            }

            Host.StepFrames(1);
            var popup = run.Service.PolicyChangeNotificationViewController;
            // Must hold in both directions: no dialog left behind by a closed popup, and no popup
            // that claims to show without its dialog. Both variants used here share this one
            // dialog type.
            Assert.Equal(popup?.IsShowing ?? false, run.Service.DialogController!.CurrentDialogType == DialogType.PolicyChange);
        }

        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Exception);
    }

    /// <summary>
    /// Stores accepted terms and a locale, so the start has no dialog to wait for and can boot at
    /// once.
    /// </summary>
    private static void AcceptedTerms(IPersistencyService db)
    {
        db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
        db.SetString(PersistencyOriginalLocale, "en_US", false);
    }

    /// <summary>
    /// Builds a new controller on each call, so a later request does not carry over the state of an
    /// earlier one. A name that matches neither of the first two gives the test variant and does
    /// not fail.
    /// </summary>
    private static PolicyChangeNotificationViewControllerAbstract Make(string kind) => kind switch
    {
        nameof(ToSChangeNotificationViewController) => new ToSChangeNotificationViewController(),
        nameof(DefaultPolicyChangeNotificationViewController) => new DefaultPolicyChangeNotificationViewController(),
        _ => new TestPolicyChangeNotificationViewController(),
    };

    /// <summary>
    /// Boots a run on the real template and hands it over ready for a popup request. A context
    /// action can set the window dates before the service starts.
    /// </summary>
    private ComplianceRun Start(Action<ContextDataBuilder>? context = null)
    {
        var run = ComplianceRun.Start(Host, realTemplate: true, store: AcceptedTerms, context: context);
        Host.StepFrames(2);
        // Two frames must be enough to boot; a start held up by a dialog fails here and not later
        // in a confusing place.
        Assert.Single(run.BootEvents);
        run.Service.SetDateTimeProvider(_clock);
        // Writes and SavesAfter are cleared together because the save entries count the writes
        // made so far, and an old write would shift the expected 1 and 2.
        run.Persistency.Writes.Clear();
        run.Persistency.SavesAfter.Clear();
        Log.Clear();
        return run;
    }

    private static T Dialog<T>(ComplianceRun run, DialogType type)
        where T : CanvasAwareDialog => run.Service.DialogController!.GetSceneObject(type)!.GetBehaviour<T>()!;

    /// <summary>Presses a button of the shown dialog with the pointer, at its centre as drawn.</summary>
    private void Press(UiSelectable? button)
    {
        // A missing or hidden button stops the test here with a clear message; otherwise the press
        // would miss and only a later assertion would fail.
        Assert.NotNull(button);
        Assert.True(button!.IsActiveAndEnabled, button.Name + " is not on screen.");
        DialogPointer.Press(Host, button);
    }

    /// <summary>A popup a game could pass in: no dialog of the canvas, its own keys.</summary>
    private sealed class OwnPopup : IPolicyChangeNotificationViewController
    {
        public event EventHandler? OnRequestClose;

        public event EventHandler? OnRequestClickPolicyLink;

        /// <summary>
        /// Keeps the calls in order, so a test can see that Initialize comes before Show and that
        /// Close happens once.
        /// </summary>
        public List<string> Calls { get; } = new();

        public IComplianceService? ShownWith { get; private set; }

        public bool IsShowing { get; private set; }

        /// <summary>
        /// Only the declaring class can compare an event with null, so the check lives here. It
        /// must turn false after a close, as proof that the service detached both handlers.
        /// </summary>
        public bool HasSubscribers => OnRequestClose != null || OnRequestClickPolicyLink != null;

        public void Initialize() => Calls.Add("Initialize");

        /// <summary>
        /// Shows without any condition, so whether it is called at all is the service's decision.
        /// The service is recorded to prove that it passes itself.
        /// </summary>
        public void Show(IComplianceService complianceService)
        {
            Calls.Add("Show");
            ShownWith = complianceService;
            IsShowing = true;
        }

        public void Close()
        {
            Calls.Add("Close");
            IsShowing = false;
        }

        public string GetShownPersistencyKey() => "own_shown";

        public string GetShownTimestampPersistencyKey() => "own_closed";

        /// <summary>
        /// With no subscriber this does nothing, which lets a test raise a close again after the
        /// service has detached.
        /// </summary>
        public void RaiseClose() => OnRequestClose?.Invoke(this, EventArgs.Empty);

        public void RaiseLink() => OnRequestClickPolicyLink?.Invoke(this, EventArgs.Empty);
    }
}
