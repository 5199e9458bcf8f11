using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene "Uniforms": the ten players of two roster teams lined up at the half line in their uniforms, the home
/// five facing the camera (team name and number) and the away five showing their backs (name and number); the
/// camera goes from the whole line to close-ups, then everyone turns round, both teams change into their other
/// kit and it goes again. The time the ten uniforms took to compose is written to the log.
/// </summary>
public static class UniformsScene
{
    public const string NAME = "Uniforms";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        UniformTextures.shrink = UniformTextures.CLOSE_UP_SHRINK; // its close-ups show the prints a few hundred pixels wide
        if (DemoPlayState.PrepareCourt() == null) return;
        var camera = SceneCamera.Create(new Vector3(0f, 1.45f, -7.5f), new Vector3(0f, 1.2f, 0f), 40f);
        SceneObject.Build("Uniforms Demo", o => o.AddComponent<UniformsDemo>().view = camera);
    }
}

/// <summary>Lines up the players of <see cref="UniformsScene"/> and moves the camera along them.</summary>
public sealed class UniformsDemo : Component
{
    /// <summary>Seconds each shot of the camera lasts.</summary>
    public const float SHOT = 2.5f;
    public const float SPACING = 0.95f;
    public int homeTeam = 1, awayTeam = 2;
    public Camera? view;
    readonly Character?[] players = new Character?[10];

    protected override void Start()
    {
        long before = UniformTextures.composeTicks;
        int count = UniformTextures.composed;
        for (int i = 0; i < 10; i++)
        {
            bool home = i < 5;
            int charID = (home ? homeTeam : awayTeam) * 5 - 4 + i % 5;
            var c = Character.Create(charID, home ? MatchTeam.HOME : MatchTeam.AWAY, AIControl.Difficulty.NORMAL);
            if (c == null) continue;
            c.controlType = Character.ControlType.NONE;
            players[i] = c;
        }
        Place(false);
        // the ball out of the way, behind the line
        var ball = Ball.Instance;
        if (ball != null)
        {
            ball.transform.position = new Vector3(3.5f, 0.12f, 5f);
            ball.StartFree(Vector3.Zero);
        }
        // the bodies dress when they start, at the end of this frame: report the next one
        StartRoutine(Report(before, count));
        StartRoutine(Shots());
    }

    IEnumerator Report(long before, int count)
    {
        yield return null;
        int n = UniformTextures.composed - count;
        double ms = (UniformTextures.composeTicks - before) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Log.Info("uniforms: {0} composed in {1:0.0} ms ({2:0.00} ms each), {3} uniform textures made", n, ms, n > 0 ? ms / n : 0, UniformTextures.Allocated);
    }

    /// <summary>The line along the half line, the home five on one side; <paramref name="turned"/> swaps who shows his back.</summary>
    void Place(bool turned)
    {
        for (int i = 0; i < players.Length; i++)
        {
            var c = players[i];
            if (!Component.Exists(c)) continue;
            bool home = i < 5;
            // the camera looks along +z, so a player facing it looks along -z (yaw 180)
            bool facing = home != turned;
            var p = new Vector3(SPACING * (4.5f - i), 0f, 0f);
            c!.ClearInputs();
            c.SetPosition(p);
            float yaw = facing ? 180f : 0f;
            c.motor.targetYaw = yaw;
            c.transform.rotation = Quat.Euler(0f, yaw, 0f);
            c.fsm!.Transition("move");
        }
    }

    IEnumerator Shots()
    {
        var wait = new WaitForSeconds(SHOT);
        bool turned = false;
        while (true)
        {
            Look(new Vector3(0f, 1.45f, -7.5f), new Vector3(0f, 1.15f, 0f), 40f);
            yield return wait;
            // close on a home and an away player side by side (the fifth and sixth stand either side of the middle)
            Look(new Vector3(0f, 1.45f, -2.2f), new Vector3(0f, 1.3f, 0f), 40f);
            yield return wait;
            Look(new Vector3(SPACING * 2.5f, 1.45f, -1.6f), new Vector3(SPACING * 2.5f, 1.3f, 0f), 40f);
            yield return wait;
            Look(new Vector3(-SPACING * 2.5f, 1.45f, -1.6f), new Vector3(-SPACING * 2.5f, 1.3f, 0f), 40f);
            yield return wait;
            // low along the line: sleeves, tights, knee pads, socks and shoes
            Look(new Vector3(1.2f, 0.6f, -2.8f), new Vector3(-0.6f, 0.45f, 0f), 50f);
            yield return wait;
            // the faces and headbands of the two in the middle
            Look(new Vector3(0f, 1.85f, -1.5f), new Vector3(0f, 1.78f, 0f), 40f);
            yield return wait;
            turned = !turned;
            Place(turned);
            Redress(turned);
        }
    }

    /// <summary>
    /// Composes the ten uniforms again, into the textures they already have, each team in its other kit when
    /// <paramref name="swapped"/> (the home side in its away colours and so on), and logs the time.
    /// </summary>
    void Redress(bool swapped)
    {
        long before = UniformTextures.composeTicks;
        int count = UniformTextures.composed;
        foreach (var c in players)
            if (Component.Exists(c) && Component.Exists(c!.model)) c.model.Dress(swapped ? MatchTeamManager.Invert(c.matchTeam) : c.matchTeam);
        int n = UniformTextures.composed - count;
        double ms = (UniformTextures.composeTicks - before) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Log.Info("uniforms: {0} composed again in {1:0.0} ms ({2:0.00} ms each), {3} uniform textures made", n, ms, n > 0 ? ms / n : 0, UniformTextures.Allocated);
    }

    void Look(Vector3 from, Vector3 at, float fov)
    {
        if (!Component.Exists(view)) return;
        view!.fieldOfView = fov;
        view.transform.position = from;
        view.transform.LookAt(at);
    }
}
