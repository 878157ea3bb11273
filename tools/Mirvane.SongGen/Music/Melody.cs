/*
 * Composes a lead phrase as scale degrees, which the caller turns into pitches. Phrase picks
 * rhythm cells, has ParseCell turn them into timed notes and rests, then chooses a degree for each
 * sounding note from the chord beneath it. The current degree and direction carry over from bar to
 * bar, so the line moves on instead of restarting. Every random choice comes from the one
 * generator passed in, so the order of draws is part of the result: an added draw changes the
 * notes after it.
 */
using Mirvane.SongGen.Dsp;

namespace Mirvane.SongGen.Music;

/// <summary>One lead note, in beats from the start of its phrase.</summary>
public readonly record struct LeadNote(double Beat, double Length, int Degree, float Velocity);

/// <summary>
/// Builds lead phrases from rhythm cells and the chords under them: a two-bar motif, its
/// repeat (shifted onto the new chords), a contrasting answer, and a cadence bar. Notes on
/// strong beats are chord tones; the others walk by step through the scale.
/// </summary>
public sealed class Melody
{
    readonly Rand rng;
    readonly Scale key;
    readonly int beatsPerBar;
    readonly int low;
    readonly int high;

    public Melody(Rand rng, Scale key, int beatsPerBar, int range)
    {
        this.rng = rng;
        this.key = key;
        this.beatsPerBar = beatsPerBar;
        // Degrees count scale steps from the tonic at 0, so the tune may dip two steps below it.
        low = -2;
        high = range;
    }

    /// <summary>A phrase of 4 or 8 bars; chordAt(bar, beatInBar) gives the harmony.</summary>
    public List<LeadNote> Phrase(int bars, Func<int, double, Chord> chordAt, string[] cells, string[] endCells)
    {
        var a0 = ParseCell(rng.Pick(cells));
        var a1 = ParseCell(rng.Pick(cells));
        var a1b = ParseCell(rng.Pick(cells));
        var b0 = ParseCell(rng.Pick(cells));
        var b1 = ParseCell(rng.Pick(cells));
        var end = ParseCell(rng.Pick(endCells));
        // Each pair is a rhythm and a motif id. An id equal to its bar number means new material;
        // a smaller id means a repeat, so bars 2 and 6 bring back the degrees of bar 0.
        var layout = bars >= 8
            ? new[] { (a0, 0), (a1, 1), (a0, 0), (a1b, 3), (b0, 4), (b1, 5), (a0, 0), (end, 7) }
            : new[] { (a0, 0), (a1, 1), (a0, 0), (end, 3) };
        var result = new List<LeadNote>();
        // Degrees by motif id, with int.MinValue for rests, so that indexes match the cell's
        // entries.
        var remembered = new Dictionary<int, List<int>>();
        var degree = rng.Range(2, 5);
        var dir = 1;
        for (var bar = 0; bar < layout.Length; bar++)
        {
            var (cell, motifId) = layout[bar];
            var isEnd = bar == layout.Length - 1;
            var reuse = motifId != bar && remembered.TryGetValue(motifId, out var old) ? old : null;
            var degrees = new List<int>();
            var shift = 0;
            for (var i = 0; i < cell.Count; i++)
            {
                var (pos, len, rest) = cell[i];
                if (rest) { degrees.Add(int.MinValue); continue; }
                var chord = chordAt(bar, pos);
                var strong = IsStrong(pos, len);
                int d;
                if (reuse != null && i < reuse.Count && reuse[i] != int.MinValue)
                {
                    // Keep the motif's shape; move it as a block so its first note fits the new chord.
                    if (degrees.All(x => x == int.MinValue)) shift = NearestChordDegree(reuse[i], chord) - reuse[i];
                    d = reuse[i] + shift;
                    // Strong notes are fitted to the chord again after the shift, so a repeat may
                    // bend the motif slightly.
                    if (strong) d = NearestChordDegree(d, chord);
                }
                else if (isEnd && i == LastSounding(cell))
                {
                    d = NearestTonicLike(degree, chord);
                }
                else if (strong)
                {
                    d = NearestChordDegree(degree + dir * rng.Range(0, 3), chord);
                }
                else
                {
                    // Weighted walk: of seven equal choices, three move one step on, two move two
                    // steps, one repeats the note and one steps back.
                    var step = rng.Pick(new[] { 1, 1, 1, 2, 2, 0, -1 });
                    d = degree + dir * step;
                }
                // Chord-fitted notes are already in range, so only walking or shifted weak notes
                // get here. They land near the edge and the line turns inward.
                if (d > high) { d = high - rng.Range(0, 2); dir = -1; }
                if (d < low) { d = low + rng.Range(0, 2); dir = 1; }
                if (rng.Chance(0.25)) dir = -dir;
                degree = d;
                degrees.Add(d);
                var vel = (float)((strong ? 0.9 : 0.72) + rng.Bipolar() * 0.05);
                result.Add(new LeadNote(bar * beatsPerBar + pos, len, d, vel));
            }
            // Only the first appearance is stored, so later repeats copy the original motif and
            // not a shifted version.
            if (!remembered.ContainsKey(motifId)) remembered[motifId] = degrees;
        }
        return result;
    }

    /// <summary>
    /// Long notes count as strong wherever they fall, since a held clash is easy to hear. Shorter
    /// ones must start on beat 0 or 2 in four-beat bars, or on beat 0 in three-beat bars.
    /// </summary>
    bool IsStrong(double pos, double len)
    {
        if (len >= 1.5) return true;
        if (Math.Abs(pos - Math.Round(pos)) > 1e-9) return false;
        var beat = (int)Math.Round(pos);
        return beatsPerBar == 3 ? beat == 0 : beat % 2 == 0;
    }

    static int LastSounding(List<(double pos, double len, bool rest)> cell)
    {
        for (var i = cell.Count - 1; i >= 0; i--)
            if (!cell[i].rest) return i;
        // -1 matches no index, so an ending made only of rests gets no closing note.
        return -1;
    }

    /// <summary>
    /// Searches outwards and tries the lower degree first: in C major over a C chord, target 3 (F)
    /// gives 2 (E), not 4 (G). If no chord tone is in range, the clamped target is used.
    /// </summary>
    int NearestChordDegree(int target, Chord chord)
    {
        for (var dist = 0; dist < 8; dist++)
        {
            foreach (var cand in dist == 0 ? new[] { target } : new[] { target - dist, target + dist })
                if (cand >= low && cand <= high && chord.Contains(key.PitchClass(cand))) return cand;
        }
        return Math.Clamp(target, low, high);
    }

    int NearestTonicLike(int from, Chord chord)
    {
        var n = key.Steps.Length;
        var best = int.MaxValue;
        for (var d = low; d <= high; d++)
        {
            // The double remainder maps negative degrees into the scale too: with seven steps, 7
            // becomes 0 and -2 becomes 5.
            var isTonic = ((d % n) + n) % n == 0;
            if (!isTonic || !chord.Contains(key.PitchClass(d))) continue;
            if (Math.Abs(d - from) < Math.Abs(best - from)) best = d;
        }
        // Chords without the tonic note end on their nearest chord tone instead.
        return best == int.MaxValue ? NearestChordDegree(from, chord) : best;
    }

    /// <summary>"4 2 2 r4 4" in sixteenths → (start beat, length beats, rest).</summary>
    public List<(double pos, double len, bool rest)> ParseCell(string cell)
    {
        var list = new List<(double, double, bool)>();
        double pos = 0;
        foreach (var tok in cell.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var rest = tok[0] == 'r';
            var sixteenths = int.Parse(rest ? tok[1..] : tok);
            list.Add((pos, sixteenths / 4.0, rest));
            pos += sixteenths / 4.0;
        }
        // A cell must fill the bar exactly, or the following bars would overlap it or leave a gap.
        // "4 2 2 r4 4" adds up to 16 sixteenths, 4 beats, so it fails in a three-beat bar.
        if (Math.Abs(pos - beatsPerBar) > 1e-9) throw new FormatException($"rhythm cell '{cell}' lasts {pos} beats, not {beatsPerBar}");
        return list;
    }
}
