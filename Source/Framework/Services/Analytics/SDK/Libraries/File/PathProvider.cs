namespace Velmora.Framework.Services.Analytics.SDK.Libraries.File;

/// <summary>The folder of every analytics SDK file: each lives at <see cref="persistentDataPath"/> + "/" + its name.</summary>
public static class PathProvider
{
    private static IPathProvider? s_instance;

    /// <summary>The provider in use, an <see cref="EnginePathProvider"/> from first use; setting null puts that back.</summary>
    public static IPathProvider instance
    {
        get => s_instance ??= new EnginePathProvider();
        set => s_instance = value;
    }

    public static string persistentDataPath => instance.GetPersistentDataPath();

    public static string dataPath => instance.GetDataPath();

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => s_instance = null;
}
