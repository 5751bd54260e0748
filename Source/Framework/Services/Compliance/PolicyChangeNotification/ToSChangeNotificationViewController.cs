using Velmora.Framework.Services.Compliance.Localization;

namespace Velmora.Framework.Services.Compliance.PolicyChangeNotification;

/// <summary>The terms-of-service change popup: the one the game shows.</summary>
/// <remarks>
/// It has its own pair of events in place of the inherited ones, for every subscriber, so it raises them itself:
/// the base's raise would reach the base's handlers, which nobody can subscribe to any more.
/// </remarks>
public class ToSChangeNotificationViewController : DefaultPolicyChangeNotificationViewController
{
    internal const string BodySeparator = "<br><br>";

    public override event EventHandler? OnRequestClose;

    public override event EventHandler? OnRequestClickPolicyLink;

    protected override string HeaderText => Translator.Instance.GetPhrase(Phrase.ToSChange_VLM_Header);

    protected override string SubHeaderText => Translator.Instance.GetPhrase(Phrase.ToSChange_VLM_SubHeader);

    protected override string BodyText =>
        Translator.Instance.GetPhrase(Phrase.ToSChange_VLM_Body1) + BodySeparator + Translator.Instance.GetPhrase(Phrase.ToSChange_VLM_Body2);

    protected override string LinkText => Translator.Instance.GetPhrase(Phrase.ToSChange_VLM_LinkText);

    public override void Initialize() => _logger.Debug("ToS Policy Change Notification Popup initializes.");

    public override string GetShownPersistencyKey() => ComplianceServiceConsts.PersistencyToSChangeShown;

    public override string GetShownTimestampPersistencyKey() => ComplianceServiceConsts.PersistencyToSChangeClosedTimestampUtc;

    public override void DidRequestClose()
    {
        _logger.Debug("Did Request Close ToS Change Notification Popup");
        OnRequestClose?.Invoke(this, EventArgs.Empty);
    }

    public override void DidRequestClickPolicyLink()
    {
        _logger.Debug("Did Request Click ToS Link ToS Change Notification Popup");
        OnRequestClickPolicyLink?.Invoke(this, EventArgs.Empty);
    }
}
