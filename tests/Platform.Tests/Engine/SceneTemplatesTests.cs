/*
 * Checks that templates from a built-in source survive a reset of the static SceneTemplates
 * registry while directly registered ones are lost. The registry is shared by the whole process,
 * so the constructor and Dispose both reset it around a test.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

public sealed class SceneTemplatesTests : IDisposable
{
    /// <summary>
    /// Static and never set back to zero, so a test has to compare it with an earlier reading, not
    /// with a fixed number.
    /// </summary>
    private static int s_sourceRuns;
    private readonly TestHost _host = new();

    public SceneTemplatesTests() => SceneTemplates.ResetForTests();

    public void Dispose()
    {
        SceneTemplates.ResetForTests();
        _host.Dispose();
    }

    [Fact]
    public void Built_in_templates_come_back_after_a_reset_and_hand_registered_ones_do_not()
    {
        SceneTemplates.AddBuiltIns(RegisterBuiltIns);
        SceneTemplates.AddBuiltIns(RegisterBuiltIns);
        SceneTemplates.Register("Test/extra", new SceneTemplate("extra", _ => { }));
        // Read after the registrations: the loads before the reset and those after it may add one
        // run in total, although the same source was added twice.
        var runs = s_sourceRuns;

        Assert.Equal("builtIn", SceneTemplates.Load("Test/builtIn")!.Instantiate().Name);
        Assert.NotNull(SceneTemplates.Load("Test/extra"));

        SceneTemplates.ResetForTests();

        Assert.Null(SceneTemplates.Load("Test/extra"));
        Assert.NotNull(SceneTemplates.Load("Test/builtIn"));
        Assert.Equal(runs + 1, s_sourceRuns);
        Assert.Null(SceneTemplates.Load(null));
    }

    [Fact]
    public void A_source_added_once_built_ins_are_in_place_registers_at_once()
    {
        // This load also puts the built-ins in place, which is the state the next call needs.
        Assert.Null(SceneTemplates.Load("Test/late"));

        SceneTemplates.AddBuiltIns(register => register("Test/late", new SceneTemplate("late", _ => { })));

        Assert.NotNull(SceneTemplates.Load("Test/late"));
    }

    private static void RegisterBuiltIns(Action<string, SceneTemplate> register)
    {
        s_sourceRuns++;
        register("Test/builtIn", new SceneTemplate("builtIn", _ => { }));
    }
}
