using System.Runtime.CompilerServices;

namespace Tumbra.Engine;

/// <summary>The audio device of one runtime: the window host's, or the silent stand-in when there is no device.</summary>
/// <remarks>
/// Sounds never fail the game: without a device (no host set one up, or the host found no output) every source plays
/// in silence, and the runtime says so once in the log.
/// </remarks>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, AudioSystem> Table = new();
    private IAudioDevice? _device;
    private float _masterVolume = 1f;

    private AudioSystem()
    {
    }

    public static AudioSystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Table.GetValue(runtime, static _ => new AudioSystem());
    }

    public static AudioSystem Current => For(EngineRuntime.Current);

    /// <summary>The device in use; the silent stand-in (logged once) when none was set.</summary>
    public IAudioDevice Device
    {
        get
        {
            if (_device == null)
            {
                UseSilent("none was set up");
            }

            return _device!;
        }
    }

    /// <summary>Whether sounds are silent.</summary>
    public bool IsSilent => Device.IsSilent;

    /// <summary>Volume of everything, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (_device != null)
            {
                _device.MasterVolume = _masterVolume;
            }
        }
    }

    /// <summary>Installs the host's audio device.</summary>
    public void SetDevice(IAudioDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _device.MasterVolume = _masterVolume;
    }

    /// <summary>Falls back to silence, saying why in one log line.</summary>
    public void UseSilent(string reason)
    {
        if (_device is SilentAudioDevice)
        {
            return;
        }

        EngineLog.Log($"[Audio] no audio device ({reason}): sounds are silent.");
        SetDevice(new SilentAudioDevice());
    }
}
