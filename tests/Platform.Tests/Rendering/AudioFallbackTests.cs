using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

public sealed class AudioFallbackTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WithoutADeviceSoundsPlayInSilenceAndTheLogSaysSoOnce()
    {
        using var log = new LogCapture();
        var clip = AudioClip.Load("sounds/pop");
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.1f, 0.2f);

        var sources = Enumerable.Range(0, 5).Select(i => new SceneObject("speaker" + i).AddBehaviour<AudioSource>()).ToArray();
        foreach (var s in sources)
        {
            s.Clip = clip;
            s.Play();
            s.PlayOneShot(clip, 0.5f);
        }

        Assert.True(AudioSystem.For(_host.Runtime).IsSilent);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Assert.Single(log.Entries, e => e.Message.Contains("no audio device", StringComparison.Ordinal));

        // A silent sound still takes as long as the clip, on real time.
        _host.Runtime.Clock.TimeScale = 0f;
        _host.StepSeconds(0.3);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void LoopingSilentSoundsKeepPlayingUntilStopped()
    {
        var source = new SceneObject("music").AddBehaviour<AudioSource>();
        source.Clip = AudioClip.Load("sounds/pop");
        source.Loop = true;
        source.Volume = 7f;
        source.Pitch = -1f;
        source.Play();
        _host.StepSeconds(1);
        Assert.True(source.IsPlaying);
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
