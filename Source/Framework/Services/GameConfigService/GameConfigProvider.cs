using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.GameConfigService;

/// <summary>The game's tunable settings: a value of the A/B variant where the variant names the setting, else the default from code.</summary>
/// <remarks>
/// <para>The game registers two of these: one under this class, which the game reads, and one under
/// <see cref="IGameConfig"/>, which the A/B register success reaches. A variant that arrives during a run therefore
/// changes what the game reads only from the next start. The last values applied are kept in the signed file
/// "gameConfig" for that start.</para>
/// <para>A value that is not a 32-bit integer text (a variant can carry a fraction, a bool, any text) makes
/// <see cref="GetInt"/> answer the setting's default, logged, so the game's callers never see a parse failure; the
/// same holds for such a text read back from the file. Only a key outside the defaults has no default to fall back on:
/// there <see cref="GetInt"/> raises naming key and value.</para>
/// </remarks>
public class GameConfigProvider : AbstractService, IGameConfig
{
    /// <summary>The key the game's end of an endless game reads, kept here for the game core.</summary>
    public const string ModesEnabled = ConfigKeys.ModesEnabled;

    public const string FileName = "gameConfig";

    private const string FirstOpenKey = "first_open";

    [ProcessWide("a fixed table of the settings' defaults")]
    private static readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal)
    {
        [ConfigKeys.ModesEnabled] = 1,
        [ConfigKeys.EndGameRVEnabled] = 1,
    };

    [ProcessWide("a fixed table of the settings' defaults")]
    private static readonly Dictionary<string, Type> _defaultsTypes = new(StringComparer.Ordinal)
    {
        [ConfigKeys.ModesEnabled] = typeof(int),
        [ConfigKeys.EndGameRVEnabled] = typeof(int),
    };

    [ServiceDependency(typeof(IABTestService))]
    private IABTestService? _abTestService = null;

    private readonly DictionaryFile _persist;
    private readonly List<Action> _readyListeners;
    private Dictionary<string, object?>? _abTest;
    private bool _isReady;

    public GameConfigProvider()
    {
        _persist = new DictionaryFile(FileName, string.Empty, string.Empty);
        _readyListeners = new List<Action>();
        _isReady = true;
    }

    public void Awake()
    {
    }

    public void Start()
    {
        GetPersistedABTestValues();
        ProcessABTest();
    }

    public void Destroy()
    {
    }

    /// <summary>The variant's value of the key, else its default.</summary>
    /// <exception cref="KeyNotFoundException">Neither has the key ("Config Key " + key + " not set").</exception>
    public object? GetConfig(string key)
    {
        if (_abTest != null && _abTest.TryGetValue(key, out var value))
        {
            return value;
        }

        if (_defaults.TryGetValue(key, out var fallback))
        {
            return fallback;
        }

        throw new KeyNotFoundException("Config Key " + key + " not set");
    }

    /// <exception cref="KeyNotFoundException">The key is neither a variant key nor a default.</exception>
    /// <exception cref="FormatException">A variant key outside the defaults whose value is not a 32-bit integer.</exception>
    public int GetInt(string key)
    {
        var text = TextOf(GetConfig(key));
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        if (_defaults.TryGetValue(key, out var fallback) && fallback is int number)
        {
            EngineLog.Error("[GameConfig] The value '" + text + "' of " + key + " is not a 32-bit integer; the default " + number.ToString(CultureInfo.InvariantCulture) + " is used.");
            return number;
        }

        throw new FormatException("Config Key " + key + " holds '" + text + "', which is not a 32-bit integer");
    }

    public string GetString(string key) => TextOf(GetConfig(key));

    public bool IsReady() => _isReady;

    public void AddReadyListener(Action listener)
    {
        if (listener != null && !_readyListeners.Contains(listener))
        {
            _readyListeners.Add(listener);
        }
    }

    public void RemoveReadyListener(Action listener) => _readyListeners.Remove(listener);

    public void OnABTestReady() => ProcessABTest();

    /// <summary>Applies the variant again, as <see cref="OnABTestReady"/> does.</summary>
    public void OnReady() => ProcessABTest();

    public void GetPersistedABTestValues()
    {
        var changed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, fallback) in _defaults)
        {
            object value;
            if (_defaultsTypes[key] == typeof(int))
            {
                value = ReadStoredInt(key, (int)fallback);
            }
            else
            {
                value = _persist.GetString(key, TextOf(fallback)) ?? TextOf(fallback);
            }

            if (!Equals(value, fallback))
            {
                changed[key] = value;
            }
        }

        if (changed.Count > 0)
        {
            _abTest = changed;
        }
    }

    /// <summary>True when the platform's preference store has no "first_open" yet.</summary>
    public static bool IsFirstLaunch() => !EngineRuntime.Current.Preferences.HasKey(FirstOpenKey);

    /// <summary>True when every key of the variant is a default's key (an empty object is valid); a variant that cannot be read is not valid.</summary>
    public static bool IsABTestJsonValid(JsonObject? variant)
    {
        EngineLog.Log("[GameConfig] Checking if ABTest Variant is valid...");
        var map = ConvertJsonToDataDict(variant);
        return map != null && map.Keys.All(_defaults.ContainsKey);
    }

    /// <summary>The object as a text-keyed map read strictly; none (logged) when it cannot be.</summary>
    internal static Dictionary<string, object?>? ConvertJsonToDataDict(JsonObject? variant)
    {
        if (variant == null)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, object?>>(variant.ToJsonString(),
                new JsonSerializerOptions { UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow });
        }
        catch (JsonException e)
        {
            EngineLog.Error("[GameConfig] The variant cannot be read (" + e.GetType().Name + ").");
            return null;
        }
    }

    private void ProcessABTest()
    {
        // An instance whose acceptance is not confirmed yet counts too.
        var test = _abTestService?.GetRegisteredTest();
        if (test != null)
        {
            var variant = test.VariantDataAsDict;
            if (variant != null && variant.Count > 0)
            {
                foreach (var (key, value) in variant)
                {
                    EngineLog.Log("[GameConfigProvider] New config: [" + key + "] : '" + TextOf(value) + "'");
                }

                _abTest = variant;
                foreach (var (key, value) in variant)
                {
                    // A whole number of the variant comes as a 64-bit integer and is not written; nor are bools, fractions or nested values.
                    if (value is int number)
                    {
                        _persist.SetInt(key, number, false);
                    }
                    else if (value is string text)
                    {
                        _persist.SetString(key, text, false);
                    }
                }

                _persist.Write();
            }
        }
        else
        {
            foreach (var (key, fallback) in _defaults)
            {
                if (fallback is int number)
                {
                    _persist.SetInt(key, number, false);
                }
                else
                {
                    _persist.SetString(key, TextOf(fallback), false);
                }
            }

            _persist.Write();
            EngineLog.Log("[GameConfig] No active AB test found, proceeding regardless...");
        }

        _isReady = true;
        foreach (var listener in _readyListeners.ToArray())
        {
            listener();
        }
    }

    /// <summary>The stored integer; a text that is not one (a variant's string applied earlier) gives the default, logged.</summary>
    private int ReadStoredInt(string key, int fallback)
    {
        try
        {
            return _persist.GetInt(key, fallback);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentNullException)
        {
            EngineLog.Error("[GameConfig] The stored value of " + key + " in " + FileName + " is not a 32-bit integer; the default " + fallback.ToString(CultureInfo.InvariantCulture) + " is used.");
            return fallback;
        }
    }

    private static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        JsonNode node => node.ToJsonString(),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
