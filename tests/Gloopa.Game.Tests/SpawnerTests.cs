/*
 * Checks where the game manager places obstacles, when its spawning routine pauses and how its
 * pools hand out copies. Most tests load a scene, click start and step frames by hand, so the
 * exact frame counts matter: the routine places on one frame, waits while more than ten obstacles
 * are active, and needs a frame to leave that wait before it places again. Heights come from a
 * counter that rises by 5 per obstacle, whichever pool the copy came from.
 */
using Gloopa.Engine.Core;

namespace Gloopa.Game.Tests;

public class SpawnerTests
{
    /// <summary>Starts a run and records each obstacle as it is placed (at most one a frame), switching it off at once when asked.</summary>
    private static List<(string Name, float X, float Y)> Placements(GameTestRuntime t, TestScene s, int count, bool freeEach)
    {
        var placed = new List<(string, float, float)>();
        // Remembers which copies are already recorded, so one that stays active over many frames
        // is added once.
        var wasActive = new HashSet<Transform>();
        void Collect()
        {
            foreach (var list in new[] { s.Game.obstacleRectanglePrefabList, s.Game.obstacleCarrePrefabList })
            {
                foreach (var o in list)
                {
                    var active = o.SceneObject.ActiveSelf;
                    if (active && wasActive.Add(o))
                    {
                        placed.Add((o.SceneObject.Name, o.Position.X, o.Position.Y));
                    }
                    // Freeing each copy at once keeps the active count from passing ten, so the
                    // spawner never waits and a long series can be collected.
                    if (active && freeEach)
                    {
                        o.SceneObject.SetActive(false);
                    }
                    if (!o.SceneObject.ActiveSelf)
                    {
                        // Forgetting a copy once it is off lets its next use from the pool count
                        // as a new placement.
                        wasActive.Remove(o);
                    }
                }
            }
        }
        s.Game.buttonStart.Click();
        Collect();
        // There is no frame limit here: with freeEach false the spawner pauses at eleven active
        // obstacles, so a larger count could keep this loop stepping without end.
        while (placed.Count < count)
        {
            t.Step();
            Collect();
        }
        return placed;
    }

    [Fact]
    public void Obstacles_climb_a_ladder_from_30_in_steps_of_5()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();

        var placed = Placements(t, s, 10, freeEach: false);

        Assert.Equal(30f, placed[0].Y);
        Assert.Equal(35f, placed[1].Y);
        Assert.Equal(75f, placed[9].Y);
        for (var i = 0; i < placed.Count; i++)
        {
            // Obstacle 0 stands at 30, obstacle 9 at 30 + 5 * 9 = 75; bars and squares share the
            // ladder.
            Assert.Equal(30f + 5f * i, placed[i].Y);
        }
    }

    [Fact]
    public void Squares_lie_near_the_middle_and_bars_reach_in_from_one_side_only()
    {
        using var t = new GameTestRuntime(seed: 7);
        var s = TestScene.Load(t);
        t.Step();

        // With two chances in three, 600 placements give about 400 squares, so the range 340 to
        // 460 checked below leaves 60 on either side. The fixed seed keeps the draw the same each
        // time.
        var placed = Placements(t, s, 600, freeEach: true);

        var squares = placed.Where(p => p.Name.StartsWith("Carre", StringComparison.Ordinal)).ToList();
        var bars = placed.Where(p => p.Name.StartsWith("Rectangle", StringComparison.Ordinal)).ToList();
        Assert.All(squares, p => Assert.InRange(p.X, -3f, 3f));
        Assert.All(bars, p => Assert.True(p.X is >= 6f and <= 13f or >= -13f and <= -6f, $"bar at x = {p.X}"));
        Assert.Contains(bars, p => p.X > 0);
        Assert.Contains(bars, p => p.X < 0);
        // Two chances in three of a square.
        Assert.InRange(squares.Count, 340, 460);
        // Free copies are reused: nothing beyond the 20 of each kind was made.
        Assert.Equal(20, s.Game.obstacleCarrePrefabList.Count);
        Assert.Equal(20, s.Game.obstacleRectanglePrefabList.Count);
    }

    [Fact]
    public void Beyond_ten_active_the_spawner_waits_and_places_again_the_frame_after_it_counts_ten()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        s.Game.buttonStart.Click();
        t.Steps(30);
        // The routine waits only when the count is above ten, so it stops at eleven, not ten.
        Assert.Equal(11, s.Game.GetCount());

        var lowest = s.ActiveObstacles().OrderBy(o => o.Position.Y).First();
        lowest.SceneObject.SetActive(false);
        Assert.Equal(10, s.Game.GetCount());

        t.Step(); // the routine counts 10 and leaves its wait
        Assert.Equal(10, s.Game.GetCount());
        t.Step(); // and places the next one a frame later
        Assert.Equal(11, s.Game.GetCount());
        // The first eleven took 30 to 80, so the twelfth lands at 30 + 55 = 85; the freed height
        // is not filled again.
        Assert.Equal(30f + 5f * 11, s.ActiveObstacles().Max(o => o.Position.Y));
    }

    /// <summary>The count is kept between frames; each way an obstacle stops counting must show at once.</summary>
    [Theory]
    [InlineData("switched off", 10)]
    [InlineData("destroyed", 10)]
    [InlineData("put under an inactive object", 10)]
    [InlineData("the game manager switched off", 0)]
    [InlineData("a pooled copy added switched on", 12)]
    public void The_active_count_follows_every_change_made_between_frames(string change, int expected)
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        s.Game.buttonStart.Click();
        t.Steps(30);
        Assert.Equal(11, s.Game.GetCount());
        var lowest = s.ActiveObstacles().OrderBy(o => o.Position.Y).First();

        switch (change)
        {
            case "switched off":
                lowest.SceneObject.SetActive(false);
                break;
            case "destroyed":
                // No step follows, so a destroyed obstacle has to leave the count at once, not at
                // the end of a frame.
                lowest.SceneObject.Destroy();
                break;
            case "put under an inactive object":
                // The obstacle itself stays switched on here; only its new parent is off, so the
                // count has to respect the whole parent chain.
                var parked = new SceneObject("parked");
                parked.SetActive(false);
                lowest.SetParent(parked.Transform);
                break;
            case "the game manager switched off":
                // The pooled copies are children of the game manager, so all eleven drop out
                // together.
                s.Game.SceneObject.SetActive(false);
                break;
            case "a pooled copy added switched on":
                // A new copy starts inactive and counts only once switched on: 11 + 1 = 12.
                s.Game._CreateListCarre().SceneObject.SetActive(true);
                break;
        }

        Assert.Equal(expected, s.Game.GetCount());
    }

    [Fact]
    public void After_despawn_all_the_ladder_goes_on_above_the_heights_already_used()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        s.Game.buttonStart.Click();
        t.Steps(20);
        // Read before the despawn, because afterwards no active obstacle is left to measure.
        var highest = s.ActiveObstacles().Max(o => o.Position.Y);

        s.Game.DespawnAll();
        Assert.Equal(0, s.Game.GetCount());
        for (var i = 0; i < s.Game.Transform.ChildCount; i++)
        {
            Assert.False(s.Game.Transform.GetChild(i).SceneObject.ActiveSelf);
        }
        t.Step(); // the waiting routine counts 0 and leaves its wait
        Assert.Equal(0, s.Game.GetCount());
        t.Step();

        Assert.Equal(1, s.Game.GetCount());
        // Despawning frees the copies but leaves the ladder's counter alone, so the next height
        // follows the highest one used.
        Assert.Equal(highest + 5f, s.ActiveObstacles()[0].Position.Y);
    }

    [Fact]
    public void An_exhausted_pool_grows_by_one_inactive_copy_under_the_game_manager()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        // Switches on all 20 squares, so the next request finds no free copy and has to make one.
        foreach (var o in s.Game.obstacleCarrePrefabList)
        {
            o.SceneObject.SetActive(true);
        }

        var extra = s.Game.GetCarre();

        Assert.Equal(21, s.Game.obstacleCarrePrefabList.Count);
        Assert.Same(extra, s.Game.obstacleCarrePrefabList[20]);
        // The copy is handed out switched off; placing it and switching it on is left to the
        // caller.
        Assert.False(extra.SceneObject.ActiveSelf);
        Assert.Same(s.Game.Transform, extra.Parent);
        Assert.StartsWith("Carre", extra.SceneObject.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_free_copy_is_the_first_inactive_one_in_creation_order()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        var pool = s.Game.obstacleRectanglePrefabList;
        pool[0].SceneObject.SetActive(true);
        pool[1].SceneObject.SetActive(true);

        Assert.Same(pool[2], s.Game.GetRectangle());
        // Asking for a copy does not activate it, so the count stays at the two switched on above.
        Assert.Equal(2, s.Game.GetCount());
    }

    [Fact]
    public void Two_runs_in_one_scene_share_one_ladder()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        s.Game.buttonStart.Click();
        t.Steps(130);
        // Clears the first run's obstacles, so the heights read below belong only to placements
        // made after this point.
        s.Game.DespawnAll();

        s.Game.buttonStart.Click(); // re-armed after 2 s: a second spawner, countSpawn back to 0
        t.Steps(3);

        var heights = s.ActiveObstacles().Select(o => o.Position.Y).OrderBy(y => y).ToList();
        // Two routines take turns on the one counter: 30 from the new start, then 35, 40, ... from either.
        Assert.Equal(heights.Distinct().Count(), heights.Count);
        // A lowest height of 30 shows that the second start reset the counter; without that, the
        // ladder would have gone on above the first run.
        Assert.Equal(30f, heights[0]);
        Assert.True(heights.Count > 3);
    }
}
