/*
 * Builds the whole compliance canvas in code: the event system, the main canvas with its spinner,
 * the dialogs and the controller that holds them. Build is the entry point. It creates one
 * ComplianceWidgets for all the builders, stores each returned dialog object in a controller
 * field, and adds the controller to the root only when the fields are filled. The builders here
 * cover the notice, consent and age dialogs, with Footer, Switch and Half as layout helpers. Ring
 * draws the spinner's sprite pixel by pixel, and LoadLogo supplies the logo if the resource
 * exists.
 */
using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI.Templates;

/// <summary>
/// The recipe of the compliance canvas: the controller on the root, the main canvas with the loading indicator, and
/// each of the sixteen dialog objects alone on its own canvas, named after its dialog class.
/// </summary>
/// <remarks>
/// One method builds each dialog object and returns it. Everything starts hidden: the
/// controller shows one canvas at a time. The controller is added last, so every object it looks up at wake is in
/// place.
/// </remarks>
internal static partial class ComplianceCanvasTemplate
{
    /// <summary>
    /// Aliases the notice dialog's constant, so both names lead to the same resource.
    /// </summary>
    public const string LogoResource = NoticeDialog.LogoResource;

    /// <summary>
    /// Run this once per root: it adds an event system, the canvases and a controller on each call,
    /// and does not check for existing ones.
    /// </summary>
    public static void Build(SceneObject root)
    {
        var widgets = new ComplianceWidgets();
        UiEventSystem.Create(root);
        var (mainCanvas, loadingIndicator) = BuildMainCanvas(root, widgets);
        // The controller is only constructed here, so its fields can be filled while the dialogs
        // are built. It becomes part of the scene with the last line of the method.
        var controller = new ComplianceDialogController
        {
            mainCanvas = mainCanvas,
            loadingIndicator = loadingIndicator,
            VxLogo = LoadLogo(),
        };

        controller.noticeDialog = BuildNoticeDialog(root, widgets, out var noticeLogo);
        // The builder leaves the logo image without a sprite and hands it out, so the controller
        // holds both the image and the loaded logo.
        controller.NoticeDialogLogo = noticeLogo;
        controller.ccpaConsentDialog = BuildCCPAConsentDialog(root, widgets);
        controller.ccpaConsentConfirmationDialog = BuildCCPAConsentConfirmationDialog(root, widgets);
        controller.gdprConsentDialog = BuildConsentDialog(root, widgets);
        controller.privacySettingsDialog = BuildPrivacySettingsDialog(root, widgets, out var settingsLogo);
        controller.PrivacySettingsLogo = settingsLogo;
        controller.showMyDataDialog = BuildShowMyDataDialog(root, widgets);
        controller.confirmationDialog = BuildConfirmationDialog(root, widgets);
        controller.successDialog = BuildSuccessDialog(root, widgets);
        controller.deleteMyDataDialog = BuildDeleteMyDataDialog(root, widgets);
        controller.deleteMyDataConfirmationDialog = BuildDeleteMyDataConfirmationDialog(root, widgets);
        controller.deletedDataDialog = BuildDeletedDataDialog(root, widgets);
        controller.errorDialog = BuildErrorDialog(root, widgets);
        controller.ageCollectionDialog = BuildAgeCollectionDialog(root, widgets);
        controller.hardAgeDialog = BuildHardAgeDialog(root, widgets);
        controller.policyChangeTestDialog = BuildPolicyChangeTestDialog(root, widgets);
        controller.policyChangeDialog = BuildPolicyChangeDialog(root, widgets);
        root.AddBehaviour(controller);
    }

    /// <summary>The canvas the spinner turns on while the service waits for a back end; it dims the screen and takes every touch.</summary>
    private static (SceneObject Canvas, SceneObject Spinner) BuildMainCanvas(SceneObject root, ComplianceWidgets widgets)
    {
        var canvas = ComplianceWidgets.Canvas(root, "MainCanvas");
        ComplianceWidgets.BackdropOn(canvas);
        // The spinner is switched off separately from its canvas, and both are returned so that
        // the controller can hold each of them.
        var spinner = ComplianceWidgets.Element(canvas, "LoadingIndicator", active: false);
        var image = spinner.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(180f, 180f), Vector2.Zero);
        image.Sprite = Ring();
        // The ring need not catch touches, since the canvas's backdrop already does.
        image.RaycastTarget = false;
        spinner.AddBehaviour<LoadingIndicator>();
        _ = widgets;
        return (canvas, spinner);
    }

    /// <summary>
    /// Stacks logo, title, body and button: logo 50 to 250 units below the top, title 275 to 365,
    /// body 385 to 705. The button's upper edge is at 920 - 180 = 740.
    /// </summary>
    private static SceneObject BuildNoticeDialog(SceneObject root, ComplianceWidgets widgets, out UiImage logo)
    {
        var canvas = ComplianceWidgets.Canvas(root, "NoticeDialogCanvas");
        var (obj, panel) = widgets.Dialog(canvas, "NoticeDialog", 920f);
        logo = ComplianceWidgets.Element(panel, "Logo").AddBehaviour<UiImage>();
        logo.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(200f, 200f), new Vector2(0f, -50f), pivot: new Vector2(0.5f, 1f));
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        var title = ComplianceWidgets.RichLabel(panel, "Title", 275f, 90f, 60);
        title.Font = Font.DefaultBold;
        var body = ComplianceWidgets.RichLabel(panel, "Body", 385f, 320f, 42, links: true);
        var accept = widgets.Button(panel, "AcceptButton", new Vector2(0.5f, 0f), new Vector2(620f, 130f), new Vector2(0f, 115f));
        obj.AddBehaviour(new NoticeDialog { noticeTitle = title, noticeBody = body, acceptButton = accept, logo = logo });
        return obj;
    }

    /// <summary>
    /// Builds one card for two situations: a question with deny and accept, and a status with a
    /// switch and OK. The title and scrolling body are shared, and each situation has its own
    /// footer object.
    /// </summary>
    private static SceneObject BuildConsentDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var canvas = ComplianceWidgets.Canvas(root, "ConsentDialogCanvas");
        var (obj, panel) = widgets.Dialog(canvas, "ConsentDialog", 1000f);
        var title = ComplianceWidgets.RichLabel(panel, "Title", 50f, 90f, 60);
        title.Font = Font.DefaultBold;

        // The body is long in every language: it scrolls in its own view, growing downwards from its top.
        var view = ComplianceWidgets.Element(panel, "BodyView");
        var viewRect = view.AddBehaviour<UiRect>();
        viewRect.AnchorMin = new Vector2(0f, 1f);
        viewRect.AnchorMax = new Vector2(1f, 1f);
        viewRect.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the panel's width, so a negative X size makes the view narrower than
        // the panel by one padding on each side. It runs from 160 to 680 units below the top, 30
        // above the taller footer's contents in the 1000-unit panel.
        viewRect.SizeDelta = new Vector2(-2f * ComplianceWidgets.Padding, 520f);
        viewRect.AnchoredPosition = new Vector2(0f, -160f);
        // Clips the body to the view; without the mask a long text would be drawn over the footer.
        view.AddBehaviour<UiRectMask>();
        var body = ComplianceWidgets.RichLabel(view, "Body", 0f, 520f, 36, links: true, alignment: TextAnchor.UpperLeft, inset: 0f);
        // The font must keep its size so that the height fitter can make the body as tall as its
        // text. That height is what the scroll rect compares with the view to know how far it can
        // scroll.
        body.BestFit = false;
        body.SceneObject.AddBehaviour<UiHeightFitter>();
        var scroll = view.AddBehaviour<UiScrollRect>();
        scroll.Content = body.UiRect;
        scroll.Viewport = viewRect;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = ScrollMovementType.Clamped;

        // Both footers cover the same strip at the panel's foot and their buttons overlap, so only
        // one of them may be shown at a time.
        var allowDeny = Footer(panel, "FooterAllowDeny");
        var deny = widgets.Button(allowDeny, "DenyButton", new Vector2(0.5f, 0f), new Vector2(400f, 130f), new Vector2(-215f, 110f), primary: false);
        var accept = widgets.Button(allowDeny, "AcceptButton", new Vector2(0.5f, 0f), new Vector2(400f, 130f), new Vector2(215f, 110f));

        var ok = Footer(panel, "FooterOk");
        var status = widgets.PlainLabel(ComplianceWidgets.Element(ok, "Status"), "ConsentStatusTitle", 48, ComplianceWidgets.TitleColor, bold: true);
        // The label was created under the Status element, which is therefore its parent and cannot
        // be null here. That element gives the label its place, from x -270 to 30. The switch, 104
        // × 1.6 = 166.4 units wide around x 130, begins at 46.8, just to the right of it.
        status.SceneObject.Parent!.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(300f, 100f), new Vector2(-120f, 240f), pivot: new Vector2(0.5f, 0.5f));
        var toggle = Switch(ok, widgets, new Vector2(130f, 240f));
        var okButton = widgets.Button(ok, "OkButton", new Vector2(0.5f, 0f), new Vector2(620f, 130f), new Vector2(0f, 110f));

        // The card takes the height of what it shows; the body scrolls only once the tallest card is full.
        panel.AddBehaviour(new ConsentCardFitter
        {
            panel = panel.GetBehaviour<UiImage>(),
            body = body,
            view = viewRect,
            footerAllowDeny = allowDeny,
            footerOk = ok,
            allowDenyHeight = 110f + 65f,
            okHeight = 240f + 50f,
            widgets = widgets,
        });

        obj.AddBehaviour(new ConsentDialog
        {
            consentTitle = title,
            consentBody = body,
            footerAllowDeny = allowDeny,
            acceptButton = accept,
            denyButton = deny,
            footerOk = ok,
            okButton = okButton,
            consentChangeStatusButton = toggle,
            consentStatusTitle = status,
        });
        return obj;
    }

    private static SceneObject BuildAgeCollectionDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var canvas = ComplianceWidgets.Canvas(root, "AgeCollectionDialogCanvas");
        var (obj, panel) = widgets.Dialog(canvas, "AgeCollectionDialog", 1000f);
        var title = ComplianceWidgets.RichLabel(panel, "Title", 50f, 100f, 56);
        title.Font = Font.DefaultBold;
        var body = ComplianceWidgets.RichLabel(panel, "Body", 165f, 70f, 44);
        // The container starts without buttons; the dialog receives it as the place for them. Its
        // 270 units of height hold two rows of the 120-unit age buttons with 30 units over.
        var container = ComplianceWidgets.Element(panel, "AgeButtons");
        var containerRect = container.AddBehaviour<UiRect>();
        containerRect.AnchorMin = new Vector2(0f, 1f);
        containerRect.AnchorMax = new Vector2(1f, 1f);
        containerRect.Pivot = new Vector2(0.5f, 1f);
        containerRect.SizeDelta = new Vector2(-2f * ComplianceWidgets.Padding, 270f);
        containerRect.AnchoredPosition = new Vector2(0f, -265f);
        container.AddBehaviour<AgeButtonGrid>();
        var informal = ComplianceWidgets.RichLabel(panel, "Informal", 570f, 110f, 36);
        var privacy = ComplianceWidgets.RichLabel(panel, "PrivacyPolicy", 690f, 70f, 38, links: true);
        var continueButton = widgets.Button(panel, "ContinueButton", new Vector2(0.5f, 0f), new Vector2(620f, 130f), new Vector2(0f, 110f));
        obj.AddBehaviour(new AgeCollectionDialog
        {
            ageCollectionTitle = title,
            ageCollectionBody = body,
            ageCollectionInformal = informal,
            ageCollectionPrivacyPolicy = privacy,
            ageCollectionButtonContainer = container,
            ageCollectionButtonContinue = continueButton,
        });
        return obj;
    }

    /// <summary>
    /// Stacks the texts around one shared slot: title 40 to 130, body 140 to 280, age note 290 to
    /// 400, slot 410 to 530, account text 560 to 680, support text 700 to 820, and the two policy
    /// links side by side from 850 to 930.
    /// </summary>
    private static SceneObject BuildHardAgeDialog(SceneObject root, ComplianceWidgets widgets)
    {
        var canvas = ComplianceWidgets.Canvas(root, "HardAgeDialogCanvas");
        var (obj, panel) = widgets.Dialog(canvas, "HardAgeDialog", 1000f);
        var title = ComplianceWidgets.RichLabel(panel, "Title", 40f, 90f, 60);
        title.Font = Font.DefaultBold;
        var body = ComplianceWidgets.RichLabel(panel, "Body", 140f, 140f, 42);
        var informal = ComplianceWidgets.RichLabel(panel, "UpdateAgeInformal", 290f, 110f, 36);
        var counter = ComplianceWidgets.Element(panel, "Counter");
        // The counter has the same size and centre as the update button below, so the two take
        // turns in one slot. Move or resize them together.
        counter.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(620f, 120f), new Vector2(0f, -470f), pivot: new Vector2(0.5f, 0.5f));
        var counterLabel = counter.AddBehaviour<UiText>();
        // Falls back to the default bold font when there is no plain font or it has no bold face.
        counterLabel.Font = widgets.PlainFont?.BoldFace ?? Font.DefaultBold;
        counterLabel.RichText = false;
        counterLabel.FontSize = 64;
        counterLabel.Alignment = TextAnchor.MiddleCenter;
        counterLabel.Color = ComplianceWidgets.TitleColor;
        counterLabel.RaycastTarget = false;
        var update = widgets.Button(panel, "UpdateAgeButton", new Vector2(0.5f, 1f), new Vector2(620f, 120f), new Vector2(0f, -470f));
        var deleteAccount = ComplianceWidgets.RichLabel(panel, "DeleteAccountAndInformal", 560f, 120f, 36, links: true);
        var support = ComplianceWidgets.RichLabel(panel, "CustomerSupportAndInformal", 700f, 120f, 34, links: true);
        var privacy = ComplianceWidgets.RichLabel(panel, "PrivacyPolicy", 850f, 80f, 36, links: true);
        // Both links are created over the full width at the same height; Half then moves each into
        // its own half of the row.
        Half(privacy, left: true);
        var terms = ComplianceWidgets.RichLabel(panel, "TermOfService", 850f, 80f, 36, links: true);
        Half(terms, left: false);
        obj.AddBehaviour(new HardAgeDialog
        {
            hardAgeTitle = title,
            hardAgeBody = body,
            hardAgeUpdateAgeInformal = informal,
            hardAgeUpdateAgeButton = update,
            hardAgeCounter = counter,
            hardAgeDeleteAccountAndInformal = deleteAccount,
            hardAgeCustomerSupportAndInformal = support,
            hardAgePrivacyPolicy = privacy,
            hardAgeTermOfService = terms,
        });
        return obj;
    }

    /// <summary>A footer over the lower part of the panel, for a row of buttons.</summary>
    private static SceneObject Footer(SceneObject panel, string name)
    {
        var footer = ComplianceWidgets.Element(panel, name);
        var rect = footer.AddBehaviour<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        // The width follows the panel and the height is 320 units up from its bottom edge. Since
        // the footer's bottom is the panel's bottom, button offsets inside it mean the same as
        // offsets on the panel itself.
        rect.SizeDelta = new Vector2(0f, 320f);
        rect.AnchoredPosition = Vector2.Zero;
        return footer;
    }

    /// <summary>The consent's on/off switch: a track of 104 × 60 units whose handle travels from x -2 to 46, drawn 1.6 times as large.</summary>
    private static UiButton Switch(SceneObject parent, ComplianceWidgets widgets, Vector2 position)
    {
        var size = new Vector2(104f, 60f);
        var obj = ComplianceWidgets.Element(parent, "ConsentChangeStatusButton");
        obj.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0f), size, position, pivot: new Vector2(0.5f, 0.5f));
        // Scaling the parent enlarges the track and the handle together, so positions inside the
        // switch stay in unscaled units, which SwitchButton.HandleOffX relies on.
        obj.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        var off = ComplianceWidgets.Element(obj, "BackgroundOff").AddBehaviour<UiImage>();
        off.UiRect.Stretch();
        off.Sprite = widgets.Rounded(size, 60f);
        off.Color = ComplianceWidgets.OutlineColor;
        // The switch is built in its off state: this background is hidden and the handle stands at
        // HandleOffX. The three must agree, or the first frame would show a mixed state.
        var on = ComplianceWidgets.Element(obj, "BackgroundOn", active: false).AddBehaviour<UiImage>();
        on.UiRect.Stretch();
        on.Sprite = widgets.Rounded(size, 60f);
        on.Color = ComplianceWidgets.PrimaryColor;
        var handle = ComplianceWidgets.Element(obj, "Handle").AddBehaviour<UiImage>();
        // Anchor and pivot are at the left middle, so x is the handle's left edge. At -2 the
        // 60-unit handle reaches 58, and at 46 it reaches 106, overhanging the 104-unit track by 2
        // at either end.
        handle.UiRect.Place(new Vector2(0f, 0.5f), new Vector2(60f, 60f), new Vector2(SwitchButton.HandleOffX, 0f), pivot: new Vector2(0f, 0.5f));
        handle.Sprite = widgets.Rounded(new Vector2(60f, 60f), 60f);
        handle.Color = Color.White;
        handle.RaycastTarget = false;
        var button = obj.AddBehaviour<UiButton>();
        obj.AddBehaviour(new SwitchButton { backgroundOff = off.SceneObject, backgroundOn = on.SceneObject, handle = handle.SceneObject });
        return button;
    }

    /// <summary>
    /// Narrows a full-width label to the left or right half of its row and keeps its vertical
    /// offset and height. The label must already hang from the parent's top, because that offset is
    /// reused with top anchors.
    /// </summary>
    private static void Half(UiText label, bool left)
    {
        var rect = label.UiRect;
        var top = rect.AnchoredPosition.Y;
        rect.AnchorMin = new Vector2(left ? 0f : 0.5f, 1f);
        rect.AnchorMax = new Vector2(left ? 0.5f : 1f, 1f);
        // The width becomes half the parent's less one padding, and the shift by half a padding
        // puts all of that space on the outer side. With a centred pivot, the left label runs from
        // one padding in to the middle, and the right one mirrors it.
        rect.SizeDelta = new Vector2(-ComplianceWidgets.Padding, rect.SizeDelta.Y);
        rect.AnchoredPosition = new Vector2(left ? ComplianceWidgets.Padding / 2f : -ComplianceWidgets.Padding / 2f, top);
    }

    /// <summary>
    /// Checks for the resource first and returns null when it is missing, so the controller's logo
    /// can be null.
    /// </summary>
    private static Sprite? LoadLogo() => Resources.Exists(LogoResource) ? Sprite.Load(LogoResource) : null;

    /// <summary>A ring with a gap, so its turning shows.</summary>
    private static Sprite Ring()
    {
        const int size = 96;
        var image = new PixelImage(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - (size / 2f);
                var dy = y + 0.5f - (size / 2f);
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                // The band lies between radius 32.64 (48 × 0.68) and 48, measured from the pixel's
                // centre to the middle of the image.
                var inRing = r <= size / 2f && r >= size / 2f * 0.68f;
                // The gap is a wedge on the right side, about 24 degrees above and below the
                // horizontal. At x 90, y 48 the offsets are 42.5 and 0.5: the radius lies in the
                // band, but 0.5 is below 42.5 × 0.45 = 19.1, so the pixel is clear. Its mirror at
                // x 5 has a negative dx and stays white.
                var inGap = dx > 0 && MathF.Abs(dy) < dx * 0.45f;
                image.SetPixel(x, y, inRing && !inGap ? Color.White : Color.Clear);
            }
        }

        return new Sprite(ImageTexture.FromImage(image), size, name: "LoadingRing");
    }
}
