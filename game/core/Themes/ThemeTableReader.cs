using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumbra.Engine;

/// <summary>Reads the theme table from its JSON text: colours as "#RRGGBB" or "#RRGGBBAA", backgrounds as pictures.</summary>
/// <remarks>
/// A row's <c>backgroundSprite</c> is either the resource path of an image, or <c>{"gradient": [top, bottom]}</c>, a
/// vertical gradient drawn in code. Every field of a row is required: a row without one is a broken table, which
/// the caller replaces as a whole rather than show screens with invisible elements.
/// </remarks>
public static class ThemeTableReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new HexColorConverter(), new BackgroundConverter() },
    };

    /// <summary>The table in <paramref name="text"/>.</summary>
    /// <exception cref="JsonException">The text is not a complete theme table.</exception>
    public static Theme Read(string text)
    {
        var table = JsonSerializer.Deserialize<Theme>(text, Options) ?? throw new JsonException("the theme table is null");
        if (table.themes == null || table.themes.Length == 0)
        {
            throw new JsonException("the theme table has no rows");
        }

        for (var i = 0; i < table.themes.Length; i++)
        {
            if (table.themes[i].pieceColors == null || table.themes[i].pieceColors.Count == 0)
            {
                throw new JsonException("theme " + i.ToString(CultureInfo.InvariantCulture) + " has no piece colours");
            }

            if (table.themes[i].backgroundSprite == null)
            {
                throw new JsonException("theme " + i.ToString(CultureInfo.InvariantCulture) + " has no background");
            }
        }

        return table;
    }

    /// <summary>A colour written as "#RRGGBB" or "#RRGGBBAA".</summary>
    public sealed class HexColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            return Color.TryParseHex(text, out var color)
                ? color
                : throw new JsonException("\"" + text + "\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
    }

    /// <summary>A background: an image resource path, or a gradient drawn in code.</summary>
    public sealed class BackgroundConverter : JsonConverter<Sprite>
    {
        public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var path = reader.GetString()!;
                return Sprite.Load(path) ?? throw new JsonException("no background picture at \"" + path + "\"");
            }

            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("gradient", out var stops)
                || stops.ValueKind != JsonValueKind.Array
                || stops.GetArrayLength() != 2
                || !Color.TryParseHex(stops[0].ValueKind == JsonValueKind.String ? stops[0].GetString() : null, out var top)
                || !Color.TryParseHex(stops[1].ValueKind == JsonValueKind.String ? stops[1].GetString() : null, out var bottom))
            {
                throw new JsonException("a background is an image path or {\"gradient\": [top, bottom]}");
            }

            return ProceduralSprites.Gradient(top, bottom, "background " + top.ToHex() + " " + bottom.ToHex());
        }

        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }
}
