/*
 * Points a theme manager at an empty resources folder and checks that it falls back to one usable
 * table: the second call returns the same instance, the current theme has piece colours, and both
 * calls together log one matching error.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class StandInManagerTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Without_a_theme_table_the_theme_manager_logs_and_keeps_one_built_in_table()
    {
        using var resources = new TempFolder("tumbra-shell");
        using var host = new TestHost(resourcesPath: resources.Path);
        var manager = new ThemeManager();

        var table = manager.getThemeObject();

        Assert.Same(table, manager.getThemeObject());
        Assert.NotEmpty(table.themes[manager.GetThemeId()].pieceColors);
        Assert.Single(_log.Messages(LogChannel.Error), m => m.Contains("No theme table at \"Themes\"", StringComparison.Ordinal));
    }
}
