namespace Tumbra.Engine;

/// <summary>Plays a clip with a volume, a pitch and an optional loop; also one-shot sounds over it.</summary>
/// <remarks>
/// Without an audio device everything works in silence (see <see cref="AudioSystem"/>). Sounds play on real time, so
/// they go on while the time scale is 0. Disabling the source stops its sounds.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private readonly List<IAudioVoice> _oneShots = new();
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>Volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed and pitch; 1 is as recorded.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) && value > 0f ? value : 1f;
            if (_voice != null)
            {
                _voice.Pitch = _pitch;
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null)
            {
                _voice.Loop = value;
            }
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts <see cref="Clip"/> when the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The clip is playing (one-shots not counted).</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled)
        {
            return;
        }

        if (_voice == null || _voiceClip != _clip)
        {
            _voice?.Dispose();
            _voice = AudioSystem.For(Runtime).Device.CreateVoice(_clip);
            _voiceClip = _clip;
            if (_voice == null)
            {
                return;
            }
        }

        _voice.Loop = _loop;
        _voice.Pitch = _pitch;
        ApplyVolume();
        _voice.Play();
    }

    public void Stop() => _voice?.Stop();

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled)
        {
            return;
        }

        var voice = AudioSystem.For(Runtime).Device.CreateVoice(clip);
        if (voice == null)
        {
            return;
        }

        voice.Loop = false;
        voice.Pitch = _pitch;
        voice.Volume = _mute ? 0f : Math.Clamp(_volume * volumeScale, 0f, 1f);
        voice.Play();
        _oneShots.Add(voice);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnUpdate()
    {
        var delta = Runtime.Clock.UnscaledDeltaTime;
        _voice?.Update(delta);
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.Update(delta);
            if (!v.IsPlaying)
            {
                v.Dispose();
                _oneShots.RemoveAt(i);
            }
        }
    }

    protected override void OnDisable()
    {
        _voice?.Stop();
        foreach (var v in _oneShots)
        {
            v.Dispose();
        }

        _oneShots.Clear();
    }

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
    }

    private void ApplyVolume()
    {
        if (_voice != null)
        {
            _voice.Volume = _mute ? 0f : _volume;
        }
    }
}
