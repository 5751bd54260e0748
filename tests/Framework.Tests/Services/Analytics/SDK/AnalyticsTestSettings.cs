using Velmora.Framework.Services.Analytics.SDK;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK;

/// <summary>The analytics cipher values of the tests, never the shipped ones.</summary>
internal static class AnalyticsTestSettings
{
    public const string KeyHex = "3c1f5a7e9b2d4f6081a3c5e7f9b1d3e5";
    public const string IvHex = "a0b1c2d3e4f5061728394a5b6c7d8e9f";

    public static byte[] Iv => Convert.FromHexString(IvHex);

    public static AnalyticsSettings Create(string? productionUrl = "https://prod.collector.test/", string? sandboxUrl = "https://sandbox.collector.test/") =>
        new(KeyHex, Iv, productionUrl, sandboxUrl);

    /// <summary>
    /// Starts a writer program with the test's analytics key and vector, waits for its "ready" line, lets it write
    /// for the given milliseconds and kills it, wherever it is; answers the lines it printed after "ready".
    /// </summary>
    public static IReadOnlyList<string> RunAndKill(string writerDll, IEnumerable<string> arguments, int writeMilliseconds)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [writerDll, .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment[AnalyticsSettings.KeyVariable] = KeyHex;
        start.Environment[AnalyticsSettings.IvVariable] = IvHex;
        using var child = System.Diagnostics.Process.Start(start)!;
        Xunit.Assert.Equal("ready", child.StandardOutput.ReadLine());

        // Read all along, so a full pipe never holds the writer up.
        var lines = new List<string>();
        var reading = Task.Run(() =>
        {
            for (var line = child.StandardOutput.ReadLine(); line != null; line = child.StandardOutput.ReadLine())
            {
                lines.Add(line);
            }
        });
        Thread.Sleep(writeMilliseconds);
        child.Kill();
        child.WaitForExit();
        Xunit.Assert.True(reading.Wait(HostStepping.DefaultTimeout), "the writer's output ends with it");
        return lines;
    }
}
