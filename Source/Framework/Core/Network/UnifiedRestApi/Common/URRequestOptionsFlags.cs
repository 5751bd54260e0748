namespace Velmora.Framework.Core.Network.UnifiedRestApi.Common;

/// <summary>Per-request switches of the unified client.</summary>
[Flags]
public enum URRequestOptionsFlags : uint
{
    None = 0,

    /// <summary>The same as <see cref="None"/>.</summary>
    Default = 0,

    /// <summary>The answer may come from the in-memory cache, and a good answer fills it.</summary>
    CacheInMemory = 1,

    /// <summary>The response record gets the answer's headers.</summary>
    IncludeHeadersInResponse = 2,

    /// <summary>Together with <see cref="CacheInMemory"/>: answers the request does not accept are cached as well.</summary>
    ForcedCache = 1 << 10,
}
