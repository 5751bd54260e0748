using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.AudioService;
using Velmora.Framework.Services.Persistence;

/// <summary>Plays the game's sound effects by name (<see cref="Effect"/>) and follows the player's sound setting.</summary>
/// <remarks>
/// <para>One-shot effects play on one dedicated source; pitched ones take a free source from a pool that grows and
/// never shrinks while the service lives. The sources sit on the hidden object "AudioPlayer", kept across scene
/// loads and made again, with an empty pool, when a new engine runtime runs (tests run many in one process).</para>
/// <para>The sound setting (<see cref="SettingsType.SFX"/>, on unless stored off) is read when the service starts and
/// then followed through the persistency service's change listener, so a switch on any screen counts at the next
/// play. Without an audio device every play is silent (the engine says so once). Main thread only.</para>
/// </remarks>
public sealed class PitchAudioProvider : AbstractService, IAudio
{
    /// <summary>Name of the object that carries the sources.</summary>
    public const string AudioPlayerName = "AudioPlayer";

    /// <summary>The pool of sources for pitched effects, in the order they were made.</summary>
    public readonly List<AudioSource> audioSources = new();

    /// <summary>Where the next scan of the pool starts.</summary>
    public int sourceIndex;

    private readonly OnKeyChangedEvent _sfxListener;
    private bool _isSfxOn = true;
    private IPersistencyService? _db;

    public PitchAudioProvider() => _sfxListener = OnSfxSettingsChanged;

    /// <summary>The object that carries the sources; none before the start or after the end.</summary>
    public SceneObject? audioPlayer { get; private set; }

    /// <summary>The source of every one-shot effect.</summary>
    public AudioSource? dedicatedAudio { get; private set; }

    /// <summary>The loaded sound asset.</summary>
    public AudioData? nAudioData { get; private set; }

    /// <summary>Whether sound effects are on.</summary>
    public bool IsSfxOn => _isSfxOn;

    /// <summary>Plays the effect once on the dedicated source, at its full volume; volume, pitch and loop are not used.</summary>
    /// <exception cref="KeyNotFoundException">With effects on, a name that is not in the sound asset.</exception>
    public void PlayEffect(string effect, float volume = 1f, float pitch = 1f, bool isLoop = false)
    {
        if (_isSfxOn && ClipOf(effect) is { } clip)
        {
            Player().PlayOneShot(clip);
        }
    }

    /// <summary>Plays the effect once on the dedicated source, scaled by <paramref name="volume"/>.</summary>
    public void PlayEffectWithVolume(string effect, float volume)
    {
        if (_isSfxOn && ClipOf(effect) is { } clip)
        {
            Player().PlayOneShot(clip, volume);
        }
    }

    /// <summary>Plays the effect on a free source of the pool at <paramref name="pitch"/>.</summary>
    public void PlayEffectWithPitch(string effect, float pitch)
    {
        if (_isSfxOn && ClipOf(effect) is { } clip)
        {
            var source = GiveSource();
            source.Pitch = pitch;
            source.Clip = clip;
            source.Play();
        }
    }

    /// <summary>Not supported; nothing in the game asks.</summary>
    public bool IsMuted() => throw new NotImplementedException();

    /// <summary>Not supported; nothing in the game asks.</summary>
    public void ToggleAudio() => throw new NotImplementedException();

    public void Awake()
    {
    }

    public void Start()
    {
        if (ServiceLocator.Instance.HasService<IPersistencyService>())
        {
            _db = ServiceLocator.Instance.GetService<IPersistencyService>();
            _isSfxOn = _db.GetBool(SettingsType.SFX, true);
            _db.AddListener(SettingsType.SFX, _sfxListener);
        }

        MakePlayer();
        nAudioData = AudioData.Load();
    }

    public void Destroy()
    {
        audioSources.Clear();
        _db?.RemoveListener(SettingsType.SFX, _sfxListener);
        _db = null;
        if (audioPlayer != null && audioPlayer.IsAlive && !audioPlayer.Runtime.IsDisposed)
        {
            audioPlayer.Destroy();
        }

        audioPlayer = null;
        dedicatedAudio = null;
    }

    /// <summary>The persistency listener of the sound setting: effects follow the new value.</summary>
    public void OnSfxSettingsChanged(object setting, object? currentValue)
    {
        if (currentValue is bool on)
        {
            _isSfxOn = on;
        }
    }

    /// <summary>The first source of the pool not playing, scanning from <see cref="sourceIndex"/> to the end; a new one when there is none.</summary>
    public AudioSource GiveSource()
    {
        Player();
        for (var j = sourceIndex; j < audioSources.Count; j++)
        {
            if (!audioSources[j].IsPlaying)
            {
                sourceIndex = j == audioSources.Count - 1 ? 0 : j + 1;
                return audioSources[j];
            }
        }

        sourceIndex = 0;
        var added = audioPlayer!.AddBehaviour<AudioSource>();
        audioSources.Add(added);
        return added;
    }

    private AudioClip? ClipOf(string effect)
    {
        nAudioData ??= AudioData.Load();
        return nAudioData.GetEffectClip(effect);
    }

    // The dedicated source, on a player of the running runtime.
    private AudioSource Player()
    {
        if (audioPlayer == null || dedicatedAudio == null || !audioPlayer.IsAlive || audioPlayer.Runtime.IsDisposed
            || !EngineRuntime.HasCurrent || audioPlayer.Runtime != EngineRuntime.Current)
        {
            MakePlayer();
        }

        return dedicatedAudio!;
    }

    private void MakePlayer()
    {
        var player = new SceneObject(AudioPlayerName) { IsHidden = true };
        player.KeepAcrossSceneLoads();
        audioPlayer = player;
        dedicatedAudio = player.AddBehaviour<AudioSource>();
        audioSources.Clear();
        sourceIndex = 0;
        audioSources.Add(player.AddBehaviour<AudioSource>());
    }
}
