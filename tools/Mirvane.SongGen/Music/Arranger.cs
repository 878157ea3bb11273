/*
 * Renders a SongDef to a stereo mix by playing notes into named track buffers and then blending
 * those buffers. The constructor sizes the buffers, and Render walks the form bar by bar, sending
 * drums, bass, chords, pad and arp through Play, with the lead added once per section. Ending and
 * Intro add the closing chord and the material before beat 0. Mix runs last because it needs
 * finished tracks and the complete kick list: it ducks, levels each track by measured loudness,
 * then adds echo and reverb. Nothing empties the tracks or kick list, so use a fresh Arranger for
 * each Render.
 */
using Mirvane.SongGen.Dsp;
using Mirvane.SongGen.Instruments;

namespace Mirvane.SongGen.Music;

/// <summary>The finished mix of one song and where its beats are.</summary>
public sealed record RenderedSong(SongDef Def, StereoBuffer Audio, int FinalBeat, double PreviewStartSeconds)
{
    /// <summary>
    /// The cast forces floating-point division; two integers would drop the fraction of a second.
    /// </summary>
    public double LengthSeconds => Audio.Length / (double)Arranger.SampleRate;
}

/// <summary>
/// Turns a song definition into notes on tracks and mixes them. Every event is placed at
/// round((startTime + beat · 60 / bpm) · 44100), so the beat grid is exact to the sample.
/// </summary>
public sealed class Arranger
{
    public const int SampleRate = 44100;
    /// <summary>Seconds after the final downbeat: the last chord and the room ring out.</summary>
    public const double TailSeconds = 3.0;

    /// <summary>
    /// Play and Mix look tracks up by these names. A new track needs an entry here and in
    /// stemLoudness, which Mix indexes directly; the send tables may omit it and then give 0.
    /// </summary>
    static readonly string[] trackNames = { "kick", "drums", "verb", "bass", "chords", "pad", "lead", "arp", "fx" };
    /// <summary>Loudness (LUFS, gated over the parts where the track plays) each track is mixed at, before the master is normalised.</summary>
    static readonly Dictionary<string, double> stemLoudness = new()
    {
        ["kick"] = -16, ["drums"] = -24, ["verb"] = -19, ["bass"] = -17, ["chords"] = -20,
        ["pad"] = -24, ["lead"] = -16.5, ["arp"] = -23, ["fx"] = -26,
    };
    /// <summary>
    /// Share of a track's levelled signal sent to the reverb when the song sets none. Kick and bass
    /// are absent, so they stay dry by default.
    /// </summary>
    static readonly Dictionary<string, float> defaultReverb = new()
    {
        ["drums"] = 0.06f, ["verb"] = 0.3f, ["chords"] = 0.3f, ["pad"] = 0.45f, ["lead"] = 0.3f, ["arp"] = 0.35f, ["fx"] = 0.5f,
    };
    static readonly Dictionary<string, float> defaultDelay = new() { ["lead"] = 0.18f, ["arp"] = 0.22f };
    /// <summary>
    /// Voices not listed play in the centre. The "crash" entry must stay, because Drums and Ending
    /// index it directly.
    /// </summary>
    static readonly Dictionary<string, float> voicePan = new()
    {
        ["hat"] = 0.25f, ["ohat"] = 0.25f, ["ride"] = -0.3f, ["shaker"] = -0.35f, ["perc"] = 0.4f, ["perc2"] = -0.4f, ["crash"] = -0.15f,
    };

    /// <summary>Print each track's level after mixing (balancing aid).</summary>
    public static bool PrintStems { get; set; }

    readonly SongDef d;
    /// <summary>
    /// Drives musical choices: drum accents, walking bass and, through a fork, the melody.
    /// </summary>
    readonly Rand comp;
    /// <summary>
    /// Handed to the instruments by Play. Keeping it apart from comp means that a sound drawing
    /// more or fewer random numbers does not change the notes.
    /// </summary>
    readonly Rand noise;
    readonly Dictionary<string, StereoBuffer> tracks = new();
    /// <summary>
    /// Sample positions of kick hits, swing included. Drums and Ending fill it and Duck reads it,
    /// so a kick played without an entry here causes no ducking.
    /// </summary>
    readonly List<long> kicks = new();
    /// <summary>
    /// One phrase per part, so every chorus repeats the same tune instead of composing a new one.
    /// </summary>
    readonly Dictionary<Part, List<LeadNote>> phrases = new();
    readonly Melody melody;
    readonly int length;

    public Arranger(SongDef def)
    {
        d = def;
        comp = new Rand(def.Seed);
        noise = new Rand(def.Seed ^ 0xA5A5A5A5UL);
        melody = new Melody(comp.Fork(1), d.Key, d.BeatsPerBar, d.LeadRange);
        // FinalBeat and SampleAt read d, so d must be assigned before this line. The tail adds 3 ·
        // 44100 = 132300 samples after the last downbeat.
        length = (int)SampleAt(FinalBeat) + (int)(TailSeconds * SampleRate);
        foreach (var name in trackNames) tracks[name] = new StereoBuffer(length);
    }

    int FinalBeat => d.TotalBars * d.BeatsPerBar;

    /// <summary>
    /// Beat 0 lies at StartTime, and negative beats reach into the pre-roll. Working from the
    /// absolute beat keeps rounding errors from adding up: at 120 bpm with a 1 s start, beat 4 is
    /// at 3 s, sample 132300.
    /// </summary>
    public long SampleAt(double beat) => (long)Math.Round((d.StartTime + beat * d.SecondsPerBeat) * SampleRate);

    /// <summary>
    /// Delays off-beats within their beat; 0.5 means straight time. With Swing 0.6, eighth mode
    /// stretches the first half and squeezes the second, so 0.25, 0.5 and 0.75 become 0.3, 0.6 and
    /// 0.8. Sixteenth mode moves only the quarter points, so 0.25 becomes 0.3, 0.75 becomes 0.8,
    /// and 0.5 stays.
    /// </summary>
    double Swung(double beat)
    {
        if (d.Swing == 0.5) return beat;
        var whole = Math.Floor(beat);
        var frac = beat - whole;
        if (d.SwingEighths)
        {
            if (frac >= 0.5 - 1e-9) return whole + d.Swing + (frac - 0.5) * (1 - d.Swing) / 0.5;
            return whole + frac * d.Swing / 0.5;
        }
        var half = Math.Floor(frac / 0.5) * 0.5;
        var inHalf = frac - half;
        return Math.Abs(inHalf - 0.25) < 1e-9 ? whole + half + 0.5 * d.Swing : beat;
    }

    /// <summary>
    /// Converts a gate in beats to seconds and holds it to at least 10 ms, so a tiny or negative
    /// gate still gives the instrument a positive length.
    /// </summary>
    void Play(string track, IInstrument inst, double beat, double gateBeats, double midi, float vel, float pan = 0)
        => inst.Play(tracks[track], SampleAt(beat), Math.Max(0.01, gateBeats * d.SecondsPerBeat), midi, vel, pan, noise);

    public RenderedSong Render()
    {
        var bar = 0;
        // -1 means no chorus has been met yet. Without one, the final Math.Max puts the preview at
        // beat 0.
        double previewBeat = -1;
        for (var si = 0; si < d.Form.Length; si++)
        {
            var sec = d.Form[si];
            var prog = ProgressionFor(sec.Part);
            var level = LevelFor(sec.Part);
            if (sec.Part == Part.Chorus && previewBeat < 0) previewBeat = bar * d.BeatsPerBar;
            for (var b = 0; b < sec.Bars; b++)
            {
                var abs = bar + b;
                var barBeat = abs * d.BeatsPerBar;
                var chords = ParseBar(prog[b % prog.Length]);
                // The bass needs the coming chord to lead into it. Inside a section that is the
                // next bar of the looping progression, at its end the first bar of the next
                // section, and in the song's last bar the current chords.
                var nextChords = b + 1 < sec.Bars ? ParseBar(prog[(b + 1) % prog.Length])
                    : si + 1 < d.Form.Length ? ParseBar(ProgressionFor(d.Form[si + 1].Part)[0]) : chords;
                // Marks fill bars: every eighth bar and the section's last, but not the song's
                // last. A 12-bar section fills at b = 7 and b = 11.
                var lastOfGroup = (b % 8 == 7 || b == sec.Bars - 1) && abs < d.TotalBars - 1;
                Drums(level, barBeat, b, sec.Part, lastOfGroup, b == sec.Bars - 1);
                BassBar(level, barBeat, chords, nextChords[0].chord, abs);
                ChordBar(level, barBeat, chords);
                if (d.Pad != null && sec.Part != Part.Verse) PadBar(barBeat, chords, sec.Part == Part.Break ? 0.8f : 0.65f);
                if (d.Arp != null && d.ArpPattern != null && d.ArpParts.Contains(sec.Part)) ArpBar(barBeat, chords);
                // The riser spans the last bar of a break, so it ends where the next section
                // begins.
                if (sec.Part == Part.Break && b == sec.Bars - 1)
                    Play("fx", new Riser(), barBeat, d.BeatsPerBar, 0, 0.8f);
            }
            LeadSection(sec, bar * d.BeatsPerBar);
            bar += sec.Bars;
        }
        // Must come before Mix, since it adds a kick that Duck has to see.
        Ending(FinalBeat);
        Intro();
        var mix = Mix();
        return new RenderedSong(d, mix, FinalBeat, Math.Max(0, previewBeat) * d.SecondsPerBeat + d.StartTime);
    }

    string[] ProgressionFor(Part part) => part switch
    {
        Part.Chorus => d.Chorus,
        Part.Bridge => d.Bridge ?? d.Chorus,
        _ => d.Verse,
    };

    /// <summary>
    /// Intensity used as an index into the pattern arrays. Callers cap it at the last entry, so a
    /// song may list fewer than four patterns, but a list needs at least one.
    /// </summary>
    static int LevelFor(Part part) => part switch
    {
        Part.Break => 0,
        Part.Intro or Part.Outro => 1,
        Part.Verse or Part.Bridge => 2,
        _ => 3,
    };

    /// <summary>"Am" → one chord for the bar; "C,G" → two, splitting the bar in half.</summary>
    List<(double beat, double len, Chord chord)> ParseBar(string token)
    {
        var names = token.Split(',');
        var each = d.BeatsPerBar / (double)names.Length;
        return names.Select((n, i) => (i * each, each, Chord.Parse(n))).ToList();
    }

    /// <summary>
    /// Returns the last chord starting at or before the given beat. For "C,G" in four beats, 1.5
    /// gives C and 2 gives G; the small tolerance keeps a rounded 2 from falling back to C.
    /// </summary>
    static Chord ChordAt(List<(double beat, double len, Chord chord)> chords, double beatInBar)
    {
        var c = chords[0].chord;
        foreach (var x in chords) if (x.beat <= beatInBar + 1e-9) c = x.chord;
        return c;
    }

    /// <summary>
    /// Bars in a pattern are separated by '|' and loop: with two bars, index 3 picks the second.
    /// </summary>
    static string PickBar(string pattern, int barIndex)
    {
        var bars = pattern.Split('|');
        return bars[barIndex % bars.Length];
    }

    /// <summary>
    /// Any other character, including '=', gives 0, which callers treat as no new note.
    /// </summary>
    static float Velocity(char c) => c switch { 'X' => 1.0f, 'x' => 0.8f, 'o' => 0.55f, 'g' => 0.3f, _ => 0f };

    void Drums(int level, int barBeat, int barInSection, Part part, bool fillBar, bool lastBarOfSection)
    {
        // Section starts get a crash from level 2 up; quieter sections get one only at the very
        // start of the song, and softer.
        if (barInSection == 0 && (level >= 2 || barBeat == 0) && d.Kit.TryGetValue("crash", out var crash))
            Play("verb", crash, barBeat, 1, 0, level >= 2 ? 0.9f : 0.6f, voicePan["crash"]);
        foreach (var (voice, levels) in d.Drums)
        {
            var pattern = levels[Math.Min(level, levels.Length - 1)];
            // A fill replaces the pattern only for voices that have one; the others keep playing.
            // Breaks, at level 0, get none.
            if (fillBar && level > 0 && d.Fill.TryGetValue(voice, out var fill)) pattern = fill;
            if (string.IsNullOrEmpty(pattern) || !d.Kit.TryGetValue(voice, out var inst)) continue;
            var steps = PickBar(pattern, barInSection);
            // The steps share the bar evenly, so the string length sets the grid: 16 characters
            // over 4 beats make steps of 0.25 beat.
            var stepBeats = d.BeatsPerBar / (double)steps.Length;
            // Snare-like voices get their own track because its default reverb send is 0.3 against
            // 0.06 for the other drums. The kick is separate so that it can stay dry.
            var track = voice == "kick" ? "kick" : voice is "snare" or "clap" or "perc" or "perc2" ? "verb" : "drums";
            var pan = voicePan.GetValueOrDefault(voice);
            for (var s = 0; s < steps.Length; s++)
            {
                var v = Velocity(steps[s]);
                if (v == 0) continue;
                var beat = barBeat + Swung(s * stepBeats);
                // Small accent changes for hats and the like. They draw from comp, as WalkingBar
                // does, so adding a step here can change later walking lines.
                if (track == "drums") v *= (float)(1 + 0.07 * comp.Bipolar());
                Play(track, inst, beat, stepBeats, 60, v, pan);
                if (voice == "kick") kicks.Add(SampleAt(beat));
            }
        }
    }

    /// <summary>
    /// Pattern letters choose a chord tone, '=' holds the note and '-' is a rest. The pattern bar
    /// follows the song's bar count, so a multi-bar pattern runs on across sections, whereas the
    /// drums restart theirs.
    /// </summary>
    void BassBar(int level, int barBeat, List<(double beat, double len, Chord chord)> chords, Chord next, int absBar)
    {
        if (d.BassMode == BassMode.Walking && level > 0) { WalkingBar(barBeat, chords, next); return; }
        var pattern = d.BassPatterns[Math.Min(level, d.BassPatterns.Length - 1)];
        if (pattern == null) return;
        var steps = PickBar(pattern, absBar);
        var stepBeats = d.BeatsPerBar / (double)steps.Length;
        for (var s = 0; s < steps.Length; s++)
        {
            var c = steps[s];
            if (c is '-' or '=') continue;
            var held = 1;
            while (s + held < steps.Length && steps[s + held] == '=') held++;
            // Counts the rests after the note too, so that a lone note can ring into the gap.
            var span = held;
            while (s + span < steps.Length && steps[s + span] == '-') span++;
            var pos = s * stepBeats;
            var chord = ChordAt(chords, pos);
            var root = chord.RootAbove(d.BassFloor);
            // 'A' is an approach note one semitone from the next root: below it when that root is
            // higher than the current one, otherwise above. With root 36, next root 41 gives 40,
            // and next root 36 gives 37. Unlisted letters play the root.
            int midi = c switch
            {
                'O' => root + 12,
                '5' => root + chord.IntervalOrDefault(6, 8, 7),
                '3' => root + chord.IntervalOrDefault(3, 4, 7),
                '7' => root + chord.IntervalOrDefault(10, 11, 12),
                'A' => next.RootAbove(d.BassFloor) + (next.RootAbove(d.BassFloor) > root ? -1 : 1),
                _ => root,
            };
            var vel = c == 'r' ? 0.55f : s == 0 ? 0.95f : 0.82f;
            // Held notes last almost their full length. Others take their own step plus half of
            // each following rest, scaled by BassLegato: a note and three rests on quarter-beat
            // steps give 2.5 steps, or 0.625 beat.
            var gate = held > 1 ? held * stepBeats * 0.98 : stepBeats * Math.Min(span, 1 + (span - 1) * 0.5) * d.BassLegato;
            Play("bass", d.Bass, barBeat + Swung(pos), gate, midi, vel);
        }
    }

    void WalkingBar(int barBeat, List<(double beat, double len, Chord chord)> chords, Chord next)
    {
        var chord = chords[0].chord;
        var root = chord.RootAbove(d.BassFloor);
        var third = root + chord.IntervalOrDefault(3, 4, 4);
        var fifth = root + chord.IntervalOrDefault(6, 8, 7);
        var nextRoot = next.RootAbove(d.BassFloor);
        var line = new List<int> { root, comp.Chance(0.5) ? third : fifth, comp.Chance(0.5) ? fifth : root + 12 };
        // The last entry sits a semitone from the next root, to pull the line into the next bar.
        line.Add(nextRoot + (comp.Chance(0.5) ? -1 : 1));
        // Drops the middle choice in three-beat bars, so that the approach note still falls on the
        // last beat.
        if (d.BeatsPerBar == 3) line.RemoveAt(2);
        for (var i = 0; i < d.BeatsPerBar; i++)
        {
            var c = ChordAt(chords, i);
            var m = i == 0 ? c.RootAbove(d.BassFloor) : line[Math.Min(i, line.Count - 1)];
            Play("bass", d.Bass, barBeat + i, 0.92, m, i == 0 ? 0.95f : 0.8f);
            // Sometimes adds a soft pickup on the swung off-beat before beat 2, at the pitch that
            // beat 2 plays.
            if (i == 2 && comp.Chance(0.3))
                Play("bass", d.Bass, barBeat + Swung(i - 0.5), 0.3, m, 0.45f);
        }
    }

    void ChordBar(int level, int barBeat, List<(double beat, double len, Chord chord)> chords)
    {
        var pattern = d.ChordPatterns[Math.Min(level, d.ChordPatterns.Length - 1)];
        if (pattern == null) return;
        // barBeat is a whole multiple of BeatsPerBar, so this division gives the exact bar number.
        var steps = PickBar(pattern, barBeat / d.BeatsPerBar);
        var stepBeats = d.BeatsPerBar / (double)steps.Length;
        for (var s = 0; s < steps.Length; s++)
        {
            var v = Velocity(steps[s]);
            if (v == 0) continue;
            var span = 1;
            while (s + span < steps.Length && steps[s + span] == '=') span++;
            var pos = s * stepBeats;
            var notes = ChordAt(chords, pos).Voicing(d.ChordCentre);
            var gate = span * stepBeats * d.ChordLegato;
            for (var i = 0; i < notes.Length; i++)
            {
                // Strum is in seconds per note and is turned into beats for Play. At 120 bpm, 0.01
                // s delays the third note by 0.04 beat.
                var strum = d.Strum * i / d.SecondsPerBeat;
                // Spreads the voicing evenly from -0.25 to 0.25. A single note stays centred,
                // which also avoids dividing by zero.
                var pan = notes.Length > 1 ? (i / (float)(notes.Length - 1) - 0.5f) * 0.5f : 0;
                Play("chords", d.Chords, barBeat + Swung(pos) + strum, gate, notes[i], v * 0.9f, pan);
            }
        }
    }

    void PadBar(int barBeat, List<(double beat, double len, Chord chord)> chords, float vel)
    {
        foreach (var (beat, len, chord) in chords)
        {
            var notes = chord.Voicing(d.PadCentre);
            for (var i = 0; i < notes.Length; i++)
                Play("pad", d.Pad!, barBeat + beat, len * 0.98, notes[i], vel, (i % 2 == 0 ? -0.3f : 0.3f));
        }
    }

    /// <summary>
    /// The whole string covers one bar and is not split at '|'. A digit picks the chord tone, '='
    /// lengthens it, and anything else is silent. Accent and side follow the step index, so notes
    /// on even steps only would all sit on one side.
    /// </summary>
    void ArpBar(int barBeat, List<(double beat, double len, Chord chord)> chords)
    {
        var steps = d.ArpPattern!;
        var stepBeats = d.BeatsPerBar / (double)steps.Length;
        for (var s = 0; s < steps.Length; s++)
        {
            if (!char.IsDigit(steps[s])) continue;
            var span = 1;
            while (s + span < steps.Length && steps[s + span] == '=') span++;
            var pos = s * stepBeats;
            var chord = ChordAt(chords, pos);
            var midi = chord.ToneAbove(steps[s] - '0', d.ArpFloor);
            Play("arp", d.Arp!, barBeat + Swung(pos), span * stepBeats * 0.8, midi, s % 4 == 0 ? 0.85f : 0.65f, s % 2 == 0 ? -0.35f : 0.35f);
        }
    }

    void LeadSection(Section sec, int startBeat)
    {
        if (sec.Part is not (Part.Verse or Part.Chorus or Part.Bridge)) return;
        var prog = ProgressionFor(sec.Part);
        var phraseBars = Math.Min(8, sec.Bars);
        if (!phrases.TryGetValue(sec.Part, out var phrase))
        {
            var cells = sec.Part == Part.Chorus && d.ChorusCells != null ? d.ChorusCells : d.RhythmCells;
            // The harmony callback wraps the progression, so a four-bar progression runs twice
            // under an eight-bar phrase.
            phrase = melody.Phrase(phraseBars, (b, beat) => ChordAt(ParseBar(prog[b % prog.Length]), beat), cells, d.EndCells);
            phrases[sec.Part] = phrase;
        }
        var inst = sec.Part == Part.Chorus && d.LeadChorus != null ? d.LeadChorus : d.Lead;
        var tonic = sec.Part == Part.Chorus ? d.LeadTonic : d.LeadTonic;
        var vel = sec.Part == Part.Chorus ? 1.0f : 0.85f;
        var phraseBeats = phraseBars * d.BeatsPerBar;
        for (var rep = 0; rep * phraseBars < sec.Bars; rep++)
        {
            var offset = startBeat + rep * phraseBeats;
            foreach (var n in phrase)
            {
                // Cuts the last repeat at the section's end: in a 12-bar section of four beats,
                // the second pass keeps only notes before beat 16.
                if (n.Beat >= (sec.Bars - rep * phraseBars) * d.BeatsPerBar) continue;
                var beat = offset + Swung(n.Beat);
                var gate = n.Length * d.LeadLegato;
                Play("lead", inst, beat, gate, d.Key.Midi(n.Degree, tonic), n.Velocity * vel, 0.05f);
                // Adds a quieter voice two scale degrees below on every second pass. A pass lasts
                // up to 8 bars, so a 16-bar chorus has it in its second half.
                if (sec.Part == Part.Chorus && rep % 2 == 1 && d.Harmonise)
                    Play("lead", inst, beat, gate, d.Key.Midi(n.Degree - 2, tonic), n.Velocity * vel * 0.55f, -0.2f);
            }
        }
    }

    Chord TonicChord()
    {
        // The third scale step, 3 semitones above the tonic or not, decides between minor and
        // major. The 14 adds a ninth.
        var minor = d.Key.Steps[2] == 3;
        return new Chord(d.Key.Tonic, minor ? new[] { 0, 3, 7, 14 } : new[] { 0, 4, 7, 14 }, "tonic");
    }

    void Ending(int beat)
    {
        var tonic = TonicChord();
        // 80% of the tail in beats: 2.4 s, or 4.8 beats at 120 bpm. The factors below shorten it
        // further, so notes are released before the buffer ends.
        var ring = TailSeconds * 0.8 / d.SecondsPerBeat;
        if (d.Kit.TryGetValue("kick", out var kick)) { Play("kick", kick, beat, 1, 60, 1.0f); kicks.Add(SampleAt(beat)); }
        if (d.Kit.TryGetValue("crash", out var crash)) Play("verb", crash, beat, 1, 0, 0.9f, voicePan["crash"]);
        Play("bass", d.Bass, beat, ring * 0.7, tonic.RootAbove(d.BassFloor), 0.9f);
        foreach (var m in tonic.Voicing(d.ChordCentre)) Play("chords", d.Chords, beat, ring * 0.7, m, 0.75f);
        if (d.Pad != null) foreach (var m in tonic.Voicing(d.PadCentre)) Play("pad", d.Pad, beat, ring * 0.5, m, 0.7f);
        Play("lead", d.LeadChorus ?? d.Lead, beat, ring * 0.6, d.Key.Midi(0, d.LeadTonic), 0.8f);
    }

    void Intro()
    {
        var first = ParseBar(d.Verse[0])[0].chord;
        var preBeats = d.StartTime / d.SecondsPerBeat;
        // Starts 20 ms into the audio rather than on its first sample. With a 2 s start at 120
        // bpm, this is beat -3.96.
        var fromBeat = -preBeats + 0.02 / d.SecondsPerBeat;
        if (d.PreRoll is PreRoll.Pad or PreRoll.PadRiser && d.Pad != null)
            foreach (var m in first.Voicing(d.PadCentre))
                Play("pad", d.Pad, fromBeat, preBeats + d.BeatsPerBar, m, 0.75f);
        if (d.PreRoll is PreRoll.PadRiser or PreRoll.Riser)
        {
            // Limits the rise to eight beats; its length is the distance to beat 0, so it peaks
            // out on the first downbeat.
            var riseFrom = Math.Max(fromBeat, -8);
            Play("fx", new Riser(), riseFrom, -riseFrom, 0, 0.9f);
        }
        if (d.PreRoll == PreRoll.Pickup && d.Pickup.Length > 0)
        {
            var inst = d.LeadChorus ?? d.Lead;
            for (var i = 0; i < d.Pickup.Length; i++)
            {
                // Climbs in scale thirds towards the tonic: three pickup notes take degrees -5, -3
                // and -1, and degree 0 follows on the downbeat.
                var degree = -1 - 2 * (d.Pickup.Length - 1 - i);
                // Each note reaches to the next, the last one to beat 0, so Pickup must hold
                // negative beats in rising order.
                var len = (i + 1 < d.Pickup.Length ? d.Pickup[i + 1] : 0) - d.Pickup[i];
                Play("lead", inst, d.Pickup[i], len * 0.8, d.Key.Midi(degree, d.LeadTonic), 0.75f);
            }
            Play("lead", inst, 0, d.BeatsPerBar * 0.5, d.Key.Midi(0, d.LeadTonic), 0.85f);
        }
    }

    StereoBuffer Mix()
    {
        // Ducking comes before measuring, so the loudness targets apply to the ducked tracks.
        if (d.Sidechain > 0)
            foreach (var name in new[] { "bass", "chords", "pad", "arp" }) Duck(tracks[name]);
        var master = new StereoBuffer(length);
        var verbIn = new StereoBuffer(length);
        var delayIn = new StereoBuffer(length);
        foreach (var name in trackNames)
        {
            var t = tracks[name];
            var measured = Loudness.Integrated(t.L, t.R, SampleRate);
            // Skips tracks with next to no sound, which would otherwise be boosted enormously to
            // reach their target.
            if (measured <= -69) continue;
            // Turns the decibel gap into a factor: a track measured at -22 with target -16 and no
            // balance offset gets 6 dB, about 2.0.
            var gain = (float)Math.Pow(10, (stemLoudness[name] + d.Balance.GetValueOrDefault(name) - measured) / 20);
            t.MixInto(master, gain);
            if (PrintStems) Console.WriteLine($"  {d.Title,-28} {name,-7} rms {Rms(t, gain),6:0.0} dB");
            // The song's own send wins over the default, even when it is 0, so a song can switch a
            // send off.
            var rv = d.ReverbSends.GetValueOrDefault(name, defaultReverb.GetValueOrDefault(name));
            if (rv > 0) t.MixInto(verbIn, gain * rv);
            var dl = d.DelaySends.GetValueOrDefault(name, defaultDelay.GetValueOrDefault(name));
            if (dl > 0) t.MixInto(delayIn, gain * dl);
        }
        var echoes = Delay.PingPong(delayIn, (int)Math.Round(d.DelayBeats * d.SecondsPerBeat * SampleRate), d.DelayFeedback, 3500, SampleRate);
        echoes.MixInto(master, 0.8f);
        // Must precede the reverb call, so that the echoes also sound in the room.
        echoes.MixInto(verbIn, 0.3f);
        var room = new Reverb(d.ReverbRoom, d.ReverbDamp, 0.018, SampleRate).Process(verbIn);
        room.MixInto(master, (float)d.ReverbWet);
        Master.HighPass(master, 28, SampleRate);
        return master;
    }

    static double Rms(StereoBuffer t, float gain)
    {
        double sum = 0;
        for (var i = 0; i < t.Length; i++) sum += t.L[i] * t.L[i] + t.R[i] * t.R[i];
        // The tiny constant keeps the logarithm finite: silence prints as -200 dB.
        return 10 * Math.Log10(sum / (2.0 * t.Length) * gain * gain + 1e-20);
    }

    /// <summary>Kick-triggered ducking: a 2 ms dip, then a smooth recovery over about half a beat.</summary>
    void Duck(StereoBuffer t)
    {
        var release = (int)(0.45 * d.SecondsPerBeat * SampleRate);
        const int attack = 88;
        var gain = new float[t.Length];
        Array.Fill(gain, 1f);
        foreach (var k in kicks)
        {
            for (var i = 0; i < attack + release; i++)
            {
                var idx = k + i;
                if (idx < 0 || idx >= t.Length) continue;
                // The dip is deepest at sample 88, where gain is 1 - Sidechain. With Sidechain 0.6
                // that is 0.4, and halfway through the recovery it is back to 0.85.
                double shape = i < attack ? i / (double)attack : Math.Pow(1 - (i - attack) / (double)release, 2);
                var g = (float)(1 - d.Sidechain * shape);
                // Overlapping dips keep the lower gain instead of multiplying, so fast kicks do
                // not push the track ever further down.
                if (g < gain[idx]) gain[idx] = g;
            }
        }
        for (var i = 0; i < t.Length; i++) { t.L[i] *= gain[i]; t.R[i] *= gain[i]; }
    }
}
