namespace Mirvane.SongGen.Dsp;

/// <summary>Tempo-synced ping-pong echo with a darkening feedback path. Wet only.</summary>
public static class Delay
{
    public static StereoBuffer PingPong(StereoBuffer input, int delaySamples, double feedback, double toneHz, int sampleRate)
    {
        var output = new StereoBuffer(input.Length);
        var bufL = new float[delaySamples];
        var bufR = new float[delaySamples];
        var g = Svf.G(toneHz, sampleRate);
        var fl = new Svf();
        var fr = new Svf();
        var idx = 0;
        for (var n = 0; n < input.Length; n++)
        {
            var dl = bufL[idx];
            var dr = bufR[idx];
            output.L[n] = dl;
            output.R[n] = dr;
            var mono = (input.L[n] + input.R[n]) * 0.5;
            // Left feeds right and right feeds left, so echoes bounce across the field.
            bufL[idx] = (float)fl.Low(mono + dr * feedback, g, 1.2);
            bufR[idx] = (float)fr.Low(dl * feedback, g, 1.2);
            if (++idx >= delaySamples) idx = 0;
        }
        return output;
    }
}
