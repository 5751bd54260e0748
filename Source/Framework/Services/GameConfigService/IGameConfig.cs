using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.GameConfigService;

/// <summary>The game's tunable settings by key: the A/B variant's value where it names the key, the default otherwise.</summary>
public interface IGameConfig : IService
{
    int GetInt(string key);

    string GetString(string key);

    /// <summary>True from construction on.</summary>
    bool IsReady();

    /// <summary>Adds the listener once; listeners run in the order added, after each apply.</summary>
    void AddReadyListener(Action listener);

    void RemoveReadyListener(Action listener);

    /// <summary>Lays the registered test's variant over the defaults again.</summary>
    void OnABTestReady();

    /// <summary>Loads the values of the settings file that differ from the defaults.</summary>
    void GetPersistedABTestValues();
}
