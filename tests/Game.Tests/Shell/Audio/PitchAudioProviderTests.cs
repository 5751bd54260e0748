/*
 * Runs PitchAudioProvider as a registered service and observes it through a recording device, its
 * source pool and the log. Most tests begin with the Start helper, which attaches a device, loads
 * persistency and then loads the audio service, so that the stored sound setting exists before the
 * service reads it. Plain and volume plays share one dedicated source, while pitched plays draw on
 * a growing pool. Some tests replace the host midway, which is why the host field is not readonly.
 */
using Tumbra.Engine;
using Tumbra.Game.Tests.Views;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.AudioService;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Audio;

/// <summary>The audio service started by the service locator over the shipped sound asset, beside a persistency service.</summary>
public sealed class PitchAudioProviderTests : IDisposable
{
    private readonly LogCapture _log = new();
    private TestHost _host = new();
    private PersistencyService _db = null!;
    private PitchAudioProvider _audio = null!;

    /// <summary>
    /// The host field is initialised before this body runs, so the reset applies with the new
    /// engine already in place.
    /// </summary>
    public PitchAudioProviderTests() => ServiceLocator.ResetForTests();

    public void Dispose()
    {
        ServiceLocator.ResetForTests();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Switching_sound_effects_off_silences_the_next_play_at_once_and_on_again_plays()
    {
        var device = Start();
        _audio.PlayEffect(Effect.UI_TAP, 1f, 1f, false);

        // The service is already running here, so it has to pick up the changed setting without a
        // restart.
        _db.SetBool(SettingsType.SFX, false, true);
        _audio.PlayEffect(Effect.UI_TAP, 1f, 1f, false);
        _audio.PlayEffectWithVolume(Effect.BLOCK_HIT, 0.5f);
        _audio.PlayEffectWithPitch(Effect.STAR_GAINED, 1.2f);
        _audio.PlayEffect("NOT_AN_EFFECT"); // nothing is looked up while off
        Assert.False(_audio.IsSfxOn);

        _db.SetBool(SettingsType.SFX, true, true);
        _audio.PlayEffect(Effect.PLAY);

        // Only the first and last plays reach the device; the four made while effects were off
        // leave no trace and are not replayed later.
        Assert.Equal([("Sounds/ui_tap", 1f), ("Sounds/play", 1f)], device.Played);
    }

    [Fact]
    public void Sound_effects_stored_off_keep_the_service_silent_from_its_start()
    {
        // The setting is written between the two service loads, so the provider meets "off" at its
        // very first read.
        var device = Start(stored: false);

        _audio.PlayEffect(Effect.REMOVE_BLOCK);
        _audio.PlayEffectWithVolume(Effect.OBJECTIVE_BLOCK_HIT, 1f);

        Assert.Empty(device.Played);
    }

    [Theory]
    [InlineData("PlayEffect", 0.2f, 1f)]
    [InlineData("PlayEffect", 1f, 1f)]
    [InlineData("PlayEffectWithVolume", 0.2f, 0.2f)]
    [InlineData("PlayEffectWithVolume", 1f, 1f)]
    public void Only_the_volume_operation_applies_its_volume(string operation, float volume, float played)
    {
        var device = Start();
        if (operation == "PlayEffect")
        {
            // Volume, pitch and loop are all passed, yet the device must see volume 1: a request
            // for 0.2 is still played at 1, while PlayEffectWithVolume plays 0.2 as 0.2.
            _audio.PlayEffect(Effect.BLOCK_HIT, volume, 2f, true);
        }
        else
        {
            _audio.PlayEffectWithVolume(Effect.BLOCK_HIT, volume);
        }

        Assert.Equal([("Sounds/block_hit", played)], device.Played);
        // Both operations use the player's own source, so neither takes one from the pitched pool.
        Assert.Same(_audio.dedicatedAudio, _audio.audioPlayer!.GetBehaviour<AudioSource>());
    }

    [Fact]
    public void None_plays_nothing_and_raises_nothing_and_a_name_not_in_the_asset_raises_its_missing_key()
    {
        var device = Start();

        _audio.PlayEffect(Effect.NONE, 1f, 1f, false);
        _audio.PlayEffectWithVolume(Effect.NONE, 1f);
        _audio.PlayEffectWithPitch(Effect.NONE, 1f);

        Assert.Empty(device.Played);
        // NONE is a known name without a clip and is passed over, whereas an unknown name fails
        // its lookup while effects are on.
        Assert.Throws<KeyNotFoundException>(() => _audio.PlayEffect("NOT_AN_EFFECT"));
        Assert.Throws<NotImplementedException>(() => _audio.IsMuted());
        Assert.Throws<NotImplementedException>(() => _audio.ToggleAudio());
    }

    [Fact]
    public void Every_effect_name_has_a_slot_in_asset_order_and_each_but_none_has_a_clip()
    {
        var device = Start();
        // Reads the names from the constants by reflection, so a newly added effect is covered
        // without editing this test.
        var names = typeof(Effect).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.All(typeof(Effect).GetFields(), f => Assert.Equal(f.Name, f.GetRawConstantValue()));

        // Compared unsorted, because the map must keep the asset's order. The next check sorts
        // both sides, since the order of the constants does not matter.
        Assert.Equal(AudioData.EffectNames, _audio.nAudioData!.effectToClipMap.Keys);
        Assert.Equal(names.Order(), AudioData.EffectNames.Order());
        foreach (var name in names)
        {
            _audio.PlayEffect(name);
        }

        // One fewer than the names, because NONE has no clip.
        Assert.Equal(names.Count - 1, device.Played.Count);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void The_pool_starts_with_one_source_grows_when_all_play_and_scans_on_from_where_it_stopped()
    {
        // No device is attached; sources still count as playing and finish as frames are stepped,
        // which is all the pool logic needs.
        Start(device: null);
        var pool = _audio.audioSources;
        Assert.Single(pool);
        var first = pool[0];

        // One source playing: a second is added; both playing: a third.
        Assert.Same(first, Pitched());
        Assert.Equal(0, _audio.sourceIndex); // found at the last index: the next scan starts at 0
        var second = Pitched();
        // The scan from index 0 found only the busy first source, so one was added and the index
        // went back to 0.
        Assert.Equal((2, 0), (pool.Count, _audio.sourceIndex));
        var third = Pitched();
        Assert.Equal(3, pool.Count);
        Assert.All(pool, s => Assert.True(s.IsPlaying));
        Assert.Equal([first, second, third], pool);

        // All done: the scan takes them in turn, from where the last one stopped.
        Assert.True(_host.Host.StepUntil(() => pool.All(s => !s.IsPlaying), maxFrames: 300));
        Assert.Same(first, Pitched());
        // Taking the source at index 0 moves the index to 1, and taking the next one moves it to
        // 2. Only the third source is then left to scan.
        Assert.Equal(1, _audio.sourceIndex);
        Assert.Same(second, Pitched());
        Assert.Equal(2, _audio.sourceIndex);

        // The sources before the index are not scanned: with the first free again and the third playing, a fourth comes.
        first.Stop();
        third.Clip = AudioClip.Load("Sounds/star_gained");
        third.Play();
        // The scan starts at index 2, finds the third source busy and reaches the end without
        // wrapping round to the free first one. It therefore adds a fourth source and returns the
        // index to 0.
        var fourth = _audio.GiveSource();
        Assert.DoesNotContain(fourth, new[] { first, second, third });
        Assert.Equal((4, 0), (pool.Count, _audio.sourceIndex));
        Assert.True(_host.Host.StepUntil(() => pool.All(s => !s.IsPlaying), maxFrames: 300));
        Assert.Equal(4, pool.Count);
        // The pitch stays on a source after its sound has ended, so whoever takes the source next
        // must set its own.
        Assert.Equal(1.3f, first.Pitch);
    }

    [Fact]
    public void Without_an_audio_device_everything_is_silent_with_one_log_line()
    {
        Start(device: null);

        _audio.PlayEffect(Effect.UI_TAP);
        _audio.PlayEffectWithVolume(Effect.BLOCK_HIT, 0.3f);
        _audio.PlayEffectWithPitch(Effect.STAR_GAINED, 1.1f);
        _host.StepFrames(3);
        _audio.PlayEffect(Effect.END);

        // Five requests over several frames still give one line, so the missing device is not
        // reported per play.
        Assert.Single(_log.Messages(LogChannel.Log), m => m.Contains("no audio device", StringComparison.Ordinal));
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_new_runtime_gets_a_new_player_with_a_fresh_pool_and_the_end_of_the_service_takes_it_away()
    {
        Start();
        _audio.PlayEffectWithPitch(Effect.STAR_GAINED, 1f);
        _audio.PlayEffectWithPitch(Effect.STAR_GAINED, 1f);
        var oldPlayer = _audio.audioPlayer!;

        // The service stays registered with the engine it was started in; each engine has its own locator.
        var locator = ServiceLocator.Instance;

        _host.Dispose();
        _host = new TestHost();
        var device = new RecordingAudioDevice();
        AudioSystem.For(_host.Runtime).SetDevice(device);
        // The first play under the new engine is what makes the service build its new player.
        _audio.PlayEffect(Effect.UI_TAP);

        var player = _audio.audioPlayer!;
        Assert.NotSame(oldPlayer, player);
        Assert.Same(_host.Runtime, player.Runtime);
        Assert.Equal((PitchAudioProvider.AudioPlayerName, true), (player.Name, player.IsHidden));
        // The pool is back to a single source, although two pitched effects were played under the
        // old engine.
        Assert.Single(_audio.audioSources);
        Assert.Equal([("Sounds/ui_tap", 1f)], device.Played);

        locator.Destroy();
        Assert.False(player.IsAlive);
        Assert.Null(_audio.audioPlayer);
        Assert.Empty(_audio.audioSources);
        _db.SetBool(SettingsType.SFX, false, true); // no longer followed
        // Still true although "off" has just been stored, which shows that the ended service
        // dropped its link to the setting.
        Assert.True(_audio.IsSfxOn);
    }

    /// <summary>
    /// The cases are no file, cut-off JSON, a "clips" value that is no list, a root that is no
    /// object, and readable JSON whose entries are unusable: a clip that does not exist, an entry
    /// without an effect and a bare number.
    /// </summary>
    [Theory]
    [InlineData(null, "No sound asset at \"AudioData\"")]
    [InlineData("{\"clips\": [", "cannot be read")]
    [InlineData("{\"clips\": 5}", "cannot be read")]
    [InlineData("[]", "cannot be read")]
    [InlineData("{\"clips\": [{\"effect\": \"UI_TAP\", \"clip\": \"Sounds/missing\"}, {\"clip\": \"Sounds/ui_tap\"}, 7]}", "sound resource 'Sounds/missing' not found")]
    public void A_missing_or_broken_sound_asset_is_logged_and_every_effect_is_silent(string? asset, string logged)
    {
        using var resources = new TempFolder("tumbra-sounds");
        if (asset != null)
        {
            File.WriteAllText(resources.File("AudioData.json"), asset);
        }

        // The host from the field initialiser uses the shipped resources, so it is replaced before
        // Start attaches a device to the runtime.
        _host.Dispose();
        _host = new TestHost(resourcesPath: resources.Path);
        var device = Start();

        foreach (var name in AudioData.EffectNames)
        {
            _audio.PlayEffect(name);
        }

        Assert.Empty(device.Played);
        Assert.True(_log.Contains(LogChannel.Error, logged));
        // The known names keep their slots even without a usable asset, so only a name outside the
        // list raises.
        Assert.Throws<KeyNotFoundException>(() => _audio.PlayEffect("NOT_AN_EFFECT"));
    }

    // The source a pitched effect started on.
    private AudioSource Pitched()
    {
        // Remembers the sources already playing, so the one that starts can be told apart. Single
        // also fails if the call started none, or more than one.
        var before = _audio.audioSources.Where(s => s.IsPlaying).ToList();
        _audio.PlayEffectWithPitch(Effect.STAR_GAINED, 1.3f);
        return Assert.Single(_audio.audioSources, s => s.IsPlaying && !before.Contains(s));
    }

    /// <summary>
    /// The result cannot be null here, because the other overload hands back the device it was
    /// given.
    /// </summary>
    private RecordingAudioDevice Start(bool? stored = null) => Start(new RecordingAudioDevice(), stored)!;

    private RecordingAudioDevice? Start(RecordingAudioDevice? device, bool? stored = null)
    {
        if (device != null)
        {
            AudioSystem.For(_host.Runtime).SetDevice(device);
        }

        _db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        _audio = new PitchAudioProvider();
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db)]);
        // Null leaves the setting unstored, so the service starts from its default; true or false
        // is written before the audio service loads.
        if (stored is { } on)
        {
            _db.SetBool(SettingsType.SFX, on, true);
        }

        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IAudio), _audio)]);
        Assert.Same(_audio, GameServices.GetAudio());
        return device;
    }
}
