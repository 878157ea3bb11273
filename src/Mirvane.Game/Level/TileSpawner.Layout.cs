/*
 * Lays the row tiles along the path and plays what happens when the ball lands. RecycleBehind
 * picks the tiles left behind, and HitByColector passes each to spawn, which gives it the next
 * place, its text, diamond, colour and motion, and adds clones in the grid modes. Hit darkens the
 * landed tile and sends that row's clones away through hidingClones, while ChangeBlockSize queues
 * width changes in resizeJobs; StepHidingClones and StepResize carry both on. Positions are drawn
 * from layoutRandom, so changing the number or order of draws changes the tiles that follow.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

internal partial class TileSpawner
{
    int BallLap() => Run.Hop.EndlessLap;

    float BallTimeScale() => Run.Beat.HopSpeed;

    /// <summary>Sideways positions for the next tile (a cached array; do not keep it).</summary>
    public float[] GetMapPositions()
    {
        int interval = Run.Tuning.Distance_Interval;
        // The level rises by one per interval of tiles: with an interval of 50, counts 0 to 49
        // give level 0 and 150 onwards level 3. An interval of 0 or less stays at level 0. From
        // the first endless lap on, the fourth table is used whatever the count.
        int level = interval > 0 ? Math.Max(spawnCount, 0) / interval : 0;
        var table = BallLap() >= 1 || level >= 3 ? Run.Tuning.Distance_MinMax4
                  : level == 0 ? Run.Tuning.Distance_MinMax1
                  : level == 1 ? Run.Tuning.Distance_MinMax2
                  : Run.Tuning.Distance_MinMax3;
        float min = table.Length > 0 ? table[0] : 1f;
        float max = table.Length > 1 ? table[1] : 4f;
        if (gamePlay == TileLayout.NORMAL)
        {
            var p = normalPositions;
            p[0] = 0f;
            // With min 1 and max 4 the entries are 0, 1, 1.75, 2.5, 3.25 and then 4 four times, so
            // a random pick gives the far position in four cases out of nine.
            p[1] = min;
            p[2] = min + 0.25f * (max - min);
            p[3] = min + 0.5f * (max - min);
            p[4] = min + 0.75f * (max - min);
            p[5] = p[6] = p[7] = p[8] = max;
            return p;
        }
        // The side columns must lie further out than the greatest tile width, or neighbouring
        // tiles of a row could overlap.
        float m = max <= Run.Tuning.Block_MaxSize ? Run.Tuning.Block_MaxSize + 0.1f : max;
        gridPositions[0] = -m;
        gridPositions[1] = 0f;
        gridPositions[2] = m;
        return gridPositions;
    }

    /// <summary>Places one tile at the next beat.</summary>
    public void spawn(Tile bl)
    {
        try
        {
            var positions = GetMapPositions();
            var rootT = bl.obj.Transform;
            float y = rootT.Position.Y;
            // Counted up before use, so the first tile after a count of 0 lies one span ahead.
            // GetMapPositions above still saw the old count.
            spawnCount += 1;
            bl.PlaceAt(spawnCount);
            float z = Run.Tuning.Block_Span * spawnCount;
            float x = 0f;
            // The first two tiles stay in the centre. The third takes one of the last two entries:
            // the far position in NORMAL, the centre or the right column in a grid.
            if (spawnCount == 3) x = positions[positions.Length - 2 + layoutRandom.Range(0, 2)];
            else if (spawnCount > 3) x = positions[layoutRandom.Range(0, positions.Length)];
            // Two tiles running on the right are broken up in seven cases out of eight by
            // mirroring the second. The draw is made only when both are right of centre.
            if (x > 0f && prevPosX > 0f && layoutRandom.Range(0, 8) != 0) x = -x;
            prevPosX = x;
            bool forward = layoutRandom.Range(0, 2) == 0;
            int lap = BallLap();
            // About one tile in ten slides, and only in NORMAL mode. The draw stands before the
            // UpSpeedScore test, so it is used up for early tiles too; swapping the two would
            // shift the later draws.
            bool isMoving = (song == null || song.type != "OPEN")
                && gamePlay == TileLayout.NORMAL
                && (lap > 0 || Run.Tuning.Block_EndlessMovingOnly == 0)
                && layoutRandom.Range(0, 10) == 0
                && spawnCount > Run.Tuning.UpSpeedScore;

            bool marker = false;
            // Tiles of the first filling of the row never become markers.
            if (spawnCount > blockList.Count)
            {
                if (endlessMode && !showedEndlessModeText)
                {
                    SetText(bl, "ENDLESS MODE");
                    showedEndlessModeText = true;
                    // Both texts would fall on this tile, so the high-score text moves to the next
                    // one: a best score of 120 becomes 121.
                    if (spawnCount == bestScore) bestScore += 1;
                    marker = true;
                }
                else if (spawnCount == bestScore)
                {
                    SetText(bl, "NEW HIGHSCORE");
                    marker = true;
                }
            }
            if (marker)
            {
                // A marker lies still in the centre, and the grid branches below give it no
                // clones.
                x = 0f;
                isMoving = false;
                if (!IsTheme67) bl.sq.Transform.LocalScale = scaleTextSize;
                else if (bl.text != null) bl.text.Transform.LocalPosition = textPosition;
                if (bl.anim != null) bl.anim.GameObject.SetActive(false);
            }
            else ClearText(bl);
            rootT.Position = new Vector3(x, y, z);

            if (spawnCount <= blockList.Count)
            {
                if (diamond.IsAlive()) diamond!.SetActive(false);
            }
            else if (!marker && diamond.IsAlive() && !diamond!.ActiveSelf)
            {
                // The chance is one in k: a product of 5.7 gives k = 5. Below 2 the range holds
                // only 0, so no diamond appears. There is one diamond, placed only while it is not
                // showing elsewhere.
                float n = MathF.Max(BallTimeScale(), 0.01f) * Run.Tuning.DiamondsRate;
                int k = (int)n;
                if (n < 2f) k = 1;
                if (layoutRandom.Range(0, k) == 1)
                {
                    diamond.Transform.SetParent(rootT, false);
                    diamond.SetActive(true);
                }
            }

            ColorNewTile(bl);
            bl.pj?.Moving(isMoving, forward, gamePlay != TileLayout.NORMAL);

            if (!marker && gamePlay == TileLayout.GRID3)
            {
                // Exact comparison works here because x is either a copy of an entry or its exact
                // negative, and the grid columns mirror each other.
                for (int i = 0; i < positions.Length; i++)
                    if (positions[i] != x) PlaceClone(positions[i], y, z, forward);
            }
            else if (!marker && gamePlay == TileLayout.GRID2)
            {
                int index = Array.IndexOf(positions, x);
                if (index < 0) index = 0;
                // The second tile stands next to the first: a centre tile gets a random side, a
                // side tile gets the centre.
                float cx = index == 1 ? positions[layoutRandom.Range(0, 2) == 0 ? 2 : 0] : positions[1];
                PlaceClone(cx, y, z, forward);
            }

            // FlyEffect takes the current position as its goal and then moves the tile away, so it
            // must follow both the placing and Moving. In the DIE state it does nothing, and the
            // tile stands in place at once.
            bl.pj?.FlyEffect();
            if (bl.topFire != null) bl.topFire.GameObject.SetActive(false);
            if (bl.hitShadow != null) bl.hitShadow.GameObject.SetActive(false);
        }
        catch (Exception e)
        {
            // The error is logged and goes no further, so the caller carries on; the tile keeps
            // whatever was set before the failure.
            Log.Error("[Spawner.spawn] " + e);
        }
    }

    void PlaceClone(float x, float y, float z, bool forward)
    {
        // Inactive clones serve as the pool. If all are in use, the row simply goes without this
        // clone.
        for (int i = 0; i < cloneList.Count; i++)
        {
            var c = cloneList[i];
            if (c.obj.ActiveSelf) continue;
            c.obj.Transform.Position = new Vector3(x, y, z);
            c.obj.SetActive(true);
            ColorClone(c);
            c.pj?.Moving(false, forward, true);
            c.pj?.FlyEffect();
            return;
        }
    }

    static void SetText(Tile bl, string value)
    {
        if (bl.text == null) return;
        bl.text.GameObject.SetActive(true);
        bl.text.SetText(value);
    }

    /// <summary>
    /// Takes a tile back to a plain one: no text, the ring shown and — for a former marker
    /// tile — the width of the other row tiles (a wide tile would otherwise stay wide for good).
    /// </summary>
    void ClearText(Tile bl)
    {
        if (bl.text != null)
        {
            bl.text.SetText("");
            bl.text.GameObject.SetActive(false);
        }
        if (bl.anim != null && !bl.anim.GameObject.ActiveSelf) bl.anim.GameObject.SetActive(true);
        var t = bl.sq.Transform;
        // Only a tile as wide as a marker is reset, so the width other tiles gained or lost
        // through streaks is kept.
        if (t.LocalScale.X >= scaleTextSize.X - 1e-4f) t.LocalScale = NormalTileScale(bl);
    }

    /// <summary>
    /// Borrows the width of another row tile, which includes the streak changes so far; blockScale
    /// is used only if no narrower tile is found.
    /// </summary>
    Vector3 NormalTileScale(Tile except)
    {
        for (int i = 0; i < blockList.Count; i++)
        {
            var other = blockList[i];
            if (other == except) continue;
            var s = other.sq.Transform.LocalScale;
            if (s.X < scaleTextSize.X - 1e-4f) return s;
        }
        return blockScale;
    }

    /// <summary>A tile by object name; an empty name gives none, an unknown one tile 0.</summary>
    public Tile? GetBlockByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = 0; i < blockList.Count; i++)
            if (blockList[i].obj.Name == name) return blockList[i];
        return blockList.Count > 0 ? blockList[0] : null;
    }

    /// <summary>A row tile this many places behind the one landed on is laid again ahead (it is out of sight behind the camera by then).</summary>
    public const int RecycleDistance = 2;

    /// <summary>
    /// The ball has landed on <paramref name="landed"/>: every row tile <see cref="RecycleDistance"/>
    /// or more places behind it is laid again ahead, oldest first. Tiles are recycled here rather
    /// than when the collector behind the ball passes them: that moment falls just before or just
    /// after a landing depending on the frame rate, and the layout, the marker tiles and the rules
    /// that count tiles must come out the same at every frame rate.
    /// </summary>
    public void RecycleBehind(Tile landed)
    {
        // After landing on place 10 the limit is 8, so places 8 and below are laid again while 9
        // stays.
        int limit = landed.pathIndex - RecycleDistance;
        while (true)
        {
            Tile? oldest = null;
            for (int i = 0; i < blockList.Count; i++)
            {
                var b = blockList[i];
                if (b.pathIndex <= limit && b.obj.ActiveSelf && (oldest == null || b.pathIndex < oldest.pathIndex)) oldest = b;
            }
            if (oldest == null) return;
            UpdateRowMode();
            // Laying gives the tile a new, higher pathIndex, which takes it out of the next
            // search; the loop ends through this.
            HitByColector(oldest);
        }
    }

    public void HitByColector(string name)
    {
        var tile = GetBlockByName(name);
        if (tile != null) HitByColector(tile);
    }

    public void HitByColector(Tile tile)
    {
        // Its particles are hidden with their object and replayed (Play) before it is shown
        // again, so they need no Stop first, which would allocate on every recycle.
        if (tile.ps != null) tile.ps.GameObject.SetActive(false);
        spawn(tile);
    }

    /// <summary>The ball has just landed on <paramref name="bl"/> with the streak <paramref name="perfectCount"/>.</summary>
    public void Hit(Tile bl, int perfectCount)
    {
        var sqT = bl.sq.Transform;
        if (sqT.LocalScale.X > 10f) Run.PlaySound("checkPoint");
        Run.Overlay?.SetRoadPercent();
        if (bl.text != null && bl.text.GameObject.ActiveSelf && IsTheme67) bl.text.StartHide();
        float z = bl.obj.Transform.Position.Z;
        for (int i = 0; i < cloneList.Count; i++)
        {
            var c = cloneList[i];
            // A clone already on its way out is skipped, since a second entry would move it twice
            // per step.
            if (!c.obj.ActiveSelf || !SameZ(c.obj.Transform.Position.Z, z) || IsHiding(c)) continue;
            hidingClones.Add(new HidingClone { Tile = c, Left = 0.3f });
        }
        bool endless = BallLap() > 0;
        var shown = endless ? burnedEffect : brustEffect;
        var hidden = endless ? brustEffect : burnedEffect;
        if (hidden.IsAlive()) hidden!.GameObject.SetActive(false);
        if (shown.IsAlive())
        {
            shown!.GameObject.SetActive(true);
            var bp = Run.Ball.Transform.Position;
            var ep = shown.Transform.Position;
            shown.Transform.Position = new Vector3(bp.X, ep.Y, bp.Z);
            shown.Play();
        }
        if (bl.topFire != null)
        {
            bl.topFire.GameObject.SetActive(true);
            bl.topFire.Material.Color = fireColor.WithAlpha(endless ? 0.7f : 0.3f);
        }
        float f = endless ? (themeId == 7 ? 0.9f : 0.7f) : (themeId == 7 ? 0.45f : 0.22f);
        var c0 = bl.GetColor();
        // Darkens by the share f: at 0.22 a channel of 0.5 becomes 0.39.
        bl.SetColor(c0 + (Color.Black - c0) * f);
        burnPosition = z;
        bl.pj?.SinkEffect();
        // Must be read before the particles are switched off below; the hit shadow plays only when
        // they were not running.
        bool psPlaying = bl.ps != null && bl.ps.GameObject.ActiveInHierarchy && bl.ps.IsPlaying;
        if (!psPlaying && bl.hitShadow != null) bl.hitShadow.ActiveAnim();
        if (bl.ps != null)
        {
            bl.ps.GameObject.SetActive(false);
            // With Block_PerfectTrigger at 5, trigger is 2: a streak of 3 gives one particle at 3
            // times the base size, 4 gives two at 3.5 times, and 5 gives three at 4 times.
            int trigger = Run.Tuning.Block_PerfectTrigger - 3;
            if (perfectCount >= 1 && perfectCount > trigger)
            {
                int n = perfectCount - trigger;
                bl.ps.Main.MaxParticles = n;
                bl.ps.Main.StartSize = bl.psBaseSize * (n == 1 ? 3f : n == 2 ? 3.5f : 4f);
                bl.ps.GameObject.SetActive(true);
                bl.ps.Play();
            }
        }
        for (int i = 0; i < blockList.Count; i++)
        {
            var a = blockList[i].anim;
            if (a != null && a.GameObject.ActiveInHierarchy) a.Play("FadeInOut", 0f);
        }
    }

    /// <summary>
    /// The tolerance grows with the distance, as float steps do: 0.001 at z = 1000, and never under
    /// 0.000001.
    /// </summary>
    static bool SameZ(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    bool IsHiding(Tile c)
    {
        for (int i = 0; i < hidingClones.Count; i++)
            if (hidingClones[i].Tile == c) return true;
        return false;
    }

    void StepHidingClones(float dt)
    {
        // Runs backwards so that removing an entry does not skip the next one. A finished clone is
        // switched off, which makes it free for PlaceClone again.
        for (int i = hidingClones.Count - 1; i >= 0; i--)
        {
            var h = hidingClones[i];
            var t = h.Tile.obj.Transform;
            t.Position += themeId == 0 ? new Vector3(0f, -40f * dt, 0f) : new Vector3(0f, 0f, -30f * dt);
            h.Left -= dt;
            if (h.Left <= 0f)
            {
                h.Tile.obj.SetActive(false);
                hidingClones.RemoveAt(i);
            }
            else hidingClones[i] = h;
        }
    }

    /// <summary>Grows (streak above 0) or shrinks (below 0) every tile by about Block_DeltaSize over 0.2 s.</summary>
    public void ChangeBlockSize(int perfectCount)
    {
        if (blockList.Count == 0) return;
        // The step size is fixed from the frame time at the start: a change of 0.2 at 0.02 s per
        // frame gives steps of 0.02, ten in all.
        float delta = Run.Tuning.Block_DeltaSize * Time.FrameDelta / 0.2f;
        var s0 = blockList[0].sq.Transform.LocalScale;
        float width = s0.X;
        // Tile 0 stands for the whole row in the limit checks; a change that would reach or pass a
        // limit is not started.
        bool grow = perfectCount > 0 && width + Run.Tuning.Block_DeltaSize < Run.Tuning.Block_MaxSize;
        bool shrink = perfectCount < 0 && width - Run.Tuning.Block_DeltaSize > Run.Tuning.Block_MinSize;
        if (!grow && !shrink || delta <= 0f) return;
        // The depth changes in proportion to the width, so a tile 2 wide and 1 deep gains half as
        // much depth; the height stays.
        var inc = new Vector3(delta, 0f, s0.X != 0f ? delta * s0.Z / s0.X : 0f);
        var job = new ResizeJob { Remain = Run.Tuning.Block_DeltaSize, Delta = delta, Inc = grow ? inc : -inc };
        ResizeStep(ref job);
        if (job.Remain > 0f) resizeJobs.Add(job);
    }

    void StepResize()
    {
        for (int i = resizeJobs.Count - 1; i >= 0; i--)
        {
            var job = resizeJobs[i];
            ResizeStep(ref job);
            if (job.Remain > 0f) resizeJobs[i] = job;
            else resizeJobs.RemoveAt(i);
        }
    }

    void ResizeStep(ref ResizeJob job)
    {
        // The last step is not shortened, so the total can pass the target by less than one step:
        // 0.2 in steps of 0.03 takes seven and gives 0.21.
        job.Remain -= job.Delta;
        for (int i = 0; i < blockList.Count; i++)
        {
            var t = blockList[i].sq.Transform;
            // Marker tiles have the text width and are left alone; ClearText relies on that width
            // to recognise them later.
            if (t.LocalScale.X < scaleTextSize.X) t.LocalScale += job.Inc;
        }
        for (int i = 0; i < cloneList.Count; i++) cloneList[i].sq.Transform.LocalScale += job.Inc;
    }
}
