/*
 * Checks how a tap on a link in a dialog's rich-text label becomes a request event of the
 * compliance controller. The constructor instantiates the canvas and subscribes to six request
 * events, each adding a prefixed line with the dialog type to one list, so a test reads there both
 * which event fired and for which dialog. A test shows a dialog, hangs a label with the click
 * handler below it at a chosen depth, taps at a point worked out from the text layout, and
 * compares the list or the error log.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>Taps on links of a dialog's label, on the test compliance canvas (540 × 960, one canvas unit a pixel).</summary>
public sealed class TextClickHandlerTests : EngineFrameworkTest
{
    /// <summary>
    /// Matched with Contains, so the logged line may carry more text around it.
    /// </summary>
    private const string NeedsAware = "TextClickHandler should be used with IComplianceControllerAware.";

    private readonly ComplianceCanvas _canvas;
    /// <summary>
    /// Lines in the order the events fired. xUnit builds a new instance of the class for each test
    /// case, so every case starts with an empty list.
    /// </summary>
    private readonly List<string> _requests = new();

    public TextClickHandlerTests()
    {
        _canvas = ComplianceCanvas.Instantiate();
        var c = _canvas.Controller;
        c.OnTermsOfServiceOpenRequest += t => _requests.Add("terms " + t);
        c.OnPrivacyPolicyOpenRequest += t => _requests.Add("privacy " + t);
        c.OnVelmorPrivacyPolicyOpenRequest += t => _requests.Add("velmor privacy " + t);
        c.OnLegalAdsOpenRequest += t => _requests.Add("legal ads " + t);
        c.OnCustomerSupportOpenRequest += t => _requests.Add("support " + t);
        c.OnDeleteDataRequestWithDialogType += t => _requests.Add("delete " + t);
    }

    /// <summary>
    /// The templates are reset through a static call, so what they hold would outlast this test
    /// instance; they are cleared before the base class takes down its own state.
    /// </summary>
    public override void Dispose()
    {
        SceneTemplates.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// A null expectation means that no event may fire: "TOSLINK" differs from a known id only in
    /// case, and an unknown id is ignored. None of these ids hides the dialog.
    /// </summary>
    [Theory]
    [InlineData("tosLink", DialogType.Notice, "terms Notice")]
    [InlineData("privacyPolicyLink", DialogType.AgeGateHardAge, "privacy AgeGateHardAge")]
    [InlineData("velmorPrivacyPolicyLink", DialogType.PolicyChange, "velmor privacy PolicyChange")]
    [InlineData("legalAds", DialogType.GDPRConsent, "legal ads GDPRConsent")]
    [InlineData("kelvaneCustomerSupport", DialogType.AgeGateHardAge, "support AgeGateHardAge")]
    [InlineData("TOSLINK", DialogType.Notice, null)]
    [InlineData("someOtherLink", DialogType.Notice, null)]
    public void EachLinkIdRaisesItsRequestWithTheDialogsType(string id, DialogType dialog, string? expected)
    {
        _canvas.Controller.ShowDialog(dialog);
        Label(_canvas.Dialog(dialog).SceneObject, $"<link=\"{id}\">go there</link>");

        // At size 20 the first line covers rows 0..20 with 11 units a character, so x = 20 falls
        // on the second character of "go there", inside the link.
        Tap(new Vector2(20, 10));

        Assert.Equal(expected == null ? [] : new[] { expected }, _requests);
        Assert.True(_canvas.Dialog(dialog).IsOnScreen);
    }

    [Fact]
    public void TheDeleteAccountLinkOfTheHardAgeDialogRaisesTheDeleteRequestAndHidesTheDialog()
    {
        _canvas.Controller.ShowDialog(DialogType.AgeGateHardAge);
        var dialog = _canvas.Dialog(DialogType.AgeGateHardAge);
        // Line 1 (rows 20..40): "Delete" at 0..66, a blank, "Support" at 77..154 (11 units a character at size 20).
        Label(Nest(dialog.SceneObject, 2), "Player ID: 7\n<link=\"ageGateDeleteAccountLink\">Delete</link> <link=\"kelvaneCustomerSupport\">Support</link>");

        // x = 71 lies in the blank between the two links (66..77), and y = 10 lies on the "Player
        // ID" line, so both taps meet the label but no link.
        Tap(new Vector2(71, 30));
        Tap(new Vector2(5, 10));
        Assert.Empty(_requests);

        Tap(new Vector2(30, 30));
        Assert.Equal(new[] { "delete AgeGateHardAge" }, _requests);
        Assert.False(dialog.IsOnScreen);
    }

    /// <summary>
    /// Nest(dialog, 4) puts Level0 to Level3 between label and dialog; counting the label as the
    /// first object, the dialog is the sixth and is not found. With a depth of 3 it is the fifth,
    /// and the same link works.
    /// </summary>
    [Fact]
    public void ALabelWhoseDialogIsTheSixthObjectUpLogsOnEveryTapAndRaisesNothing()
    {
        _canvas.Controller.ShowDialog(DialogType.Notice);
        var dialog = _canvas.Dialog(DialogType.Notice).SceneObject;
        Label(Nest(dialog, 4), "<link=\"tosLink\">terms</link>");

        Tap(new Vector2(20, 10));
        Tap(new Vector2(20, 10));

        // Two taps give two error lines: the failed search is reported per tap, not once per
        // handler.
        Assert.Equal(2, Log.Messages(LogChannel.Error).Count(m => m.Contains(NeedsAware, StringComparison.Ordinal)));
        Assert.Empty(_requests);

        // Four objects between them is still near enough.
        Label(Nest(dialog, 3), "<link=\"tosLink\">terms</link>", top: 200f);
        // The second label starts at 200, below the first one's 0..100, so y = 210 reaches only
        // the handler that is near enough.
        Tap(new Vector2(20, 210));
        Assert.Equal(new[] { "terms Notice" }, _requests);
    }

    [Fact]
    public void AHandlerOnAnObjectWithoutALabelOrOutsideADialogLogsAndRaisesNothing()
    {
        _canvas.Controller.ShowDialog(DialogType.Notice);
        var dialog = _canvas.Dialog(DialogType.Notice).SceneObject;
        var bare = Element("bare", dialog);
        // The image gives the object an area of 200 by 50 for the tap to hit, while the handler
        // finds no label on it.
        bare.AddBehaviour<UiImage>().UiRect.Place(new Vector2(0f, 1f), new Vector2(200f, 50f), Vector2.Zero, pivot: new Vector2(0f, 1f));
        bare.AddBehaviour<TextClickHandler>();
        Tap(new Vector2(20, 10));
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("needs a rich-text label", StringComparison.Ordinal));

        // A dialog-named object without a dialog behaviour is no dialog.
        var fake = Element("FakeDialog", _canvas.CanvasOf(DialogType.Notice));
        // The fake hangs on the canvas beside the real dialog, so no dialog behaviour lies on the
        // way up from its label.
        Label(fake, "<link=\"tosLink\">terms</link>", top: 300f);
        Tap(new Vector2(20, 310));
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains(NeedsAware, StringComparison.Ordinal));
        Assert.Empty(_requests);
    }

    /// <summary>
    /// The comparison is ordinal and untrimmed: a trailing blank or another case makes a different
    /// id, and a null id gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("tosLink", "tosLink", true)]
    [InlineData("tosLink", "tosLink ", false)]
    [InlineData("tosLink", "TosLink", false)]
    [InlineData(null, "tosLink", false)]
    public void LinkIdsAreComparedExactly(string? linkInfo, string value, bool expected) =>
        Assert.Equal(expected, TextClickHandler.isLinkIdEquals(linkInfo, value));

    private static UiText Label(SceneObject parent, string text, float top = 0f)
    {
        var label = Element("Label", parent).AddBehaviour<UiText>();
        // Anchor and pivot are the top left corner and y grows upwards here, so the offset is
        // negated: top 200 becomes -200, which a tap at y = 210 hits.
        label.UiRect.Place(new Vector2(0f, 1f), new Vector2(500f, 100f), new Vector2(0f, -top), pivot: new Vector2(0f, 1f));
        label.FontSize = 20;
        label.Text = text;
        label.SceneObject.AddBehaviour<TextClickHandler>();
        return label;
    }

    /// <summary>A chain of <paramref name="depth"/> plain objects under <paramref name="parent"/>; returns the deepest.</summary>
    private static SceneObject Nest(SceneObject parent, int depth)
    {
        for (var i = 0; i < depth; i++)
        {
            parent = Element("Level" + i, parent);
        }

        return parent;
    }

    private static SceneObject Element(string name, SceneObject parent)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>
    /// Steps two frames after the tap so that the handler has run before the caller asserts.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Host.Host.Tap(at);
        Host.StepFrames(2);
    }
}
