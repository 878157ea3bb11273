using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>A long list in the scroll view: only rows in sight are laid out; wheel, drag with inertia and the up button.</summary>
public class SongListScrollTests
{
    static Song[] ManySongs(int n) => Enumerable.Range(0, n).Select(i =>
    {
        var s = GameFixture.Song($"song{i:000}.mp3", (i % 4) switch { 0 => "OPEN", 1 => "LOCK", 2 => "VIDEO", _ => "OPEN" }, 10 + i);
        s.categoryId = "1";
        return s;
    }).ToArray();

    static int ActiveRows(HomeWorld w) => w.List.ListedRows.Count(r => r.GameObject.ActiveSelf);

    static Vector2 ListCentre(HomeWorld w) => HomeWorld.Centre(w.List.scrollListSong!.GameObject);

    [Fact]
    public void Five_hundred_rows_are_listed_but_only_those_near_the_window_are_laid_out()
    {
        using var w = new HomeWorld(ManySongs(500));
        w.WaitForList();
        Assert.Equal(500, w.List.ListedRows.Count);
        Assert.Equal(500 * SongList.RowPitch + 50f, w.List.container!.SizeDelta.Y);
        int active = ActiveRows(w);
        Assert.InRange(active, 4, 12);
        Assert.True(w.List.ListedRows[0].GameObject.ActiveSelf);
        Assert.False(w.List.ListedRows[100].GameObject.ActiveSelf);
        // Rows far from sight have no widgets yet; those a little below are built ahead, one a frame while the list stands still.
        int near = (int)((w.List.scrollListSong!.Viewport!.Height + SongList.BuildAheadDistance) / SongList.RowPitch) + 2;
        Assert.InRange(w.List.ListedRows.Count(r => r.IsBuilt), active, near);
        Assert.Null(w.List.ListedRows[100].Transform.Find("Disk"));
        Assert.False(w.List.ListedRows[100].IsBuilt);
        w.Host.Step(60);
        Assert.True(w.List.ListedRows[active + 5].IsBuilt);
        Assert.InRange(w.List.ListedRows.Count(r => r.IsBuilt), active + 5, near);
    }

    [Fact]
    public void The_wheel_scrolls_and_the_rows_in_sight_follow()
    {
        using var w = new HomeWorld(ManySongs(500));
        w.WaitForList();
        w.Host.PointerMove(ListCentre(w));
        for (int i = 0; i < 30; i++)
        {
            w.Host.Scroll(-1f);
            w.Host.Step();
        }
        float scrolled = w.List.Scrolled;
        Assert.Equal(30 * w.List.scrollListSong!.ScrollSensitivity, scrolled, 1);
        Assert.False(w.List.ListedRows[0].GameObject.ActiveSelf);
        int first = (int)(scrolled / SongList.RowPitch);
        Assert.True(w.List.ListedRows[first].GameObject.ActiveSelf);
        Assert.True(w.List.ListedRows[first + 3].GameObject.ActiveSelf);
        Assert.InRange(ActiveRows(w), 4, 12);
        // A row scrolled to has its widgets, drawn for its song.
        var row = w.List.ListedRows[first + 1];
        Assert.True(row.IsBuilt);
        Assert.Equal(row.Item!.name, row.nameText!.Value);
        Assert.True(w.List.ListedRows.Count(r => r.IsBuilt) < 60);
    }

    [Fact]
    public void The_home_tab_standing_and_flicks_over_rows_built_ahead_allocate_nothing()
    {
        // Before, a wait was made every half second, each row shown or hidden copied the language
        // event's list of every label, a shown row made its score keys and its shaped labels, and
        // the first flick built and woke its rows.
        using var w = new HomeWorld(ManySongs(200));
        w.WaitForList();
        w.Host.Step(600); // the rows within reach are built ahead while the list stands still
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Flicks down and back up, a frame at a time: what the frames of the moving list allocate
        // (building ahead while it stands between flicks is off that path, and counted apart).
        var at = ListCentre(w);
        long moving = 0;
        int movingFrames = 0;
        void Frame()
        {
            float was = w.List.Scrolled;
            long a = GC.GetAllocatedBytesForCurrentThread();
            w.Host.Step();
            long d = GC.GetAllocatedBytesForCurrentThread() - a;
            if (w.List.Scrolled != was) { moving += d; movingFrames++; }
        }
        void Flick(float dy)
        {
            w.Host.PointerDown(at + new Vector2(0f, dy));
            Frame();
            for (int i = 1; i <= 6; i++)
            {
                w.Host.PointerMove(at + new Vector2(0f, dy - 2f * dy * i / 6f));
                Frame();
            }
            w.Host.PointerUp();
            for (int i = 0; i < 40; i++) Frame();
        }
        int builtAhead = w.List.ListedRows.Count(r => r.IsBuilt);
        Flick(150f); // the list's first drag readies its drag state
        moving = movingFrames = 0;
        for (int i = 0; i < 3; i++) Flick(150f);
        float reached = w.List.Scrolled;
        for (int i = 0; i < 3; i++) Flick(-150f);
        Assert.True(reached > 2500f, $"the flicks reached only {reached}");
        Assert.True(movingFrames > 100, $"only {movingFrames} frames moved");
        Assert.Equal(builtAhead, w.List.ListedRows.Count(r => r.IsBuilt)); // the flicks stayed over rows built ahead
        Assert.Equal(0, moving);
    }

    [Fact]
    public void A_flick_glides_on_after_the_release_and_comes_to_rest()
    {
        using var w = new HomeWorld(ManySongs(200));
        w.WaitForList();
        var at = ListCentre(w);
        w.Host.Drag(at + new Vector2(0f, 150f), at - new Vector2(0f, 150f), 6);
        float released = w.List.Scrolled;
        Assert.True(released > 250f, $"scrolled {released} during the drag");
        w.Host.Step(20);
        float glided = w.List.Scrolled;
        Assert.True(glided > released + 100f, $"glided from {released} to {glided}");
        w.Host.RunSeconds(4);
        float rest = w.List.Scrolled;
        w.Host.Step(10);
        Assert.Equal(rest, w.List.Scrolled);
        // No row was clicked by the drag.
        Assert.Empty(w.Starts.Requests);
    }

    [Fact]
    public void The_up_button_shows_past_350_and_brings_the_list_back_to_the_top()
    {
        using var w = new HomeWorld(ManySongs(60));
        w.WaitForList();
        var up = w.List.upButton!.GameObject;
        Assert.False(up.ActiveSelf);
        w.Host.PointerMove(ListCentre(w));
        w.Host.Scroll(-8f);  // 8 notches of 60 = 480
        w.Host.Step();
        Assert.Equal(480f, w.List.Scrolled, 1);
        Assert.True(up.ActiveSelf);
        w.Host.RunSeconds(0.4);
        w.Tap(up);
        w.Host.RunSeconds(0.5);
        Assert.Equal(0f, w.List.Scrolled, 1);
        Assert.False(up.ActiveSelf);
        Assert.True(w.List.ListedRows[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_newly_pushed_song_far_down_the_list_is_scrolled_into_sight()
    {
        var songs = ManySongs(80).ToList();
        songs[60].type = "HIDE";
        using var w = new HomeWorld(songs, before: h =>
            Prefs.SetString(SongList.PushPeriodKey, AppSettings.DateToText(h.Fixture.Clock.Now.AddDays(-5))));
        w.WaitForList();
        var pushed = w.Row(songs[60].path);
        Assert.Equal(SongType.PUSH, pushed.type);
        w.Host.RunSeconds(1.2);
        Assert.Equal(pushed.PositionY, w.List.Scrolled, 1);
        Assert.True(pushed.GameObject.ActiveSelf);
    }
}
