using System.Reflection;
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.UI;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>
/// The compliance canvas for tests: the controller on the root, the main canvas with the loading indicator and one
/// stub dialog per type, each named as its dialog class and alone on its canvas. Registered under "ComplianceCanvas",
/// where the compliance service looks for its template.
/// </summary>
public sealed class ComplianceCanvas
{
    public const string TemplatePath = "ComplianceCanvas";

    /// <summary>Per dialog type: the controller field, the dialog's object name and the phrase of its title.</summary>
    public static readonly IReadOnlyDictionary<DialogType, (string Field, string Name, string TitleKey)> Dialogs =
        new Dictionary<DialogType, (string, string, string)>
        {
            [DialogType.Notice] = ("noticeDialog", "NoticeDialog", Phrase.Notice_Title),
            [DialogType.CCPAConsent] = ("ccpaConsentDialog", "CCPAConsentDialog", Phrase.CCPA_DontSellMyPersonalInformation_Title),
            [DialogType.CCPAConsentConfirmation] = ("ccpaConsentConfirmationDialog", "CCPAConsentConfirmationDialog", Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Title),
            [DialogType.GDPRConsent] = ("gdprConsentDialog", "ConsentDialog", Phrase.Consent_Title),
            [DialogType.PrivacySettings] = ("privacySettingsDialog", "PrivacySettingsDialog", Phrase.PrivacySettings_PrivacySettings),
            [DialogType.ShowMyData] = ("showMyDataDialog", "ShowMyDataDialog", Phrase.ShowMyData_Title),
            [DialogType.Confirmation] = ("confirmationDialog", "ConfirmationDialog", Phrase.Confirmation_Title),
            [DialogType.Success] = ("successDialog", "SuccessDialog", Phrase.Success_Title),
            [DialogType.DeleteMyData] = ("deleteMyDataDialog", "DeleteMyDataDialog", Phrase.DeleteMyData_Title),
            [DialogType.DeleteMyDataConfirmation] = ("deleteMyDataConfirmationDialog", "DeleteMyDataConfirmationDialog", Phrase.DeleteMyDataConfirmation_Title),
            [DialogType.DeletedData] = ("deletedDataDialog", "DeletedDataDialog", Phrase.DeletedData_Title),
            [DialogType.Error] = ("errorDialog", "ErrorDialog", Phrase.Error_Title),
            [DialogType.AgeGateAgeCollection] = ("ageCollectionDialog", "AgeCollectionDialog", Phrase.AgeGate_AgeCollection_Title),
            [DialogType.AgeGateHardAge] = ("hardAgeDialog", "HardAgeDialog", Phrase.AgeGate_HardAge_Title),
            [DialogType.PolicyChangeTest] = ("policyChangeTestDialog", "PolicyChangeTestDialog", Phrase.PolicyChange_VLM_Header),
            [DialogType.PolicyChange] = ("policyChangeDialog", "PolicyChangeDialog", Phrase.ToSChange_VLM_Header),
        };

    private ComplianceCanvas(SceneObject root)
    {
        Root = root;
        Controller = root.GetBehaviour<ComplianceDialogController>()!;
    }

    public SceneObject Root { get; }

    public ComplianceDialogController Controller { get; }

    public SceneObject MainCanvas => Controller.mainCanvas!;

    public SceneObject LoadingIndicator => Controller.loadingIndicator!;

    /// <summary>The template, without the dialogs of <paramref name="without"/>.</summary>
    public static SceneTemplate Template(params DialogType[] without) => new(TemplatePath, root => Build(root, without));

    /// <summary>Puts the template where the compliance service looks for it.</summary>
    public static void Register(params DialogType[] without) => SceneTemplates.Register(TemplatePath, Template(without));

    /// <summary>An instance of the template, in the running runtime.</summary>
    public static ComplianceCanvas Instantiate(params DialogType[] without) => new(Template(without).Instantiate());

    /// <summary>The canvas made from whatever template object holds this controller.</summary>
    public static ComplianceCanvas Of(ComplianceDialogController controller) => new(controller.SceneObject);

    public StubDialog Dialog(DialogType type) => Controller.GetSceneObject(type)?.GetBehaviour<StubDialog>()
        ?? throw new InvalidOperationException("The canvas has no " + type + " dialog.");

    public SceneObject CanvasOf(DialogType type) => Dialog(type).GetCanvas()!;

    private static void Build(SceneObject root, DialogType[] without)
    {
        var main = Child(root, "MainCanvas");
        main.AddBehaviour<Canvas>();
        var spinner = Child(main, "LoadingIndicator");
        spinner.AddBehaviour(new UiImage());
        spinner.AddBehaviour(new LoadingIndicator());

        var logo = new PixelImage(2, 2);
        logo.Fill(Color.White);
        var controller = new ComplianceDialogController
        {
            mainCanvas = main,
            loadingIndicator = spinner,
            VxLogo = new Sprite(ImageTexture.FromImage(logo), name: "VxLogo"),
        };

        foreach (var (type, (field, name, titleKey)) in Dialogs)
        {
            if (without.Contains(type))
            {
                continue;
            }

            var canvas = Child(root, name + "Canvas");
            canvas.AddBehaviour<Canvas>();
            var dialog = Child(canvas, name);
            dialog.AddBehaviour(new StubDialog(type, titleKey));
            typeof(ComplianceDialogController).GetField(field, BindingFlags.Public | BindingFlags.Instance)!.SetValue(controller, dialog);
            if (type == DialogType.Notice)
            {
                controller.NoticeDialogLogo = Child(dialog, "Logo", active: true).AddBehaviour(new UiImage());
            }
            else if (type == DialogType.PrivacySettings)
            {
                controller.PrivacySettingsLogo = Child(dialog, "Logo", active: true).AddBehaviour(new UiImage());
            }
        }

        // Last, so that every object it looks up at wake is in place.
        root.AddBehaviour(controller);
    }

    // Canvases, dialogs and the spinner start hidden: the controller shows them.
    private static SceneObject Child(SceneObject parent, string name, bool active = false)
    {
        var child = new SceneObject(parent.Runtime, name);
        child.SetParent(parent, keepWorldPlacement: false);
        child.SetActive(active);
        return child;
    }
}
