/*
 * Plays effects on a provider that is constructed directly and not registered with the locator,
 * with a recording device on the host's audio system. The tests cover volume handling, the stored
 * sound switch and the table of effect names. Locator and theme state are reset on both sides of
 * each test.
 */
using Tumbra.Engine;
using Tumbra.Game.Tests.Views;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class AudioAndSkinStandInTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly RecordingAudioDevice _device = new();
    private readonly PitchAudioProvider _audio = new();

    public AudioAndSkinStandInTests()
    {
        ServiceLocator.ResetForTests();
        ThemeManager.ResetForTests();
        AudioSystem.For(_host.Runtime).SetDevice(_device);
    }

    public void Dispose()
    {
        ThemeManager.ResetForTests();
        ServiceLocator.ResetForTests();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Effects_play_their_clip_once_with_only_the_volume_scale_applied()
    {
        _audio.PlayEffect(Effect.BLOCK_HIT, 0.3f, 2f, loop: true);
        _audio.PlayEffectWithVolume(Effect.OBJECTIVE_BLOCK_HIT, 0.4f);
        _audio.PlayEffect(Effect.NONE);
        _audio.PlayEffect("NOT_AN_EFFECT");

        // Two of four calls reach the device: the 0.3 given to PlayEffect is ignored, the 0.4 is
        // applied, and neither NONE nor the unknown name may play or raise.
        Assert.Equal([("Sounds/block_hit", 1f), ("Sounds/objective_block_hit", 0.4f)], _device.Played);
    }

    [Fact]
    public void Effects_stay_silent_while_the_player_has_switched_them_off()
    {
        var db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        // Persistency is registered after the provider was built, so the switch has to be found at
        // play time.
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), db)]);
        db.SetBool(SettingsType.SFX, false, true);

        _audio.PlayEffect(Effect.REMOVE_BLOCK);
        db.SetBool(SettingsType.SFX, true, true);
        _audio.PlayEffect(Effect.UI_TAP);

        Assert.Equal([("Sounds/ui_tap", 1f)], _device.Played);
    }

    [Fact]
    public void Every_effect_name_has_a_slot_in_the_sound_table()
    {
        var names = typeof(Effect).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.All(typeof(Effect).GetFields(), f => Assert.Equal(f.Name, f.GetRawConstantValue()));

        foreach (var name in names)
        {
            _audio.PlayEffect(name);
        }

        // NONE is the one name without a clip.
        Assert.Equal(names.Count - 1, _device.Played.Count);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }
}
