/*
 * Guards the accessor generator and the kinds table that feeds it. One test regenerates the
 * sources and compares them with the checked-in ones; the others feed small JSON tables to
 * KindTable.Parse and look at the error or at the generated paths. Kind, PoolJson and Table build
 * those tables as text, from the inside out.
 */
using Tumbra.Tools.AccessorGen;
using Xunit;

namespace Tumbra.Game.Tests.Entities;

public sealed class GeneratedSourcesTests
{
    [Fact]
    public void The_checked_in_generated_sources_match_the_kinds_table()
    {
        // The search starts at the folder of the test binaries, so the result does not hang on the
        // working directory.
        var root = GeneratedOutput.FindRepositoryRoot(AppContext.BaseDirectory);

        var problems = GeneratedOutput.Differences(root, GeneratedOutput.GenerateFrom(root));

        Assert.True(problems.Count == 0, "Run `dotnet run --project tools/AccessorGen` and commit the result:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Each row breaks one rule: ids must equal positions from 0, a type shared by two pools needs
    /// the same id in both, field names are unique within a kind, and the text must parse. In the
    /// second row Flag is 0 in Core but 1 in Ui.
    /// </summary>
    public static TheoryData<string, string, string> BadTables => new()
    {
        { "ids out of order", Table(Kind(1, "Score", "ScoreComponent", "value:int")), "Core kind Score has id 1 but stands at position 0" },
        { "shared type, other id", Table(Kind(0, "Flag", "FlagComponent"), null, Kind(0, "Other", "OtherComponent"), Kind(1, "Flag", "FlagComponent")), "Ui kind Flag: component type FlagComponent is shared with Core" },
        { "duplicate field", Table(Kind(0, "Score", "ScoreComponent", "value:int", "value:int")), "field 'value' appears twice" },
        { "not JSON", "{ pools: ", "The kinds table is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_table_that_contradicts_itself_is_refused_with_the_reason(string what, string json, string reason)
    {
        var error = Assert.Throws<KindTableException>(() => KindTable.Parse(json));
        // Only part of the message is compared, so the wording around the reason may change
        // freely.
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), what + ": " + error.Message);
    }

    [Fact]
    public void A_type_shared_by_two_pools_gets_one_component_and_one_accessor_set()
    {
        // Flag has id 0 in both pools, which is what makes the sharing legal.
        var table = KindTable.Parse(Table(Kind(0, "Flag", "FlagComponent"), null, Kind(0, "Flag", "FlagComponent"), Kind(1, "Score", "ScoreComponent", "value:int")));

        var paths = AccessorGenerator.Generate(table).Select(f => f.RelativePath).ToList();

        Assert.Equal(1, paths.Count(p => p == "Components/FlagComponent.cs"));
        Assert.Equal(1, paths.Count(p => p == "Accessors/FlagComponentAccessors.cs"));
        var component = AccessorGenerator.Generate(table).Single(f => f.RelativePath == "Components/FlagComponent.cs").Content;
        // The single component must carry both markers, since it is the one type that serves the
        // two pools.
        Assert.Contains("[Core, Ui]", component);
    }

    /// <summary>
    /// A field is given as "name:type" and split at the colon, so "value:int" becomes the name
    /// value and the type int. The arguments go into the JSON unescaped and must therefore hold no
    /// quotes or backslashes.
    /// </summary>
    private static string Kind(int id, string kind, string type, params string[] fields) =>
        "{\"id\":" + id + ",\"kind\":\"" + kind + "\",\"type\":\"" + type + "\",\"unique\":false,\"meaning\":\"m\",\"fields\":["
        + string.Join(",", fields.Select(f => "{\"name\":\"" + f.Split(':')[0] + "\",\"type\":\"" + f.Split(':')[1] + "\"}")) + "]}";

    private static string Table(params string?[] kindsThenNullThenUiKinds)
    {
        // A null parts the two pools. With Flag, null, Flag, Score the split is 1, so Core gets
        // one kind and Ui gets two; without a null it is -1 and all kinds go to Core.
        var split = Array.IndexOf(kindsThenNullThenUiKinds, null);
        var core = split < 0 ? kindsThenNullThenUiKinds : kindsThenNullThenUiKinds[..split];
        var ui = split < 0 ? [] : kindsThenNullThenUiKinds[(split + 1)..];
        var pools = new List<string> { PoolJson("Core", core!) };
        if (ui.Length > 0)
        {
            pools.Add(PoolJson("Ui", ui!));
        }

        return "{\"pools\":[" + string.Join(",", pools) + "]}";
    }

    private static string PoolJson(string marker, string[] kinds) =>
        "{\"marker\":\"" + marker + "\",\"poolName\":\"" + marker + " Pool\",\"idsClass\":\"" + marker + "Ids\",\"matcherClass\":\"" + marker + "Matcher\",\"kinds\":[" + string.Join(",", kinds) + "]}";
}
