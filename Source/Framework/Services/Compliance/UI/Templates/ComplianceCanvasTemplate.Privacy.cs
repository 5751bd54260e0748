/*
 * Builds the dialogs for privacy settings, CCPA consent, personal-data requests and policy changes
 * entirely in code. The class's Build method calls each builder once with the same root and the
 * same ComplianceWidgets, and stores the returned dialog object on the controller. A builder
 * creates a canvas, lays out labels and buttons on a panel, and finishes by adding the dialog
 * behaviour with its references already filled in. Dialogs that look alike share a helper that
 * hands back its controls as a tuple, so changing FormRows, MessageDialog, DeleteQuestion,
 * PolicyTexts or ButtonPair moves several dialogs at once.
 */
using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI.Templates;

/// <summary>The dialog objects of the privacy settings, the personal-data requests and the policy-change popups.</summary>
internal static partial class ComplianceCanvasTemplate
{
    /// <summary>
    /// A red (208, 51, 51) for the error line that both form dialogs get from FormRows.
    /// </summary>
    private static readonly Color ErrorTextColor = Color.FromBytes(0xD0, 0x33, 0x33);
    /// <summary>
    /// A blue (16, 120, 252) that LinkLook puts on the label of the policy link buttons.
    /// </summary>
    private static readonly Color LinkColor = Color.FromBytes(0x10, 0x78, 0xFC);

    /// <summary>
    /// The settings are laid out on the dialog object itself, which is the panel: its height follows the consent
    /// buttons shown. The buttons sit in a container shifted right by half of 139 units, so the rows placed at x -69.5
    /// are centred in the panel.
    /// </summary>
    private static SceneObject BuildPrivacySettingsDialog(SceneObject root, ComplianceWidgets widgets, out UiImage logo)
    {
        var canvas = ComplianceWidgets.Canvas(root, "PrivacySettingsDialogCanvas");
        var obj = ComplianceWidgets.Element(canvas, "PrivacySettingsDialog", active: false);
        // The dialog is laid out at its tallest, with room for both consent buttons. The rows
        // below hang from the top or the bottom edge, so they stay attached to their edge when the
        // height changes.
        var size = new Vector2(ComplianceWidgets.PanelWidth, PrivacySettingsDialog.HeightWithBothConsentButtons);
        obj.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);

        // A backdrop far beyond the panel on every side, drawn under it, so it dims and takes the whole screen.
        var backdrop = ComplianceWidgets.Element(obj, "Backdrop").AddBehaviour<UiImage>();
        // Negative insets push the edges outwards, so the backdrop is 8000 units wider and taller
        // than the dialog. Because it is stretched rather than given a size, it keeps that margin
        // when the dialog's height changes.
        backdrop.UiRect.Stretch(-4000f, -4000f, -4000f, -4000f);
        backdrop.Color = ComplianceWidgets.Backdrop;
        var panel = ComplianceWidgets.Element(obj, "Panel");
        var image = panel.AddBehaviour<UiImage>();
        // The panel fills the dialog object and has no size of its own: changing the height of the
        // dialog's rect is enough to resize what the player sees.
        image.UiRect.Stretch();
        image.Sprite = widgets.Rounded(new Vector2(ComplianceWidgets.PanelWidth, PrivacySettingsDialog.HeightWithOneConsentButton), 40f);
        image.Color = ComplianceWidgets.PanelColor;
        obj.AddBehaviour<DialogPanelFitter>();

        logo = ComplianceWidgets.Element(panel, "Logo").AddBehaviour<UiImage>();
        // Anchor and pivot are both at the top centre, so the logo covers the strip from 30 to 150
        // units below the panel's top. The sprite is not set here; the image goes out through the
        // parameter for the controller to hold.
        logo.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(300f, 120f), new Vector2(0f, -30f), pivot: new Vector2(0.5f, 1f));
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        var close = CloseIconButton(panel, widgets);

        var rows = ComplianceWidgets.Element(panel, "Buttons");
        rows.AddBehaviour<UiRect>().Stretch(left: 139f);
        // Taking x from the dialog's own button position keeps these rows in one column with the
        // consent buttons. A literal here would drift apart from them if that position were
        // changed.
        var x = PrivacySettingsDialog.LowerConsentButtonPosition.X;
        var wide = new Vector2(760f, 88f);
        var half = new Vector2(370f, 88f);
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        // The rows are 88 units high and 108 apart (216, then 324), which leaves 20 units between
        // them.
        var terms = widgets.Button(rows, "TermsOfServiceButton", top, wide, new Vector2(x, -216f), primary: false);
        var privacy = widgets.Button(rows, "PrivacySettingsButton", top, wide, new Vector2(x, -324f), primary: false);
        // These two hang from the bottom edge at positions owned by PrivacySettingsDialog, so the
        // layout and the dialog's own code work from the same numbers.
        var ccpa = widgets.Button(rows, "ChangeCCPAConsentButton", bottom, wide, PrivacySettingsDialog.UpperConsentButtonPosition, primary: false);
        var gdpr = widgets.Button(rows, "ChangeGDPRConsentStatusButton", bottom, wide, PrivacySettingsDialog.LowerConsentButtonPosition, primary: false);
        // The two half buttons add up to one wide row: each is 370 wide and sits 195 from the
        // column's centre, so they reach 195 + 185 = 380 units to either side, 760 in all, with 20
        // units between them.
        var delete = widgets.Button(rows, "DeleteMyDataButton", bottom, half, new Vector2(x - 195f, 112f), primary: false);
        var show = widgets.Button(rows, "ShowMyDataButton", bottom, half, new Vector2(x + 195f, 112f));

        // The rows are low: a label that wraps to two lines (Russian, German) keeps clear of its button's edges.
        foreach (var button in new[] { terms, privacy, ccpa, gdpr, delete, show })
        {
            // The dialog object was created inactive, so the search has to include inactive
            // objects to be sure of finding the labels. A button without a label is skipped.
            button.SceneObject.GetBehaviourInChildren<UiText>(includeInactive: true)?.UiRect.Stretch(20f, 10f, 20f, 10f);
        }

        // The initialiser runs before AddBehaviour is called, so the behaviour already holds its
        // controls when it joins the object. Adding it empty and filling it afterwards would lose
        // that order.
        obj.AddBehaviour(new PrivacySettingsDialog
        {
            termsOfServiceButton = terms,
            privacySettingsButton = privacy,
            changeCCPAConsentButton = ccpa,
            changeGDPRConsentStatusButton = gdpr,
            deleteMyDataButton = delete,
            showMyDataButton = show,
            closeButton = close,
            logo = logo,
        });
        return obj;
    }

    /// <summary>
    /// Has a single OK button and a close icon. The body ends 560 units down at its built size and
    /// the button's upper edge is at 780 - 175 = 605, which leaves 45 units between them before any
    /// fitting to the text.
    /// </summary>
    private static SceneObject BuildCCPAConsentDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, panel) = widgets.Dialog(ComplianceWidgets.Canvas(root, "CCPAConsentDialogCanvas"), "CCPAConsentDialog", 780f);
        var (title, body) = TitleAndGrowingBody(panel);
        var ok = widgets.Button(panel, "OkButton", new Vector2(0.5f, 0f), new Vector2(620f, 130f), new Vector2(0f, 110f));
        var close = CloseIconButton(panel, widgets);
        obj.AddBehaviour(new CCPAConsentDialog { ccpaConsentTitle = title, ccpaConsentBody = body, okButton = ok, closeButton = close });
        return obj;
    }

    /// <summary>
    /// Same texts as the CCPA consent dialog, but with a cancel and confirm pair at the foot and no
    /// close icon added, so the player answers through one of the two buttons.
    /// </summary>
    private static SceneObject BuildCCPAConsentConfirmationDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, panel) = widgets.Dialog(ComplianceWidgets.Canvas(root, "CCPAConsentConfirmationDialogCanvas"), "CCPAConsentConfirmationDialog", 780f);
        var (title, body) = TitleAndGrowingBody(panel);
        var (back, confirm) = ButtonPair(panel, widgets, "CancelButton", "ConfirmButton");
        obj.AddBehaviour(new CCPAConsentConfirmationDialog { ccpaConsentTitle = title, ccpaConsentBody = body, confirmButton = confirm, cancelButton = back });
        return obj;
    }

    /// <summary>
    /// Asks for an e-mail address. It shares its rows with the code dialog through FormRows and
    /// differs only in object names, foot buttons and the behaviour that receives them.
    /// </summary>
    private static SceneObject BuildShowMyDataDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, panel) = widgets.Dialog(ComplianceWidgets.Canvas(root, "ShowMyDataDialogCanvas"), "ShowMyDataDialog", 860f);
        var (title, body, fieldTitle, field, error) = FormRows(panel, widgets, "EmailTitle", "EmailInputField");
        var (enterCode, submit) = ButtonPair(panel, widgets, "EnterCodeButton", "SubmitButton");
        var close = CloseIconButton(panel, widgets);
        obj.AddBehaviour(new ShowMyDataDialog
        {
            showMyDataTitle = title,
            showMyDataBody = body,
            emailTitle = fieldTitle,
            emailInputField = field,
            enterCodeButton = enterCode,
            submitButton = submit,
            closeButton = close,
            errorMessage = error,
        });
        return obj;
    }

    /// <summary>
    /// Asks for the code, using the same rows as the e-mail form. The left button requests a new
    /// code and the right one submits, so the main action stays on the right in both forms.
    /// </summary>
    private static SceneObject BuildConfirmationDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, panel) = widgets.Dialog(ComplianceWidgets.Canvas(root, "ConfirmationDialogCanvas"), "ConfirmationDialog", 860f);
        var (title, body, fieldTitle, field, error) = FormRows(panel, widgets, "CodeTitle", "CodeInputField");
        var (newCode, submit) = ButtonPair(panel, widgets, "RequestNewCodeButton", "SubmitButton");
        var close = CloseIconButton(panel, widgets);
        obj.AddBehaviour(new ConfirmationDialog
        {
            confirmationTitle = title,
            confirmationBody = body,
            codeTitle = fieldTitle,
            codeInputField = field,
            requestNewCodeButton = newCode,
            submitButton = submit,
            closeButton = close,
            errorMessage = error,
        });
        return obj;
    }

    /// <summary>
    /// One of three dialogs made by MessageDialog; they differ in name and behaviour only, so a
    /// layout change belongs in the helper.
    /// </summary>
    private static SceneObject BuildSuccessDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, panel, title, body, ok) = MessageDialog(root, widgets, "SuccessDialog");
        obj.AddBehaviour(new SuccessDialog { successTitle = title, successBody = body, okButton = ok });
        return obj;
    }

    private static SceneObject BuildDeletedDataDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, _, title, body, ok) = MessageDialog(root, widgets, "DeletedDataDialog");
        obj.AddBehaviour(new DeletedDataDialog { deletedDataTitle = title, deletedDataBody = body, okButton = ok });
        return obj;
    }

    private static SceneObject BuildErrorDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, _, title, body, ok) = MessageDialog(root, widgets, "ErrorDialog");
        obj.AddBehaviour(new ErrorDialog { errorTitle = title, errorBody = body, okButton = ok });
        return obj;
    }

    private static SceneObject BuildDeleteMyDataDialog(SceneObject root, ComplianceWidgets widgets)
    {
        // The tuple is unpacked by position, and cancel, yes and close share the type UiButton.
        // Swapping two of them still compiles but would wire the wrong button to the deletion, so
        // keep the order the helper declares.
        var (obj, panel, title, body, question, cancel, yes, close) = DeleteQuestion(root, widgets, "DeleteMyDataDialog");
        obj.AddBehaviour(new DeleteMyDataDialog
        {
            deleteMyDataTitle = title,
            deleteMyDataBody = body,
            deleteMyDataConfirmationBody = question,
            yesButton = yes,
            cancelButton = cancel,
            closeButton = close,
        });
        _ = panel;
        return obj;
    }

    /// <summary>
    /// Has the same layout as the first delete dialog. The field with the doubled word in its name
    /// takes the question label, while deleteMyDataConfirmationBody takes the longer text above it.
    /// </summary>
    private static SceneObject BuildDeleteMyDataConfirmationDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, _, title, body, question, cancel, yes, close) = DeleteQuestion(root, widgets, "DeleteMyDataConfirmationDialog");
        obj.AddBehaviour(new DeleteMyDataConfirmationDialog
        {
            deleteMyDataConfirmationTitle = title,
            deleteMyDataConfirmationBody = body,
            deleteMyDataConfirmationConfirmationBody = question,
            yesButton = yes,
            cancelButton = cancel,
            closeButton = close,
        });
        return obj;
    }

    /// <summary>The terms popup's dialog: its close button is an icon, its link button reads in the link colour.</summary>
    private static SceneObject BuildPolicyChangeDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, panel) = widgets.Dialog(ComplianceWidgets.Canvas(root, "PolicyChangeDialogCanvas"), "PolicyChangeDialog", 960f);
        var (header, subHeader, body) = PolicyTexts(panel);
        var link = widgets.Button(panel, "PolicyLinkButton", new Vector2(0.5f, 0f), new Vector2(620f, 130f), new Vector2(0f, 110f), primary: false);
        // Runs after the button is made, because it recolours the label that widgets.Button has
        // created.
        LinkLook(link);
        var close = CloseIconButton(panel, widgets);
        obj.AddBehaviour(new PolicyChangeDialog { header = header, subHeader = subHeader, body = body, policyLinkButton = link, closeButton = close });
        return obj;
    }

    /// <summary>
    /// Shows the same texts as the policy change dialog, but closes through the right button of a
    /// pair instead of an icon in the corner.
    /// </summary>
    private static SceneObject BuildPolicyChangeTestDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var (obj, panel) = widgets.Dialog(ComplianceWidgets.Canvas(root, "PolicyChangeTestDialogCanvas"), "PolicyChangeTestDialog", 960f);
        var (header, subHeader, body) = PolicyTexts(panel);
        var (link, close) = ButtonPair(panel, widgets, "PolicyLinkButton", "CloseButton");
        LinkLook(link);
        obj.AddBehaviour(new PolicyChangeTestDialog { header = header, subHeader = subHeader, body = body, policyLinkButton = link, closeButton = close });
        return obj;
    }

    private static (UiText Title, UiText Body) TitleAndGrowingBody(SceneObject panel)
    {
        var title = ComplianceWidgets.RichLabel(panel, "Title", 50f, 80f, 56);
        title.Font = Font.DefaultBold;

        // The dialog keeps the body's top edge and fits its height to the text when it wakes.
        var body = ComplianceWidgets.RichLabel(panel, "Body", 140f, 420f, 38, links: true, alignment: TextAnchor.UpperLeft);
        // Best fit would shrink the font to stay inside the 420-unit box. With it off the text
        // keeps size 38, and a long text calls for a taller box instead.
        body.BestFit = false;
        return (title, body);
    }

    private static (UiText Title, UiText Body, UiText FieldTitle, UiInputField Field, UiText Error) FormRows(SceneObject panel, ComplianceWidgets widgets, string fieldTitleName, string fieldName)
    {
        var title = ComplianceWidgets.RichLabel(panel, "Title", 50f, 90f, 60);
        title.Font = Font.DefaultBold;
        var body = ComplianceWidgets.RichLabel(panel, "Body", 150f, 160f, 38);
        var fieldTitle = ComplianceWidgets.RichLabel(panel, fieldTitleName, 330f, 60f, 40, alignment: TextAnchor.MiddleLeft);
        var field = InputField(panel, widgets, fieldName, 400f);
        // PlainLabel takes no position, so a holder supplies the place: 70 units high and centred
        // 560 below the top.
        var holder = ComplianceWidgets.Element(panel, "ErrorLine");
        holder.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(840f, 70f), new Vector2(0f, -560f), pivot: new Vector2(0.5f, 0.5f));
        var error = widgets.PlainLabel(holder, "ErrorMessage", 38, ErrorTextColor);
        // Only the label's object is switched off, not its holder. To show an error the dialog
        // must activate this object as well as set its text.
        error.SceneObject.SetActive(false);
        return (title, body, fieldTitle, field, error);
    }

    /// <summary>An outlined one-line text input across the panel, its top <paramref name="top"/> units under the panel's top.</summary>
    private static UiInputField InputField(SceneObject panel, ComplianceWidgets widgets, string name, float top)
    {
        var size = new Vector2(840f, 110f);
        var obj = ComplianceWidgets.Element(panel, name);
        var outline = obj.AddBehaviour<UiImage>();
        outline.UiRect.Place(new Vector2(0.5f, 1f), size, new Vector2(0f, -top), pivot: new Vector2(0.5f, 1f));
        outline.Sprite = widgets.Rounded(size, 20f);
        outline.Color = ComplianceWidgets.OutlineColor;
        var fill = ComplianceWidgets.Element(obj, "Fill").AddBehaviour<UiImage>();
        // The border is what the inset fill leaves uncovered: 4 units on each side, hence a fill
        // sprite 8 units smaller in both directions. Change the inset and the sprite size
        // together.
        fill.UiRect.Stretch(4f, 4f, 4f, 4f);
        fill.Sprite = widgets.Rounded(size - new Vector2(8f), 18f);
        fill.Color = Color.White;
        // The fill lets touches through to the outline, which sits on the same object as the input
        // field.
        fill.RaycastTarget = false;
        var field = obj.AddBehaviour<UiInputField>();
        var text = widgets.PlainLabel(obj, "Text", 44, ComplianceWidgets.TitleColor);
        text.UiRect.Stretch(left: 28f, right: 28f);
        text.BestFit = false;
        // Typed text stays on one line at a fixed size. With wrapping or best fit on, it would
        // break or shrink as the player types.
        text.Wrap = false;
        text.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = text;
        return field;
    }

    /// <summary>
    /// Builds a title, a body and one OK button. The name serves twice, as the dialog's name and,
    /// with "Canvas" added, as its canvas's, which keeps the two matched.
    /// </summary>
    private static (SceneObject Dialog, SceneObject Panel, UiText Title, UiText Body, UiButton Ok) MessageDialog(SceneObject root, ComplianceWidgets widgets, string name)
    {
        var (obj, panel) = widgets.Dialog(ComplianceWidgets.Canvas(root, name + "Canvas"), name, 640f);
        var title = ComplianceWidgets.RichLabel(panel, "Title", 50f, 100f, 56);
        title.Font = Font.DefaultBold;
        var body = ComplianceWidgets.RichLabel(panel, "Body", 170f, 240f, 40);
        var ok = widgets.Button(panel, "OkButton", new Vector2(0.5f, 0f), new Vector2(620f, 130f), new Vector2(0f, 110f));
        return (obj, panel, title, body, ok);
    }

    /// <summary>
    /// Builds three texts above a cancel and yes pair: title 60 to 200, body 220 to 440, question
    /// 460 to 600. The buttons begin at 900 - 175 = 725.
    /// </summary>
    private static (SceneObject Dialog, SceneObject Panel, UiText Title, UiText Body, UiText Question, UiButton Cancel, UiButton Yes, UiButton Close) DeleteQuestion(SceneObject root, ComplianceWidgets widgets, string name)
    {
        var (obj, panel) = widgets.Dialog(ComplianceWidgets.Canvas(root, name + "Canvas"), name, 900f);
        var title = ComplianceWidgets.RichLabel(panel, "Title", 60f, 140f, 56);
        title.Font = Font.DefaultBold;
        var body = ComplianceWidgets.RichLabel(panel, "Body", 220f, 220f, 40);
        var question = ComplianceWidgets.RichLabel(panel, "ConfirmationBody", 460f, 140f, 46);
        var (cancel, yes) = ButtonPair(panel, widgets, "CancelButton", "YesButton");
        var close = CloseIconButton(panel, widgets);
        return (obj, panel, title, body, question, cancel, yes, close);
    }

    /// <summary>
    /// Lays out the texts for the 960-unit policy dialogs. The body ends at 730 and the foot
    /// buttons begin at 785, so a taller body has 55 units to spare.
    /// </summary>
    private static (UiText Header, UiText SubHeader, UiText Body) PolicyTexts(SceneObject panel)
    {
        var header = ComplianceWidgets.RichLabel(panel, "Header", 70f, 100f, 56);
        header.Font = Font.DefaultBold;
        var subHeader = ComplianceWidgets.RichLabel(panel, "SubHeader", 180f, 90f, 42);
        var body = ComplianceWidgets.RichLabel(panel, "Body", 290f, 440f, 40);
        return (header, subHeader, body);
    }

    /// <summary>Two buttons side by side at the panel's foot: the way back on the left, the main answer on the right.</summary>
    private static (UiButton Left, UiButton Right) ButtonPair(SceneObject panel, ComplianceWidgets widgets, string leftName, string rightName)
    {
        // With centres 215 units either side of the middle and a width of 400, the pair spans 830
        // units with a gap of 30.
        var size = new Vector2(400f, 130f);
        var left = widgets.Button(panel, leftName, new Vector2(0.5f, 0f), size, new Vector2(-215f, 110f), primary: false);
        var right = widgets.Button(panel, rightName, new Vector2(0.5f, 0f), size, new Vector2(215f, 110f));
        return (left, right);
    }

    /// <summary>A round close button with a cross, in the panel's upper right corner.</summary>
    private static UiButton CloseIconButton(SceneObject panel, ComplianceWidgets widgets)
    {
        var size = new Vector2(96f, 96f);
        var obj = ComplianceWidgets.Element(panel, "CloseButton");
        var disc = obj.AddBehaviour<UiImage>();
        // Anchor and pivot share the upper right corner, so the offset is the plain margin: 24
        // units from the top and 24 from the right, whatever the panel's size.
        disc.UiRect.Place(new Vector2(1f, 1f), size, new Vector2(-24f, -24f), pivot: new Vector2(1f, 1f));
        disc.Sprite = widgets.Rounded(size, 96f);
        disc.Color = ComplianceWidgets.SecondaryColor;
        var cross = ComplianceWidgets.Element(obj, "Cross").AddBehaviour<UiImage>();
        cross.UiRect.Stretch(26f, 26f, 26f, 26f);
        cross.Sprite = Cross();
        cross.Color = ComplianceWidgets.SecondaryTextColor;
        // The cross ignores touches so that they land on the disc, whose object carries the
        // button.
        cross.RaycastTarget = false;
        return obj.AddBehaviour<UiButton>();
    }

    /// <summary>
    /// Recolours the button's label once, at build time. A button without a label is left as it is.
    /// </summary>
    private static void LinkLook(UiButton button)
    {
        if (button.SceneObject.GetBehaviourInChildren<UiText>(includeInactive: true) is { } label)
        {
            label.Color = LinkColor;
        }
    }

    /// <summary>Two crossed strokes with soft edges.</summary>
    private static Sprite Cross()
    {
        const int size = 64;
        const float half = 4f;
        var image = new PixelImage(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // d1 and d2 are the distances from the pixel's centre to the two diagonals, and
                // the nearer stroke decides. Alpha is full up to 3.5 pixels away and reaches zero
                // at 4.5. For x 10, y 16, d1 is 6 / 1.414 = 4.24, which gives 4 - 4.24 + 0.5 =
                // 0.26, a soft edge pixel.
                var d1 = MathF.Abs(px - py) / MathF.Sqrt(2f);
                var d2 = MathF.Abs(px + py - size) / MathF.Sqrt(2f);
                var alpha = Math.Clamp(half - MathF.Min(d1, d2) + 0.5f, 0f, 1f);
                // The pixels are white and differ only in alpha, which leaves the visible colour
                // to the image that shows the sprite.
                image.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        return new Sprite(ImageTexture.FromImage(image), size, name: "CloseCross");
    }
}
