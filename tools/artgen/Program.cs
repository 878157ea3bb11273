using Mirvane.ArtGen;

// Writes the level pictures: backgrounds, effect sprites, scenery sprites and theme disks.
// Usage: dotnet run --project tools/artgen [-- <output folder>] (default: resources/Textures)
// Or only the game's icon in 256, 128 and 64 px: dotnet run --project tools/artgen -- --icon [<folder>] (default: resources/Icons)
if (args.Length > 0 && args[0] == "--icon")
{
    var folder = args.Length > 1 ? args[1] : Path.Combine(Path.GetDirectoryName(FindTextures())!, "Icons");
    Directory.CreateDirectory(folder);
    foreach (int size in new[] { 256, 128, 64 }) Icon.Paint(size).Save(Path.Combine(folder, $"mirvane-{size}.png"));
    Console.WriteLine($"artgen: wrote the icon to {folder}");
    return;
}
var output = args.Length > 0 ? args[0] : FindTextures();
var jobs = Backgrounds.All().Concat(Sprites.All()).ToList();
Parallel.ForEach(jobs, job =>
{
    var canvas = job.Paint();
    canvas.Save(Path.Combine(output, job.Name + ".png"));
});
Disks.Write(Path.Combine(output, "ThemeDisk"));
Console.WriteLine($"artgen: wrote {jobs.Count} pictures and {Disks.Count} theme disks to {output}");

static string FindTextures()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Mirvane.slnx")))
            return Path.Combine(dir.FullName, "resources", "Textures");
    return Path.Combine(Environment.CurrentDirectory, "Textures");
}
