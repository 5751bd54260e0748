/*
 * Exercises the compliance dialog controller on a canvas of stub dialogs, so that what is checked
 * is the controller's showing, hiding and queueing and not the dialogs' own content. Most
 * behaviour is held in a table of named cases: each script drives a fresh canvas through a
 * recorder, which writes controller events into a journal, and one theory compares that journal
 * with the expected entries in order. The facts after it cover what a journal can't show, such as
 * sorting orders, object activity, retranslation and the spinner's rotation. The template registry
 * is static, so it is reset after each test.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

public sealed class ComplianceDialogControllerTests : EngineFrameworkTest
{
    /// <summary>
    /// The theory passes only the key and looks the rest up here. Keys must be unique, because with
    /// this initializer form a repeated key silently replaces the earlier case instead of failing.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["an empty queue completes and gives None"] = new(
            run => run.Dequeue(built: true),
            "completed", "dequeue None"),
        ["a queue never built gives None without completing"] = new(
            run => run.Dequeue(built: false),
            "dequeue None"),
        ["a queued None completes the queue and leaves the rest waiting"] = new(
            run =>
            {
                // None works as an end mark: reaching it raises the completed event and returns
                // None, while the Notice behind it stays queued for a later dequeue.
                run.Queue.Add(DialogType.None).Add(DialogType.Notice);
                run.Dequeue();
                run.Waiting();
            },
            "completed", "dequeue None", "waiting Notice"),
        ["the queue stands still while loading and goes on when the spinner goes"] = new(
            run =>
            {
                // While the spinner shows, a dequeue returns None without "completed", which tells
                // a paused queue from a finished one. Hiding the spinner with false then shows the
                // waiting Notice without another dequeue call.
                run.Queue.Add(DialogType.Notice);
                run.Controller.ShowLoading();
                run.Dequeue();
                run.Controller.HideLoading(false);
            },
            "dequeue None", "show Notice"),
        ["a dialog promoted while another shows comes before the one waiting"] = new(
            run =>
            {
                // Promote puts Error ahead of the waiting GDPRConsent without disturbing the
                // Notice on screen. Each answer hides its dialog and moves the queue on, so the
                // order is Notice, Error, GDPRConsent, and the hide of the last one raises
                // "completed".
                run.Queue.Add(DialogType.Notice).Add(DialogType.GDPRConsent);
                run.Dequeue();
                run.Queue.Promote(DialogType.Error);
                run.Canvas.Dialog(DialogType.Notice).Answer(c => c.HideDialogWithTermsOfServiceResult(true));
                run.Canvas.Dialog(DialogType.Error).Answer(c => c.HideDialog(false, false));
                run.Canvas.Dialog(DialogType.GDPRConsent).Answer(c => c.HideDialogWithConsentResult(false));
            },
            "show Notice", "dequeue Notice", "terms True @Notice", "hide Notice @Notice", "show Error", "hide Error @Error",
            "show GDPRConsent", "consent False @GDPRConsent", "hide GDPRConsent @GDPRConsent", "completed"),
        ["a dismiss handler runs once, right after its show"] = new(
            run =>
            {
                // The load handler runs before the show event and the dismiss handler before the
                // hide event. The second show passes no handlers and journals neither, so they
                // belong to one showing and not to the dialog type. The queue is never built here,
                // so the hide adds no "completed".
                run.Controller.ShowDialog(DialogType.Notice, null, (_, _) => run.Journal.Add("load"), (_, _) => run.Journal.Add("dismiss"));
                run.Controller.HideDialog(false, false);
                run.Controller.ShowDialog(DialogType.Notice);
            },
            "load", "show Notice", "dismiss", "hide Notice @Notice", "show Notice"),
        ["a dialog shown over another takes its place without a hide"] = new(
            run =>
            {
                run.Controller.ShowDialog(DialogType.Notice);
                run.Controller.ShowDialog(DialogType.Error);
                // The journal shows that no hide event was raised; the stub's own state adds that
                // the dialog was never asked to hide, though its canvas was switched off.
                var notice = run.Canvas.Dialog(DialogType.Notice);
                run.Journal.Add($"notice on screen {notice.IsOnScreen}, its canvas {run.Canvas.CanvasOf(DialogType.Notice).ActiveSelf}, hide requests {notice.HideRequests}");
            },
            "show Notice", "show Error", "notice on screen False, its canvas False, hide requests 0"),
        ["showing the type on screen again is ignored, options and handlers too"] = new(
            run =>
            {
                run.Controller.ShowDialog(DialogType.Notice, new() { [DialogOptions.IsLegalAmendedSinceClientAccepts] = true });
                // Neither "load" nor a second "show Notice" is journalled, and the stub received
                // one set of options: the repeated call returns before it touches anything.
                run.Controller.ShowDialog(DialogType.Notice, null, (_, _) => run.Journal.Add("load"), (_, _) => run.Journal.Add("dismiss"));
                run.Journal.Add("show requests " + run.Canvas.Dialog(DialogType.Notice).ShownWith.Count);
            },
            "show Notice", "show requests 1"),
        ["an answer raises its event while its dialog is current, then hides it and clears it last"] = new(
            run =>
            {
                run.Controller.ShowDialog(DialogType.GDPRConsent);
                run.Canvas.Dialog(DialogType.GDPRConsent).Answer(c => c.HideDialogWithConsentResultWithImmediateSync(true, ConsentStatus.Deny));
                run.Current();
            },
            "show GDPRConsent", "consent sync True Deny @GDPRConsent", "hide GDPRConsent @GDPRConsent", "current None"),
        ["the close button hides with the close flag"] = new(
            run =>
            {
                run.Controller.ShowDialog(DialogType.PrivacySettings);
                run.Canvas.Dialog(DialogType.PrivacySettings).Close();
            },
            "show PrivacySettings", "hide PrivacySettings closed @PrivacySettings"),
        ["the deleted-data answer hides without advancing the queue"] = new(
            run =>
            {
                // Other answers move the queue on, but here the Notice is still waiting after the
                // hide, and no "show Notice" follows.
                run.Queue.Add(DialogType.Notice);
                run.Controller.ShowDialog(DialogType.DeletedData);
                run.Canvas.Dialog(DialogType.DeletedData).Answer(c => c.HideDialogWithDeletedDataResult());
                run.Waiting();
            },
            "show DeletedData", "deleted data @DeletedData", "hide DeletedData @DeletedData", "waiting Notice"),
        ["a handler that shows the spinner keeps the queue waiting until it goes"] = new(
            run =>
            {
                run.Queue.Add(DialogType.Confirmation);
                // The answer event comes before the hide, so the spinner is already up when the
                // controller would take the next dialog. Confirmation therefore waits, and the
                // root stays active because the spinner still needs it.
                run.Controller.OnShowMyData += _ => run.Controller.ShowLoading();
                run.Controller.ShowDialog(DialogType.ShowMyData);
                run.Canvas.Dialog(DialogType.ShowMyData).Answer(c => c.HideDialogWithShowMyDataResult("a@b.cd"));
                run.Journal.Add("controller active " + run.Canvas.Root.ActiveSelf);
                run.Controller.HideLoading(false);
            },
            "show ShowMyData", "show my data a@b.cd @ShowMyData", "hide ShowMyData @ShowMyData", "controller active True", "show Confirmation"),
        ["a dialog that refuses leaves the dialog it showed in its place"] = new(
            run =>
            {
                // The stub shows another dialog from inside its own permission check and then
                // refuses. The outer show must neither raise "show Confirmation" nor clear the
                // current type, which by then belongs to ShowMyData.
                run.Canvas.Dialog(DialogType.Confirmation).AllowShow = d =>
                {
                    d.Controller.ShowDialog(DialogType.ShowMyData, new() { [DialogOptions.ShowEnterEmailError] = true });
                    return false;
                };
                run.Controller.ShowDialog(DialogType.Confirmation);
                run.Current();
            },
            "show ShowMyData", "current ShowMyData"),
        ["a queued dialog the template lacks is logged and skipped for the next one"] = new(
            run =>
            {
                // One dequeue call passes over the missing dialog and returns the next type it
                // could show, so a gap in the template doesn't stall the queue.
                run.Queue.Add(DialogType.AgeGateAgeCollection).Add(DialogType.GDPRConsent);
                run.Dequeue();
                run.Logged("Dialog Object is not defined for: AgeGateAgeCollection. Its queued dialog is skipped.");
            },
            [DialogType.AgeGateAgeCollection],
            "show GDPRConsent", "dequeue GDPRConsent", "error logged"),
        ["a queued dialog the template lacks, alone, completes the queue"] = new(
            run =>
            {
                // With nothing left after the skipped entry, the dequeue ends as it does for an
                // empty queue: "completed", then None.
                run.Queue.Add(DialogType.AgeGateAgeCollection);
                run.Dequeue();
            },
            [DialogType.AgeGateAgeCollection],
            "completed", "dequeue None"),
        ["showing a type the template lacks shows nothing, and a later hide does nothing"] = new(
            run =>
            {
                // Asking for a missing type still takes the Notice out of its place as current,
                // without a hide event. The later HideDialog then finds nothing current and
                // journals nothing.
                run.Controller.ShowDialog(DialogType.Notice);
                run.Controller.ShowDialog(DialogType.AgeGateAgeCollection);
                run.Current();
                run.Controller.HideDialog(false, false);
                run.Controller.ShowDialog(DialogType.AgeGateAgeCollection, new() { [DialogOptions.AgeGateAgeUser] = "x" });
                run.Current();
            },
            [DialogType.AgeGateAgeCollection],
            "show Notice", "current None", "current None"),
    };

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this runs before every
    /// canvas is made. Some tests read the captured errors back from the log.
    /// </summary>
    public ComplianceDialogControllerTests()
    {
        LogEverything();
    }

    /// <summary>
    /// Hands over just the names, which are plain strings that label each row; the scripts are
    /// delegates and stay in the dictionary.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    public override void Dispose()
    {
        // The registry is static and outlives the test instance, so what a test registered is
        // dropped here, before the base class disposes.
        SceneTemplates.ResetForTests();
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_controller_shows_hides_and_queues_one_dialog_at_a_time(string name)
    {
        var @case = Cases[name];
        // The canvas is instantiated, and the controller woken, before the recorder subscribes, so
        // the journal holds only what the script causes.
        var run = new Run(ComplianceCanvas.Instantiate(@case.Without), Log);

        @case.Script(run);

        // The comparison covers order and count, so an extra event fails a case just as a missing
        // one does.
        Assert.Equal(@case.Expected, run.Journal);
    }

    [Fact]
    public void Waking_hands_every_dialog_the_controller_logs_each_missing_one_and_sets_the_logos()
    {
        var canvas = ComplianceCanvas.Instantiate(DialogType.AgeGateAgeCollection, DialogType.Error);

        // The messages come in the controller's own order, Error first, not in the order the types
        // were left out above. The slice looks for "] Dialog" and skips two characters, so the
        // text starts at "Dialog" whatever prefix the log puts before it.
        Assert.Equal(
            ["Dialog Object is not defined for: Error", "Dialog Object is not defined for: AgeGateAgeCollection"],
            Log.Messages(LogChannel.Error).Where(m => m.StartsWith("[Vx] [F]", StringComparison.Ordinal)).Select(m => m[(m.IndexOf("] Dialog", StringComparison.Ordinal) + 2)..]));
        foreach (var type in ComplianceCanvas.Dialogs.Keys.Except([DialogType.AgeGateAgeCollection, DialogType.Error]))
        {
            Assert.Same(canvas.Controller, canvas.Dialog(type).GetComplianceDialogController());
            Assert.EndsWith("Dialog", canvas.Dialog(type).Name);
        }

        Assert.Same(canvas.Controller.VxLogo, canvas.Controller.NoticeDialogLogo!.Sprite);
        Assert.Same(canvas.Controller.VxLogo, canvas.Controller.PrivacySettingsLogo!.Sprite);
        // Waking also moves the root into the persistent scene.
        Assert.Same(Host.Runtime.Scenes.PersistentScene, canvas.Root.Scene);
    }

    [Fact]
    public void Every_canvas_the_controller_activates_gets_its_sorting_order_and_is_the_only_one_on()
    {
        var canvas = ComplianceCanvas.Instantiate();
        var controller = canvas.Controller;
        // The sixteen dialog canvases and the main canvas, so the checks below can prove that
        // exactly one of seventeen is on.
        var canvases = ComplianceCanvas.Dialogs.Keys.Select(canvas.CanvasOf).Append(canvas.MainCanvas).ToArray();

        foreach (var type in ComplianceCanvas.Dialogs.Keys)
        {
            // Each dialog is shown straight over the one before it, with no hide between, so the
            // controller itself has to switch the previous canvas off.
            controller.ShowDialog(type);

            var on = canvas.CanvasOf(type);
            Assert.Equal(short.MaxValue, on.GetBehaviour<Canvas>()!.SortingOrder);
            Assert.Equal([on], canvases.Where(c => c.ActiveInHierarchy));
            Assert.True(canvas.Dialog(type).IsOnScreen);
        }

        // A new sorting order applies from the next activation: the canvas already on keeps
        // short.MaxValue, and the main canvas gets 120 when the spinner shows.
        controller.SetSortingOrder(120);
        Assert.Equal(short.MaxValue, canvas.CanvasOf(DialogType.PolicyChange).GetBehaviour<Canvas>()!.SortingOrder);
        controller.ShowLoading();

        Assert.Equal(120, canvas.MainCanvas.GetBehaviour<Canvas>()!.SortingOrder);
        // The spinner takes the screen from the open dialog as well, so the PolicyChange canvas
        // must be off now.
        Assert.Equal([canvas.MainCanvas], canvases.Where(c => c.ActiveInHierarchy));
        Assert.True(canvas.LoadingIndicator.ActiveInHierarchy);
    }

    [Fact]
    public void Hiding_the_spinner_or_the_last_dialog_puts_the_controller_away_unless_the_other_still_shows()
    {
        var canvas = ComplianceCanvas.Instantiate();
        var controller = canvas.Controller;

        controller.ShowLoading();
        controller.ShowDialog(DialogType.Error);
        // True asks for the controller to be put away, but the dialog still shows, so the root
        // must stay active.
        controller.HideLoading(true);
        Assert.True(canvas.Root.ActiveSelf);
        Assert.True(canvas.Dialog(DialogType.Error).IsOnScreen);

        // The same rule from the other side: the last dialog goes while the spinner is up. Only
        // when the spinner goes too is nothing left, and the root is switched off.
        controller.ShowLoading();
        controller.HideDialog(false, true);
        Assert.True(canvas.Root.ActiveSelf);
        controller.HideLoading(true);
        Assert.False(canvas.Root.ActiveSelf);
    }

    [Fact]
    public void An_open_dialog_follows_a_language_change_and_a_hidden_one_does_not()
    {
        var canvas = ComplianceCanvas.Instantiate();
        var controller = canvas.Controller;
        // Error is shown and hidden first, so it has been translated once and is then off screen
        // when the language changes.
        controller.ShowDialog(DialogType.Error);
        controller.HideDialog(false, true);
        controller.ShowDialog(DialogType.Notice);
        var notice = canvas.Dialog(DialogType.Notice);
        var error = canvas.Dialog(DialogType.Error);
        // Each showing translates the dialog once, hence one for both before any language change.
        Assert.Equal(("Notice", 1, 1), (notice.Title, notice.Retranslations, error.Retranslations));

        Translator.SwitchTranslation(SupportedLanguage.DE);

        Assert.Equal(("Hinweis", 2), (notice.Title, notice.Retranslations));
        Assert.Equal(("Something went wrong", 1), (error.Title, error.Retranslations));

        // Shown twice over another dialog without a hide in between, it still answers a change once.
        controller.ShowDialog(DialogType.Success);
        controller.ShowDialog(DialogType.Notice);
        Translator.SwitchTranslation(SupportedLanguage.FR);
        // Four is the two from before, one for being shown again and one for the switch to French.
        // A second subscription left over from the earlier showing would make it five.
        Assert.Equal(("Avis", 4), (notice.Title, notice.Retranslations));
    }

    [Fact]
    public void The_loading_indicator_turns_by_its_speed_in_frame_time()
    {
        var canvas = ComplianceCanvas.Instantiate();
        canvas.Controller.ShowLoading();

        // Ten frames of 0.1 seconds make one second, after which the angle reads 200 degrees. The
        // five frames after the hide must leave it there.
        Host.StepFrames(10, delta: 0.1);

        Assert.Equal(200f, canvas.LoadingIndicator.LocalEulerAngles.Z, 2);

        canvas.Controller.HideLoading(true);
        Host.StepFrames(5, delta: 0.1);
        Assert.Equal(200f, canvas.LoadingIndicator.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_current_dialog_put_back_into_the_queue_comes_back_with_the_same_arguments()
    {
        var canvas = ComplianceCanvas.Instantiate();
        var controller = canvas.Controller;
        var options = new Dictionary<DialogOptions, object> { [DialogOptions.ConnectionError] = true };
        var loads = 0;
        controller.ShowDialog(DialogType.Error, options, (_, _) => loads++, null, DialogType.PrivacySettings);

        // The put-back keeps the type, the options, the load handler and the owner. The hide then
        // moves the queue on, which brings the same dialog straight back.
        controller.PutCurrentIntoQueue();
        controller.HideDialog(false, false);

        var error = canvas.Dialog(DialogType.Error);
        Assert.Equal(DialogType.Error, controller.CurrentDialogType);
        Assert.Equal(2, loads);
        Assert.Equal(2, error.ShownWith.Count);
        // The very same dictionary instance comes back, not a copy with equal entries.
        Assert.Same(options, error.ShownWith[1]);
        Assert.Equal(DialogType.PrivacySettings, error.GetOwnerDialogType());
        // The returning dialog was taken out of the queue, so it won't come back a second time.
        Assert.Equal(0, controller.BuildQueue().Count);
    }

    [Fact]
    public void The_client_service_is_kept_and_a_missing_one_is_refused_by_name()
    {
        var controller = ComplianceCanvas.Instantiate().Controller;

        // The null is refused before anything is stored, so the service is still null afterwards.
        var error = Assert.Throws<ArgumentNullException>(() => controller.SetClientService(null!));
        Assert.Equal("clientService", error.ParamName);
        Assert.Null(controller.ClientService);

        var service = new ComplianceService();
        controller.SetClientService(service);
        Assert.Same(service, controller.ClientService);
    }

    [Fact]
    public void The_registered_template_is_where_the_service_looks_for_it()
    {
        ComplianceCanvas.Register(DialogType.PolicyChangeTest);

        // Loads through the registry by path instead of building the template directly, as the
        // point is the registration. The missing PolicyChangeTest dialog proves that the
        // registered variant was found.
        var made = SceneTemplates.Load(ComplianceCanvas.TemplatePath)!.Instantiate();

        var canvas = ComplianceCanvas.Of(made.GetBehaviour<ComplianceDialogController>()!);
        Assert.Null(canvas.Controller.policyChangeTestDialog);
        Assert.Equal("PolicyChangeDialog", canvas.Controller.policyChangeDialog!.Name);
    }

    /// <summary>
    /// Without lists the dialog types left out of the template, and Expected holds the journal
    /// entries in order.
    /// </summary>
    private sealed record Case(Action<Run> Script, DialogType[] Without, params string[] Expected)
    {
        /// <summary>
        /// For cases on the full template. The compiler picks between the constructors by the
        /// second argument: a string lands here, a list of dialog types on the primary one.
        /// </summary>
        public Case(Action<Run> script, params string[] expected)
            : this(script, [], expected)
        {
        }
    }

    /// <summary>One case on a fresh canvas, with every event the controller raises written down in order.</summary>
    private sealed class Run
    {
        /// <summary>
        /// An event that isn't subscribed here leaves no trace in the journal, so a case about
        /// another answer needs its own line first.
        /// </summary>
        public Run(ComplianceCanvas canvas, LogCapture log)
        {
            Canvas = canvas;
            Log = log;
            var c = canvas.Controller;
            c.OnShow += t => Journal.Add("show " + t);
            c.OnHide += (t, closed) => Journal.Add("hide " + t + (closed ? " closed" : string.Empty) + At);
            c.OnQueueCompleted += () => Journal.Add("completed");
            c.OnTermOfServiceResult += accepted => Journal.Add("terms " + accepted + At);
            c.OnConsentResult += allowed => Journal.Add("consent " + allowed + At);
            c.OnConsentResultWithImmediateSync += (changed, status) => Journal.Add("consent sync " + changed + " " + status + At);
            c.OnShowMyData += email => Journal.Add("show my data " + email + At);
            c.OnDeletedDataResult += () => Journal.Add("deleted data" + At);
        }

        public ComplianceCanvas Canvas { get; }

        public LogCapture Log { get; }

        public List<string> Journal { get; } = new();

        public ComplianceDialogController Controller => Canvas.Controller;

        /// <summary>
        /// Reading this builds the queue if need be, and that alone changes behaviour: a built
        /// empty queue raises "completed" on dequeue, one never built doesn't.
        /// </summary>
        public DialogQueue Queue => Controller.BuildQueue();

        /// <summary>
        /// Evaluated when a handler runs, not when it is subscribed, so it records which dialog was
        /// current at the moment of the event.
        /// </summary>
        private string At => " @" + Controller.CurrentDialogType;

        public void Dequeue(bool built = true)
        {
            if (built)
            {
                _ = Queue;
            }

            // The dequeue runs before its result is added, so events it raises come first, as in
            // "show Notice" followed by "dequeue Notice".
            Journal.Add("dequeue " + Controller.Dequeue());
        }

        public void Waiting() => Journal.Add("waiting " + string.Join(",", Queue.Types));

        public void Current() => Journal.Add("current " + Controller.CurrentDialogType);

        /// <summary>
        /// Writes an entry only if the error was logged, so a missing message shows up as a missing
        /// journal line in the comparison.
        /// </summary>
        public void Logged(string error)
        {
            if (Log.Contains(LogChannel.Error, error))
            {
                Journal.Add("error logged");
            }
        }
    }
}
