namespace Tumbra.ContentGen.Sounds;

/// <summary>The timbres a tone can have; all are band-limited so they stay clean at 22050 Hz.</summary>
public enum Waveform
{
    Sine,
    Triangle,

    /// <summary>Odd harmonics 1 to 7 at 1/n: the colour of a square wave without its harshness.</summary>
    SoftSquare,

    /// <summary>A sine with its second and third harmonics, for tones that must cut through.</summary>
    Bright,
}
