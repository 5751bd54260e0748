namespace Kelvane.Core.JsonUtil;

/// <summary>One string-keyed dictionary whose text form is its human-readable JSON.</summary>
public readonly struct JsonToStringWrapper
{
    public JsonToStringWrapper(IDictionary<string, object?> dictionary)
    {
        Dictionary = dictionary;
    }

    public IDictionary<string, object?> Dictionary { get; }

    public override string ToString() => Json.SerializeHumanReadable(Dictionary);
}
