/*
 * Plays clips through Raylib's audio device, which TryOpen opens and Dispose closes. CreateVoice
 * loads a clip's file on first use, keeps the sound by path and gives each caller an alias of it,
 * wrapped in a Voice. Voices register with the device and leave it when disposed, so the device
 * can release those still alive before the sounds they share. Looping depends on Voice.Update
 * being called regularly.
 */
using Raylib_cs;
using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>The audio output through Raylib: each clip is loaded once, each voice is an alias with its own volume and pitch.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Keyed by file path. A null value records a failed load, so a bad file is tried and logged
    /// once, not at every request for a voice.
    /// </summary>
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// The voices not yet disposed; Voice.Dispose takes itself out.
    /// </summary>
    private readonly HashSet<Voice> _voices = new();
    private float _masterVolume = 1f;
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    public bool IsSilent => false;

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            // The property reads back the clamped value: setting 1.5 gives 1.
            _masterVolume = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Opens the default output; null, with the reason, when there is none (the caller falls back to silence).</summary>
    public static RaylibAudioDevice? TryOpen(out string reason)
    {
        if (OperatingSystem.IsLinux() && !LinuxHasAudioOutput())
        {
            // Asking ALSA anyway would fill the console with its complaints about the missing card.
            reason = "no sound card or sound server was found";
            return null;
        }

        Raylib.InitAudioDevice();
        // InitAudioDevice returns nothing, so success has to be asked for separately.
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = "no audio output could be opened";
            return null;
        }

        reason = string.Empty;
        return new RaylibAudioDevice();
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (_disposed)
        {
            return null;
        }

        if (!_sounds.TryGetValue(clip.FilePath, out var sound))
        {
            sound = Load(clip.FilePath, out var why);
            if (sound == null)
            {
                EngineLog.Error($"[Audio] sound '{clip.Name}' could not be loaded from {clip.FilePath} ({why}); it stays silent.");
            }

            _sounds[clip.FilePath] = sound;
        }

        if (sound is not { } s)
        {
            return null;
        }

        // An alias shares the sample data of its sound but has its own playback state, so one clip
        // can sound several times at once. It must be unloaded before the sound is.
        var voice = new Voice(this, Raylib.LoadSoundAlias(s));
        _voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Walks a copy, because each Dispose removes its voice from the set. Voices go first, then
        // the sounds whose samples they use, and the device last.
        foreach (var v in _voices.ToArray())
        {
            v.Dispose();
        }

        foreach (var s in _sounds.Values)
        {
            if (s is { } sound)
            {
                Raylib.UnloadSound(sound);
            }
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A sound of a file, read in full first; none, with the reason in words, when it cannot be played.</summary>
    /// <remarks>
    /// A WAV file is read and checked here and only its samples reach the device, so no native decoder walks a cut or
    /// damaged file. Other kinds (OGG, MP3) are told by their signature and decoded natively from the bytes in memory,
    /// which the decoders do not read past.
    /// </remarks>
    private static unsafe Sound? Load(string path, out string why)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path))
            {
                why = "the file is missing";
                return null;
            }

            // Checked before reading, so an oversized file is never brought into memory.
            if (new FileInfo(path).Length > WaveFile.MaxFileBytes)
            {
                why = "the file is larger than any sound it could be";
                return null;
            }

            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "the file cannot be read: " + e.Message;
            return null;
        }

        Sound sound;
        if (WaveFile.Looks(data))
        {
            var wave = WaveFile.Read(data, out var problem);
            if (wave == null)
            {
                why = "the file is damaged: " + problem;
                return null;
            }

            fixed (byte* samples = wave.Samples)
            {
                // The device copies the samples into its own buffer.
                sound = Raylib.LoadSoundFromWave(new Wave
                {
                    SampleCount = (uint)wave.Frames,
                    SampleRate = (uint)wave.SampleRate,
                    SampleSize = (uint)wave.SampleBits,
                    Channels = (uint)wave.Channels,
                    Data = samples,
                });
            }
        }
        else
        {
            // An MP3 without an ID3 tag is told by its frame sync, eleven set bits: FF FB passes
            // since FB & E0 is E0, while FF 1F fails. The length test guards the read of the
            // second byte.
            var kind = data.AsSpan().StartsWith("OggS"u8) ? ".ogg"
                : data.AsSpan().StartsWith("ID3"u8) || (data.Length > 1 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) ? ".mp3"
                : null;
            if (kind == null)
            {
                why = "the file is not a WAV, OGG or MP3 sound";
                return null;
            }

            var decoded = Raylib.LoadWaveFromMemory(kind, data);
            if (!Raylib.IsWaveValid(decoded))
            {
                why = "the file is damaged: it does not decode";
                return null;
            }

            sound = Raylib.LoadSoundFromWave(decoded);
            // The sound has its own copy of the samples by now, so the decoded wave can be freed.
            Raylib.UnloadWave(decoded);
        }

        // Set on success too; the caller reads it only when the result is null.
        why = "the audio device refused it";
        return Raylib.IsSoundValid(sound) ? sound : null;
    }

    /// <summary>
    /// True when any one sign of an output is found: a PCM device node, a configured PulseAudio
    /// server, or a PulseAudio or PipeWire socket in the user's runtime directory. An unreadable
    /// device directory only moves on to the next test.
    /// </summary>
    private static bool LinuxHasAudioOutput()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
            {
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    private sealed class Voice(RaylibAudioDevice owner, Sound alias) : IAudioVoice
    {
        /// <summary>
        /// Stays true after a clip runs out by itself; only Stop clears it. That is how Update
        /// tells a loop to restart from a voice that was stopped.
        /// </summary>
        private bool _wanted;
        private bool _paused;
        private bool _loop;
        private bool _disposed;

        /// <summary>
        /// A looping voice counts as playing even in the gap between the clip's end and the Update
        /// that restarts it.
        /// </summary>
        public bool IsPlaying => !_disposed && _wanted && !_paused && (_loop || Raylib.IsSoundPlaying(alias));

        public float Volume
        {
            set
            {
                if (!_disposed)
                {
                    Raylib.SetSoundVolume(alias, value);
                }
            }
        }

        public float Pitch
        {
            set
            {
                if (!_disposed)
                {
                    Raylib.SetSoundPitch(alias, value);
                }
            }
        }

        public bool Loop
        {
            set => _loop = value;
        }

        public void Play()
        {
            if (_disposed)
            {
                return;
            }

            _wanted = true;
            _paused = false;
            Raylib.PlaySound(alias);
        }

        public void Stop()
        {
            if (_disposed)
            {
                return;
            }

            _wanted = false;
            _paused = false;
            Raylib.StopSound(alias);
        }

        public void Pause()
        {
            if (!_disposed && _wanted)
            {
                _paused = true;
                Raylib.PauseSound(alias);
            }
        }

        public void Resume()
        {
            // Only a paused voice resumes. Stop and Play clear the flag, so Resume after Stop does
            // nothing.
            if (!_disposed && _paused)
            {
                _paused = false;
                Raylib.ResumeSound(alias);
            }
        }

        public void Update(float unscaledDelta)
        {
            // Raylib's sounds do not loop by themselves: start the clip again when it ends.
            if (!_disposed && _wanted && !_paused && _loop && !Raylib.IsSoundPlaying(alias))
            {
                Raylib.PlaySound(alias);
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            // Set first, so later calls on this voice no longer touch the alias, which is stopped
            // before it is unloaded.
            _disposed = true;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            owner._voices.Remove(this);
        }
    }
}
