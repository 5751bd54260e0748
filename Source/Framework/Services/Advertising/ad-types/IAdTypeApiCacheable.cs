namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>An ad type that is loaded ahead of its show.</summary>
public interface IAdTypeApiCacheable
{
    void Precache();

    bool IsAvailable();

    /// <summary>Shows when an ad is ready, otherwise starts loading one; true when it showed.</summary>
    bool ShowIfAvailableOrPrecache();
}
