/*
 * Gives a test one object that owns a HeadlessHost with file logging off, and passes the stepping
 * calls straight to it.
 */
using Tumbra.Engine;

namespace Tumbra.TestSupport;

/// <summary>A headless host over a temporary data folder and the repository's resources; both go on dispose.</summary>
public sealed class TestHost : IDisposable
{
    /// <summary>
    /// Set only when no data folder was passed in; null means that the folder belongs to the caller
    /// and outlives Dispose.
    /// </summary>
    private readonly TempFolder? _ownFolder;

    public TestHost(string? dataFolder = null, int width = 540, int height = 960, string? resourcesPath = null, ApplicationFacts? application = null)
    {
        if (dataFolder == null)
        {
            _ownFolder = new TempFolder("tumbra-data");
            dataFolder = _ownFolder.Path;
        }

        DataFolder = dataFolder;
        Host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = dataFolder,
            ResourcesPath = resourcesPath,
            ScreenWidth = width,
            ScreenHeight = height,
            Application = application,
            LogToFile = false,
        });
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public string DataFolder { get; }

    public void Step(double delta = HeadlessHost.DefaultFrameDelta) => Host.Step(delta);

    public void StepFrames(int frames, double delta = HeadlessHost.DefaultFrameDelta) => Host.StepFrames(frames, delta);

    public void StepSeconds(double seconds, double delta = HeadlessHost.DefaultFrameDelta) => Host.StepSeconds(seconds, delta);

    public void Dispose()
    {
        // The host goes before the folder, so the engine is shut down when its data is deleted. A
        // test that passes its own folder can start a second host over the same data.
        Host.Dispose();
        _ownFolder?.Dispose();
    }
}
