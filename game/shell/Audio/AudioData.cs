using System.Text.Json;
using Tumbra.Engine;

/// <summary>The game's sound asset: one clip per effect name, "NONE" and empty slots without one.</summary>
/// <remarks>
/// Shipped as the resource "AudioData": a list of {"effect", "clip"} slots, the clip a sound resource path ("" for
/// none). Every name of <see cref="Effect"/> has a slot, in that order, even when the file lacks it; a name the
/// file adds comes after them. A missing or unreadable file, or a clip that cannot be found, is logged and leaves
/// its slots empty, so those effects play nothing.
/// </remarks>
public sealed class AudioData
{
    /// <summary>Resource path of the asset.</summary>
    public const string ResourcePath = "AudioData";

    /// <summary>The effect names in the asset's order.</summary>
    public static readonly IReadOnlyList<string> EffectNames =
    [
        Effect.NONE, Effect.UI_TAP, Effect.BLOCK_HIT, Effect.OBJECTIVE_BLOCK_HIT, Effect.REMOVE_BLOCK, Effect.GAME_SOUNDTRACK,
        Effect.PLAY, Effect.NEW_HIGHSCORE, Effect.SKIN_PURCHASED, Effect.STAR_GAINED, Effect.END, Effect.LEVEL_COMPLETED,
        Effect.LAST_CALL, Effect.OBJECTIVE_FALL, Effect.REWARDED_BUTTON, Effect.MODE_SELECTED, Effect.CHECKPOINT_PASSED,
    ];

    private AudioData(OrderedDictionary<string, AudioClip?> map) => effectToClipMap = map;

    /// <summary>Each effect name's clip, none for a slot without one.</summary>
    public OrderedDictionary<string, AudioClip?> effectToClipMap { get; }

    /// <summary>The asset of the running runtime's resources; never null, empty slots where it cannot be read.</summary>
    public static AudioData Load()
    {
        var map = new OrderedDictionary<string, AudioClip?>(StringComparer.Ordinal);
        foreach (var name in EffectNames)
        {
            map[name] = null;
        }

        foreach (var (name, clip) in ReadSlots())
        {
            map[name] = name == Effect.NONE || clip.Length == 0 ? null : AudioClip.Load(clip);
        }

        return new AudioData(map);
    }

    /// <summary>The clip of <paramref name="name"/>, or none for an empty slot.</summary>
    /// <exception cref="KeyNotFoundException">The asset has no slot of that name.</exception>
    public AudioClip? GetEffectClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!effectToClipMap.TryGetValue(name, out var clip))
        {
            throw new KeyNotFoundException("There is no sound effect named \"" + name + "\".");
        }

        return clip;
    }

    private static List<(string Name, string Clip)> ReadSlots()
    {
        var slots = new List<(string, string)>();
        try
        {
            var text = Resources.LoadText(ResourcePath);
            if (text == null)
            {
                EngineLog.Error("[AUDIO] No sound asset at \"" + ResourcePath + "\"; the game is silent.");
                return slots;
            }

            using var doc = JsonDocument.Parse(text);
            foreach (var slot in doc.RootElement.GetProperty("clips").EnumerateArray())
            {
                if (slot.ValueKind == JsonValueKind.Object
                    && slot.TryGetProperty("effect", out var effect) && effect.ValueKind == JsonValueKind.String
                    && effect.GetString() is { Length: > 0 } name)
                {
                    var clip = slot.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() ?? string.Empty : string.Empty;
                    slots.Add((name, clip));
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            EngineLog.Error("[AUDIO] The sound asset \"" + ResourcePath + "\" cannot be read (" + e.Message + "); the game is silent.");
            slots.Clear();
        }

        return slots;
    }
}
