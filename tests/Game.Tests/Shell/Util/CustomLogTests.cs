/*
 * Logs through each level, with the development switch on and off, and compares everything
 * captured with the expected channels and texts. The list is compared whole, so a missing, extra
 * or reordered line fails.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Util;

public sealed class CustomLogTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // The switch is static and would carry over into other tests.
        DeveloperSwitches.DevelopmentBuild = false;
        _log.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Debug_lines_only_in_development_builds_warnings_and_errors_always_with_the_engine_tag_and_the_calling_class(bool development)
    {
        DeveloperSwitches.DevelopmentBuild = development;

        CustomLog.C_Debug_.Log("ready");
        CustomLog.C_Debug_.LogWarning("slow");
        CustomLog.C_Debug_.LogError("broken");
        // A lambda's body runs as a method of its own, yet the tag must still name the enclosing
        // class.
        Action fromLambda = () => CustomLog.C_Debug_.LogWarning("inside");
        fromLambda();

        var expected = new List<(LogChannel, string)>();
        if (development)
        {
            expected.Add((LogChannel.Log, "ENGINE : [CustomLogTests] : ready"));
        }

        expected.Add((LogChannel.Warning, "ENGINE : [CustomLogTests] : slow"));
        // Error lines have no space after the last colon, unlike the other two levels.
        expected.Add((LogChannel.Error, "ENGINE : [CustomLogTests] :broken"));
        expected.Add((LogChannel.Warning, "ENGINE : [CustomLogTests] : inside"));
        Assert.Equal(expected, _log.Entries.Select(e => (e.Channel, e.Message)));
    }
}
