using Mirvane.SfxGen;

// Writes the game's ten sound effects as 16-bit mono WAV files. Same output on every run:
// every sound is pure synthesis from fixed notes and a seeded noise source.
// usage: dotnet run --project tools/Mirvane.SfxGen -- [OUTPUT_DIR]   (default resources/Sound)
string dir = args.Length > 0 ? args[0] : Path.Combine("resources", "Sound");
Directory.CreateDirectory(dir);
foreach (var (name, make) in Effects.All)
{
    var samples = make();
    Synth.Normalize(samples, Synth.PeakLevel);
    var path = Path.Combine(dir, name + ".wav");
    Wav.Write(path, samples, Synth.Rate);
    Console.WriteLine($"{path}: {samples.Length / (double)Synth.Rate:0.000} s");
}
