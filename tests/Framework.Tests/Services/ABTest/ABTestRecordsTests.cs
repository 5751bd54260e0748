/*
 * Pins how the A/B test records turn into JSON and back, what a clone shares with its source, and
 * what a new answer object holds. The tests build records in memory and compare exact text, types
 * or values, so a renamed key or a changed default fails here. No engine, storage or back end is
 * involved.
 */
using System.Text.Json.Nodes;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Services.ABTest;
using Xunit;

namespace Tumbra.Framework.Tests.Services.ABTest;

public sealed class ABTestRecordsTests
{
    [Fact]
    public void The_variant_reads_as_a_map_of_the_json_kinds_and_its_text_and_a_clone_share_the_object()
    {
        var instance = JsonExtensions.Deserialize<ABTestInstanceData>(
            "{\"testKey\":\"t\",\"variantData\":{\"i\":1,\"big\":5000000000,\"f\":1.5,\"b\":true,\"s\":\"0\",\"o\":{\"a\":1},\"a\":[1],\"n\":null}}")!;

        var map = instance.VariantDataAsDict!;
        // Whole numbers come back as long whatever their size: 1 does, and so does 5000000000,
        // which an int could not hold.
        Assert.Equal(typeof(long), map["i"]!.GetType());
        Assert.Equal(5_000_000_000L, map["big"]);
        Assert.Equal(1.5, map["f"]);
        Assert.Equal(true, map["b"]);
        Assert.Equal("0", map["s"]);
        Assert.Equal("{\"a\":1}", ((JsonNode)map["o"]!).ToJsonString());
        Assert.IsAssignableFrom<JsonArray>(map["a"]);
        Assert.Null(map["n"]);
        // The clone points to the same variantData object, so a change made through one shows in
        // the other.
        Assert.Same(instance.variantData, instance.Clone().variantData);
        Assert.StartsWith("{\"i\":1,", instance.VariantDataAsStr, StringComparison.Ordinal);

        var none = new ABTestInstanceData();
        Assert.Null(none.VariantDataAsDict);
        Assert.Null(none.VariantDataAsStr);
    }

    [Fact]
    public void Records_are_written_under_their_wire_keys_without_their_computed_views()
    {
        var text = JsonExtensions.Serialize(new ABTestInstanceData { testKey = "t", testStartTimestamp = "1", testEndTimestamp = "2", variantData = new JsonObject { ["x"] = 1 } })!;
        Assert.Contains("\"startDate\":\"1\",\"endDate\":\"2\"", text, StringComparison.Ordinal);
        // The ordinal search is case-sensitive: it would find VariantDataAsDict or
        // VariantDataAsStr but passes over the wire key variantData.
        Assert.DoesNotContain("VariantData", text, StringComparison.Ordinal);

        // Without an instance the three leave values passed in are not kept either, and the nulls
        // are written out instead of being left out.
        var history = JsonExtensions.Serialize(new ABTestInstanceHistoryData(null, "9", "1.0", "3"))!;
        Assert.Equal("{\"testKey\":null,\"variantKey\":null,\"registerTimestamp\":null,\"registerAppVersion\":null,\"registerBuildNumber\":null,"
            + "\"leaveTimestamp\":null,\"leaveAppVersion\":null,\"leaveBuildNumber\":null,\"testSlug\":null}", history);

        var config = new ABTestConfigData { lastRegisterCalledTimestamp = 5, forcedExitButNotNotifiedTestKeyList = ["k"] };
        var copy = config.Clone();
        // Unlike variantData, the key list is copied: adding j to the clone leaves the source with
        // k alone.
        copy.forcedExitButNotNotifiedTestKeyList!.Add("j");
        Assert.Equal(["k"], config.forcedExitButNotNotifiedTestKeyList);
        Assert.Equal("{\"lastRegisterCalledTimestamp\":-1,\"forcedExitButNotNotifiedTestKeyList\":null}", JsonExtensions.Serialize(new ABTestConfigData()));
    }

    [Fact]
    public void Every_answer_gets_its_own_key_and_the_time_it_was_made_and_is_signed_with_nothing()
    {
        var before = Velmora.Framework.Core.Chrono.DateTimeUtils.GetCurrentEpochSeconds();
        BaseResponse[] answers = [new RegisterResponse(), new GetTestStatusResponse(), new NotifyStatusResponse()];

        Assert.All(answers, a => Assert.Equal(36, a.responseKey.Length));
        Assert.Equal(3, answers.Select(a => a.responseKey).Distinct().Count());
        Assert.All(answers, a => Assert.InRange(a.responseTimestamp, before, before + 5));
        Assert.All(answers, a => Assert.Equal(string.Empty, a.CreateValidationString("s3cret")));
        // A timestamp in the JSON replaces the one set when the object is made.
        Assert.Equal(42, JsonExtensions.Deserialize<NotifyStatusResponse>("{\"responseTimestamp\":42,\"status\":\"ok\"}")!.responseTimestamp);
    }
}
