/*
 * Keeps time instead of making sound: a voice started by Play advances only through Update, which
 * AudioSource calls with real seconds, so IsPlaying turns false about when the clip would end.
 */
namespace Tumbra.Engine;

/// <summary>The audio device where there is none: voices play in silence, taking as long as their clips would.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsSilent => true;

    public float MasterVolume { get; set; } = 1f;

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(clip);

    private sealed class Voice(AudioClip clip) : IAudioVoice
    {
        private double _position;
        private bool _playing;
        private bool _paused;
        private bool _loop;
        private float _pitch = 1f;

        public bool IsPlaying => _playing && !_paused;

        public float Volume
        {
            set { }
        }

        public float Pitch
        {
            set => _pitch = value;
        }

        public bool Loop
        {
            set => _loop = value;
        }

        public void Play()
        {
            _position = 0;
            _playing = true;
            _paused = false;
        }

        public void Stop()
        {
            _playing = false;
            _paused = false;
        }

        /// <summary>
        /// Pausing a stopped voice does nothing, so a later Play or Resume finds no stale pause.
        /// </summary>
        public void Pause() => _paused = _playing;

        public void Resume() => _paused = false;

        public void Update(float unscaledDelta)
        {
            if (!IsPlaying)
            {
                return;
            }

            // At pitch 2, a 2 s clip ends after 1 s.
            _position += unscaledDelta * Math.Max(0.01f, Math.Abs(_pitch));
            // A clip of unknown length (0) ends at its first update unless looping. Looping never
            // wraps the position, so clearing Loop past the length ends the voice at the next
            // update.
            if (!_loop && _position >= clip.Length)
            {
                _playing = false;
            }
        }

        public void Dispose() => _playing = false;
    }
}
