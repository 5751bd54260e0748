/*
 * Checks that audio calls keep their meaning when there is no output device: sounds start, last
 * and stop as usual, only unheard. The tests write short silent WAV files to a temporary folder,
 * load them as clips and give them to sources on scene objects. Stepping the host moves playback
 * on, and the log capture shows what was reported.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

public sealed class AudioFallbackTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TempFolder _sounds = new("tumbra-sounds");

    public void Dispose()
    {
        _host.Dispose();
        _sounds.Dispose();
    }

    /// <summary>A WAV file of silence: 16-bit mono at 22050 Hz.</summary>
    private AudioClip Clip(float seconds)
    {
        // The cast drops part of a sample: 0.15 s gives 3307 samples, 6614 bytes of data, and a
        // length that still rounds to 0.150.
        var samples = (int)(22050 * seconds);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // The RIFF size counts all that follows it: 36 bytes of headers plus two bytes for
            // each sample.
            w.Write(36 + (samples * 2));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(22050);
            w.Write(22050 * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            w.Write(new byte[samples * 2]);
        }

        // The invariant culture keeps a decimal point in the name whatever the machine's language,
        // and clips of different lengths get different files.
        var file = _sounds.File("clip" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".wav");
        File.WriteAllBytes(file, stream.ToArray());
        return AudioClip.FromFile(file);
    }

    [Fact]
    public void WithoutADeviceSoundsPlayInSilenceAndTheLogSaysSoOnce()
    {
        using var log = new LogCapture();
        var clip = Clip(0.15f);
        Assert.Equal(0.15f, clip.Length, 3);

        // ToArray creates the five speakers once. Left lazy, each later pass over the sequence
        // would create new ones.
        var sources = Enumerable.Range(0, 5).Select(i => new SceneObject("speaker" + i).AddBehaviour<AudioSource>()).ToArray();
        foreach (var s in sources)
        {
            s.Clip = clip;
            s.Play();
            s.PlayOneShot(clip, 0.5f);
        }

        Assert.True(AudioSystem.For(_host.Runtime).IsSilent);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        // Five sources each start two sounds, so ten starts must share one message.
        Assert.Single(log.Entries, e => e.Message.Contains("no audio device", StringComparison.Ordinal));

        // A silent sound still takes as long as the clip, on real time.
        _host.Runtime.Clock.TimeScale = 0f;
        // With the time scale at zero the game clock stands still, yet 0.3 s of stepping outlasts
        // the 0.15 s clip.
        _host.StepSeconds(0.3);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void LoopingSilentSoundsKeepPlayingUntilStopped()
    {
        var source = new SceneObject("music").AddBehaviour<AudioSource>();
        source.Clip = Clip(0.1f);
        source.Loop = true;
        source.Volume = 7f;
        source.Pitch = -1f;
        source.Play();
        // One second is ten times the clip's length, so only looping can keep the source playing.
        _host.StepSeconds(1);
        Assert.True(source.IsPlaying);
        // The volume of 7 is limited to 1, and the pitch of -1 reads back as 1.
        Assert.Equal(1f, source.Volume);
        Assert.Equal(1f, source.Pitch);

        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AMissingClipIsAnErrorInTheLogAndPlaysNothing()
    {
        using var log = new LogCapture();
        var clip = AudioClip.Load("sounds/none");
        Assert.Null(clip);
        Assert.True(log.Contains(LogChannel.Error, "sounds/none"));

        var source = new SceneObject("s").AddBehaviour<AudioSource>();
        source.Clip = clip;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
    }
}
