/*
 * Carries the path of a remove and writes it as one object, with no value member.
 */
namespace Kelvane.Core.JsonUtil;

/// <summary>The JSON Patch "remove" operation.</summary>
public sealed class JsonPatchOperationRemove : JsonPatchOperation
{
    /// <summary>
    /// Parse passes null when the document has no "path".
    /// </summary>
    public JsonPatchOperationRemove(string? path)
        : base(path)
    {
    }

    public override void ToJson(JsonFragment fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        fragment.ObjectBegin();
        fragment.Put("op", "remove");
        fragment.Put("path", Path);
        fragment.ObjectEnd();
    }
}
