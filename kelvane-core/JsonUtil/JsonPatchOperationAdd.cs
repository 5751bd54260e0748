/*
 * Carries the target path and value of an add and writes them as one object.
 */
namespace Kelvane.Core.JsonUtil;

/// <summary>The JSON Patch "add" operation.</summary>
public sealed class JsonPatchOperationAdd : JsonPatchOperation
{
    /// <summary>
    /// JsonPatchOperation.Parse passes a null value when the member is missing; ToJson then writes
    /// "value" as null.
    /// </summary>
    public JsonPatchOperationAdd(string? path, JsonFragment? value)
        : base(path)
    {
        Value = value;
    }

    public JsonFragment? Value { get; set; }

    public override void ToJson(JsonFragment fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        fragment.ObjectBegin();
        fragment.Put("op", "add");
        fragment.Put("path", Path);
        PutValue(fragment, Value);
        fragment.ObjectEnd();
    }
}
