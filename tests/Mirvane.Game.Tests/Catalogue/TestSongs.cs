namespace Mirvane.Game.Tests.Catalogue;

/// <summary>Real MP3 files of the repository, for downloads that must decode.</summary>
internal static class TestSongs
{
    static readonly Lazy<string> repo = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    });

    public static string Repo => repo.Value;

    static readonly Lazy<byte[]> first = new(() => File.ReadAllBytes(Path.Combine(Repo, "content", "Pixel Orchard Parade.mp3")));
    static readonly Lazy<byte[]> second = new(() => File.ReadAllBytes(Path.Combine(Repo, "content", "Tangerine Ledger Swing.mp3")));

    /// <summary>A good MP3 (about 1.3 MB).</summary>
    public static byte[] Mp3 => first.Value;

    /// <summary>Another good MP3, to tell an update from the copy it replaces.</summary>
    public static byte[] OtherMp3 => second.Value;
}
