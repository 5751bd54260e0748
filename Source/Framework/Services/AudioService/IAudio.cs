using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.AudioService;

/// <summary>A service that plays the game's sound effects by name.</summary>
public interface IAudio : IService
{
    /// <summary>Plays the effect once.</summary>
    void PlayEffect(string effect, float volume, float pitch, bool isLoop);

    /// <summary>Whether sounds are muted; a provider may not support it.</summary>
    bool IsMuted();

    /// <summary>Switches sounds on or off; a provider may not support it.</summary>
    void ToggleAudio();
}
