namespace Kelvane.Core.JsonUtil;

/// <summary>Lists and dictionaries of a caller's element parser over a <see cref="JsonReader"/>.</summary>
public static class JsonReaderUtils
{
    /// <summary>Null for a JSON null, else the elements as <paramref name="parser"/> reads them.</summary>
    public static List<T>? ParseList<T>(JsonReader reader, Func<JsonReader, T> parser)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(parser);
        if (!reader.ReadArrayStart())
        {
            return null;
        }

        var list = new List<T>();
        if (reader.ReadArrayInitial())
        {
            do
            {
                list.Add(parser(reader));
            }
            while (reader.ReadArrayNext());
        }

        return list;
    }

    /// <summary>Null for a JSON null, else each member's value as <paramref name="parser"/> reads it, under the key's text.</summary>
    public static Dictionary<string, T>? ParseDictionary<T>(JsonReader reader, Func<JsonReader, T> parser)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(parser);
        if (!reader.ReadObjectStart())
        {
            return null;
        }

        var dictionary = new Dictionary<string, T>();
        while (reader.ReadKey() is { } key)
        {
            dictionary[key.ToString()] = parser(reader);
        }

        return dictionary;
    }
}
