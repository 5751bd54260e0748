using Velmora.Framework.Core.Chrono;

namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>The expiry rule both suite tokens share.</summary>
internal static class KxtTokenLifetime
{
    /// <summary>
    /// True once more than the lifetime has passed since the creation time, on the device's own clock (the server
    /// offset is left out on both sides). A creation time in the future counts as valid; a token without one, as
    /// expired, since nothing says when it was issued.
    /// </summary>
    public static bool IsExpired(VqDateTime? createdAt, long lifetimeSeconds)
    {
        if (createdAt == null)
        {
            return true;
        }

        return VqDateTime.UtcNow.Subtract(createdAt).TotalSeconds > lifetimeSeconds;
    }
}
