using Tumbra.ContentGen.Fuzz;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Game.Tests.Content;

/// <summary>Damaged saved games, preference files and level files through the real loaders: nothing throws, each refusal is logged, nothing beside it is lost.</summary>
/// <remarks>The same generators run much longer as the content tool's "fuzz" command.</remarks>
public sealed class FuzzTests : IDisposable
{
    public FuzzTests() => ServiceLocator.ResetForTests();

    public void Dispose() => ServiceLocator.ResetForTests();

    [Theory]
    [InlineData("savegames")]
    [InlineData("preferences")]
    [InlineData("levels")]
    public void Two_thousand_damaged_files_of_each_format_are_each_loaded_or_refused_with_a_log_line_and_nothing_escapes(string format)
    {
        var console = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        FuzzReport report;
        try
        {
            report = FileFuzzer.Run(format, seed: 2027, cases: 2000, DataFolders.ResolveResourcesPath());
        }
        finally
        {
            EngineLog.ConsoleEnabled = console;
        }

        Assert.True(report.Failures.Count == 0, report + "\n" + string.Join("\n", report.Failures));
        Assert.Equal(2000, report.Accepted + report.Refused);
        Assert.All(JsonMutator.Kinds, kind => Assert.Equal(200, report.Kinds[kind]));
        Assert.InRange(report.Refused, 1000, 2000);
    }
}
