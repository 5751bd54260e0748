namespace Velmora.Framework.Services.Analytics.SDK.Libraries.File;

/// <summary>The folders the analytics SDK keeps its files in.</summary>
public interface IPathProvider
{
    string GetPersistentDataPath();

    string GetDataPath();
}
