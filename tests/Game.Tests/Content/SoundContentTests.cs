/*
 * Ties the shipped audio data to the game's effect names and to the wave files on disk. The names
 * come from the fields of Effect by reflection, so a new effect without a slot and a clip fails
 * without any edit here. One test compares the whole list, and the theory then opens each named
 * effect's file through WaveFacts.
 */
using System.Text.Json;
using Xunit;

namespace Tumbra.Game.Tests.Content;

public sealed class SoundContentTests
{
    /// <summary>The game's effect names; "NONE" is the one without a clip.</summary>
    private static readonly string[] EffectNames = typeof(Effect).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToArray();

    public static TheoryData<string> EffectsWithClips() => new(EffectNames.Where(n => n != "NONE"));

    [Fact]
    public void TheAudioDataHasOneSlotPerEffectAndNoClipForNone()
    {
        var clips = LoadClips();
        // Both sides are sorted but not made distinct, so a missing, an extra and a doubled slot
        // all fail.
        Assert.Equal(EffectNames.Order(StringComparer.Ordinal), clips.Select(c => c.Effect).Order(StringComparer.Ordinal));
        Assert.Equal("", clips.Single(c => c.Effect == "NONE").Clip);

        var named = clips.Where(c => c.Effect != "NONE").Select(c => c.Clip).ToList();
        Assert.All(named, clip => Assert.False(string.IsNullOrWhiteSpace(clip)));
        Assert.Equal(named.Count, named.Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [MemberData(nameof(EffectsWithClips))]
    public void EveryEffectPlaysAShortAudibleMonoWave(string effect)
    {
        var clip = LoadClips().Single(c => c.Effect == effect).Clip;
        var file = ShippedResources.Store.AudioFile(clip);
        Assert.True(file != null, effect + ": no audio resource at \"" + clip + "\"");

        var wave = WaveFacts.Read(File.ReadAllBytes(file));
        Assert.True(wave != null, effect + ": " + file + " is not a 16-bit PCM WAV");
        Assert.Equal(1, wave.Channels);
        Assert.Equal(22050, wave.SampleRate);
        // The peak is on the 16-bit scale, where full volume is about 32767; 3000 is roughly 9
        // percent of that.
        Assert.True(wave.Peak > 3000, effect + ": the clip is (nearly) silent");
        if (effect == "GAME_SOUNDTRACK")
        {
            Assert.InRange(wave.Seconds, 8.0, 15.0);
        }
        else
        {
            Assert.InRange(wave.Seconds, 0.03, 2.0);
        }
    }

    private static List<(string Effect, string Clip)> LoadClips()
    {
        var text = ShippedResources.Store.LoadText("AudioData");
        Assert.NotNull(text);
        using var document = JsonDocument.Parse(text);
        // ToList copies the strings out before the document is disposed on return; a lazy query
        // would read it too late.
        return document.RootElement.GetProperty("clips").EnumerateArray()
            .Select(slot => (slot.GetProperty("effect").GetString()!, slot.GetProperty("clip").GetString()!))
            .ToList();
    }
}
