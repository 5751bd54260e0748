namespace Velmora.Framework.Services.Advertising;

/// <summary>The advertising section "AdsContext" of the context store: start-up writes it with <see cref="Builder"/>, the service reads it with <see cref="Fetcher"/>.</summary>
public static partial class AdsContext
{
    /// <summary>The section's name; the same as <see cref="AdsConsts.Context.Name"/>, kept for the suite, which reads its fallback app id here.</summary>
    public const string Name = AdsConsts.Context.Name;

    /// <summary>The ad engine's application id key; the same as <see cref="AdsConsts.Context.KeyTessarAppId"/>.</summary>
    public const string KeyTessarAppId = AdsConsts.Context.KeyTessarAppId;
}
