/*
 * Builds every effect the same way: a recipe allocates a silent buffer of fixed length and layers
 * tones, sweeps and noise into it, each added to what is already there. The main program walks the
 * table of recipes, scales each result to one common peak and saves it under its table name. Gains
 * here therefore set the balance between layers, not the final loudness.
 */
using static Mirvane.SfxGen.Synth;

namespace Mirvane.SfxGen;

/// <summary>The ten effects, each a short recipe.</summary>
static class Effects
{
    /// <summary>
    /// Entry h is the strength of the partial at (h + 1) times the note's frequency, so this one
    /// sounds four partials.
    /// </summary>
    static readonly double[] bell = { 1, 0.35, 0.12, 0.05 };
    static readonly double[] soft = { 1, 0.2 };

    public static readonly (string Name, Func<float[]> Make)[] All =
    {
        ("click", Click), ("gameCompleted", GameCompleted), ("star", Star), ("die", Die), ("select", Select),
        ("coins", Coins), ("impactExtend", ImpactExtend), ("buy", Buy), ("checkPoint", CheckPoint), ("diamond", Diamond),
    };

    static float[] Click()
    {
        var b = Buffer(0.06);
        // An attack of 0.5 ms, about 22 samples, replaces the default 4 ms to keep the onset
        // sharp.
        Tone(b, 0, 0.06, 1800, 0.6f, decay: 90, attack: 0.0005);
        Noise(b, 0, 0.012, 0.3f, 300, 0.6, 1);
        return b;
    }

    static float[] Select()
    {
        var b = Buffer(0.14);
        Tone(b, 0, 0.07, Note("A5"), 0.5f, decay: 30, harmonics: soft);
        Tone(b, 0.05, 0.09, Note("E6"), 0.5f, decay: 30, harmonics: soft);
        return b;
    }

    static float[] Star()
    {
        var b = Buffer(0.7);
        string[] notes = { "C6", "E6", "G6", "C7" };
        // Each note rings to the end of the buffer: the fourth starts at 0.21 s and lasts 0.49 s,
        // so all stop together at 0.7 s.
        for (int i = 0; i < notes.Length; i++) Tone(b, i * 0.07, 0.7 - i * 0.07, Note(notes[i]), 0.4f, decay: 7, harmonics: bell);
        return b;
    }

    static float[] Die()
    {
        var b = Buffer(0.7);
        Sweep(b, 0, 0.7, 440, 70, 0.6f, decay: 2.5, square: true);
        Noise(b, 0, 0.25, 0.25f, 12, 0.08, 2);
        return b;
    }

    static float[] Coins()
    {
        var b = Buffer(0.4);
        Tone(b, 0, 0.08, Note("B5"), 0.5f, decay: 10, harmonics: new[] { 1, 0.3, 0.2 });
        Tone(b, 0.07, 0.33, Note("E6"), 0.5f, decay: 9, harmonics: new[] { 1, 0.3, 0.2 });
        return b;
    }

    static float[] ImpactExtend()
    {
        var b = Buffer(0.5);
        Sweep(b, 0, 0.35, 160, 45, 0.8f, decay: 9);
        // Smoothing of 0.03 leaves mostly low rumble from the noise; the last argument is the seed
        // that makes it repeatable.
        Noise(b, 0, 0.5, 0.3f, 6, 0.03, 3);
        Sweep(b, 0.05, 0.45, 300, 1200, 0.12f, decay: 5);
        return b;
    }

    static float[] Buy()
    {
        var b = Buffer(0.8);
        Noise(b, 0, 0.05, 0.3f, 60, 0.5, 4);
        foreach (var n in new[] { "C6", "E6", "G6" }) Tone(b, 0.04, 0.76, Note(n), 0.3f, decay: 5, harmonics: bell);
        Tone(b, 0.16, 0.64, Note("C7"), 0.25f, decay: 6, harmonics: bell);
        return b;
    }

    static float[] CheckPoint()
    {
        var b = Buffer(0.7);
        string[] notes = { "G5", "B5", "D6", "G6" };
        for (int i = 0; i < notes.Length; i++) Tone(b, i * 0.09, 0.7 - i * 0.09, Note(notes[i]), 0.35f, decay: 6, harmonics: soft);
        return b;
    }

    static float[] Diamond()
    {
        var b = Buffer(0.8);
        foreach (var (t, n) in new[] { (0.0, "E7"), (0.05, "B6"), (0.1, "G#7"), (0.16, "E7") }) Tone(b, t, 0.8 - t, Note(n), 0.3f, decay: 8, harmonics: bell);
        Noise(b, 0, 0.3, 0.05f, 10, 0.9, 5);
        return b;
    }

    static float[] GameCompleted()
    {
        var b = Buffer(1.6);
        string[] run = { "C5", "E5", "G5", "C6" };
        // Notes last 0.3 s but start 0.12 s apart, so they overlap; the last ends at 0.66 s, under
        // the chord that enters at 0.5 s.
        for (int i = 0; i < run.Length; i++) Tone(b, i * 0.12, 0.3, Note(run[i]), 0.35f, decay: 6, harmonics: soft);
        foreach (var n in new[] { "C5", "G5", "C6", "E6" }) Tone(b, 0.5, 1.1, Note(n), 0.25f, decay: 2.5, harmonics: bell);
        return b;
    }
}
