/*
 * Carries the target path and new value of a replace and writes them as one object.
 */
namespace Kelvane.Core.JsonUtil;

/// <summary>The JSON Patch "replace" operation.</summary>
public sealed class JsonPatchOperationReplace : JsonPatchOperation
{
    public JsonPatchOperationReplace(string? path, JsonFragment? value)
        : base(path)
    {
        Value = value;
    }

    public JsonFragment? Value { get; set; }

    public override void ToJson(JsonFragment fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        fragment.ObjectBegin();
        fragment.Put("op", "replace");
        fragment.Put("path", Path);
        // The member is written even for a null or empty Value, as a JSON null.
        PutValue(fragment, Value);
        fragment.ObjectEnd();
    }
}
