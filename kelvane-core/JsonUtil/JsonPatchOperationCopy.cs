/*
 * Carries the two paths of a copy and writes them as one object.
 */
namespace Kelvane.Core.JsonUtil;

/// <summary>The JSON Patch "copy" operation.</summary>
public sealed class JsonPatchOperationCopy : JsonPatchOperation
{
    /// <summary>
    /// Both parameters are strings, so swapping source and target would still compile.
    /// </summary>
    public JsonPatchOperationCopy(string? from, string? path)
        : base(path)
    {
        From = from;
    }

    public string? From { get; set; }

    public override void ToJson(JsonFragment fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        fragment.ObjectBegin();
        fragment.Put("op", "copy");
        fragment.Put("from", From);
        fragment.Put("path", Path);
        fragment.ObjectEnd();
    }
}
