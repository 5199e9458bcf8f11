/*
 * Feeds finger lists to TouchPoints frame by frame and reads the resulting pointers back from
 * Input.Touches. The ids passed in (7, 9, 4) are the back end's; the ids read out are the pointers
 * they were given (1, 2). World.Step between feeds closes a frame, which lets an ended pointer go.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Desktop.Tests;

public class TouchPointsTests
{
    static string Touches() => string.Join(" ", Input.Touches.Select(t => $"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}"));

    [Fact]
    public void Two_fingers_are_two_pointers_beside_the_mouse_and_a_finger_taken_away_is_lifted_where_it_was()
    {
        World.Reset();
        var f = new TouchPoints();
        var mouse = new Vector2(500f, 300f);
        // The back end's copy of the pressed mouse is no finger.
        f.Feed(new[] { (0, mouse) }, mouseDown: true, mouse);
        Assert.Equal(0, f.Count);
        Assert.Equal("", Touches());

        f.Feed(new[] { (7, new Vector2(150f, 150f)), (9, new Vector2(1200f, 150f)) }, false, mouse);
        Assert.Equal("1:Began@150,150 2:Began@1200,150", Touches());
        World.Step(1f / 60f);

        f.Feed(new[] { (9, new Vector2(1190f, 160f)) }, false, mouse);
        Assert.Equal("1:Ended@150,150 2:Moved@1190,160", Touches());
        World.Step(1f / 60f);

        // A new finger takes the free pointer; the held one stays itself.
        f.Feed(new[] { (9, new Vector2(1190f, 160f)), (4, new Vector2(160f, 170f)) }, false, mouse);
        // Finger 4 gets pointer 1, freed when finger 7 left, and is listed after the pointer still
        // held.
        Assert.Equal("2:Stationary@1190,160 1:Began@160,170", Touches());
        World.Step(1f / 60f);
        f.Feed(ReadOnlySpan<(int, Vector2)>.Empty, false, mouse);
        Assert.Equal(0, f.Count);
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Ended, t.phase));
    }
}
