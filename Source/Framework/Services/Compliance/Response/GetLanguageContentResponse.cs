using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>All legal texts of a language; the client takes this answer without checking its digest.</summary>
public class GetLanguageContentResponse : RestBaseResponse
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(GetLanguageContentResponse));

    private string? _languageTextStr;
    private bool _languageTextStrMade;
    private Dictionary<string, string>? _languageTextDict;
    private bool _languageTextDictMade;

    [JsonPropertyName("language")]
    public string? language;

    /// <summary>The texts: an object of key to text, or that object written as a JSON string.</summary>
    [JsonPropertyName("languageText")]
    public JsonElement? languageText;

    /// <summary>The text form of "languageText", made once.</summary>
    [JsonIgnore]
    public string? LanguageTextStr
    {
        get
        {
            if (!_languageTextStrMade)
            {
                _languageTextStr = languageText.HasValue ? ComplianceJsonText.Of(languageText.Value) : null;
                _languageTextStrMade = true;
            }

            return _languageTextStr;
        }
    }

    /// <summary>"languageText" read as a map of key to text, made on first use; null while it is absent or of another shape.</summary>
    [JsonIgnore]
    public Dictionary<string, string>? LanguageTextDict
    {
        get
        {
            if (!_languageTextDictMade)
            {
                _languageTextDict = ReadTexts(LanguageTextStr);
                _languageTextDictMade = true;
            }

            return _languageTextDict;
        }
    }

    public override bool Validate() => base.Validate() && languageText.HasValue && languageText.Value.ValueKind != JsonValueKind.Null;

    public override string? CreateValidationString(string sharedSecret) =>
        RestUtils.CreateValidationString(sharedSecret, LanguageTextStr, responseTimestamp);

    private static Dictionary<string, string>? ReadTexts(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text);
        }
        catch (JsonException)
        {
            Log.Warn("The language texts of a language-content answer are not a map of texts.");
            return null;
        }
    }
}
