namespace Kelvane.Core.JsonUtil;

/// <summary>Whole JSON Patch documents: an array of operations, read from and written to JSON text.</summary>
public static class JsonPatchOperationUtil
{
    /// <summary>The operations in document order; null for the text null. A null element reads as a null entry.</summary>
    public static List<JsonPatchOperation?>? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new JsonReader(text, 0);
        if (!reader.ReadArrayStart())
        {
            return null;
        }

        var operations = new List<JsonPatchOperation?>();
        if (reader.ReadArrayInitial())
        {
            do
            {
                operations.Add(JsonPatchOperation.Parse(reader));
            }
            while (reader.ReadArrayNext());
        }

        return operations;
    }

    /// <summary>A new compact fragment holding the document.</summary>
    public static JsonFragment ToJson(IEnumerable<JsonPatchOperation?>? operations)
    {
        var fragment = new JsonFragment(false);
        ToJson(operations, fragment);
        return fragment;
    }

    /// <summary>Writes the document into <paramref name="fragment"/>: null for no list, a null entry as null.</summary>
    public static void ToJson(IEnumerable<JsonPatchOperation?>? operations, JsonFragment fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        if (operations == null)
        {
            fragment.WriteNull();
            return;
        }

        fragment.ArrayBegin();
        foreach (var operation in operations)
        {
            if (operation == null)
            {
                fragment.WriteNull();
            }
            else
            {
                operation.ToJson(fragment);
            }
        }

        fragment.ArrayEnd();
    }
}
