using System.Text.Json;
using Tumbra.Engine;

namespace Velmora.Framework.Util;

/// <summary>
/// One group of deployment settings (base URLs, shared secrets, SDK keys, cipher values): the named values of the
/// resource <c>Settings/&lt;name&gt;.json</c>, each of which an environment variable can override.
/// </summary>
/// <remarks>
/// Every service reads its deployment values through this one reader, so they are found in one place and handled
/// alike: an environment variable that is set and not empty wins over the resource; a value absent from both is
/// null. Values are never logged, not even when the resource is malformed; <see cref="ToString"/> shows none.
/// The resource holds one JSON object; string values are taken as they are, numbers and booleans as their JSON
/// text, null as absent. Objects and arrays are not settings and count as absent.
/// </remarks>
public sealed class DeploymentSettings
{
    /// <summary>Resource folder of the settings files.</summary>
    public const string Folder = "Settings";

    private readonly Dictionary<string, string> _values;

    private DeploymentSettings(string name, Dictionary<string, string> values, bool found, string? problem)
    {
        Name = name;
        _values = values;
        Found = found;
        Problem = problem;
    }

    /// <summary>The group's name, the resource's file name without extension.</summary>
    public string Name { get; }

    /// <summary>The resource path, such as "Settings/Analytics".</summary>
    public string ResourcePath => Folder + "/" + Name;

    /// <summary>True when the resource exists (readable or not).</summary>
    public bool Found { get; }

    /// <summary>Why the resource could not be used, in words that show no value; null when it could, or is absent.</summary>
    public string? Problem { get; }

    /// <summary>Names of the values the resource holds.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// Reads the group <paramref name="name"/> from the resources. A resource that exists but cannot be used is
    /// logged at Error with its path and the kind of fault (unless <paramref name="logProblems"/> is false, for a
    /// caller that reports it in its own words) and gives an empty group.
    /// </summary>
    public static DeploymentSettings Load(ResourceStore resources, string name, bool logProblems = true)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var path = Folder + "/" + name;
        string? text;
        try
        {
            text = resources.LoadText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable(name, true, "the file cannot be read (" + e.GetType().Name + ")", logProblems);
        }

        if (text == null)
        {
            return new DeploymentSettings(name, new Dictionary<string, string>(StringComparer.Ordinal), false, null);
        }

        return FromJson(name, text, logProblems);
    }

    /// <summary>A group from the JSON text of its resource (tests, and callers that hold the text already).</summary>
    public static DeploymentSettings FromJson(string name, string json, bool logProblems = true)
    {
        ArgumentNullException.ThrowIfNull(json);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Unusable(name, true, "it does not hold a JSON object", logProblems);
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        values[property.Name] = property.Value.GetRawText();
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // A parse error's message can quote the text, so only its kind is kept.
            return Unusable(name, true, "it is not valid JSON", logProblems);
        }

        return new DeploymentSettings(name, values, true, null);
    }

    /// <summary>
    /// The value <paramref name="key"/>: the environment variable <paramref name="environmentVariable"/> when it is
    /// set and not empty, otherwise the resource's value, otherwise null.
    /// </summary>
    public string? Get(string key, string? environmentVariable = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var fromEnvironment = FromEnvironment(environmentVariable);
        if (fromEnvironment != null)
        {
            return fromEnvironment;
        }

        return _values.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>Like <see cref="Get"/>, with an empty text for an absent value.</summary>
    public string GetOrEmpty(string key, string? environmentVariable = null) => Get(key, environmentVariable) ?? string.Empty;

    /// <summary>The environment variable's value when it is set and not empty, else null.</summary>
    public static string? FromEnvironment(string? environmentVariable)
    {
        if (string.IsNullOrEmpty(environmentVariable))
        {
            return null;
        }

        var value = Environment.GetEnvironmentVariable(environmentVariable);
        return string.IsNullOrEmpty(value) ? null : value;
    }

    public override string ToString() => "DeploymentSettings " + Name + " (values not shown)";

    private static DeploymentSettings Unusable(string name, bool found, string problem, bool log)
    {
        if (log)
        {
            EngineLog.Error("[Settings] The settings resource " + Folder + "/" + name + " is unusable: " + problem + ".");
        }

        return new DeploymentSettings(name, new Dictionary<string, string>(StringComparer.Ordinal), found, problem);
    }
}
