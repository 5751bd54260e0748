/*
 * Carries one legal text from the back end and accepts it only when the base check passes and
 * language, key and text are all non-empty.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>One legal text of a language, by its key.</summary>
public class GetTextResponse : RestBaseResponse
{
    [JsonPropertyName("language")]
    public string? language;

    [JsonPropertyName("textKey")]
    public string? textKey;

    [JsonPropertyName("textValue")]
    public string? textValue;

    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language) && !string.IsNullOrEmpty(textKey) && !string.IsNullOrEmpty(textValue);

    /// <summary>
    /// Checks nothing itself: null fields are passed on as they are, followed by the inherited
    /// timestamp.
    /// </summary>
    public override string? CreateValidationString(string sharedSecret) =>
        RestUtils.CreateValidationString(sharedSecret, language, textKey, textValue, responseTimestamp);
}
