namespace Mirvane.SongGen.Music;

/// <summary>A chord by root pitch class (0 = C) and intervals in semitones, parsed from names like "F#m7" or "Bbmaj9".</summary>
public sealed record Chord(int Root, int[] Intervals, string Name)
{
    static readonly Dictionary<string, int[]> qualities = new()
    {
        [""] = new[] { 0, 4, 7 },
        ["m"] = new[] { 0, 3, 7 },
        ["5"] = new[] { 0, 7 },
        ["7"] = new[] { 0, 4, 7, 10 },
        ["maj7"] = new[] { 0, 4, 7, 11 },
        ["m7"] = new[] { 0, 3, 7, 10 },
        ["6"] = new[] { 0, 4, 7, 9 },
        ["m6"] = new[] { 0, 3, 7, 9 },
        ["9"] = new[] { 0, 4, 7, 10, 14 },
        ["m9"] = new[] { 0, 3, 7, 10, 14 },
        ["maj9"] = new[] { 0, 4, 7, 11, 14 },
        ["add9"] = new[] { 0, 4, 7, 14 },
        ["madd9"] = new[] { 0, 3, 7, 14 },
        ["sus2"] = new[] { 0, 2, 7 },
        ["sus4"] = new[] { 0, 5, 7 },
        ["7sus4"] = new[] { 0, 5, 7, 10 },
        ["dim"] = new[] { 0, 3, 6 },
        ["m7b5"] = new[] { 0, 3, 6, 10 },
        ["13"] = new[] { 0, 4, 10, 14, 21 },
    };

    static readonly Dictionary<char, int> letters = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static Chord Parse(string name)
    {
        if (name.Length == 0 || !letters.TryGetValue(name[0], out var root)) throw new FormatException($"bad chord '{name}'");
        var i = 1;
        if (i < name.Length && name[i] == '#') { root++; i++; }
        else if (i < name.Length && name[i] == 'b') { root--; i++; }
        var suffix = name[i..];
        if (!qualities.TryGetValue(suffix, out var iv)) throw new FormatException($"unknown chord quality '{suffix}' in '{name}'");
        return new Chord((root + 12) % 12, iv, name);
    }

    public bool Contains(int pitchClass) => Intervals.Any(iv => (Root + iv) % 12 == ((pitchClass % 12) + 12) % 12);

    /// <summary>Chord tone n (0 = root) as a MIDI note at or above the given floor.</summary>
    public int ToneAbove(int index, int floorMidi)
    {
        var iv = Intervals[index % Intervals.Length] + 12 * (index / Intervals.Length);
        var midi = floorMidi - ((floorMidi % 12) - Root + 12) % 12 + iv;
        if (midi < floorMidi) midi += 12;
        return midi;
    }

    /// <summary>Closed voicing placed around a centre note, so successive chords move little.</summary>
    public int[] Voicing(int centreMidi, int maxNotes = 4)
    {
        var notes = new List<int>();
        foreach (var iv in Intervals.Take(maxNotes))
        {
            var pc = (Root + iv) % 12;
            var m = centreMidi - 6 + ((pc - (centreMidi - 6)) % 12 + 12) % 12;
            notes.Add(m);
        }
        notes.Sort();
        return notes.Distinct().ToArray();
    }

    /// <summary>The root at the given octave floor (bass register).</summary>
    public int RootAbove(int floorMidi) => ToneAbove(0, floorMidi);

    /// <summary>Pitch class of the first interval matching, or the fifth when the chord lacks it.</summary>
    public int IntervalOrDefault(int wantedLow, int wantedHigh, int fallback)
    {
        foreach (var iv in Intervals)
        {
            var v = iv % 12;
            if (v >= wantedLow && v <= wantedHigh) return v;
        }
        return fallback;
    }
}

/// <summary>A key: tonic pitch class and the scale steps; degrees map to MIDI around a tonic note.</summary>
public sealed record Scale(int Tonic, int[] Steps)
{
    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    public static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };
    public static readonly int[] HarmonicMinor = { 0, 2, 3, 5, 7, 8, 11 };

    /// <summary>MIDI note of a degree, degree 0 being the tonic at tonicMidi.</summary>
    public int Midi(int degree, int tonicMidi)
    {
        var n = Steps.Length;
        var oct = (int)Math.Floor(degree / (double)n);
        var idx = degree - oct * n;
        return tonicMidi + Steps[idx] + 12 * oct;
    }

    public int PitchClass(int degree) => ((Tonic + Steps[((degree % Steps.Length) + Steps.Length) % Steps.Length]) % 12);
}
