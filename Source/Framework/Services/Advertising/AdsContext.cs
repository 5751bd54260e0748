using System.Globalization;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The advertising section "AdsContext" of the context store and what other services read from it.</summary>
// Stands in for the advertising service's context until that service lands: only the ad engine's application id.
public static class AdsContext
{
    public const string Name = "AdsContext";
    public const string KeyTessarAppId = "TessarAppId";

    /// <summary>Reads the advertising section of one context store.</summary>
    public sealed class Fetcher
    {
        private readonly ContextStore _context;

        public Fetcher(ContextStore context)
        {
            _context = context ?? throw new ArgumentNullException(nameof(context));
        }

        /// <summary>The ad engine's application id written by start-up, or none.</summary>
        public string? GetTessarAppId() =>
            _context.GetData(Name, KeyTessarAppId) is { } value ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;
    }
}
