using Tumbra.DevicePlugins;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>The platform advertising id; empty while the player limits ad tracking.</summary>
public sealed class PlatformAdvertisingIdAccessProvider : IPersonalDataAccessProvider
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(PlatformAdvertisingIdAccessProvider));

    public string Key => DataAccessLinks.PlatformAdvertisingIdKey;

    public bool HasInitializer => false;

    /// <summary>The id, or the empty text when tracking is limited, not authorised or the client fails (logged).</summary>
    public object? Data
    {
        get
        {
            if (!IsAccessAuthorized.Authorized)
            {
                return string.Empty;
            }

            try
            {
                var info = AndroidPlugins.AdvertisingIdClient.GetAdvertisingIdInfo()
                    ?? throw new InvalidOperationException("The advertising-id client gave no answer.");
                return info.IsLimitAdTrackingEnabled ? string.Empty : info.Id;
            }
            catch (Exception e)
            {
                logger.Fatal("Error getting Android Platform Advertising Id.", e);
                return string.Empty;
            }
        }
    }

    public AccessAuthorizationResult IsAccessAuthorized { get; } = new(true, null);

    public void Initialize(Action<bool, string?> callback) => callback?.Invoke(true, null);
}
