namespace Tumbra.Engine;

/// <summary>Plays sounds: the window host's audio output, or the silent stand-in.</summary>
public interface IAudioDevice
{
    /// <summary>Whether this device makes no sound.</summary>
    bool IsSilent { get; }

    /// <summary>Volume of everything, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>A voice that plays <paramref name="clip"/>; null when the clip cannot be played (logged by the device).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One playing copy of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }

    float Volume { set; }

    float Pitch { set; }

    bool Loop { set; }

    void Play();

    void Stop();

    void Pause();

    void Resume();

    /// <summary>Called every frame with the real seconds that passed.</summary>
    void Update(float unscaledDelta);
}
