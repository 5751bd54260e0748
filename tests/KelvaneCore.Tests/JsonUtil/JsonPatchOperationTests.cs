/*
 * Checks that JSON Patch documents are read into operation objects and written back in one fixed
 * form. Parse turns a text into a list of operations, and ToJson, on the list or on a single
 * operation, gives the JSON whose text is compared. Input members may come in another order than
 * the output, which puts op first, then from if the operation has one, then path and value.
 * Documents of the wrong shape must end in a ParseException with an exact message.
 */
using Kelvane.Core.JsonUtil;
using Xunit;

namespace Tumbra.KelvaneCore.Tests.JsonUtil;

public sealed class JsonPatchOperationTests
{
    [Fact]
    public void An_add_reads_back_and_writes_op_path_and_value_in_order()
    {
        const string document = "[ {\"value\": 1, \"path\": \"/a\", \"op\": \"add\"} ]";

        var operations = JsonPatchOperationUtil.Parse(document);

        var add = Assert.IsType<JsonPatchOperationAdd>(Assert.Single(operations!));
        Assert.Equal("/a", add.Path);
        Assert.Equal("1", add.Value!.ToString());
        Assert.Equal("[{\"op\":\"add\",\"path\":\"/a\",\"value\":1}]", JsonPatchOperationUtil.ToJson(operations).ToString());
    }

    /// <summary>
    /// Each pair is an input and the text expected back. Numbers pass through a double, so 1.50
    /// returns as 1.5 and 9007199254740993 keeps 15 significant digits. A raw é is written as an
    /// escape. Members the operation does not use are dropped, even with a bad escape such as \q
    /// inside, and the last of two path members wins.
    /// </summary>
    public static TheoryData<string, string> RoundTrips => new()
    {
        { "{\"op\":\"add\",\"path\":\"/n\",\"value\":1.50}", "{\"op\":\"add\",\"path\":\"/n\",\"value\":1.5}" },
        { "{\"op\":\"replace\",\"path\":\"/o\",\"value\":{\"k\":\"\u00e9\",\"z\":[true,null]}}", "{\"op\":\"replace\",\"path\":\"/o\",\"value\":{\"k\":\"\\u00e9\",\"z\":[true,null]}}" },
        { "{\"op\":\"test\",\"path\":\"/t\",\"value\":null}", "{\"op\":\"test\",\"path\":\"/t\",\"value\":null}" },
        { "{\"op\":\"remove\",\"path\":\"/r\",\"value\":3}", "{\"op\":\"remove\",\"path\":\"/r\"}" },
        { "{\"path\":\"/to\",\"op\":\"move\",\"from\":\"/from\"}", "{\"op\":\"move\",\"from\":\"/from\",\"path\":\"/to\"}" },
        { "{\"op\":\"copy\",\"from\":null,\"path\":\"/c\"}", "{\"op\":\"copy\",\"from\":null,\"path\":\"/c\"}" },
        { "{\"x\":{\"deep\":[1,{\"y\":\"\\q\"}]},\"op\":\"remove\",\"path\":\"/first\",\"path\":\"/last\"}", "{\"op\":\"remove\",\"path\":\"/last\"}" },
        { "{\"op\":\"add\",\"path\":\"/big\",\"value\":9007199254740993}", "{\"op\":\"add\",\"path\":\"/big\",\"value\":9.00719925474099E+15}" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void An_operation_is_written_back_in_its_member_order(string json, string expected)
    {
        var operation = JsonPatchOperation.Parse(new JsonReader(json, 0));

        Assert.Equal(expected, operation!.ToJson().ToString());
    }

    [Fact]
    public void Empty_null_and_null_entries()
    {
        // An empty array gives an empty list, a null document gives no list, and a null inside an
        // array stays as an entry.
        Assert.Empty(JsonPatchOperationUtil.Parse(" [ ] ")!);
        Assert.Null(JsonPatchOperationUtil.Parse("null"));
        Assert.Equal([null], JsonPatchOperationUtil.Parse("[null]")!);
        Assert.Null(JsonPatchOperation.Parse(new JsonReader("null", 0)));
        Assert.Equal("null", JsonPatchOperationUtil.ToJson(null).ToString());
        // Parse refuses a null path, yet an operation built in code with one is still written, as
        // path null.
        Assert.Equal("[null,{\"op\":\"remove\",\"path\":null}]", JsonPatchOperationUtil.ToJson([null, new JsonPatchOperationRemove(null)]).ToString());
        Assert.Equal("{\"op\":\"add\",\"path\":\"/a\",\"value\":null}", new JsonPatchOperationAdd("/a", null).ToJson().ToString());
    }

    /// <summary>
    /// A missing op fails as an unnamed type, while a null op has a message of its own. Operation
    /// names are case-sensitive, so Add is unknown. 1e999 becomes Infinity as a double, which JSON
    /// cannot express.
    /// </summary>
    [Theory]
    [InlineData("[{\"op\":\"foo\",\"path\":\"/a\"}]", "Unexpected operation type: foo")]
    [InlineData("[{\"op\":\"Add\",\"path\":\"/a\"}]", "Unexpected operation type: Add")]
    [InlineData("[{\"path\":\"/a\"}]", "Unexpected operation type: ")]
    [InlineData("[{\"op\":null,\"path\":\"/a\"}]", "The \"op\" of a JSON Patch operation is null")]
    [InlineData("[{\"op\":\"add\",\"path\":null}]", "The \"path\" of a JSON Patch operation is null")]
    [InlineData("[{\"op\":1}]", "Unexpected token 'Number' expected 'Null, String'")]
    [InlineData("[{\"op\":\"add\",\"path\":\"/a\",\"value\":1e999}]", "The value of a JSON Patch operation has no JSON text: Infinity")]
    [InlineData("{}", "Unexpected token 'ObjectBegin' expected 'Null, ArrayBegin'")]
    public void A_document_that_is_not_a_patch_is_refused_at_its_place(string document, string message)
    {
        var error = Assert.Throws<ParseException>(() => JsonPatchOperationUtil.Parse(document));

        Assert.Equal(message, error.Message);
    }
}
