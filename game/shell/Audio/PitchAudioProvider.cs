using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.AudioService;
using Velmora.Framework.Services.Persistence;

/// <summary>Plays the game's sound effects by name (<see cref="Effect"/>) on one dedicated source.</summary>
// Stands in for the shell's audio service until the shell lands: PlayEffect and PlayEffectWithVolume with the clips
// of "AudioData"; no music, no pitch variation.
public sealed class PitchAudioProvider : AbstractService, IAudio
{
    /// <summary>Resource path of the table from effect names to clips.</summary>
    public const string AudioDataResource = "AudioData";

    private readonly Dictionary<string, string> _clipPaths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private bool _tableRead;
    private AudioSource? _source;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>Plays the effect once when sound effects are on and the name has a clip (volume, pitch and loop are not applied).</summary>
    public void PlayEffect(string effect, float volume = 1f, float pitch = 1f, bool loop = false) => Play(effect, 1f);

    /// <summary>Not supported; nothing in the game asks.</summary>
    public bool IsMuted() => throw new NotImplementedException();

    /// <summary>Not supported; nothing in the game asks.</summary>
    public void ToggleAudio() => throw new NotImplementedException();

    /// <summary>Plays the effect once, scaled by <paramref name="volume"/>, when sound effects are on and the name has a clip.</summary>
    public void PlayEffectWithVolume(string effect, float volume) => Play(effect, volume);

    private void Play(string effect, float volumeScale)
    {
        if (!SoundEffectsOn() || ClipOf(effect) is not { } clip)
        {
            return;
        }

        Source().PlayOneShot(clip, volumeScale);
    }

    // The player's switch; on until the player turns it off.
    private static bool SoundEffectsOn() =>
        !ServiceLocator.Instance.HasService<IPersistencyService>() || GameServices.GetDB().GetBool(SettingsType.SFX, true);

    private AudioClip? ClipOf(string effect)
    {
        ReadTable();
        if (_clips.TryGetValue(effect, out var clip))
        {
            return clip;
        }

        clip = _clipPaths.TryGetValue(effect, out var path) && path.Length > 0 ? AudioClip.Load(path) : null;
        _clips[effect] = clip;
        return clip;
    }

    private void ReadTable()
    {
        if (_tableRead)
        {
            return;
        }

        _tableRead = true;
        try
        {
            var text = Resources.LoadText(AudioDataResource);
            if (text == null)
            {
                logger.Error("No sound table at \"{0}\"; the game is silent", AudioDataResource);
                return;
            }

            using var doc = JsonDocument.Parse(text);
            foreach (var slot in doc.RootElement.GetProperty("clips").EnumerateArray())
            {
                var name = slot.GetProperty("effect").GetString();
                var clip = slot.GetProperty("clip").GetString();
                if (name != null)
                {
                    _clipPaths[name] = clip ?? string.Empty;
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            logger.Error("The sound table \"{0}\" cannot be read ({1}); the game is silent", AudioDataResource, e.Message);
        }
    }

    // The dedicated source lives on a hidden object of its own, kept across scene loads, made again for a new runtime.
    private AudioSource Source()
    {
        if (_source == null || !_source.SceneObject.IsAlive || _source.Runtime.IsDisposed || _source.Runtime != EngineRuntime.Current)
        {
            var host = new SceneObject("PitchAudioProvider") { IsHidden = true };
            host.KeepAcrossSceneLoads();
            _source = host.AddBehaviour<AudioSource>();
            _clips.Clear();
        }

        return _source;
    }
}
