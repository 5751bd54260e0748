/*
 * Records requested sounds instead of playing them: a voice from CreateVoice keeps its device and
 * clip name, and Play adds that name, with the voice's current volume, to the device's Played
 * list.
 */
using Tumbra.Engine;

namespace Tumbra.Game.Tests.Views;

/// <summary>An audio device that plays nothing and remembers every clip asked for, with its volume.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public List<(string Clip, float Volume)> Played { get; } = new();

    public bool IsSilent => true;

    public float MasterVolume { get; set; } = 1f;

    public IAudioVoice? CreateVoice(AudioClip clip) => new Voice(this, clip.Name);

    private sealed class Voice(RecordingAudioDevice device, string clip) : IAudioVoice
    {
        /// <summary>
        /// Play reads this when called, so the volume has to be set first; a voice whose Volume was
        /// not set records 0, not 1.
        /// </summary>
        private float _volume;

        public bool IsPlaying => false;

        public float Volume
        {
            set => _volume = value;
        }

        public float Pitch
        {
            set { }
        }

        public bool Loop
        {
            set { }
        }

        public void Play() => device.Played.Add((clip, _volume));

        public void Stop()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Update(float unscaledDelta)
        {
        }

        public void Dispose()
        {
        }
    }
}
