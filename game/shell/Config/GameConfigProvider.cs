using System.Globalization;
using Velmora.Framework.Core.Services.Base;

/// <summary>The game's tunable settings by key: an A/B variant's value first, else the default.</summary>
// Stands in for the game configuration provider until the A/B test service lands: the defaults only.
public sealed class GameConfigProvider : AbstractService, IService
{
    /// <summary>1 when the endless result screen ends an endless game, else the main screen does.</summary>
    public const string ModesEnabled = "ModesEnabled";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal)
    {
        [ModesEnabled] = "1",
    };

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>The setting <paramref name="key"/> as an integer.</summary>
    /// <exception cref="KeyNotFoundException">The key has no value ("Config Key " + key + " not set").</exception>
    public int GetInt(string key)
    {
        if (!_values.TryGetValue(key, out var text) || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw new KeyNotFoundException("Config Key " + key + " not set");
        }

        return value;
    }

    /// <summary>Puts a variant's value in place of the default (what an A/B variant does).</summary>
    public void SetOverride(string key, int value) => _values[key] = value.ToString(CultureInfo.InvariantCulture);
}
