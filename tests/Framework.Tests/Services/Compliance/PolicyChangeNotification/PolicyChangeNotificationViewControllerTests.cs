/*
 * Runs the policy-change popups against real dialogs on a canvas: the terms popup, the default
 * privacy-policy popup and the test popup. Shown wires a popup to the canvas's dialog controller,
 * initialises it, shows it and steps a frame; tests then read the dialog's labels or press its
 * buttons. The popup raises requests through events, and the test plays the owner that answers by
 * calling Close. Popup and controller each keep their own state, IsShowing and CurrentDialogType,
 * so tests check both.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Services.Compliance.UI;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.Localization.Phrases;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.PolicyChangeNotification;

/// <summary>The policy-change popups over their dialogs, their buttons pressed with the pointer.</summary>
public sealed class PolicyChangeNotificationViewControllerTests : EngineFrameworkTest
{
    private readonly PrivacyDialogsCanvas _canvas;

    /// <summary>
    /// The canvas needs Host, which comes from the base class and is therefore ready when this
    /// constructor runs.
    /// </summary>
    public PolicyChangeNotificationViewControllerTests() => _canvas = PrivacyDialogsCanvas.Instantiate(Host);

    /// <summary>
    /// Serves the terms and default popups; the test popup has a dialog of its own type.
    /// </summary>
    private PolicyChangeDialog Dialog => _canvas.Dialog<PolicyChangeDialog>(DialogType.PolicyChange);

    /// <summary>
    /// The default and test popups share their keys, so stored state does not tell them apart. The
    /// keys name stored values, so changing one would orphan what is already saved under it.
    /// </summary>
    public static TheoryData<string, string, string> Keys => new()
    {
        { nameof(ToSChangeNotificationViewController), "tos_change_shown", "tos_change_closed_date" },
        { nameof(DefaultPolicyChangeNotificationViewController), "policy_change_shown", "policy_change_closed_date" },
        { nameof(TestPolicyChangeNotificationViewController), "policy_change_shown", "policy_change_closed_date" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachPopupNamesItsPersistedKeys(string kind, string shownKey, string closedKey)
    {
        var popup = Make(kind);
        Assert.Equal(shownKey, popup.GetShownPersistencyKey());
        Assert.Equal(closedKey, popup.GetShownTimestampPersistencyKey());
    }

    [Fact]
    public void TheTermsPopupShowsItsOwnTextsWithTheTwoBodiesJoinedUntrimmed()
    {
        var popup = Shown(new ToSChangeNotificationViewController());

        var t = Translator.Instance;
        // Exact equality with the two phrases around "<br><br>" means that any spaces at the joint
        // must survive.
        Assert.Equal(t.GetPhrase(Phrase.ToSChange_VLM_Body1) + "<br><br>" + t.GetPhrase(Phrase.ToSChange_VLM_Body2), Dialog.body!.Text);
        Assert.Equal("NEW TERMS OF SERVICE", Dialog.header!.Text);
        Assert.Equal("Kelvane TERMS OF SERVICE Update", Dialog.subHeader!.Text);
        Assert.Equal("TERMS OF SERVICE", DialogTexts.LabelOf(Dialog.policyLinkButton));
        Assert.True(popup.IsShowing);
        Assert.Equal(DialogType.PolicyChange, _canvas.Controller.CurrentDialogType);

        // The privacy-policy popup keeps the default texts.
        popup.Close();
        // The same dialog is reused, so this also shows that no terms text is left over from the
        // popup before.
        Shown(new DefaultPolicyChangeNotificationViewController());
        Assert.Equal("NEW PRIVACY POLICY", Dialog.header.Text);
        Assert.Equal(t.GetPhrase(Phrase.PolicyChange_VLM_Body), Dialog.body.Text);
    }

    [Fact]
    public void WithoutAViewControllerEveryTextIsEmpty()
    {
        Shown(new ToSChangeNotificationViewController());
        // Detaching the popup must blank the four labels, not leave the last texts standing.
        Dialog.SetPolicyChangeViewController(null);

        Assert.All(new[] { Dialog.header!.Text, Dialog.subHeader!.Text, Dialog.body!.Text, DialogTexts.LabelOf(Dialog.policyLinkButton) }, Assert.Empty);
    }

    [Fact]
    public void ShownClosedAndShownAgainOnePressRaisesOneCloseRequestThroughTheInterface()
    {
        LogEverything();
        var popup = new ToSChangeNotificationViewController();
        // Handlers are added through the interface and the base class, not the concrete type. An
        // event redeclared in the terms popup would not reach them.
        IPolicyChangeNotificationViewController viaInterface = popup;
        DefaultPolicyChangeNotificationViewController viaBase = popup;
        var closes = new List<object?>();
        var links = 0;
        // Subscribed once, before both showings. If showing again hooked the button a second time,
        // the second press would bring the count to 3, not 2.
        viaInterface.OnRequestClose += (sender, _) => closes.Add(sender);
        viaBase.OnRequestClickPolicyLink += (_, _) => links++;

        Shown(popup);
        _canvas.Press(Dialog.closeButton);
        Assert.Equal(new object?[] { popup }, closes);
        popup.Close();
        Assert.False(popup.IsShowing);
        Assert.Equal(DialogType.None, _canvas.Controller.CurrentDialogType);

        Shown(popup);
        // Following the link raises its own event and leaves the dialog open; only the close
        // button asks for closing.
        _canvas.Press(Dialog.policyLinkButton);
        Assert.Equal(1, links);
        Assert.Equal(DialogType.PolicyChange, _canvas.Controller.CurrentDialogType);
        _canvas.Press(Dialog.closeButton);

        Assert.Equal(2, closes.Count);
        Assert.Contains(Log.Entries, e => e.Message.Contains("Did Request Close ToS Change Notification Popup", StringComparison.Ordinal));
    }

    [Fact]
    public void ALanguageChangeWhileTheTermsPopupShowsRereadsItsFourTexts()
    {
        Shown(new ToSChangeNotificationViewController());

        // No frame is stepped after the switch, so the open dialog must reread its texts during
        // the call itself.
        Translator.SwitchTranslation(SupportedLanguage.RU);

        // A fresh Russian table supplies the expected texts independently of the translator's
        // current one.
        var ru = new RU();
        Assert.Equal(ru.GetPhrase(Phrase.ToSChange_VLM_Header), Dialog.header!.Text);
        Assert.Equal(ru.GetPhrase(Phrase.ToSChange_VLM_SubHeader), Dialog.subHeader!.Text);
        Assert.Equal(ru.GetPhrase(Phrase.ToSChange_VLM_Body1) + "<br><br>" + ru.GetPhrase(Phrase.ToSChange_VLM_Body2), Dialog.body!.Text);
        Assert.Equal(ru.GetPhrase(Phrase.ToSChange_VLM_LinkText), DialogTexts.LabelOf(Dialog.policyLinkButton));
        Assert.Same(Translator.Instance.GetCustomFontAsset(), Dialog.body.Font);
    }

    [Fact]
    public void TheTestPopupShowsOverItsOwnDialogWithAnOkForClose()
    {
        var popup = new TestPolicyChangeNotificationViewController();
        var closes = 0;
        popup.OnRequestClose += (_, _) => closes++;
        Shown(popup);

        // The test popup takes the default popup's header but opens a different dialog, whose
        // close button is labelled with the consent "Ok" phrase.
        var dialog = _canvas.Dialog<PolicyChangeTestDialog>(DialogType.PolicyChangeTest);
        Assert.Equal(DialogType.PolicyChangeTest, _canvas.Controller.CurrentDialogType);
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.Consent_Ok), DialogTexts.LabelOf(dialog.closeButton));
        Assert.Equal("NEW PRIVACY POLICY", dialog.header!.Text);

        _canvas.Press(dialog.closeButton);
        popup.Close();

        Assert.Equal(1, closes);
        Assert.Equal(DialogType.None, _canvas.Controller.CurrentDialogType);
    }

    [Fact]
    public void APopupWithoutADialogControllerLogsAndStaysNotShowingAndCloseLeavesOtherDialogsAlone()
    {
        // This popup was never given a dialog controller, so Show can only log an error and must
        // not claim to be showing.
        var lone = new ToSChangeNotificationViewController();
        lone.Show(null!);
        Assert.False(lone.IsShowing);
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("Policy Change Notification Popup cannot be shown", StringComparison.Ordinal));

        var popup = Shown(new ToSChangeNotificationViewController());
        // The error dialog takes the place of the popup's dialog. Closing the popup afterwards
        // must clear its own flag without hiding a dialog it does not own.
        _canvas.Controller.ShowDialog(DialogType.Error);
        popup.Close();

        Assert.False(popup.IsShowing);
        Assert.Equal(DialogType.Error, _canvas.Controller.CurrentDialogType);
    }

    /// <summary>
    /// The order matters: Show needs the controller set just before, as the popup without one
    /// shows. The generic return type lets callers keep the concrete popup.
    /// </summary>
    private T Shown<T>(T popup)
        where T : PolicyChangeNotificationViewControllerAbstract
    {
        ((Velmora.Framework.Services.Compliance.Common.IComplianceInternalDialogAdapter)popup).SetComplianceDialogController(_canvas.Controller);
        popup.Initialize();
        popup.Show(null!);
        // Lets the host process the new dialog before labels are read or buttons pressed.
        Host.StepFrames(1);
        return popup;
    }

    /// <summary>
    /// Any name without an arm of its own yields the test popup, so a new kind in Keys needs an arm
    /// here, or its row would check the wrong class.
    /// </summary>
    private static PolicyChangeNotificationViewControllerAbstract Make(string kind) => kind switch
    {
        nameof(ToSChangeNotificationViewController) => new ToSChangeNotificationViewController(),
        nameof(DefaultPolicyChangeNotificationViewController) => new DefaultPolicyChangeNotificationViewController(),
        _ => new TestPolicyChangeNotificationViewController(),
    };
}
