/*
 * Builds, in code, a compliance canvas around a real ComplianceDialogController, so dialog tests
 * need no shipped layout. Instantiate and Register both hand Build to a SceneTemplate; Build walks
 * ComplianceCanvas.Dialogs, makes a canvas and a dialog object for each entry, and stores that
 * object in the controller field the entry names. For the types in RealTypes, MakeDialog fills a
 * real dialog with parts that Layout places; the others get a StubDialog. Tests then reach dialogs
 * through the controller and work them with Press and Type, which send input to the host and step
 * frames so that it takes effect.
 */
using System.Numerics;
using System.Reflection;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>
/// A compliance canvas whose privacy-settings, data-request and policy-change dialogs are the real ones, on a plain
/// layout (buttons in a column from the top, one canvas unit a pixel); the other dialogs are stubs. Tests press the
/// buttons with the pointer.
/// </summary>
public sealed class PrivacyDialogsCanvas
{
    /// <summary>
    /// Must agree with the arms of MakeDialog. A type listed here without an arm makes Build throw
    /// ArgumentOutOfRangeException, while an arm whose type is not listed is never reached, because
    /// Build gives that type a StubDialog.
    /// </summary>
    private static readonly DialogType[] RealTypes =
    {
        DialogType.CCPAConsent, DialogType.CCPAConsentConfirmation, DialogType.PrivacySettings, DialogType.ShowMyData,
        DialogType.Confirmation, DialogType.Success, DialogType.DeleteMyData, DialogType.DeleteMyDataConfirmation,
        DialogType.DeletedData, DialogType.Error, DialogType.PolicyChangeTest, DialogType.PolicyChange,
    };

    private readonly TestHost _host;

    private PrivacyDialogsCanvas(TestHost host, ComplianceDialogController controller)
    {
        _host = host;
        Controller = controller;
    }

    public ComplianceDialogController Controller { get; }

    /// <summary>
    /// Instantiating the template runs Build, which puts the controller on the root, so the lookup
    /// on the new root finds it.
    /// </summary>
    public static PrivacyDialogsCanvas Instantiate(TestHost host) =>
        new(host, new SceneTemplate("PrivacyDialogsCanvas", Build).Instantiate().GetBehaviour<ComplianceDialogController>()!);

    /// <summary>Puts this canvas where the compliance service looks for its template.</summary>
    public static void Register() =>
        SceneTemplates.Register(ComplianceCanvas.TemplatePath, new SceneTemplate(ComplianceCanvas.TemplatePath, Build));

    /// <summary>The canvas a compliance service made from the registered template.</summary>
    public static PrivacyDialogsCanvas Of(TestHost host, ComplianceDialogController controller) => new(host, controller);

    /// <summary>
    /// Goes through the controller's own lookup, so it also depends on the field Build set by
    /// reflection. T has to be the class MakeDialog creates for this type; the null-forgiving
    /// operators check nothing at run time.
    /// </summary>
    public T Dialog<T>(DialogType type)
        where T : CanvasAwareDialog =>
        Controller.GetSceneObject(type)!.GetBehaviour<T>()!;

    /// <summary>
    /// Only for types outside RealTypes, such as GDPRConsent; the others carry a real dialog
    /// instead of a stub.
    /// </summary>
    public StubDialog Stub(DialogType type) => Controller.GetSceneObject(type)!.GetBehaviour<StubDialog>()!;

    /// <summary>Presses and releases the pointer over the middle of a button, then lets two frames run.</summary>
    public void Press(UiSelectable? button)
    {
        Assert.NotNull(button);
        // A tap only hits what is drawn at that point, so a hidden button is reported here by name
        // instead of surfacing later as a missing event.
        Assert.True(button!.IsActiveAndEnabled, button.Name + " is not on screen.");
        var rect = button.GetCanvasRect();
        var canvas = button.SceneObject.GetBehaviourInParent<Canvas>()!;
        // Tap takes screen pixels while the rect is in canvas units, hence the conversion. For a
        // 200 by 50 button the point lies 100 and 25 units in from the rect's X and Y.
        _host.Host.Tap(canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f))));
        _host.StepFrames(2);
    }

    /// <summary>Focuses a text input with the pointer and types into it.</summary>
    public void Type(UiInputField? field, string text)
    {
        // The press has to come first because it gives the field the focus; the text is only
        // queued, and the frames stepped afterwards deliver it.
        Press(field);
        _host.Runtime.Input.QueueText(text);
        _host.StepFrames(2);
    }

    private static void Build(SceneObject root)
    {
        var main = Child(root, "MainCanvas");
        main.AddBehaviour<Canvas>();
        var spinner = Child(main, "LoadingIndicator");
        spinner.AddBehaviour(new UiImage());
        var controller = new ComplianceDialogController { mainCanvas = main, loadingIndicator = spinner };

        // Each entry maps a dialog type to the controller field that holds it, the object name and
        // the title key, which only stubs use.
        foreach (var (type, (field, name, titleKey)) in ComplianceCanvas.Dialogs)
        {
            // Child leaves both the canvas and the dialog inactive, so nothing is on screen until
            // the controller shows a dialog.
            var canvas = Child(root, name + "Canvas");
            canvas.AddBehaviour<Canvas>();
            var dialog = Child(canvas, name);
            var rect = dialog.AddBehaviour<UiRect>();
            // A centred panel of 500 by 760 units, the size the settings dialog has when both
            // consent buttons are shown.
            rect.Place(new Vector2(0.5f, 0.5f), new Vector2(500f, 760f), Vector2.Zero);
            if (RealTypes.Contains(type))
            {
                // The argument is evaluated first, so the dialog's child objects exist and its
                // fields are set before the behaviour joins the object.
                dialog.AddBehaviour(MakeDialog(type, new Layout(dialog)));
            }
            else
            {
                dialog.AddBehaviour(new StubDialog(type, titleKey));
            }

            // The field is found by name among the controller's public instance fields. If it is
            // renamed without the table following, GetField returns null and the build stops with
            // a NullReferenceException.
            typeof(ComplianceDialogController).GetField(field, BindingFlags.Public | BindingFlags.Instance)!.SetValue(controller, dialog);
        }

        // Added last, so that the controller joins the root with its dialog fields already filled.
        root.AddBehaviour(controller);
    }

    /// <summary>
    /// Object initialisers run in the order written, and Layout places each part by how many came
    /// before it, so reordering the assignments moves buttons and texts on the panel.
    /// </summary>
    private static CanvasAwareDialog MakeDialog(DialogType type, Layout l) => type switch
    {
        DialogType.PrivacySettings => new PrivacySettingsDialog
        {
            termsOfServiceButton = l.Button("TermsOfServiceButton"),
            privacySettingsButton = l.Button("PrivacySettingsButton"),
            deleteMyDataButton = l.Button("DeleteMyDataButton"),
            showMyDataButton = l.Button("ShowMyDataButton"),
            closeButton = l.Button("CloseButton"),
            changeCCPAConsentButton = l.Button("ChangeCCPAConsentButton", bottom: true),
            changeGDPRConsentStatusButton = l.Button("ChangeGDPRConsentStatusButton", bottom: true),
            logo = l.Image("Logo"),
        },
        DialogType.CCPAConsent => new CCPAConsentDialog
        {
            ccpaConsentTitle = l.Text("Title"), ccpaConsentBody = l.Text("Body"),
            okButton = l.Button("OkButton"), closeButton = l.Button("CloseButton"),
        },
        DialogType.CCPAConsentConfirmation => new CCPAConsentConfirmationDialog
        {
            ccpaConsentTitle = l.Text("Title"), ccpaConsentBody = l.Text("Body"),
            confirmButton = l.Button("ConfirmButton"), cancelButton = l.Button("CancelButton"),
        },
        DialogType.ShowMyData => new ShowMyDataDialog
        {
            showMyDataTitle = l.Text("Title"), showMyDataBody = l.Text("Body"), emailTitle = l.Text("EmailTitle"),
            emailInputField = l.Input("EmailInputField"), enterCodeButton = l.Button("EnterCodeButton"),
            submitButton = l.Button("SubmitButton"), closeButton = l.Button("CloseButton"), errorMessage = l.Text("ErrorMessage"),
        },
        DialogType.Confirmation => new ConfirmationDialog
        {
            confirmationTitle = l.Text("Title"), confirmationBody = l.Text("Body"), codeTitle = l.Text("CodeTitle"),
            codeInputField = l.Input("CodeInputField"), requestNewCodeButton = l.Button("RequestNewCodeButton"),
            submitButton = l.Button("SubmitButton"), closeButton = l.Button("CloseButton"), errorMessage = l.Text("ErrorMessage"),
        },
        DialogType.Success => new SuccessDialog
        {
            successTitle = l.Text("Title"), successBody = l.Text("Body"), okButton = l.Button("OkButton"),
        },
        DialogType.DeleteMyData => new DeleteMyDataDialog
        {
            deleteMyDataTitle = l.Text("Title"), deleteMyDataBody = l.Text("Body"), deleteMyDataConfirmationBody = l.Text("Question"),
            yesButton = l.Button("YesButton"), cancelButton = l.Button("CancelButton"), closeButton = l.Button("CloseButton"),
        },
        DialogType.DeleteMyDataConfirmation => new DeleteMyDataConfirmationDialog
        {
            deleteMyDataConfirmationTitle = l.Text("Title"), deleteMyDataConfirmationBody = l.Text("Body"),
            deleteMyDataConfirmationConfirmationBody = l.Text("Question"),
            yesButton = l.Button("YesButton"), cancelButton = l.Button("CancelButton"), closeButton = l.Button("CloseButton"),
        },
        DialogType.DeletedData => new DeletedDataDialog
        {
            deletedDataTitle = l.Text("Title"), deletedDataBody = l.Text("Body"), okButton = l.Button("OkButton"),
        },
        DialogType.Error => new ErrorDialog
        {
            errorTitle = l.Text("Title"), errorBody = l.Text("Body"), okButton = l.Button("OkButton"),
        },
        DialogType.PolicyChange => new PolicyChangeDialog
        {
            header = l.Text("Header"), subHeader = l.Text("SubHeader"), body = l.Text("Body"),
            policyLinkButton = l.Button("PolicyLinkButton"), closeButton = l.Button("CloseButton"),
        },
        DialogType.PolicyChangeTest => new PolicyChangeTestDialog
        {
            header = l.Text("Header"), subHeader = l.Text("SubHeader"), body = l.Text("Body"),
            policyLinkButton = l.Button("PolicyLinkButton"), closeButton = l.Button("CloseButton"),
        },
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Inactive by default for canvases and dialogs, which the controller switches on; Layout
    /// passes active: true so that its parts appear together with their dialog.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, bool active = false)
    {
        var child = new SceneObject(parent.Runtime, name);
        child.SetParent(parent, keepWorldPlacement: false);
        child.SetActive(active);
        return child;
    }

    /// <summary>Buttons in a column from the dialog's top; texts in a column from its bottom, catching no touches.</summary>
    private sealed class Layout
    {
        private readonly SceneObject _dialog;
        /// <summary>
        /// Counts only the buttons of the top column; bottom buttons do not advance it.
        /// </summary>
        private int _buttons;
        private int _texts;

        public Layout(SceneObject dialog) => _dialog = dialog;

        /// <summary>
        /// Top buttons have their centres 40, 100, 160 and so on below the panel's top edge; being
        /// 50 tall, they stay 10 apart. A bottom button starts centred on the bottom edge, and the
        /// settings dialog then moves it to its own position.
        /// </summary>
        public UiButton Button(string name, bool bottom = false)
        {
            var obj = Child(_dialog, name, active: true);
            obj.AddBehaviour<UiImage>().UiRect.Place(
                new Vector2(0.5f, bottom ? 0f : 1f), new Vector2(200f, 50f), bottom ? Vector2.Zero : new Vector2(0f, -40f - (60f * _buttons++)), new Vector2(0.5f, 0.5f));
            var button = obj.AddBehaviour<UiButton>();
            var label = Child(obj, "Label", active: true).AddBehaviour<UiText>();
            // The label covers the whole button, so it must let the pointer through for the press
            // to reach the button.
            label.RaycastTarget = false;
            label.UiRect.Stretch();
            return button;
        }

        /// <summary>
        /// Texts stand at the bottom left at heights 10, 45, 80 and so on; at 30 tall they leave
        /// gaps of 5.
        /// </summary>
        public UiText Text(string name)
        {
            var label = Child(_dialog, name, active: true).AddBehaviour<UiText>();
            label.RaycastTarget = false;
            label.UiRect.Place(new Vector2(0f, 0f), new Vector2(200f, 30f), new Vector2(10f, 10f + (35f * _texts++)), Vector2.Zero);
            return label;
        }

        /// <summary>
        /// The place is fixed at the bottom right, 10 units in from both edges, so a second input
        /// in the same dialog would cover the first.
        /// </summary>
        public UiInputField Input(string name)
        {
            var obj = Child(_dialog, name, active: true);
            obj.AddBehaviour<UiImage>().UiRect.Place(new Vector2(1f, 0f), new Vector2(200f, 50f), new Vector2(-10f, 10f), new Vector2(1f, 0f));
            var field = obj.AddBehaviour<UiInputField>();
            var text = Child(obj, "Text", active: true).AddBehaviour<UiText>();
            text.RaycastTarget = false;
            text.UiRect.Stretch();
            field.TextComponent = text;
            return field;
        }

        /// <summary>
        /// Sits in the top right corner, beside the centred button column, and catches no touches.
        /// </summary>
        public UiImage Image(string name)
        {
            var image = Child(_dialog, name, active: true).AddBehaviour<UiImage>();
            image.RaycastTarget = false;
            image.UiRect.Place(new Vector2(1f, 1f), new Vector2(50f, 50f), Vector2.Zero, new Vector2(1f, 1f));
            return image;
        }
    }
}
