using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance.Localization;

namespace Velmora.Framework.Services.Compliance.PolicyChangeNotification;

/// <summary>Base of the policy-change popups: the texts default to the privacy-policy change, read anew on every call.</summary>
public abstract class PolicyChangeNotificationViewControllerAbstract : IPolicyChangeNotificationViewController
{
    protected readonly Logger _logger;

    protected PolicyChangeNotificationViewControllerAbstract() => _logger = Logger.Factory.Create(GetType());

    public abstract event EventHandler? OnRequestClose;

    public abstract event EventHandler? OnRequestClickPolicyLink;

    public bool IsShowing { get; protected set; }

    protected virtual string HeaderText => Translator.Instance.GetPhrase(Phrase.PolicyChange_VLM_Header);

    protected virtual string SubHeaderText => Translator.Instance.GetPhrase(Phrase.PolicyChange_VLM_SubHeader);

    protected virtual string BodyText => Translator.Instance.GetPhrase(Phrase.PolicyChange_VLM_Body);

    protected virtual string LinkText => Translator.Instance.GetPhrase(Phrase.PolicyChange_VLM_LinkText);

    public abstract void Initialize();

    public abstract void Show(IComplianceService complianceService);

    public abstract void Close();

    public abstract string GetShownPersistencyKey();

    public abstract string GetShownTimestampPersistencyKey();

    /// <summary>The close button of the popup's dialog was pressed.</summary>
    public abstract void DidRequestClose();

    /// <summary>The policy-link button of the popup's dialog was pressed.</summary>
    public abstract void DidRequestClickPolicyLink();

    public abstract string GetHeaderText();

    public abstract string GetSubHeaderText();

    public abstract string GetBodyText();

    public abstract string GetLinkText();
}
