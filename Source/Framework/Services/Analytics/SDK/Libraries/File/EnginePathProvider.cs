using Tumbra.Engine;

namespace Velmora.Framework.Services.Analytics.SDK.Libraries.File;

/// <summary>The running engine's folders: the persistent data folder and the shipped data (resources) folder.</summary>
public sealed class EnginePathProvider : IPathProvider
{
    public string GetPersistentDataPath() => Application.PersistentDataPath;

    public string GetDataPath() => EngineRuntime.Current.Resources.RootPath;
}
