namespace Tumbra.DevicePlugins;

/// <summary>The studio's app-set id plug-in: loads the app-set id in the background after <see cref="PreLoad"/>.</summary>
/// <remarks>After a preload it ends either loaded or failed; neither is reported before then.</remarks>
public interface IAppSetIdPlugin
{
    /// <summary>Starts loading the id; a load already under way or done is left as it is.</summary>
    void PreLoad();

    bool IsLoaded();

    bool IsFailed();

    /// <summary>1 for application scope, 2 for developer scope; 0 before the id has loaded.</summary>
    int GetScope();

    /// <summary>The id once loaded, else none.</summary>
    string? GetId();
}
