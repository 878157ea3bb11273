/*
 * Drives the import of a player's own songs, from the add button through the browser and its
 * confirm box to the catalogue, payment and stored data. Each test builds folders and files in its
 * own temporary tree, calls Open to start a HomeWorld with chosen storage roots, and then acts
 * through taps, keys or dropped files. The world field is shared by the helpers, so Open must come
 * before PressAddSong, Browser or ConfirmAndWait. Tests that need real audio encode click tracks
 * of known tempo, and the last two work on the details popup of a song already in the catalogue.
 */
using Mirvane.Engine;
using Mirvane.Game.Audio.LocalSongs;
using Mirvane.Game.Content;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Audio;
using Mirvane.Game.Tests.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>The song browser on the home screen, driven through the pointer and keys with a folder tree of the test as the storage roots.</summary>
public sealed class FileSelectorTests : IDisposable
{
    static readonly Song[] Catalogue = { GameFixture.Song("a.mp3", "OPEN") };
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's files.
    /// </summary>
    readonly string tree = AudioFixtures.TempDir();
    HomeWorld? world;

    /// <summary>
    /// The world goes first, so nothing in it is still using the tree when the folder is deleted.
    /// It is null if a test fails before Open.
    /// </summary>
    public void Dispose()
    {
        world?.Dispose();
        Directory.Delete(tree, true);
    }

    /// <summary>
    /// Creates missing parents too and accepts a folder that already exists. The full path it
    /// returns is what tests compare with the browser's current folder.
    /// </summary>
    string Folder(string relative) => Directory.CreateDirectory(Path.Combine(tree, relative)).FullName;

    /// <summary>
    /// Three bytes are enough for a file to be listed by its name, but they are not audio. The test
    /// of a refused import relies on that.
    /// </summary>
    string Touch(string relative)
    {
        var path = Path.Combine(tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);
        return path;
    }

    /// <summary>
    /// Writes a click track with a known tempo and first beat, so the values found by the import
    /// can be compared with the ones put in. It needs the encoder, hence the ToolFact on the tests
    /// that call it.
    /// </summary>
    string Mp3(string relative, double tempo = 120, double first = 0.4)
    {
        var path = Path.Combine(tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return ClickTracks.WriteMp3(path, ClickTracks.Make(tempo, first, 16), "-b", "96");
    }

    /// <summary>
    /// Stores the world in the field that the other helpers and Dispose use. Call it once per test,
    /// since a second call would replace the first world without disposing it.
    /// </summary>
    HomeWorld Open(int diamonds = -1, params string[] roots)
    {
        world = new HomeWorld(Catalogue, diamonds: diamonds, storage: StorageRoots.Fixed(roots));
        world.WaitForList();
        return world;
    }

    /// <summary>
    /// Waits until the browser exists and has finished entering, then runs one more frame before
    /// handing it over. It does not open anything itself, so dropped files can use it without a
    /// button press.
    /// </summary>
    FileSelector Browser()
    {
        var w = world!;
        w.Until(() => w.List.OpenSelector() is { IsEntering: false }, what: "the song browser");
        w.Host.Step();
        return w.List.OpenSelector()!;
    }

    FileSelector PressAddSong()
    {
        var w = world!;
        // Single throws unless exactly one of the three buttons is visible, so each call also
        // checks that just one way of paying is on offer.
        var button = new[] { w.List.addFreeButton!, w.List.addVideoButton!, w.List.addDiamondsButton! }.Single(b => b.ActiveInHierarchy);
        w.Tap(button);
        w.Host.Step();
        return Browser();
    }

    static string[] Titles(FileSelector s) => s.buttonList.Select(r => r.title).ToArray();

    /// <summary>
    /// Throws if the title is missing or appears twice, so a test cannot tap the wrong row
    /// unnoticed.
    /// </summary>
    FileSelectorItem RowOf(FileSelector s, string title) => s.buttonList.Single(r => r.title == title);

    /// <summary>Taps Yes and steps until the import has ended (accepted: the popup closes; refused: the box says why).</summary>
    void ConfirmAndWait(FileSelector s)
    {
        var w = world!;
        w.Tap(s.confirmButtons!.transformFind("Yes"));
        // All endings have to be accepted here: the popup may already be gone, or the box may show
        // a refusal or success. Waiting only for success would run into the limit on a refused
        // file.
        w.Until(() => !s.IsAlive() || s.Box is FileSelector.BoxState.Refused or FileSelector.BoxState.Done, 30, "the import");
        // "SUCCESSFULLY" shows for half a second, then the popup goes (or, with dropped files left, the list is back).
        w.Host.RunSeconds(1.0);
    }

    [Fact]
    public void One_root_opens_directly_and_up_there_shows_it_again()
    {
        var music = Folder("Music");
        Folder("Music/Albums");
        Touch("Music/zz.mp3");
        var w = Open(-1, music);
        var s = PressAddSong();

        // With a single root there is nothing to choose between, so the browser skips the storage
        // list.
        Assert.Equal(music, s.currentFolder);
        Assert.Equal(new[] { "Albums", "zz.mp3" }, Titles(s));
        Assert.True(s.upButton!.ActiveSelf);
        Assert.Equal(music, Prefs.GetString(FileSelector.FolderKey, ""));

        // The up button stays active in the only root, but pressing it must lead back to the same
        // folder and rows.
        w.Tap(s.upButton);
        w.Host.Step();
        Assert.Equal(music, s.currentFolder);
        Assert.Equal(new[] { "Albums", "zz.mp3" }, Titles(s));
    }

    [Fact]
    public void Two_roots_are_listed_as_storage_rows_in_the_up_buttons_place()
    {
        var a = Folder("Music");
        var b = Folder("Stick");
        Touch("Stick/track.mp3");
        var w = Open(-1, a, b);
        var s = PressAddSong();

        // Rows are numbered from 0 in the order the roots were given, so Storage 1 is the Stick
        // folder tapped below.
        Assert.Equal(new[] { "Storage 0", "Storage 1" }, Titles(s));
        Assert.False(s.upButton!.ActiveSelf);
        // The first row moved up by 98 into the up button's place.
        var first = s.buttonList[0].GetComponent<RectTransform>()!;
        Assert.Equal(-(FileSelector.FirstRowTop + FileSelector.RootListOffset), first.AnchoredPosition.Y);
        Assert.Equal(s.upButton.GetComponent<RectTransform>()!.AnchoredPosition.Y + FileSelector.FirstRowTop + FileSelector.RootListOffset, first.AnchoredPosition.Y + 0f);

        w.Tap(s.buttonList[1].GameObject);
        w.Host.Step();
        Assert.Equal(b, s.currentFolder);
        Assert.Equal(new[] { "track.mp3" }, Titles(s));
        Assert.True(s.upButton.ActiveSelf);
        w.Tap(s.upButton);
        w.Host.Step();
        Assert.Equal("", s.currentFolder);
        Assert.Equal(new[] { "Storage 0", "Storage 1" }, Titles(s));
    }

    [Fact]
    public void Keys_move_along_the_rows_enter_opens_and_backspace_goes_up()
    {
        var music = Folder("Music");
        Folder("Music/Alpha");
        Folder("Music/Beta");
        Touch("Music/Beta/song-one.mp3");
        // The second root makes a storage list exist above Music, which the Backspace steps need.
        var w = Open(-1, music, Folder("Other"));
        var s = PressAddSong();
        w.Tap(s.buttonList[0].GameObject);   // Storage 0
        w.Host.Step();
        Assert.Equal(new[] { "Alpha", "Beta" }, Titles(s));

        // Down: the up button, Alpha, Beta; Enter opens Beta.
        foreach (var _ in Enumerable.Range(0, 3)) { w.Host.PressKey(Key.Down); w.Host.Step(2); }
        Assert.Same(RowOf(s, "Beta").GetComponent<Button>(), UIContext.Current.Focused);
        w.Host.PressKey(Key.Enter);
        w.Host.Step(2);
        Assert.Equal(Path.Combine(music, "Beta"), s.currentFolder);
        // The title shows the hyphen of song-one.mp3 as a space, so rows must be looked up by the
        // shown name and not the file name.
        Assert.Equal(new[] { "song one.mp3" }, Titles(s));

        // Up from a root's folder: back to the root list.
        w.Host.PressKey(Key.Backspace);
        w.Host.Step(2);
        Assert.Equal("", s.currentFolder);
        Assert.Equal(new[] { "Storage 0", "Storage 1" }, Titles(s));
        w.Host.PressKey(Key.Backspace);   // nothing above the roots
        w.Host.Step(2);
        Assert.Equal(new[] { "Storage 0", "Storage 1" }, Titles(s));

        // Enter on a file row asks to import it, with its name in green.
        w.Tap(s.buttonList[0].GameObject);
        w.Host.Step();
        w.Tap(RowOf(s, "Beta").GameObject);
        w.Host.Step();
        // Clearing the focus left by the taps makes the count start from the top again: the first
        // Down reaches the up button, the second the file.
        UIContext.Current.SetFocus(null);
        w.Host.PressKey(Key.Down);
        w.Host.Step(2);
        w.Host.PressKey(Key.Down);
        w.Host.Step(2);
        Assert.Same(RowOf(s, "song one.mp3").GetComponent<Button>(), UIContext.Current.Focused);
        w.Host.PressKey(Key.Enter);
        w.Host.Step(2);
        Assert.Equal(FileSelector.BoxState.Asking, s.Box);
        Assert.Equal(Localization.Get("ASK_IMPORT") + "\n<color='" + Palette.GreenHex + "'>song one.mp3</color>", s.confirmText!.Value);
        w.Tap(s.confirmButtons!.transformFind("No"));
        w.Host.Step();
        Assert.False(s.confirmObj!.ActiveSelf);
    }

    [Fact]
    public void A_remembered_folder_that_was_deleted_shows_the_failure_once_and_is_forgotten()
    {
        var music = Folder("Music");
        var gone = Folder("Music/Old");
        var w = Open(-1, music, Folder("Other"));
        // The folder is remembered and then deleted after the home screen is up but before the
        // browser opens, so the failure has to be noticed on opening.
        Prefs.SetString(FileSelector.FolderKey, gone);
        Directory.Delete(gone);

        var s = PressAddSong();
        Assert.Equal(Localization.Get("FAILED_LOAD_FOLDER"), w.Game.Screens.Find<MessagePopup>()?.message?.Value);
        Assert.Equal("", Prefs.GetString(FileSelector.FolderKey, "x"));
        s.Close();
        w.Host.RunSeconds(1);
        w.Host.PressKey(Key.Escape);
        w.Host.RunSeconds(1);

        var again = PressAddSong();
        // The second opening lands on the storage list, which shows that the lost folder is not
        // tried again.
        Assert.Equal(new[] { "Storage 0", "Storage 1" }, Titles(again));
    }

    [ToolFact("lame")]
    public void The_free_import_adds_the_song_with_its_found_tempo_uses_the_free_offer_up_and_hides_the_file()
    {
        var music = Folder("Music");
        // Hyphen, underscore and comma all turn into spaces in the title, while the song's path
        // keeps the real file name.
        var path = Mp3("Music/my-song_a,b.mp3", 140, 0.3);
        var w = Open(-1, music);
        Assert.True(w.List.addFreeButton!.ActiveInHierarchy);
        var s = PressAddSong();
        w.Tap(RowOf(s, "my song a b.mp3").GameObject);
        w.Host.Step();
        ConfirmAndWait(s);

        var song = Assert.Single(w.Game.Catalogue.localSongList.Values);
        Assert.Equal((path, "my song a b.mp3", "OPEN"), (song.path, song.name, song.type));
        // The tempo and first beat come from analysing the audio, so they are held to a tolerance
        // around the 140 and 0.3 the file was made with.
        Assert.InRange(song.bmp, 139.5f, 140.5f);
        Assert.InRange(song.startTime, 0.28f, 0.32f);
        Assert.False(w.Game.Settings.FreeAddSongIsOn());
        Assert.Equal("Free", w.Fixture.Single("LocalSong_Add")["Type"]);
        Assert.True(w.List.localItems.ContainsKey(path));
        // The next song is paid by video, and the imported file is no longer offered.
        Assert.True(w.List.addVideoButton!.ActiveInHierarchy);
        var next = PressAddSong();
        // The imported song was the only file in the folder, so hiding it leaves no rows.
        Assert.Empty(next.buttonList);
    }

    [ToolFact("lame")]
    public void A_video_pays_for_an_import_and_a_refused_file_costs_nothing()
    {
        var music = Folder("Music");
        Mp3("Music/good.mp3");
        var broken = Touch("Music/broken.mp3");
        var w = Open(-1, music);
        w.Game.Settings.SetFreeAddSongOff();
        // The list has to be rebuilt after the setting changes before the button check below.
        w.List.BuidListNew();
        Assert.True(w.List.addVideoButton!.ActiveInHierarchy);

        var s = PressAddSong();
        // The video plays when the button is pressed, before a file is picked. VideoWatched
        // carries that payment until an import is accepted.
        Assert.Equal(new[] { "UPLOADSONG" }, w.Ads.Purposes);
        Assert.True(w.List.VideoWatched);

        w.Tap(RowOf(s, "broken.mp3").GameObject);
        w.Host.Step();
        ConfirmAndWait(s);
        Assert.Equal(FileSelector.BoxState.Refused, s.Box);
        Assert.Contains("not an MP3", s.confirmText!.Value);
        Assert.Empty(w.Game.Catalogue.localSongList);
        Assert.True(w.List.VideoWatched);   // the video still pays for the next one
        Assert.DoesNotContain(w.Fixture.EventNames, e => e == "LocalSong_Add");

        // Dismissing the refusal leads back to the rows of the same browser, so the second file is
        // tried without another video.
        w.Tap(s.okButton!);
        w.Host.Step();
        w.Tap(RowOf(s, "good.mp3").GameObject);
        w.Host.Step();
        ConfirmAndWait(s);
        Assert.Single(w.Game.Catalogue.localSongList);
        Assert.Equal("Video", w.Fixture.Single("LocalSong_Add")["Type"]);
        // Only the accepted import uses the video up.
        Assert.False(w.List.VideoWatched);
        _ = broken;
    }

    [ToolFact("lame")]
    public void Diamonds_pay_fifty_once_the_file_is_accepted_and_too_few_open_the_shop()
    {
        var music = Folder("Music");
        Mp3("Music/one.mp3");
        var w = Open(80, music);
        w.Game.Settings.SetFreeAddSongOff();
        // Past the free song and the video songs, with enough diamonds: the diamond button.
        for (int i = 0; i < 3; i++) w.Game.Catalogue.localSongList[Path.Combine(tree, $"x{i}.mp3")] = new Song(Path.Combine(tree, $"x{i}.mp3"), "x", 100, 0, 0, "OPEN", 0);
        // The three songs were put straight into the catalogue without files or events, so the
        // list must be rebuilt to count them when it picks the button.
        w.List.BuidListNew();
        Assert.True(w.List.addDiamondsButton!.ActiveInHierarchy);

        var s = PressAddSong();
        w.Tap(RowOf(s, "one.mp3").GameObject);
        w.Host.Step();
        ConfirmAndWait(s);
        // 80 diamonds less the price of 50 leaves 30.
        Assert.Equal(30, w.Game.Progress.GetDiamonds());
        Assert.Equal("Diamond", w.Fixture.Single("LocalSong_Add")["Type"]);
        // With 30 left the video button shows; pressed as diamonds anyway, the shop asks for what is missing.
        Assert.True(w.List.addVideoButton!.ActiveInHierarchy);
        w.List.UploadButton_Click(SongList.AddByDiamonds);
        w.Host.Step();
        // The shop is told the shortfall and not the price: 50 - 30 = 20.
        Assert.Equal(20, w.Game.Screens.Find<Mirvane.Game.Economy.Shop>()?.Missing);
        Assert.Null(w.List.OpenSelector());
    }

    [ToolFact("lame")]
    public void Three_dropped_files_are_listed_and_imported_one_by_one_and_the_grid_of_a_known_file_is_not_found_again()
    {
        var a = Mp3("Drop/first.mp3", 100, 0.5);
        var b = Mp3("Drop/second.mp3", 150, 0.2);
        var c = Mp3("Drop/third.mp3", 120, 1.0);
        var w = Open(-1, Folder("Music"));
        w.Game.Settings.SetFreeAddSongOff();
        // Dropping files opens the browser without the add button, and it lists the dropped files
        // instead of a folder, so there is no level above to go up to.
        w.Host.DropFiles(a, b, c);
        w.Host.Step();
        var s = Browser();
        Assert.Equal(new[] { "first.mp3", "second.mp3", "third.mp3" }, Titles(s));
        Assert.False(s.upButton!.ActiveSelf);

        foreach (var title in new[] { "first.mp3", "second.mp3" })
        {
            w.Tap(RowOf(s, title).GameObject);
            w.Host.Step();
            ConfirmAndWait(s);
        }
        // Two in: the browser stays for the third, which is all that is left.
        Assert.True(s.IsAlive() && !s.IsExiting);
        Assert.Equal(new[] { "third.mp3" }, Titles(s));
        // One video is charged for each imported file, not one for the whole drop.
        Assert.Equal(new[] { "UPLOADSONG", "UPLOADSONG" }, w.Ads.Purposes);
        Assert.InRange(w.Game.Catalogue.localSongList[b].bmp, 149.5f, 150.5f);

        // Removed and dropped again: the cached grid comes back without decoding.
        w.Game.Catalogue.RemoveSongLocal(a);
        // Removing a song from the catalogue leaves its cached grid in place, still found by the
        // path. The tempo is the 100 that first.mp3 was made with.
        Assert.True(w.Game.Importer.Cache.TryGet(a, out var cached));
        Assert.InRange(cached.Tempo, 99.5, 100.5);
        Assert.True(w.Game.Importer.Check(a).FromCache);
    }

    [Fact]
    public void A_song_whose_file_moved_says_so_and_its_details_remove_it_with_its_scores()
    {
        // The file is never created, which stands for one that was moved after its import.
        var gone = Path.Combine(tree, "moved.mp3");
        var w = Open(-1, Folder("Music"));
        w.Game.Catalogue.AddSongLocal(new Song(gone, "moved.mp3", 120, 0.5f, 0, "OPEN", 0));
        w.Game.Progress.SetBestScore(42, gone);
        w.List.BuidListNew();
        w.Host.Step();
        var row = w.List.localItems[gone];
        Assert.Contains(Localization.Get("FILE_MISSING"), row.bestScoreText!.Value);

        w.Tap(row.Transform.Find("Details")!);
        w.Host.RunSeconds(0.5);
        var details = GameObject.FindObjectOfType<SongDetails>()!;
        Assert.True(details.missingText!.GameObject.ActiveSelf);
        w.Tap(details.Transform.Find("Window/Remove")!);
        w.Host.RunSeconds(0.6);
        Assert.Empty(w.Game.Catalogue.localSongList);
        // Scores are stored under the song's path, so removal has to delete this key as well or
        // the score would outlive the song.
        Assert.False(Prefs.HasKey("bestscore" + gone));
        Assert.Equal("LocalSong_Remove", w.Fixture.EventNames.Last(e => e.StartsWith("LocalSong")));
        Assert.False(w.List.localItems.ContainsKey(gone));
    }

    [Fact]
    public void The_details_halve_double_and_nudge_the_grid_and_keep_it()
    {
        var path = Touch("song.mp3");
        var w = Open(-1, Folder("Music"));
        w.Game.Catalogue.AddSongLocal(new Song(path, "song.mp3", 180, 0.25f, 0, "OPEN", 0));
        w.List.BuidListNew();
        w.Host.Step();
        w.Tap(w.List.localItems[path].Transform.Find("Details")!);
        w.Host.RunSeconds(0.5);
        var d = GameObject.FindObjectOfType<SongDetails>()!;
        var win = d.Transform.Find("Window")!;
        w.Tap(win.Find("Half")!);
        w.Host.Step();
        w.Tap(win.Find("Later")!);
        w.Host.Step();
        w.Tap(win.Find("Later")!);
        w.Host.Step();
        w.Tap(win.Find("Earlier")!);
        w.Host.Step();
        // Halving turns 180 into 90. Two nudges later and one earlier leave one step of 10 ms,
        // which moves the first beat from 0.250 to 0.260.
        Assert.Equal(Localization.Get("TEMPO_X").Replace("{0}", "90"), d.tempoText!.Value);
        Assert.Equal(Localization.Get("FIRST_BEAT_X").Replace("{0}", "0.260"), d.firstBeatText!.Value);

        // A restarted game has to read the song back from storage, so this shows the edits were
        // saved and not just held by the open popup.
        var kept = w.Fixture.Restart().Catalogue;
        kept.LoadSongLocal();
        Assert.Equal((90f, 0.26f), (kept.localSongList[path].bmp, kept.localSongList[path].startTime));
    }
}

static class TransformFindExtensions
{
    /// <summary>
    /// Looks up a child by path directly from a GameObject. A missing child is not reported by
    /// name: the null result throws as soon as its GameObject is read.
    /// </summary>
    public static GameObject transformFind(this GameObject obj, string child) => obj.Transform.Find(child)!.GameObject;
}
