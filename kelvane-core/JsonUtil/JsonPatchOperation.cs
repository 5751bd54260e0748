namespace Kelvane.Core.JsonUtil;

/// <summary>One operation of a JSON Patch document: carried and converted from and to JSON, never applied.</summary>
public abstract class JsonPatchOperation
{
    protected JsonPatchOperation(string? path)
    {
        Path = path;
    }

    public string? Path { get; set; }

    /// <summary>Reads one operation; null for a JSON null. Unknown members are skipped, a repeated one keeps its last value.</summary>
    public static JsonPatchOperation? Parse(JsonReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (!reader.ReadObjectStart())
        {
            return null;
        }

        var op = string.Empty;
        string? path = null;
        string? from = null;
        JsonFragment? value = null;
        while (reader.ReadKey() is { } key)
        {
            if (key == "op")
            {
                op = reader.ReadString()?.ToString() ?? throw reader.Fail("The \"op\" of a JSON Patch operation is null");
            }
            else if (key == "from")
            {
                from = reader.ReadString()?.ToString();
            }
            else if (key == "path")
            {
                path = reader.ReadString()?.ToString() ?? throw reader.Fail("The \"path\" of a JSON Patch operation is null");
            }
            else if (key == "value")
            {
                // Values pass through the reader's plain values (numbers as doubles) and the facade's text of them.
                var plain = reader.ReadObject();
                try
                {
                    value = plain == null ? null : new JsonFragment(Json.Serialize(plain), false);
                }
                catch (ArgumentException)
                {
                    // A number beyond the range of a double reads as an infinity, which has no JSON text.
                    throw reader.Fail("The value of a JSON Patch operation has no JSON text: " + Json.Serialize(plain));
                }
            }
            else
            {
                reader.IgnoreObject();
            }
        }

        return op switch
        {
            "add" => new JsonPatchOperationAdd(path, value),
            "remove" => new JsonPatchOperationRemove(path),
            "replace" => new JsonPatchOperationReplace(path, value),
            "copy" => new JsonPatchOperationCopy(from, path),
            "move" => new JsonPatchOperationMove(from, path),
            "test" => new JsonPatchOperationTest(path, value),
            _ => throw reader.Fail("Unexpected operation type: " + op),
        };
    }

    /// <summary>This operation as one object in <paramref name="fragment"/>.</summary>
    public abstract void ToJson(JsonFragment fragment);

    /// <summary>A new compact fragment holding this operation.</summary>
    public JsonFragment ToJson()
    {
        var fragment = new JsonFragment(false);
        ToJson(fragment);
        return fragment;
    }

    /// <summary>The "value" member: the fragment's text as it is, or null when there is none.</summary>
    protected static void PutValue(JsonFragment fragment, JsonFragment? value)
    {
        if (value == null || value.Length == 0)
        {
            fragment.PutNull("value");
        }
        else
        {
            fragment.Put("value", value);
        }
    }
}
