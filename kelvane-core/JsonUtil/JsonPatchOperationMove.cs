/*
 * Carries the two paths of a move and writes them as one object.
 */
namespace Kelvane.Core.JsonUtil;

/// <summary>The JSON Patch "move" operation.</summary>
public sealed class JsonPatchOperationMove : JsonPatchOperation
{
    /// <summary>
    /// The source comes first; Parse passes null for it when the document has no "from".
    /// </summary>
    public JsonPatchOperationMove(string? from, string? path)
        : base(path)
    {
        From = from;
    }

    public string? From { get; set; }

    public override void ToJson(JsonFragment fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        fragment.ObjectBegin();
        fragment.Put("op", "move");
        fragment.Put("from", From);
        fragment.Put("path", Path);
        fragment.ObjectEnd();
    }
}
