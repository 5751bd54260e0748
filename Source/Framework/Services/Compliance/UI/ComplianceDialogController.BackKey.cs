using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The back key (Escape on the desktop) while a compliance dialog shows.</summary>
/// <remarks>
/// The dialog's canvas takes the key (<see cref="Canvas.CapturesBackKey"/>), so the screen or game beneath never sees
/// it; a dialog with a close button is closed by it, as if the button had been pressed, and any other dialog stays.
/// </remarks>
public sealed partial class ComplianceDialogController
{
    protected override void OnUpdate()
    {
        if (!Runtime.Input.BackPressed || _currentDialog == null || !_currentDialog.ActiveInHierarchy)
        {
            return;
        }

        var close = _currentDialog.GetBehaviour<CanvasAwareDialog>()?.CloseButton;
        if (close is { IsActiveAndEnabled: true, Interactable: true })
        {
            close.Clicked.Invoke();
        }
    }
}
