using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumbra.Engine;

/// <summary>Reads the skin table from its JSON text.</summary>
/// <remarks>
/// <para>A row's <c>sprite</c> is the resource path of an image or <c>{"face": [body, cheeks]}</c>, a face drawn in
/// code in those colours; <c>bgSprite</c> is an image path, <c>{"gradient": [top, bottom]}</c> or null; colours are
/// "#RRGGBB" or "#RRGGBBAA"; <c>extraGo</c> is the path of a decoration template or null. Faces drawn once are kept
/// for the process, so a second table costs nothing.</para>
/// <para>The table must be whole: rows whose id is their position, a picture for every row and a decoration for every
/// special row; otherwise the reader raises and the caller replaces the table as a whole.</para>
/// </remarks>
public static class SkinTableReader
{
    [ProcessWide("face sprites drawn once per pair of colours")]
    private static readonly ConcurrentDictionary<(Color Body, Color Cheeks), Sprite> Faces = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters =
        {
            new ThemeTableReader.HexColorConverter(),
            new PictureConverter(),
            new TemplateConverter(),
        },
    };

    /// <summary>The table in <paramref name="text"/>.</summary>
    /// <exception cref="JsonException">The text is not a whole skin table.</exception>
    public static SkinGenerator Read(string text)
    {
        var table = JsonSerializer.Deserialize<SkinGenerator>(text, Options) ?? throw new JsonException("the skin table is null");
        if (table.skinData == null || table.skinData.Length == 0)
        {
            throw new JsonException("the skin table has no rows");
        }

        for (var i = 0; i < table.skinData.Length; i++)
        {
            ref var row = ref table.skinData[i];
            var at = i.ToString(CultureInfo.InvariantCulture);
            if (row.id != i)
            {
                throw new JsonException("skin row " + at + " has id " + row.id.ToString(CultureInfo.InvariantCulture));
            }

            if (row.sprite == null)
            {
                throw new JsonException("skin " + at + " has no picture");
            }

            if (row.isSpecial && row.extraGo == null)
            {
                throw new JsonException("special skin " + at + " has no decoration");
            }

            row.startDate ??= string.Empty;
            row.endDate ??= string.Empty;
        }

        return table;
    }

    /// <summary>The face picture of a skin in these colours, drawn once per process.</summary>
    public static Sprite Face(Color body, Color cheeks) =>
        Faces.GetOrAdd((body, cheeks), static key => ProceduralSprites.Face(key.Body, key.Cheeks, "skin " + key.Body.ToHex()));

    /// <summary>A picture: an image path, a face (<c>{"face": [body, cheeks]}</c>) or a gradient (<c>{"gradient": [top, bottom]}</c>).</summary>
    public sealed class PictureConverter : JsonConverter<Sprite>
    {
        public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var path = reader.GetString()!;
                return Sprite.Load(path) ?? throw new JsonException("no picture at \"" + path + "\"");
            }

            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("face", out var face) && TwoColours(face, out var body, out var cheeks))
            {
                return Face(body, cheeks);
            }

            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("gradient", out var stops) && TwoColours(stops, out var top, out var bottom))
            {
                return ProceduralSprites.Gradient(top, bottom, "skin background " + top.ToHex() + " " + bottom.ToHex());
            }

            throw new JsonException("a picture is an image path, {\"face\": [body, cheeks]} or {\"gradient\": [top, bottom]}");
        }

        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);

        private static bool TwoColours(JsonElement pair, out Color first, out Color second)
        {
            first = second = default;
            return pair.ValueKind == JsonValueKind.Array
                && pair.GetArrayLength() == 2
                && Color.TryParseHex(pair[0].ValueKind == JsonValueKind.String ? pair[0].GetString() : null, out first)
                && Color.TryParseHex(pair[1].ValueKind == JsonValueKind.String ? pair[1].GetString() : null, out second);
        }
    }

    /// <summary>A decoration: the path of a registered template.</summary>
    public sealed class TemplateConverter : JsonConverter<SceneTemplate>
    {
        public override SceneTemplate? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var path = reader.TokenType == JsonTokenType.String ? reader.GetString() : throw new JsonException("a decoration is a template path");
            return SceneTemplates.Load(path) ?? throw new JsonException("no decoration template at \"" + path + "\"");
        }

        public override void Write(Utf8JsonWriter writer, SceneTemplate value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }
}
