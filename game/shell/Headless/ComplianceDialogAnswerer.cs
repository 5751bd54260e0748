using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.UI;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

/// <summary>Answers the compliance dialogs of a start-up with the pointer, as a new player would.</summary>
/// <remarks>
/// The terms are accepted, the consent agreed to (or closed with OK from the settings), the given age bracket chosen
/// and submitted, and a placeholder closed. Call <see cref="Frame"/> once before each frame: it presses one button at
/// a time, waiting a few frames between presses so each press and its release land on the dialog that was pressed.
/// </remarks>
public sealed class ComplianceDialogAnswerer
{
    /// <summary>Frames between two presses: the press, its release, and one frame for the next dialog to settle.</summary>
    private const int FramesBetweenPresses = 3;

    private readonly EngineRuntime _runtime;
    private readonly string _ageBracket;
    private int _wait;

    public ComplianceDialogAnswerer(EngineRuntime runtime, string ageBracket = "18-34")
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _ageBracket = ageBracket;
    }

    /// <summary>The dialogs answered, in order (the age collection once its bracket is submitted).</summary>
    public List<DialogType> Answered { get; } = new();

    /// <summary>Presses the next button of the dialog on screen, if one shows and the last press has settled.</summary>
    public void Frame()
    {
        if (_wait > 0)
        {
            _wait--;
            return;
        }

        var controller = _runtime.Scenes.FindBehaviour<ComplianceDialogController>();
        if (controller?.CurrentDialog is not { ActiveInHierarchy: true } shown || shown.GetBehaviour<CanvasAwareDialog>() is not { } dialog)
        {
            return;
        }

        var (button, answers) = NextPress(dialog);
        if (button == null || !button.IsActiveAndEnabled)
        {
            return;
        }

        var canvas = button.SceneObject.GetBehaviourInParent<Canvas>();
        if (canvas == null)
        {
            return;
        }

        var at = canvas.CanvasToScreen(UiRect.GetCanvasRect(button.SceneObject).Center);
        _runtime.Input.QueuePointerDown(at);
        _runtime.Input.QueuePointerUp(at);
        _wait = FramesBetweenPresses;
        if (answers)
        {
            Answered.Add(dialog.GetDialogType());
        }
    }

    private (UiButton? Button, bool Answers) NextPress(CanvasAwareDialog dialog)
    {
        switch (dialog)
        {
            case NoticeDialog notice:
                return (notice.acceptButton, true);
            case ConsentDialog consent:
                return (consent.footerAllowDeny is { ActiveInHierarchy: true } ? consent.acceptButton : consent.okButton, true);
            case AgeCollectionDialog ages:
                if (ages.SelectedOptionIndex == null)
                {
                    var index = FindBracket(ages);
                    return (index >= 0 ? ages.AgeButtons[index] : null, false);
                }

                return (ages.ageCollectionButtonContinue, true);
            default:
                return (null, false);
        }
    }

    private int FindBracket(AgeCollectionDialog ages)
    {
        for (var i = 0; i < ages.AgeButtons.Count; i++)
        {
            var label = ages.AgeButtons[i].SceneObject.GetBehaviourInChildren<UiText>();
            if (label?.Text == _ageBracket)
            {
                return i;
            }
        }

        return ages.AgeButtons.Count > 0 ? ages.AgeButtons.Count - 1 : -1;
    }
}
