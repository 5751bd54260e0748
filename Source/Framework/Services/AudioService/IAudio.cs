using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.AudioService;

/// <summary>A service that plays the game's sound effects by name.</summary>
// Stands in for the framework's audio service until "Shell: audio" lands: the three operations the game's provider answers.
public interface IAudio : IService
{
    /// <summary>Plays the effect once.</summary>
    void PlayEffect(string effect, float volume, float pitch, bool isLoop);

    bool IsMuted();

    void ToggleAudio();
}
