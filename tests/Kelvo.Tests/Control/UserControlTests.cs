/*
 * Checks that the user driver turns the joystick, the buttons and the stick's gestures into a
 * character's inputs. Each test builds its own stick, enables the driver on a spawned character,
 * then steps the world before reading what arrived, since input set between steps shows only after
 * the next one.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Characters;

namespace Kelvo.Tests.Control;

public class UserControlTests : CharacterFixture
{
    [Fact]
    public void The_stick_past_the_dead_zone_is_full_speed_away_from_a_steep_camera_and_the_buttons_are_the_inputs()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Kelvo.Engine.Camera>();
        // From here the level part of the view direction is only about 0.29 of its length (6 /
        // 20.9), so a full-length move along +z needs that part normalised again.
        cam.transform.position = new Vector3(0f, 20f, -6f);
        cam.transform.LookAt(Vector3.Zero);                // looking down steeply along +z
        var stick = new SceneObject("Joystick").AddComponent<TouchJoystick>();
        var shoot = new SceneObject("shoot").AddComponent<TouchButton>();
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.userControl!.enabled = true;
        Frames(1);

        stick.PointerDrag(new Vector2(0f, 35f));            // 0.35 of the range
        Frames(1);
        Sim.Near(Vector3.UnitZ, c.moveInput);                // away from the camera, full length
        stick.PointerDrag(new Vector2(0f, 30f));             // 0.3: inside the dead zone
        Frames(1);
        Assert.Equal(Vector3.Zero, c.moveInput);
        stick.PointerDrag(new Vector2(500f, 0f));            // clamped to the range
        Assert.Equal(1f, stick.normalizedPos.Length(), 4);
        Frames(1);
        Sim.Near(cam.transform.right, c.moveInput);
        stick.PointerUp();
        Assert.False(stick.touched);

        shoot.PointerDown();
        Frames(1);
        Assert.True(c.shootInput);
        // No pass button is made in this test, so its input has to read as not pressed.
        Assert.False(c.passInput);
        shoot.PointerUp();
        Frames(1);
        Assert.False(c.shootInput);
    }

    [Fact]
    public void Gestures_reach_the_character_only_while_the_driver_is_enabled()
    {
        var stick = new SceneObject("Joystick").AddComponent<TouchJoystick>();
        var c = ProbeState.SpawnProbed(1, MatchTeam.HOME, Vector3.Zero);
        var probe = ProbeState.Of(c);
        c.userControl!.enabled = true;
        void Hold(Vector2 v, int steps) { for (int i = 0; i < steps; i++) { stick.SetStick(v); World.Step(Time.FIXED_STEP); } }
        Hold(Vector2.Zero, 5); Hold(Vector2.UnitX, 2); Hold(Vector2.Zero, 10);
        Assert.Contains("tap", probe.heard);
        probe.heard.Clear();
        // The stick goes on making the same flick as before, so the silence and the empty
        // observers list show that disabling the driver drops its subscriptions.
        c.userControl.enabled = false;
        Hold(Vector2.Zero, 5); Hold(Vector2.UnitX, 2); Hold(Vector2.Zero, 10);
        Assert.DoesNotContain("tap", probe.heard);
        Assert.Empty(c.userControl.observers);
    }
}
