/*
 * Carries the path and expected value of a test and writes them as one object, comparing nothing.
 */
namespace Kelvane.Core.JsonUtil;

/// <summary>The JSON Patch "test" operation.</summary>
public sealed class JsonPatchOperationTest : JsonPatchOperation
{
    public JsonPatchOperationTest(string? path, JsonFragment? value)
        : base(path)
    {
        Value = value;
    }

    public JsonFragment? Value { get; set; }

    public override void ToJson(JsonFragment fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        fragment.ObjectBegin();
        fragment.Put("op", "test");
        fragment.Put("path", Path);
        // A missing Value is written as null, so it looks like a test for null.
        PutValue(fragment, Value);
        fragment.ObjectEnd();
    }
}
