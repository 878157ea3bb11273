/*
 * Holds ready-made settings for drums, basses, pads and leads as shared static objects, with no
 * logic of its own. Because the objects are shared, changing a value here alters every song that
 * uses that preset, directly or through a copy that keeps the value. Properties left out of an
 * initialiser keep the default of their instrument type. When Arranger plays them, it scales each
 * whole track to a loudness target, so Level matters mostly for the balance between voices that
 * share a track.
 */
using Mirvane.SongGen.Instruments;

namespace Mirvane.SongGen.Music;

/// <summary>Shared sounds the songs start from; songs tweak them with 'with' copies.</summary>
public static class Presets
{
    /// <summary>
    /// Has the longest AmpDecay of the kicks, about twice the others, and the lowest EndHz, so its
    /// tail reaches furthest into the bass range.
    /// </summary>
    public static readonly Kick Kick808 = new() { StartHz = 140, EndHz = 44, PitchDecay = 0.05, AmpDecay = 0.42, Click = 0.5, Drive = 0.8, Level = 0.95 };
    public static readonly Kick KickPunch = new() { StartHz = 170, EndHz = 52, PitchDecay = 0.03, AmpDecay = 0.22, Click = 0.8, Drive = 1.4 };
    public static readonly Kick KickRock = new() { StartHz = 150, EndHz = 58, PitchDecay = 0.025, AmpDecay = 0.18, Click = 0.8, Drive = 1.2 };
    public static readonly Kick KickSoft = new() { StartHz = 120, EndHz = 55, PitchDecay = 0.03, AmpDecay = 0.2, Click = 0.5, Drive = 0.4, Level = 0.6 };

    public static readonly Snare SnareTight = new() { ToneHz = 200, NoiseDecay = 0.14, NoiseHz = 4500, Level = 0.55 };
    public static readonly Snare SnareLofi = new() { ToneHz = 175, ToneDecay = 0.05, NoiseDecay = 0.11, NoiseHz = 2400, ToneMix = 0.7, Level = 0.5 };
    public static readonly Snare SnareBig = new() { ToneHz = 180, ToneDecay = 0.08, NoiseDecay = 0.25, NoiseHz = 3500, Level = 0.6 };
    public static readonly Snare Brush = new() { ToneHz = 220, ToneDecay = 0.02, NoiseDecay = 0.09, NoiseHz = 3200, ToneMix = 0.15, Level = 0.3 };

    /// <summary>
    /// The two hats differ mainly in Decay, 0.035 against 0.16. They share the drums track with the
    /// ride and shaker, so their Level values set how these sit against each other.
    /// </summary>
    public static readonly Cymbal HatClosed = new() { Decay = 0.035, HighPassHz = 7500, Level = 0.22 };
    public static readonly Cymbal HatOpen = new() { Decay = 0.16, HighPassHz = 7000, Level = 0.16 };
    public static readonly Cymbal Ride = new() { BaseHz = 520, Decay = 0.35, HighPassHz = 4500, NoiseMix = 0.35, Level = 0.2 };
    /// <summary>
    /// Arranger puts the crash on the same track as the snare, so raising its Level also lowers the
    /// snare once that track is levelled.
    /// </summary>
    public static readonly Cymbal Crash = new() { BaseHz = 410, Decay = 0.55, HighPassHz = 4000, NoiseMix = 0.7, Level = 0.18 };

    public static readonly Shaker ShakerSoft = new() { Level = 0.16 };
    public static readonly Shaker Tambourine = new() { Attack = 0.002, Decay = 0.07, Hz = 7500, Level = 0.22 };
    public static readonly Perc Rim = new() { Hz = 1700, Drop = 0.2, Decay = 0.018, NoiseMix = 0.6, Level = 0.3 };
    public static readonly Perc WoodBlock = new() { Hz = 900, Drop = 0.3, Decay = 0.04, NoiseMix = 0.1, Level = 0.35 };
    public static readonly Perc Timbale = new() { Hz = 420, Drop = 0.4, Decay = 0.09, NoiseMix = 0.2, Level = 0.3 };

    /// <summary>
    /// Saw is set to 0 in the presets built on other waves, so keep that setting when copying one.
    /// </summary>
    public static readonly Synth SubBass = new() { Saw = 0, Sine = 1, Tri = 0.3, Attack = 0.004, Decay = 0.3, Sustain = 0.8, Release = 0.08, Cutoff = 900, KeyTrack = 0, Level = 0.55 };
    public static readonly Synth PluckBass = new() { Saw = 1, Sub = 0.6, Attack = 0.002, Decay = 0.18, Sustain = 0.4, Release = 0.06, Cutoff = 300, FilterEnv = 2.5, FilterDecay = 0.08, Resonance = 1.2, Level = 0.42 };
    public static readonly Synth SquareBass = new() { Saw = 0, Square = 1, PulseWidth = 0.35, Sub = 0.5, Attack = 0.002, Decay = 0.12, Sustain = 0.5, Release = 0.05, Cutoff = 400, FilterEnv = 2.8, FilterDecay = 0.06, Resonance = 1.6, Level = 0.4 };
    /// <summary>
    /// Has the slowest Attack and Release of the synths here. PadBar gates notes at 98% of the
    /// chord, so the release blends one chord into the next.
    /// </summary>
    public static readonly Synth Pad = new() { Saw = 1, Unison = 5, DetuneCents = 18, Spread = 0.8, Attack = 0.9, Decay = 1, Sustain = 0.85, Release = 1.4, Cutoff = 1400, KeyTrack = 0.2, Resonance = 0.7, Level = 0.11 };
    /// <summary>
    /// Level falls as Unison rises, from 0.2 for two voices to 0.16 for three, 0.11 for five and
    /// 0.09 for seven, since stacked voices add up. Adjust both together.
    /// </summary>
    public static readonly Synth SuperSaw = new() { Saw = 1, Unison = 7, DetuneCents = 24, Spread = 0.9, Attack = 0.005, Decay = 0.25, Sustain = 0.6, Release = 0.2, Cutoff = 3500, FilterEnv = 1.0, FilterDecay = 0.15, Level = 0.09 };
    public static readonly Synth SawLead = new() { Saw = 1, Square = 0.3, Unison = 2, DetuneCents = 8, Spread = 0.3, Attack = 0.01, Decay = 0.3, Sustain = 0.7, Release = 0.15, Cutoff = 2600, FilterEnv = 1.2, FilterDecay = 0.2, VibratoDepth = 0.18, VibratoRate = 5.5, Level = 0.2 };
    public static readonly Synth SoftLead = new() { Saw = 0, Tri = 1, Sine = 0.6, Attack = 0.02, Decay = 0.3, Sustain = 0.75, Release = 0.25, Cutoff = 3000, VibratoDepth = 0.15, VibratoRate = 5, Level = 0.28 };
    /// <summary>
    /// The high Cutoff with KeyTrack 0 leaves the filter wide open at the same point for every
    /// pitch, which keeps the pulse wave bright.
    /// </summary>
    public static readonly Synth ChipLead = new() { Saw = 0, Square = 1, PulseWidth = 0.25, Attack = 0.002, Decay = 0.1, Sustain = 0.8, Release = 0.04, Cutoff = 12000, KeyTrack = 0, VibratoDepth = 0.25, VibratoRate = 6, VibratoDelay = 0.15, Level = 0.14 };
    public static readonly Synth Brass = new() { Saw = 1, Unison = 3, DetuneCents = 10, Attack = 0.03, Decay = 0.25, Sustain = 0.6, Release = 0.12, Cutoff = 900, FilterEnv = 2.0, FilterDecay = 0.12, Level = 0.16 };
}
