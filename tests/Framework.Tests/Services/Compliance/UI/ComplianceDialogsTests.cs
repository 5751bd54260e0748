/*
 * Runs the dialogs of the real compliance canvas template and answers them as a player would, by
 * pressing buttons and tapping links at their place on screen. The constructor registers the
 * templates, instantiates the canvas and writes the controller's events into one list. A typical
 * test shows a dialog with options, checks its texts and states, presses something and compares
 * the list, where an answer comes before the hide it causes. The age dialogs also depend on time,
 * so their tests step the host by frames or seconds.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Compliance.UI.Templates;
using Xunit;
using static Tumbra.Framework.Tests.Services.Compliance.UI.DialogPointer;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>The dialogs of the compliance canvas template at 540 × 960, answered with the pointer.</summary>
public sealed class ComplianceDialogsTests : EngineFrameworkTest
{
    private readonly ComplianceDialogController _controller;
    /// <summary>
    /// Events in the order they were raised. Tests compare the whole list, so it also proves that
    /// nothing else was raised.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// The templates must be registered before the load, which finds the canvas by its path. The
    /// listeners are added after waking, so the list starts with what the test itself does.
    /// </summary>
    public ComplianceDialogsTests()
    {
        ComplianceTemplates.Register();
        _controller = SceneTemplates.Load(ComplianceTemplates.CanvasPath)!.Instantiate().GetBehaviour<ComplianceDialogController>()!;
        _controller.OnTermOfServiceResult += a => _events.Add("terms " + a);
        _controller.OnConsentResult += a => _events.Add("consent " + a);
        _controller.OnConsentResultWithImmediateSync += (changed, s) => _events.Add($"sync {changed} {s}");
        _controller.OnAgeCollectionResult += a => _events.Add("age " + a);
        _controller.OnAgeSelected += a => _events.Add("selected " + a);
        _controller.OnUpdateAgeRequest += () => _events.Add("update age");
        _controller.OnHardAgeExpired += () => _events.Add("expired");
        _controller.OnLegalAdsOpenRequest += t => _events.Add("legal ads " + t);
        _controller.OnTermsOfServiceOpenRequest += t => _events.Add("terms page " + t);
        _controller.OnHide += (t, close) => _events.Add($"hide {t} {close}");
    }

    /// <summary>
    /// Some tests replace the age button template in the static registry, so it is reset here
    /// before the base class disposes.
    /// </summary>
    public override void Dispose()
    {
        SceneTemplates.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The ! operators only quiet the compiler: a type without an object in the template fails here
    /// with a null reference.
    /// </summary>
    private T Dialog<T>(DialogType type)
        where T : CanvasAwareDialog => _controller.GetSceneObject(type)!.GetBehaviour<T>()!;

    /// <summary>
    /// Steps two frames after the show, before a test aims the pointer at anything. The cool-down
    /// tests use ShowHardAge instead, which steps no frame and so leaves the counter at its opening
    /// value.
    /// </summary>
    private void Show(DialogType type, Dictionary<DialogOptions, object>? options = null)
    {
        _controller.ShowDialog(type, options);
        Host.StepFrames(2);
    }

    [Fact]
    public void TheTemplateHasEverySixteenDialogOnItsOwnCanvasNamedAfterItsClass()
    {
        // Goes over the enum and not a fixed list, so a dialog type added without an object in the
        // template fails here.
        foreach (var type in Enum.GetValues<DialogType>().Where(t => t != DialogType.None))
        {
            var obj = _controller.GetSceneObject(type);
            Assert.NotNull(obj);
            var dialog = obj!.GetBehaviour<CanvasAwareDialog>()!;
            Assert.Equal(type, dialog.GetDialogType());
            Assert.EndsWith("Dialog", obj.Name, StringComparison.Ordinal);
            Assert.Equal(obj.Name + "Canvas", dialog.GetCanvas()!.Name);
            Assert.True(dialog.GetCanvas()!.GetBehaviour<Canvas>()!.CapturesBackKey);
            Assert.Same(_controller, dialog.GetComplianceDialogController());
        }

        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Dialog Object is not defined", StringComparison.Ordinal));
        Assert.NotNull(_controller.VxLogo);
        Assert.Same(_controller.VxLogo, _controller.NoticeDialogLogo!.Sprite);
    }

    /// <summary>
    /// Each row gives a label, the two options and a pattern of the expected body, in which a word
    /// in braces stands for a translated phrase. Being an existing player outranks the amended
    /// terms, as the last row shows.
    /// </summary>
    public static TheoryData<string, bool, bool, string> NoticeBodies => new()
    {
        { "new player", false, false, "{new}" },
        { "amended", false, true, "{update} {new}" },
        { "existing player", true, false, "{existing}" },
        { "existing player wins over amended", true, true, "{existing}" },
    };

    [Theory]
    [MemberData(nameof(NoticeBodies))]
    public void TheNoticeBodyFollowsItsOptionsAndAcceptAnswersTheTerms(string name, bool existing, bool amended, string expected)
    {
        // The label only tells the rows apart in the test output.
        _ = name;
        var t = Translator.Instance;
        // Turns the pattern into text: "{update} {new}" becomes the legal update phrase, a space
        // and the new player phrase, all in the current language.
        var body = expected
            .Replace("{new}", t.GetPhrase(Phrase.Notice_BodyForNewPlayers, "Kelvane"), StringComparison.Ordinal)
            .Replace("{update}", t.GetPhrase(Phrase.Notice_BodyForLegalUpdate), StringComparison.Ordinal)
            .Replace("{existing}", t.GetPhrase(Phrase.Notice_BodyForExistingPlayers, "Tumbra", "Kelvane"), StringComparison.Ordinal);
        Show(DialogType.Notice, new()
        {
            [DialogOptions.ExistingPlayerFirstTimeAfterKelvane] = existing,
            [DialogOptions.IsLegalAmendedSinceClientAccepts] = amended,
        });
        var notice = Dialog<NoticeDialog>(DialogType.Notice);

        Assert.Equal(body, notice.noticeBody!.Text);
        Assert.Equal("Notice", notice.noticeTitle!.Text);
        Assert.NotNull(notice.logo!.Sprite);
        // Both links must survive in every variant of the body, whichever phrases it is put
        // together from.
        Assert.Equal(new HashSet<string> { "tosLink", "privacyPolicyLink" }, LinkIds(notice.noticeBody));
        if (existing)
        {
            Assert.Contains("Tumbra is now part of the Kelvane family", notice.noticeBody.Text, StringComparison.Ordinal);
        }

        // A link only asks for its page and leaves the dialog open, so no hide is recorded yet.
        Tap(Host, LinkPoint(notice.noticeBody, "tosLink"));
        Assert.Equal(["terms page Notice"], _events);
        Press(Host, notice.acceptButton!);

        // The accept answer comes before the hide, and False says that the dialog wasn't left
        // through a close button.
        Assert.Equal(["terms page Notice", "terms True", "hide Notice False"], _events);
        Assert.False(notice.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AbsentNoticeOptionsShowTheNewPlayerBody()
    {
        // With no options at all, both flags count as false, which gives the same body as the "new
        // player" row.
        Show(DialogType.Notice);
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.Notice_BodyForNewPlayers, "Kelvane"), Dialog<NoticeDialog>(DialogType.Notice).noticeBody!.Text);
    }

    /// <summary>
    /// The first value of the answer says whether the status changed from the opening one, and the
    /// second is the status answered. On and then off again from Deny therefore gives "False Deny",
    /// and OK without a press answers the opening status.
    /// </summary>
    public static TheoryData<ConsentStatus, string[], string> ConsentCases => new()
    {
        // opening status, switch presses, answer of OK
        { ConsentStatus.Deny, ["on"], "sync True Accept" },
        { ConsentStatus.Deny, ["on", "off"], "sync False Deny" },
        { ConsentStatus.Deny, [], "sync False Deny" },
        { ConsentStatus.NoResponse, ["on"], "sync True Accept" },
        { ConsentStatus.Accept, ["off"], "sync True Deny" },
        { ConsentStatus.Accept, [], "sync False Accept" },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void TheConsentFromTheSettingsAnswersTheSwitchPositionThroughOk(ConsentStatus opened, string[] presses, string expected)
    {
        Show(DialogType.GDPRConsent, new() { [DialogOptions.GdprConsentStatus] = opened });
        var consent = Dialog<ConsentDialog>(DialogType.GDPRConsent);
        // The switch sits on the same object as the button that receives the press.
        var toggle = consent.consentChangeStatusButton!.SceneObject.GetBehaviour<SwitchButton>()!;
        Assert.True(consent.footerOk!.ActiveInHierarchy);
        Assert.False(consent.footerAllowDeny!.ActiveInHierarchy);
        // Only Accept opens the switch on; NoResponse looks the same as Deny.
        Assert.Equal(opened == ConsentStatus.Accept, toggle.IsChecked);
        Assert.Equal(opened == ConsentStatus.Accept ? "ON" : "OFF", consent.consentStatusTitle!.Text);

        foreach (var press in presses)
        {
            Press(Host, consent.consentChangeStatusButton);
            // Every press must move all visible parts together: the checked flag, the ON or OFF
            // title, the handle and the two backgrounds, of which just one is active.
            Assert.Equal(press == "on", toggle.IsChecked);
            Assert.Equal(press == "on" ? "ON" : "OFF", consent.consentStatusTitle.Text);
            Assert.Equal(press == "on" ? SwitchButton.HandleOnX : SwitchButton.HandleOffX, toggle.handle!.GetBehaviour<UiRect>()!.AnchoredPosition.X);
            Assert.Equal(press == "on", toggle.backgroundOn!.ActiveSelf);
            Assert.Equal(press != "on", toggle.backgroundOff!.ActiveSelf);
        }

        Press(Host, consent.okButton!);
        Assert.Equal([expected, "hide GDPRConsent False"], _events);
    }

    [Fact]
    public void TheSwitchKeepsItsPositionBetweenShowingsUnlessOpenedWithAccept()
    {
        Show(DialogType.GDPRConsent, new() { [DialogOptions.GdprConsentStatus] = ConsentStatus.Deny });
        var consent = Dialog<ConsentDialog>(DialogType.GDPRConsent);
        var toggle = consent.consentChangeStatusButton!.SceneObject.GetBehaviour<SwitchButton>()!;
        // Leaves the switch on and answers, so the next showing starts with a switch that differs
        // from its opening status.
        Press(Host, consent.consentChangeStatusButton);
        Press(Host, consent.okButton!);

        // Opened again with Deny, the switch stays on as left, and the wip status starts empty.
        Show(DialogType.GDPRConsent, new() { [DialogOptions.GdprConsentStatus] = ConsentStatus.Deny });
        Assert.True(toggle.IsChecked);
        Press(Host, consent.okButton!);
        // The hide is the last entry, so the answer is the one before it; the entries of the first
        // showing are still in the list.
        Assert.Equal("sync False Deny", _events[^2]);
    }

    [Theory]
    [InlineData(true, "consent True")]
    [InlineData(false, "consent False")]
    public void TheAllowDenyFooterAnswersThroughTheConsentResult(bool agree, string expected)
    {
        // This option swaps the footer: Agree and Decline replace OK, and the answer arrives
        // through the plain consent event instead of the one with immediate sync.
        Show(DialogType.GDPRConsent, new() { [DialogOptions.ShowWithAllowDeny] = true });
        var consent = Dialog<ConsentDialog>(DialogType.GDPRConsent);
        Assert.True(consent.footerAllowDeny!.ActiveInHierarchy);
        Assert.False(consent.footerOk!.ActiveInHierarchy);
        Assert.Equal(["Agree", "Decline"], new[] { consent.acceptButton!, consent.denyButton! }.Select(b => b.SceneObject.FindChild("Text")!.GetBehaviour<UiText>()!.Text));

        Press(Host, (agree ? consent.acceptButton : consent.denyButton)!);

        Assert.Equal([expected, "hide GDPRConsent False"], _events);
    }

    [Fact]
    public void BothPrivacyLinksOfTheConsentBodyOpenTheAdvertisingPartnersPage()
    {
        // A body with both privacy links, as a table may hold it.
        var text = "By {0}: <link=\\\"privacyPolicyLink\\\">policy</link> and <link=\\\"velmorPrivacyPolicyLink\\\">ours</link>.";
        // The table must be set before the show, which builds the body from it. The escaped quotes
        // in the text reach the JSON as backslash and quote, and parsing turns them into plain
        // quotes around the link ids.
        Translator.Instance.SetTranslationsFromJson("{\"languageText\": {\"language\": \"English\", \"Consent_Body\": \"" + text + "\"}}");
        Show(DialogType.GDPRConsent, new() { [DialogOptions.ShowWithAllowDeny] = true });
        var body = Dialog<ConsentDialog>(DialogType.GDPRConsent).consentBody!;

        // The company name fills {0}, and both link ids are rewritten to legalAds, so either link
        // leads to the same request.
        Assert.Equal("By Kelvane: <link=\"legalAds\">policy</link> and <link=\"legalAds\">ours</link>.", body.Text);
        Tap(Host, LinkPoint(body, "legalAds"));
        Assert.Equal(["legal ads GDPRConsent"], _events);
    }

    /// <summary>
    /// Checks the phrase that comes with the translations, where the test above brings its own: no
    /// privacy link id may be left in it.
    /// </summary>
    [Fact]
    public void TheShippedConsentBodyLinksTheAdvertisingPartnersPage()
    {
        Show(DialogType.GDPRConsent, new() { [DialogOptions.ShowWithAllowDeny] = true });
        var body = Dialog<ConsentDialog>(DialogType.GDPRConsent).consentBody!;

        Assert.Equal(new HashSet<string> { "legalAds" }, LinkIds(body));
    }

    /// <summary>
    /// The selection is an object so that tests can pass values of the wrong type. Null leaves the
    /// option out altogether.
    /// </summary>
    private AgeCollectionDialog ShowAges(object? selected = null)
    {
        var options = new Dictionary<DialogOptions, object> { [DialogOptions.AgeGateAgeCollectionOptions] = new[] { "13-17", "18-34", "35-49", "50+" } };
        if (selected != null)
        {
            options[DialogOptions.AgeGateAgeCollectionOptionSelected] = selected;
        }

        Show(DialogType.AgeGateAgeCollection, options);
        return Dialog<AgeCollectionDialog>(DialogType.AgeGateAgeCollection);
    }

    [Fact]
    public void AnAgeSelectedThenContinueWithinTheDelaySubmitsTheBracket()
    {
        var ages = ShowAges();
        Assert.Equal(["AgeButton-0", "AgeButton-1", "AgeButton-2", "AgeButton-3"], ages.AgeButtons.Select(b => b.SceneObject.Name));
        Assert.Equal("18-34", ages.AgeButtons[1].SceneObject.FindChild("Text")!.GetBehaviour<UiText>()!.Text);
        // Continue stays disabled until a bracket is chosen, so an empty answer can't be
        // submitted.
        Assert.False(ages.ageCollectionButtonContinue!.Interactable);

        Press(Host, ages.AgeButtons[1]);
        Assert.Equal(["selected 18-34"], _events);
        Assert.True(ages.ageCollectionButtonContinue.Interactable);

        // Pressing Continue means pressing outside the age button, which clears the choice, but
        // only after a short delay. The press comes within it and still finds 18-34.
        Press(Host, ages.ageCollectionButtonContinue);

        Assert.Equal(["selected 18-34", "age 18-34", "hide AgeGateAgeCollection False"], _events);
    }

    [Fact]
    public void AnAgeSelectedThenEmptySpaceClearsTheChoiceAfterTheDelay()
    {
        var ages = ShowAges();
        Press(Host, ages.AgeButtons[2]);
        // A tap on empty space. The choice is still there right after it and is gone once the
        // delay has passed, for which 0.25 seconds are enough.
        Tap(Host, new System.Numerics.Vector2(10, 10));
        Assert.Equal(2, ages.SelectedOptionIndex);

        Host.StepSeconds(0.25);
        Assert.Null(ages.SelectedOptionIndex);
        Assert.False(ages.ageCollectionButtonContinue!.Interactable);

        // Continue now does nothing: the press lands on a disabled button.
        Press(Host, ages.ageCollectionButtonContinue);
        Assert.Equal(["selected 35-49"], _events);
        Assert.True(ages.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void APreselectedBracketIsChosenAndContinueSubmitsIt()
    {
        // A preselection is matched by its text and gives index 2. It raises no "selected" event,
        // as the list at the end holds only the answer and the hide.
        var ages = ShowAges("35-49");
        Assert.Equal(2, ages.SelectedOptionIndex);
        Assert.True(ages.AgeButtons[2].IsSelected);
        Assert.True(ages.ageCollectionButtonContinue!.Interactable);

        Press(Host, ages.ageCollectionButtonContinue);
        Assert.Equal(["age 35-49", "hide AgeGateAgeCollection False"], _events);
    }

    /// <summary>
    /// One value isn't among the brackets and the other isn't a string. Both are logged and don't
    /// throw, and the dialog opens as if nothing had been preselected.
    /// </summary>
    [Theory]
    [InlineData("99+", "Selected age option is not a valid value. Given: 99+")]
    [InlineData(35, "Given data for Age option selected value should be string")]
    public void AnInvalidPreselectionIsLoggedAndNothingIsChosen(object selected, string error)
    {
        var ages = ShowAges(selected);

        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains(error, StringComparison.Ordinal));
        Assert.Null(ages.SelectedOptionIndex);
        Assert.False(ages.ageCollectionButtonContinue!.Interactable);
        Assert.True(ages.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Null stands for a show without any options. A plain string is refused too, although it can
    /// be enumerated, and an empty list gets a message of its own.
    /// </summary>
    public static TheoryData<string, object?, string> MissingAgeOptions => new()
    {
        { "no options", null, AgeCollectionDialog.MissingOptionsMessage },
        { "not a list of strings", new[] { 1, 2 }, AgeCollectionDialog.MissingOptionsMessage },
        { "a plain string", "13-17", AgeCollectionDialog.MissingOptionsMessage },
        { "empty", Array.Empty<string>(), AgeCollectionDialog.EmptyOptionsMessage },
    };

    [Theory]
    [MemberData(nameof(MissingAgeOptions))]
    public void TheFirstAgeCollectionWithoutBracketsFailsAndStaysHidden(string name, object? brackets, string message)
    {
        _ = name;
        var options = brackets == null ? null : new Dictionary<DialogOptions, object> { [DialogOptions.AgeGateAgeCollectionOptions] = brackets };

        // The exception leaves through ShowDialog itself. The dialog must then be neither visible
        // nor current, because a show of the current type is ignored and would block the next
        // attempt.
        var e = Assert.Throws<VxException>(() => _controller.ShowDialog(DialogType.AgeGateAgeCollection, options));

        Assert.Equal(message, e.Message);
        Assert.False(_controller.GetSceneObject(DialogType.AgeGateAgeCollection)!.ActiveInHierarchy);
        Assert.Equal(DialogType.None, _controller.CurrentDialogType);

        // The failed show is not current, so a good one that follows is shown.
        Assert.Equal(4, ShowAges().AgeButtons.Count);
    }

    [Fact]
    public void WithoutTheAgeButtonTemplateTheAgeCollectionFailsAndStaysHidden()
    {
        // A template that throws while being built: its exception reaches the caller as it is, not
        // wrapped in a VxException.
        SceneTemplates.Register(AgeCollectionDialog.AgeButtonTemplate, new SceneTemplate("Broken", _ => throw new InvalidOperationException("broken recipe")));
        Assert.Throws<InvalidOperationException>(() => ShowAges());
        Assert.False(_controller.GetSceneObject(DialogType.AgeGateAgeCollection)!.ActiveInHierarchy);

        // This one builds, but has no button on it, which the dialog finds out itself and reports.
        SceneTemplates.Register(AgeCollectionDialog.AgeButtonTemplate, new SceneTemplate("NoButton", _ => { }));
        var e = Assert.Throws<VxException>(() => ShowAges());
        Assert.Contains("has no age button", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ALaterShowWithoutBracketsKeepsTheButtonsWithNothingChosen()
    {
        var ages = ShowAges("18-34");
        var buttons = ages.AgeButtons.ToArray();
        _controller.HideDialog(false, true);
        // Brackets are required only while there are no buttons yet. This show brings none, so the
        // buttons of the first one stay, but the earlier choice of 18-34 is dropped.
        Show(DialogType.AgeGateAgeCollection);

        Assert.Equal(buttons, ages.AgeButtons);
        Assert.Null(ages.SelectedOptionIndex);
        Assert.False(ages.ageCollectionButtonContinue!.Interactable);
        // Counts the active objects in the container, so buttons doubled by the second show would
        // be noticed.
        Assert.Equal(4, ages.ageCollectionButtonContainer!.Children.Count(c => c.ActiveSelf));
    }

    /// <summary>
    /// The cool-down is an object so that tests can pass other types than long; null leaves either
    /// option out. No frame is stepped, so the caller sees the dialog before any time has passed.
    /// </summary>
    private HardAgeDialog ShowHardAge(object? cooldown, string? user = "player-7")
    {
        var options = new Dictionary<DialogOptions, object>();
        if (cooldown != null)
        {
            options[DialogOptions.AgeGateAgeCooldownPeriodTimeLeft] = cooldown;
        }

        if (user != null)
        {
            options[DialogOptions.AgeGateAgeUser] = user;
        }

        _controller.ShowDialog(DialogType.AgeGateHardAge, options);
        return Dialog<HardAgeDialog>(DialogType.AgeGateHardAge);
    }

    private static string Counter(HardAgeDialog d) => d.hardAgeCounter!.GetBehaviour<UiText>()!.Text;

    /// <summary>
    /// Hours aren't wrapped into days. 3725 is 1 × 3600 + 2 × 60 + 5, so 01h 02m 05s; 86400 stays
    /// 24h, and 360000 needs three digits for its 100 hours.
    /// </summary>
    [Theory]
    [InlineData(3725L, "01h 02m 05s")]
    [InlineData(86400L, "24h 00m 00s")]
    [InlineData(59L, "00h 00m 59s")]
    [InlineData(360000L, "100h 00m 00s")]
    public void TheCounterShowsHoursMinutesAndSecondsUnwrapped(long seconds, string shown)
    {
        var hardAge = ShowHardAge(seconds);

        Assert.Equal(shown, Counter(hardAge));
        Assert.False(hardAge.IsExpired);
        Assert.True(hardAge.hardAgeCounter!.ActiveInHierarchy);
        Assert.False(hardAge.hardAgeUpdateAgeButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.AgeGate_HardAge_UpdateCounterInformal), hardAge.hardAgeUpdateAgeInformal!.Text);
        Assert.Contains("<b>Tumbra</b>", hardAge.hardAgeBody!.Text, StringComparison.Ordinal);
        Assert.Contains("Player ID: player-7", hardAge.hardAgeDeleteAccountAndInformal!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheCountDownTicksOnGameTimeAtMostOncePerFrameAndStopsAtTimeScaleZero()
    {
        var hardAge = ShowHardAge(3725L);
        // A little over two seconds, so that the second tick is surely past: 3725 becomes 3723.
        Host.StepSeconds(2.05);
        Assert.Equal(3723L, hardAge.CooldownPeriodTimeLeft);

        Host.Runtime.Clock.TimeScale = 0f;
        // At time scale zero no game time passes, however long the host runs, so the counter
        // stands still.
        Host.StepSeconds(5.0);
        Assert.Equal(3723L, hardAge.CooldownPeriodTimeLeft);

        // Frames of two seconds of game time still take one second each.
        Host.Runtime.Clock.TimeScale = 10f;
        // Each frame is 0.2 × 10 = 2 seconds of game time, six in all, yet each takes just one
        // second off: 3723 becomes 3720, which is 01h 02m 00s.
        Host.StepFrames(3, delta: 0.2);
        Assert.Equal(3720L, hardAge.CooldownPeriodTimeLeft);
        Assert.Equal("01h 02m 00s", Counter(hardAge));
        Host.Runtime.Clock.TimeScale = 1f;
    }

    [Fact]
    public void TheCountDownRunsOutIntoTheExpiredStateAndUpdateAgeAnswers()
    {
        var hardAge = ShowHardAge(2L);
        // Just short of the second tick, so nothing is raised yet. The next 0.2 seconds pass it
        // and bring the counter to zero.
        Host.StepSeconds(1.9);
        Assert.Empty(_events);
        Host.StepSeconds(0.2);

        Assert.Equal(["expired"], _events);
        Assert.True(hardAge.IsExpired);
        // The counter's text is brought to zero before its object is hidden, and it can still be
        // read then.
        Assert.Equal("00h 00m 00s", Counter(hardAge));
        Assert.True(hardAge.hardAgeUpdateAgeButton!.SceneObject.ActiveInHierarchy);
        Assert.False(hardAge.hardAgeCounter!.ActiveInHierarchy);
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.AgeGate_HardAge_UpdateAgeInformal), hardAge.hardAgeUpdateAgeInformal!.Text);

        Press(Host, hardAge.hardAgeUpdateAgeButton);
        Assert.Equal(["expired", "update age", "hide AgeGateHardAge False"], _events);
    }

    /// <summary>
    /// Zero or no cool-down opens in the expired state and raises nothing. A negative one opens as
    /// running and expires on the first frame, with the event. After one frame all three offer the
    /// update button.
    /// </summary>
    [Theory]
    [InlineData(0L, false)]
    [InlineData(-5L, true)]
    [InlineData(null, false)]
    public void ACooldownOfZeroIsExpiredAtOnceAndANegativeOneRaisesTheEventOnTheFirstFrame(long? cooldown, bool raised)
    {
        var hardAge = ShowHardAge(cooldown);
        Assert.Equal(!raised, hardAge.IsExpired);
        Host.Step();

        Assert.True(hardAge.IsExpired);
        Assert.Equal(raised ? ["expired"] : [], _events);
        Assert.True(hardAge.hardAgeUpdateAgeButton!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The value is boxed, so an int isn't accepted as a long: a caller has to pass 3725L, not
    /// 3725, and neither text nor a double is converted.
    /// </summary>
    [Theory]
    [InlineData(3725)]
    [InlineData("3725")]
    [InlineData(3725.0)]
    public void ACooldownThatIsNotASixtyFourBitIntegerFails(object cooldown)
    {
        var e = Assert.Throws<VxException>(() => ShowHardAge(cooldown));
        Assert.Equal(HardAgeDialog.CooldownNotIntegerMessage, e.Message);
    }

    [Fact]
    public void NoUserIdShowsNotAvailable()
    {
        // A missing user must not leave a gap in the text, so N/A takes the place of the id.
        var hardAge = ShowHardAge(10L, user: null);
        Assert.Contains("Player ID: N/A", hardAge.hardAgeDeleteAccountAndInformal!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void OpenDialogsFollowALanguageChangeAndTakeTheCustomFontWhereNeeded()
    {
        Show(DialogType.Notice);
        var notice = Dialog<NoticeDialog>(DialogType.Notice);
        var accept = notice.acceptButton!.SceneObject.FindChild("Text")!.GetBehaviour<UiText>()!;
        // Remembered to prove that the button label keeps this font in every language, while title
        // and body may change theirs.
        var buttonFont = accept.Font;
        Assert.NotNull(buttonFont);
        Assert.Null(notice.noticeBody!.Font);

        // The dialog stays open throughout, so each switch must reach it without a new show. The
        // list has languages with and without a need for the custom font, and ends by going back
        // to the default fonts.
        foreach (var language in new[] { SupportedLanguage.JP, SupportedLanguage.KR, SupportedLanguage.CH, SupportedLanguage.CH_TW, SupportedLanguage.RU, SupportedLanguage.DE })
        {
            Translator.SwitchTranslation(language);
            var t = Translator.Instance;
            Assert.Equal(t.GetPhrase(Phrase.Notice_Title), notice.noticeTitle!.Text);
            Assert.Equal(t.GetPhrase(Phrase.Notice_Accept), accept.Text);
            var custom = t.NeedsCustomFont() ? t.GetCustomFontAsset() : null;
            // With a custom font the body must carry it. Without one both sides are null here, and
            // the else branch below checks the fonts.
            Assert.Equal(custom, t.NeedsCustomFont() ? notice.noticeBody.Font : custom);
            Assert.Same(buttonFont, accept.Font);
            if (t.NeedsCustomFont())
            {
                Assert.NotNull(notice.noticeBody.Font);
                // The title takes the bold face of the same font that the body uses.
                Assert.Same(notice.noticeBody.Font!.BoldFace, notice.noticeTitle.Font);
            }
            else
            {
                Assert.Null(notice.noticeBody.Font);
                Assert.Same(Font.DefaultBold, notice.noticeTitle.Font);
            }
        }
    }

    [Fact]
    public void EscapeOnTheNoticeDoesNothingAndTheBackKeyIsTaken()
    {
        Show(DialogType.Notice);
        Host.Host.PressKey(Key.Escape);
        Host.Step();

        // Both flags are read after the one step that delivers the key. The canvas takes the back
        // key even though the dialog has no use for it, so nothing behind the dialog would act on
        // it.
        Assert.True(Host.Runtime.Input.BackPressed);
        Assert.True(Canvas.BackPressConsumed);
        Host.StepFrames(2);
        Assert.Empty(_events);
        Assert.True(Dialog<NoticeDialog>(DialogType.Notice).SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void EscapePressesTheCloseButtonOfADialogThatHasOne()
    {
        // Builds a small dialog with a close button, as the test needs one whose only reaction is
        // the hide.
        var closable = new ClosableDialog();
        var canvas = ComplianceWidgets.Canvas(_controller.SceneObject, "TestCanvas");
        var obj = ComplianceWidgets.Element(canvas, "ClosableDialog", active: false);
        var button = ComplianceWidgets.Element(obj, "Close").AddBehaviour<UiButton>();
        button.Clicked.AddListener(() => _controller.HideDialog(true, false));
        closable.close = button;
        obj.AddBehaviour(closable);
        // The controller hands itself to its dialogs when it wakes, which has already happened, so
        // this late one is connected by hand.
        closable.SetComplianceDialogController(_controller);
        // Takes the place of the template's error dialog, so that showing Error opens this one.
        _controller.errorDialog = obj;
        Show(DialogType.Error);

        Host.Host.PressKey(Key.Escape);
        Host.StepFrames(2);

        // True comes from the button's own listener, which proves that Escape went through the
        // button and didn't hide the dialog directly.
        Assert.Equal(["hide Error True"], _events);
    }

    [Fact]
    public void AfterAResizeAPressStillLandsOnItsButton()
    {
        Show(DialogType.Notice);
        // Goes from portrait to landscape with the dialog open, and the two frames let the layout
        // follow before positions are read.
        Host.Host.Resize(1280, 720);
        Host.StepFrames(2);
        var notice = Dialog<NoticeDialog>(DialogType.Notice);
        var panel = UiRect.GetCanvasRect(notice.SceneObject.FindChild("Panel")!);
        var canvas = notice.GetCanvas()!.GetBehaviour<Canvas>()!;
        // Both are in canvas units, not pixels. A panel reaching past the canvas could leave its
        // button out of the pointer's reach.
        Assert.True(panel.Y >= 0f && panel.YMax <= canvas.Size.Y, $"the panel {panel} fits the canvas {canvas.Size}");

        Press(Host, notice.acceptButton!);
        Assert.Equal(["terms True", "hide Notice False"], _events);
    }

    private sealed class ClosableDialog : CanvasAwareDialog
    {
        public UiButton? close;

        /// <summary>
        /// The button that Escape presses. The canvas asks the dialog for it, so overriding this
        /// property is all a dialog needs to be closable by the back key.
        /// </summary>
        public override UiButton? CloseButton => close;

        public override DialogType GetDialogType() => DialogType.Error;

        /// <summary>
        /// There is no text to translate, but showing a dialog calls this, so it has to exist and
        /// do nothing.
        /// </summary>
        public override void Retranslate()
        {
        }
    }
}
