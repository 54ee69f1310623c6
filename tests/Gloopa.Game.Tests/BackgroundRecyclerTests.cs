/*
 * Runs StarsBackground and PuzzleBackground on hand-built objects in a PresentationTestRuntime and
 * checks when they bring back children that were switched off. MakePlayer, MakeStars and
 * MakePuzzle build the objects, and each test switches the owner on last, so the component starts
 * with its children already in place. Time moves only through Step, Steps and StepSeconds. Stars
 * are visited one per frame with a rest between passes, while a puzzle group is scanned as a whole
 * and moved after a random rest. Because heights and rests are random, the tests assert ranges and
 * choose step lengths that cover the shortest or longest case.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public sealed class BackgroundRecyclerTests
{
    private static SceneObject MakePlayer(PresentationTestRuntime t, float y)
    {
        var player = t.Make("player");
        player.AddComponent<PlayerManager>();
        player.Transform.Position = new Vector3(0f, y, 0f);
        player.SetActive(true);
        return player;
    }

    /// <summary>
    /// Each star starts at y = -30 with x = i - 2.5 and z = 0.5, so a test can tell a moved star by
    /// its height and check that x and z were kept. The owner is not switched on here, since the
    /// tests may still have to change something first.
    /// </summary>
    private static (StarsBackground field, SceneObject[] stars) MakeStars(PresentationTestRuntime t, int count, bool active)
    {
        var o = t.Make("stars");
        var field = o.AddComponent<StarsBackground>();
        var stars = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            stars[i] = new SceneObject($"star {i}", o.Transform);
            stars[i].Transform.Position = new Vector3(i - 2.5f, -30f, 0.5f);
            stars[i].SetActive(active);
        }
        return (field, stars);
    }

    [Fact]
    public void InactiveStarsComeBackAboveThePlayerWithANewSize()
    {
        using var t = new PresentationTestRuntime();
        MakePlayer(t, 100f);
        var (field, stars) = MakeStars(t, 6, active: false);
        field.SceneObject.SetActive(true);

        // Six stars at one per frame need at least six frames, and the seventh leaves room for a
        // start-up frame.
        t.Steps(stars.Length + 1);

        for (var i = 0; i < stars.Length; i++)
        {
            var s = stars[i].Transform;
            Assert.True(stars[i].ActiveSelf);
            // A star is placed 10 to 50 units above the player, so a player at 100 gives 110 to
            // 150. Only the height changes, and one random factor is used for all three scale
            // axes.
            Assert.InRange(s.Position.Y, 110f, 150f);
            Assert.Equal(i - 2.5f, s.Position.X, 4);
            Assert.Equal(0.5f, s.Position.Z, 4);
            Assert.InRange(s.LocalScale.X, 0.2f, 0.5f);
            Assert.Equal(s.LocalScale.X, s.LocalScale.Y);
            Assert.Equal(s.LocalScale.X, s.LocalScale.Z);
        }
    }

    [Fact]
    public void StarsAreVisitedOnePerFrame()
    {
        using var t = new PresentationTestRuntime();
        MakePlayer(t, 0f);
        var (field, stars) = MakeStars(t, 5, active: false);
        field.SceneObject.SetActive(true);

        t.Step();
        var placed = CountActive(stars);
        // The first step may place one star or two, depending on how start-up and the first visit
        // share the frame. From there the count must grow by exactly one per step: with one
        // placed, the loop checks 2, 3, 4 and 5.
        Assert.InRange(placed, 1, 2);
        for (var frame = 1; placed + frame <= stars.Length; frame++)
        {
            t.Step();
            Assert.Equal(placed + frame, CountActive(stars));
        }
    }

    private static int CountActive(SceneObject[] objects)
    {
        var n = 0;
        foreach (var o in objects)
        {
            n += o.ActiveSelf ? 1 : 0;
        }
        return n;
    }

    /// <summary>
    /// Recycling depends on the active flag alone: these stars lie 30 units below the player and
    /// still keep their place and scale through five seconds of passes.
    /// </summary>
    [Fact]
    public void ActiveStarsAreWalkedButNotMoved()
    {
        using var t = new PresentationTestRuntime();
        MakePlayer(t, 0f);
        var (field, stars) = MakeStars(t, 4, active: true);
        field.SceneObject.SetActive(true);

        t.StepSeconds(5);

        for (var i = 0; i < stars.Length; i++)
        {
            Assert.Equal(new Vector3(i - 2.5f, -30f, 0.5f), stars[i].Transform.Position);
            Assert.Equal(Vector3.One, stars[i].Transform.LocalScale);
        }
    }

    [Fact]
    public void AStarSwitchedOffIsPickedUpOnALaterPass()
    {
        using var t = new PresentationTestRuntime();
        var player = MakePlayer(t, 0f);
        var (field, stars) = MakeStars(t, 3, active: true);
        field.SceneObject.SetActive(true);
        t.Steps(2);

        // Moving the player to 500 shows that the height is taken from the player's position at
        // the time of placing, because a value read at start-up would give 10 to 50 instead of 510
        // to 550.
        player.Transform.Position = new Vector3(0f, 500f, 0f);
        stars[0].SetActive(false);
        // At most three frames of walk and a rest of 0.8 s before the next pass reaches it.
        t.StepSeconds(1.0);

        Assert.True(stars[0].ActiveSelf);
        Assert.InRange(stars[0].Transform.Position.Y, 510f, 550f);
    }

    [Fact]
    public void WithoutAPlayerNoStarIsPlaced()
    {
        using var t = new PresentationTestRuntime();
        var (field, stars) = MakeStars(t, 3, active: false);
        field.SceneObject.SetActive(true);

        t.StepSeconds(3);

        Assert.All(stars, s => Assert.False(s.ActiveSelf));
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void FrozenGameTimeStopsTheStarsAtTheirRest()
    {
        using var t = new PresentationTestRuntime();
        var player = MakePlayer(t, 0f);
        var (field, stars) = MakeStars(t, 2, active: true);
        field.SceneObject.SetActive(true);
        // Two stars are walked within three steps, so the time scale drops to 0 during the rest.
        // The rest counts game time and cannot run out, which is why the star switched off next
        // stays off.
        t.Steps(3);

        t.Runtime.Time.Scale = 0f;
        stars[1].SetActive(false);
        t.StepSeconds(10);

        Assert.False(stars[1].ActiveSelf);
    }

    /// <summary>
    /// Pieces are active when created, so a test that needs an empty group switches them off
    /// itself. The player may be null, which is the case of a group with nobody to follow.
    /// </summary>
    private static (PuzzleBackground group, SceneObject[] pieces) MakePuzzle(PresentationTestRuntime t, Transform? player, int count)
    {
        var o = t.Make("puzzle");
        o.Transform.Position = new Vector3(3f, -20f, 1f);
        var group = o.AddComponent<PuzzleBackground>();
        group.player = player;
        var pieces = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            pieces[i] = new SceneObject($"piece {i}", o.Transform);
            pieces[i].Transform.LocalPosition = new Vector3(i, i, 0f);
        }
        return (group, pieces);
    }

    [Fact]
    public void AGroupWithOneActivePieceIsNeverMoved()
    {
        using var t = new PresentationTestRuntime();
        var player = MakePlayer(t, 50f);
        var (group, pieces) = MakePuzzle(t, player.Transform, 3);
        pieces[0].SetActive(false);
        pieces[2].SetActive(false);
        group.SceneObject.SetActive(true);

        // A rest lasts ten seconds at most, so a minute covers several scans, and a single active
        // piece has to hold the group back at each of them.
        t.StepSeconds(60);

        Assert.Equal(new Vector3(3f, -20f, 1f), group.Transform.Position);
        Assert.False(pieces[0].ActiveSelf);
        Assert.True(pieces[1].ActiveSelf);
    }

    [Fact]
    public void AnEmptiedGroupMovesAboveThePlayerFiveToTenSecondsLaterWithAllPieces()
    {
        using var t = new PresentationTestRuntime();
        var player = MakePlayer(t, 50f);
        var (group, pieces) = MakePuzzle(t, player.Transform, 4);
        foreach (var p in pieces)
        {
            p.SetActive(false);
        }
        group.SceneObject.SetActive(true);

        // Just short of the minimum rest of five seconds nothing may have changed. The next 5.1 s
        // bring the total to 10.05 s, past the maximum of ten, so the move must have happened by
        // then.
        t.StepSeconds(4.95);
        Assert.Equal(new Vector3(3f, -20f, 1f), group.Transform.Position);
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));

        t.StepSeconds(5.1);
        var moved = group.Transform.Position;
        Assert.Equal(3f, moved.X);
        Assert.Equal(1f, moved.Z);
        // The group lands 40 to 100 units above the player at 50, and its x and z stay as they
        // were.
        Assert.InRange(moved.Y, 90f, 150f);
        Assert.All(pieces, p => Assert.True(p.ActiveSelf));
    }

    [Fact]
    public void PiecesSwitchedOffDuringARestWaitForTheNextScan()
    {
        using var t = new PresentationTestRuntime();
        var player = MakePlayer(t, 0f);
        var (group, pieces) = MakePuzzle(t, player.Transform, 2);
        group.SceneObject.SetActive(true);
        // This step runs the first scan while both pieces are still active, and the result of that
        // scan decides what happens after the rest.
        t.Step();

        // The scan before the first rest saw active pieces: the group stays where it is after that rest.
        pieces[0].SetActive(false);
        pieces[1].SetActive(false);
        t.StepSeconds(4.9);
        var first = group.Transform.Position;
        t.StepSeconds(5.2);

        Assert.Equal(new Vector3(3f, -20f, 1f), first);
        Assert.Equal(new Vector3(3f, -20f, 1f), group.Transform.Position);
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));

        // The next scan sees them off, and the rest after it brings them back.
        t.StepSeconds(10.1);
        Assert.All(pieces, p => Assert.True(p.ActiveSelf));
    }

    [Fact]
    public void AGroupWithoutAPlayerStaysEmpty()
    {
        using var t = new PresentationTestRuntime();
        var (group, pieces) = MakePuzzle(t, null, 2);
        foreach (var p in pieces)
        {
            p.SetActive(false);
        }
        group.SceneObject.SetActive(true);

        // Long enough for two rests of ten seconds, so the group has had its chance to move and
        // passed it up without logging an error.
        t.StepSeconds(25);

        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
        Assert.Equal(new Vector3(3f, -20f, 1f), group.Transform.Position);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }
}
