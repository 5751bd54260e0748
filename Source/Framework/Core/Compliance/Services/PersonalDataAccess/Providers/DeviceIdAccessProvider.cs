/*
 * Reads the Android id from the utility plug-in anew on each access to Data and turns a plug-in
 * exception into a logged null. It needs no preparation, so the personal data access service
 * registers it without queueing it for initialisation.
 */
using Tumbra.DevicePlugins;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>The Android id, from the studio's utility plug-in.</summary>
public sealed class DeviceIdAccessProvider : IPersonalDataAccessProvider
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(DeviceIdAccessProvider));

    public string Key => DataAccessLinks.DeviceIdKey;

    public bool HasInitializer => false;

    /// <summary>The id, or none when the plug-in fails (logged).</summary>
    public object? Data
    {
        get
        {
            try
            {
                return AndroidPlugins.Utilities.GetAndroidID();
            }
            catch (Exception e)
            {
                logger.Fatal("Error getting Android device id.", e);
                return null;
            }
        }
    }

    public AccessAuthorizationResult IsAccessAuthorized { get; } = new(true, null);

    /// <summary>
    /// Reports success before returning; a null callback is accepted.
    /// </summary>
    public void Initialize(Action<bool, string?> callback) => callback?.Invoke(true, null);
}
