namespace Tumbra.ContentGen.Sounds;

/// <summary>The clip of every sound-effect name, in the order of the game's effect table.</summary>
/// <remarks>
/// Every clip draws its noise from its own fixed seed, so making the clips again gives the same files.
/// Taps and hits are short and soft (they repeat a lot); rewards are bright and rise; losses fall.
/// </remarks>
public static class SoundRecipes
{
    public static IReadOnlyList<EffectClip> All { get; } =
    [
        new("NONE", null, null, 0),
        new("UI_TAP", "ui_tap", UiTap, 0.6),
        new("BLOCK_HIT", "block_hit", BlockHit, 0.55),
        new("OBJECTIVE_BLOCK_HIT", "objective_block_hit", ObjectiveBlockHit, 0.6),
        new("REMOVE_BLOCK", "remove_block", RemoveBlock, 0.75),
        new("GAME_SOUNDTRACK", "game_soundtrack", Soundtrack.Render, 0.5),
        new("PLAY", "play", Play, 0.8),
        new("NEW_HIGHSCORE", "new_highscore", NewHighscore, 0.85),
        new("SKIN_PURCHASED", "skin_purchased", SkinPurchased, 0.8),
        new("STAR_GAINED", "star_gained", StarGained, 0.8),
        new("END", "end", End, 0.75),
        new("LEVEL_COMPLETED", "level_completed", LevelCompleted, 0.85),
        new("LAST_CALL", "last_call", LastCall, 0.7),
        new("OBJECTIVE_FALL", "objective_fall", ObjectiveFall, 0.7),
        new("REWARDED_BUTTON", "rewarded_button", RewardedButton, 0.75),
        new("MODE_SELECTED", "mode_selected", ModeSelected, 0.75),
        new("CHECKPOINT_PASSED", "checkpoint_passed", CheckpointPassed, 0.8),
    ];

    private static double N(string note) => Voices.Note(note);

    /// <summary>A light, high click: a button under the finger.</summary>
    private static ClipBuffer UiTap()
    {
        var clip = new ClipBuffer(0.07);
        clip.Mix(0, Voices.Tone(0.07, 1900, 1400, Waveform.Sine, 0.001, 0.012));
        clip.Mix(0, Voices.Noise(0.01, new SeededRandom(101), 6000, 0.0005, 0.002), 0.3);
        return clip;
    }

    /// <summary>Wood on wood: a low knock with a short woody overtone and a puff of noise.</summary>
    private static ClipBuffer BlockHit()
    {
        var clip = new ClipBuffer(0.14);
        clip.Mix(0, Voices.Tone(0.14, 230, 150, Waveform.Sine, 0.001, 0.035));
        clip.Mix(0, Voices.Tone(0.05, 640, 560, Waveform.Triangle, 0.001, 0.012), 0.35);
        clip.Mix(0, Voices.Noise(0.03, new SeededRandom(102), 2500, 0.0005, 0.006, 300), 0.5);
        return clip;
    }

    /// <summary>The target bumping into a piece: rounder and higher than a block hit, with a little bounce upwards.</summary>
    private static ClipBuffer ObjectiveBlockHit()
    {
        var clip = new ClipBuffer(0.2);
        clip.Mix(0, Voices.Tone(0.2, 330, 400, Waveform.Sine, 0.002, 0.06));
        clip.Mix(0, Voices.Tone(0.12, 660, 800, Waveform.Sine, 0.002, 0.025), 0.25);
        clip.Mix(0, Voices.Noise(0.02, new SeededRandom(103), 3000, 0.0005, 0.004, 400), 0.25);
        return clip;
    }

    /// <summary>A piece tapped out of the tower: a quick bubbly pop sweeping up.</summary>
    private static ClipBuffer RemoveBlock()
    {
        var clip = new ClipBuffer(0.17);
        clip.Mix(0, Voices.Tone(0.17, 320, 1150, Waveform.Sine, 0.003, 0.045));
        clip.Mix(0.004, Voices.Tone(0.08, 900, 1800, Waveform.Sine, 0.002, 0.02), 0.3);
        clip.Mix(0, Voices.Noise(0.015, new SeededRandom(104), 5000, 0.0005, 0.003, 800), 0.3);
        return clip;
    }

    /// <summary>Starting a game: three plucked notes up to the octave.</summary>
    private static ClipBuffer Play()
    {
        var clip = new ClipBuffer(0.55);
        var random = new SeededRandom(105);
        string[] notes = ["G4", "C5", "G5"];
        for (var i = 0; i < notes.Length; i++)
        {
            clip.Mix(i * 0.06, Voices.Pluck(N(notes[i]), 0.55 - (i * 0.06), random, 0.994), i == 2 ? 1.0 : 0.8);
        }

        clip.Mix(0.12, Voices.Bell(N("G5"), 0.43, 0.18), 0.3);
        return clip;
    }

    /// <summary>A new best score: a quick rising arpeggio landing on a shimmering major chord.</summary>
    private static ClipBuffer NewHighscore()
    {
        var clip = new ClipBuffer(1.4);
        var random = new SeededRandom(106);
        string[] run = ["C5", "E5", "G5", "C6", "E6"];
        for (var i = 0; i < run.Length; i++)
        {
            clip.Mix(i * 0.075, Voices.Pluck(N(run[i]), 0.5, random, 0.992), 0.7);
        }

        var land = run.Length * 0.075;
        foreach (var note in new[] { "C6", "E6", "G6" })
        {
            clip.Mix(land, Voices.Tone(1.4 - land, N(note), N(note), Waveform.Sine, 0.01, 0.35, 5.5, 0.004), 0.4);
            clip.Mix(land, Voices.Bell(N(note), 1.4 - land, 0.4), 0.35);
        }

        return clip;
    }

    /// <summary>Buying a skin: a register click, then two bright bells a fourth apart.</summary>
    private static ClipBuffer SkinPurchased()
    {
        var clip = new ClipBuffer(0.8);
        clip.Mix(0, Voices.Noise(0.03, new SeededRandom(107), 7000, 0.0005, 0.005, 1500), 0.6);
        clip.Mix(0.03, Voices.Bell(N("E6"), 0.77, 0.22), 0.8);
        clip.Mix(0.11, Voices.Bell(N("A6"), 0.69, 0.3));
        return clip;
    }

    /// <summary>A star collected: a fast sparkle of three high bells.</summary>
    private static ClipBuffer StarGained()
    {
        var clip = new ClipBuffer(0.55);
        string[] notes = ["B5", "E6", "G#6"];
        for (var i = 0; i < notes.Length; i++)
        {
            clip.Mix(i * 0.05, Voices.Bell(N(notes[i]), 0.55 - (i * 0.05), 0.15), 0.6 + (i * 0.2));
        }

        clip.Mix(0.1, Voices.Tone(0.3, N("B6"), N("E7"), Waveform.Sine, 0.005, 0.06), 0.15);
        return clip;
    }

    /// <summary>The game is over: three soft notes falling to a minor chord tone.</summary>
    private static ClipBuffer End()
    {
        var clip = new ClipBuffer(1.1);
        string[] notes = ["G4", "Eb4", "C4"];
        for (var i = 0; i < notes.Length; i++)
        {
            var length = 1.1 - (i * 0.22);
            clip.Mix(i * 0.22, Voices.Tone(length, N(notes[i]), N(notes[i]) * 0.99, Waveform.Triangle, 0.01, i == 2 ? 0.35 : 0.12), 0.8);
            clip.Mix(i * 0.22, Voices.Mallet(N(notes[i]), length, i == 2 ? 0.3 : 0.1), 0.5);
        }

        return clip;
    }

    /// <summary>A challenge level completed: a short fanfare of three notes and a held chord.</summary>
    private static ClipBuffer LevelCompleted()
    {
        var clip = new ClipBuffer(1.5);
        var random = new SeededRandom(108);
        string[] run = ["C5", "E5", "G5"];
        for (var i = 0; i < run.Length; i++)
        {
            clip.Mix(i * 0.12, Voices.Pluck(N(run[i]), 0.4, random, 0.993), 0.8);
            clip.Mix(i * 0.12, Voices.Tone(0.14, N(run[i]), N(run[i]), Waveform.SoftSquare, 0.004, 0.06), 0.25);
        }

        var chordAt = 0.4;
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
        {
            clip.Mix(chordAt, Voices.Pluck(N(note), 1.1, random, 0.997), 0.5);
            clip.Mix(chordAt, Voices.Pad(N(note), 1.1, 0.03, 0.6), 0.25);
        }

        clip.Mix(chordAt, Voices.Bell(N("C7"), 1.0, 0.25), 0.15);
        return clip;
    }

    /// <summary>The last call before the end: two short alert beeps, the second a step lower.</summary>
    private static ClipBuffer LastCall()
    {
        var clip = new ClipBuffer(0.5);
        clip.Mix(0, Voices.Tone(0.16, N("A5"), N("A5"), Waveform.SoftSquare, 0.004, 0.07));
        clip.Mix(0.2, Voices.Tone(0.3, N("F5"), N("F5"), Waveform.SoftSquare, 0.004, 0.09));
        return clip;
    }

    /// <summary>The target falling off the tower: a whistle sliding down with a wobble.</summary>
    private static ClipBuffer ObjectiveFall()
    {
        var clip = new ClipBuffer(0.75);
        clip.Mix(0, Voices.Tone(0.75, 1100, 260, Waveform.Sine, 0.02, 0.35, 7, 0.015));
        clip.Mix(0, Voices.Tone(0.75, 2200, 520, Waveform.Sine, 0.02, 0.2, 7, 0.015), 0.12);
        return clip;
    }

    /// <summary>A rewarded-video button: a coin, two quick notes a fourth up.</summary>
    private static ClipBuffer RewardedButton()
    {
        var clip = new ClipBuffer(0.45);
        clip.Mix(0, Voices.Tone(0.08, N("B5"), N("B5"), Waveform.SoftSquare, 0.002, 0.05), 0.7);
        clip.Mix(0.07, Voices.Tone(0.38, N("E6"), N("E6"), Waveform.Bright, 0.002, 0.12));
        return clip;
    }

    /// <summary>A mode chosen: two mallet notes struck almost together, soft and round.</summary>
    private static ClipBuffer ModeSelected()
    {
        var clip = new ClipBuffer(0.35);
        clip.Mix(0, Voices.Mallet(N("E5"), 0.35, 0.09), 0.8);
        clip.Mix(0.04, Voices.Mallet(N("A5"), 0.31, 0.1));
        return clip;
    }

    /// <summary>A speed-mode checkpoint passed: a rising whoosh into one clear bell.</summary>
    private static ClipBuffer CheckpointPassed()
    {
        var clip = new ClipBuffer(0.65);
        var whoosh = Voices.Noise(0.16, new SeededRandom(109), 3500, 0.13, 0.02, 600);
        clip.Mix(0, whoosh, 0.5);
        clip.Mix(0.13, Voices.Bell(N("D6"), 0.52, 0.2));
        clip.Mix(0.13, Voices.Bell(N("A6"), 0.52, 0.12), 0.35);
        return clip;
    }
}
