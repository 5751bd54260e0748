namespace Velmora.Framework.Services.Compliance;

/// <summary>The view of the policy-change popup: shown by the compliance service, closed by the player.</summary>
public interface IPolicyChangeNotificationViewController
{
    /// <summary>Shows the popup; <paramref name="onClosed"/> runs once when the player closes it.</summary>
    void Show(Action onClosed);
}
