namespace Velmora.Framework.Services.Compliance.PolicyChangeNotification;

/// <summary>The policy-change popup as the compliance service drives it: shown once, closed by the player.</summary>
public interface IPolicyChangeNotificationViewController
{
    /// <summary>The player pressed close.</summary>
    event EventHandler? OnRequestClose;

    /// <summary>The player pressed the policy link; the popup stays open.</summary>
    event EventHandler? OnRequestClickPolicyLink;

    bool IsShowing { get; }

    void Initialize();

    void Show(IComplianceService complianceService);

    void Close();

    /// <summary>The persisted key of the flag that the popup has been shown and closed.</summary>
    string GetShownPersistencyKey();

    /// <summary>The persisted key of the time the popup was closed.</summary>
    string GetShownTimestampPersistencyKey();
}
