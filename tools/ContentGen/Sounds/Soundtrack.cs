namespace Tumbra.ContentGen.Sounds;

/// <summary>The game's music: four bars in C major (C, A minor, F, G) at 96 beats a minute, exactly ten seconds,
/// mixed as a seamless loop.</summary>
/// <remarks>
/// Soft drums, a plucked bass, a pad, a quiet arpeggio and a mallet tune on top: light enough to sit under the hit
/// and reward sounds. Notes that ring past the last beat carry on from the first, so the loop has no seam.
/// </remarks>
public static class Soundtrack
{
    private const double Beat = 60.0 / 96;
    private const int Bars = 4;

    private static readonly string[][] Chords =
    [
        ["C4", "E4", "G4"],
        ["A3", "C4", "E4"],
        ["F3", "A3", "C4"],
        ["G3", "B3", "D4"],
    ];

    private static readonly string[] Bass = ["C3", "A2", "F2", "G2"];

    /// <summary>The tune: (bar, beat in the bar, length in beats, note).</summary>
    private static readonly (int Bar, double At, double Beats, string Note)[] Tune =
    [
        (0, 0, 1.5, "E5"), (0, 1.5, 0.5, "D5"), (0, 2, 1, "C5"), (0, 3, 1, "G4"),
        (1, 0, 1.5, "A4"), (1, 1.5, 0.5, "C5"), (1, 2, 2, "E5"),
        (2, 0, 1, "F5"), (2, 1, 0.5, "E5"), (2, 1.5, 0.5, "C5"), (2, 2, 2, "A4"),
        (3, 0, 1, "G4"), (3, 1, 1, "B4"), (3, 2, 1.5, "D5"), (3, 3.5, 0.5, "B4"),
    ];

    /// <summary>Which chord tone each eighth of a bar plays in the arpeggio (3 is the root an octave up).</summary>
    private static readonly int[] Arpeggio = [0, 1, 2, 1, 3, 2, 1, 2];

    public static ClipBuffer Render()
    {
        var bar = Beat * 4;
        var clip = new ClipBuffer(bar * Bars, loop: true);
        var random = new SeededRandom(201);
        for (var b = 0; b < Bars; b++)
        {
            var start = b * bar;
            for (var beat = 0; beat < 4; beat++)
            {
                if (beat % 2 == 0)
                {
                    clip.Mix(start + (beat * Beat), Voices.Kick(), 0.55);
                }

                clip.Mix(start + ((beat + 0.5) * Beat), Voices.Noise(0.05, random, 9000, 0.001, 0.012, 5000), 0.1);
            }

            var root = Voices.Note(Bass[b]);
            clip.Mix(start, Voices.Pluck(root, Beat * 1.5, random, 0.995), 0.5);
            clip.Mix(start + (Beat * 1.5), Voices.Pluck(root, Beat * 0.5, random, 0.99), 0.35);
            clip.Mix(start + (Beat * 2), Voices.Pluck(root * 1.5, Beat, random, 0.995), 0.4);
            clip.Mix(start + (Beat * 3), Voices.Pluck(root * 2, Beat, random, 0.995), 0.35);

            foreach (var note in Chords[b])
            {
                clip.Mix(start, Voices.Pad(Voices.Note(note), bar, 0.4, 0.5), 0.09);
            }

            for (var eighth = 0; eighth < 8; eighth++)
            {
                var tone = Arpeggio[eighth];
                var freq = Voices.Note(Chords[b][tone % 3]) * (tone == 3 ? 4 : 2);
                clip.Mix(start + (eighth * Beat / 2), Voices.Pluck(freq, Beat, random, 0.99), 0.1);
            }
        }

        foreach (var (b, at, beats, note) in Tune)
        {
            var length = (beats * Beat) + 0.3;
            clip.Mix((b * bar) + (at * Beat), Voices.Mallet(Voices.Note(note), length, 0.12 + (beats * 0.1)), 0.4);
            clip.Mix((b * bar) + (at * Beat), Voices.Tone(length, Voices.Note(note), Voices.Note(note), Waveform.Sine, 0.01, 0.1 + (beats * 0.15), 5, 0.003), 0.15);
        }

        return clip;
    }
}
