namespace Tumbra.ContentGen.Sounds;

/// <summary>One sound-effect name, the clip file it plays, and how that clip is made.</summary>
/// <param name="Effect">The effect name the game plays it by.</param>
/// <param name="FileName">The clip's file name under resources/Sounds, without the extension; null for no clip.</param>
/// <param name="Render">Mixes the clip.</param>
/// <param name="Peak">Loudest sample as a share of full scale: hits are played many at a time and louder than 1,
/// the music sits under everything, so each clip has its own level.</param>
public sealed record EffectClip(string Effect, string? FileName, Func<ClipBuffer>? Render, double Peak);
