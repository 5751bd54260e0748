using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.UI;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>A dialog of the test canvas: records how it was shown and translated, answers through the controller.</summary>
public sealed class StubDialog : CanvasAwareDialog
{
    private readonly DialogType _type;

    public StubDialog(DialogType type, string titleKey)
    {
        _type = type;
        TitleKey = titleKey;
    }

    /// <summary>The phrase its title shows.</summary>
    public string TitleKey { get; }

    /// <summary>The title as last translated.</summary>
    public string Title { get; private set; } = string.Empty;

    /// <summary>The options of every show request, the caller's maps themselves.</summary>
    public List<Dictionary<DialogOptions, object>?> ShownWith { get; } = new();

    public int HideRequests { get; private set; }

    public int Retranslations { get; private set; }

    /// <summary>Asked on each show request; false refuses (it may show another dialog first, as a real dialog may).</summary>
    public Func<StubDialog, bool>? AllowShow { get; set; }

    public ComplianceDialogController Controller => GetComplianceDialogController()
        ?? throw new InvalidOperationException(_type + " has no controller: the template's controller did not wake.");

    public bool IsOnScreen => SceneObject.ActiveInHierarchy;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        ShownWith.Add(options);
        if (AllowShow != null && !AllowShow(this))
        {
            return false;
        }

        Retranslate();
        return base.RequestShow(options);
    }

    public override bool RequestHide()
    {
        HideRequests++;
        return base.RequestHide();
    }

    public override DialogType GetDialogType() => _type;

    public override void Retranslate()
    {
        Retranslations++;
        Title = Translator.Instance.GetPhrase(TitleKey);
    }

    /// <summary>Answers as the dialog's own button would.</summary>
    public void Answer(Action<ComplianceDialogController> answer) => answer(Controller);

    /// <summary>The close button of the dialogs that have one.</summary>
    public void Close() => Controller.HideDialog(true, false);
}
