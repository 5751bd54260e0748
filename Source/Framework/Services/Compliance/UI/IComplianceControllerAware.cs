using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>What the dialog controller needs of a compliance dialog; dialogs never reach the service but through it.</summary>
public interface IComplianceControllerAware
{
    /// <summary>Raised once right after the dialog has been shown, for the handlers attached to that showing.</summary>
    event EventHandler? OnDismiss;

    void SetComplianceDialogController(ComplianceDialogController dialogController);

    /// <summary>The dialog that was on screen before this one and should come back after it, if any.</summary>
    void SetOwnerDialogType(ComplianceDialogController.DialogType? dialogType);

    ComplianceDialogController.DialogType? GetOwnerDialogType();

    ComplianceDialogController? GetComplianceDialogController();

    /// <summary>Prepares from the options (the caller's map itself, or null) and appears; false refuses.</summary>
    bool RequestShow(Dictionary<DialogOptions, object>? options);

    /// <summary>Disappears; false refuses.</summary>
    bool RequestHide();

    ComplianceDialogController.DialogType GetDialogType();

    /// <summary>The canvas object the dialog lives on.</summary>
    SceneObject? GetCanvas();

    /// <summary>Sets every text of the dialog from the current phrase table.</summary>
    void Retranslate();
}
