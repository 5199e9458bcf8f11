using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene "Handling": the home team's point guard brings the ball up the court, crosses it over to his left
/// hand and passes ahead to the shooting guard cutting to the wing, who catches it in stride and takes a jump
/// shot; then a pump fake at the top of the key, and an alley-oop lob to the centre cutting to the basket.
/// The away team stands back in its half. The score of every shot is written to the log.
/// </summary>
public static class HandlingScene
{
    public const string NAME = "Handling";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        // Live play, so the shots count and the net and the crowd react.
        if (DemoPlayState.PrepareCourt() == null) return;
        CameraControl.Instance?.Transition(UserData.camera, 0f);
        SceneObject.Build("Handling Demo", o => o.AddComponent<HandlingDemo>());
    }
}

/// <summary>Plays the handling sequence of <see cref="HandlingScene"/> over and over, through the players' own inputs.</summary>
public sealed class HandlingDemo : Component
{
    public int homeTeam = 1, awayTeam = 2;
    readonly Character?[] home = new Character?[5];
    readonly Character?[] away = new Character?[5];
    Vector3 rim;
    int round;

    static readonly WaitForSeconds shortPause = new(0.4f);

    protected override void Start()
    {
        MatchTeamManager.offenseTeam = MatchTeam.HOME;
        var far = Rim.Get(Court.FAR);
        rim = Component.Exists(far) ? new Vector3(far!.pos.X, 0f, far.pos.Z) : new Vector3(0f, 0f, 12.7f);
        for (int i = 0; i < 5; i++)
        {
            home[i] = Spawn(homeTeam * 5 - 4 + i, MatchTeam.HOME);
            away[i] = Spawn(awayTeam * 5 - 4 + i, MatchTeam.AWAY);
        }
        if (!Component.Exists(home[0]) || Ball.Instance == null) return;
        StartRoutine(Play());
    }

    static Character? Spawn(int charID, MatchTeam team)
    {
        var c = Character.Create(charID, team, AIControl.Difficulty.NORMAL);
        if (c == null) return null;
        c.controlType = Character.ControlType.NONE;
        return c;
    }

    /// <summary>A spot on the home team's attacking half: across the court, and metres out from the far basket.</summary>
    Vector3 Spot(float x, float fromRim) => new(rim.X + x, 0f, rim.Z - fromRim);

    void Place()
    {
        // Offence: the guard in his own half, the others spread on the far half; defence sagging under its basket.
        Set(home[0], Spot(0.5f, 20f), 0f);
        Set(home[1], Spot(5.8f, 8.5f), 0f);
        Set(home[2], Spot(-6f, 6f), 0f);
        Set(home[3], Spot(-3f, 2.5f), 0f);
        Set(home[4], Spot(3.5f, 8.5f), 0f);
        Set(away[0], Spot(-1.5f, 8.5f), 180f);
        Set(away[1], Spot(-4.5f, 7f), 180f);
        Set(away[2], Spot(-6.5f, 3f), 180f);
        Set(away[3], Spot(-1.5f, 1.5f), 180f);
        Set(away[4], Spot(1.2f, 3.2f), 180f);
        foreach (var c in home) if (Component.Exists(c)) c!.fsm!.Transition("move");
        foreach (var c in away) if (Component.Exists(c)) c!.fsm!.Transition("move");
    }

    static void Set(Character? c, Vector3 p, float yaw)
    {
        if (!Component.Exists(c)) return;
        c!.ClearInputs();
        c.SetPosition(p);
        c.motor.targetYaw = yaw;
        c.transform.rotation = Quat.Euler(0f, yaw, 0f);
    }

    static IEnumerator For(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end) yield return null;
    }

    IEnumerator Play()
    {
        var ball = Ball.Instance!;
        var pg = home[0]!;
        while (true)
        {
            round++;
            Place();
            ball.StartOwn(pg, Ball.ParentID.RHAND);
            pg.ownBallRHand = true;
            pg.fsm!.Transition("keep");
            yield return For(0.8f);

            // Up the court with the right hand.
            pg.moveInput = new Vector3(0.05f, 0f, 1f);
            yield return For(1.5f);
            // Crossover: the ball to the left hand, bending the run to the left.
            pg.ownBallRHand = false;
            pg.fsm.Transition("dribble", true);
            pg.moveInput = new Vector3(-0.35f, 0f, 1f);
            yield return For(0.8f);

            // The shooting guard cuts to the wing; the guard passes ahead of him.
            var sg = home[1];
            if (Component.Exists(sg))
            {
                sg!.moveInput = Spot(2.6f, 3.4f) - sg.pos;
                yield return For(0.35f);
                Character.nextUser = sg;
                pg.moveInput = Vector3.Zero;
                pg.PassInputAndWait(0.1f);
                float t = 0f;
                while (!sg.ownBall && t < 2.5f)
                {
                    t += Time.deltaTime;
                    if (VectorEx.HorDist(sg.pos, Spot(2.6f, 3.4f)) < 0.3f) sg.moveInput = Vector3.Zero;
                    yield return null;
                }
                sg.moveInput = Vector3.Zero;
                pg.moveInput = Vector3.Zero;
                if (sg.ownBall)
                {
                    // Settle, then the jump shot: held for 0.7 s, released at the top.
                    while (!CharacterState.InState(sg, "keep") && t < 3.5f) { t += Time.deltaTime; yield return null; }
                    yield return shortPause;
                    CharacterManager.Instance!.user = sg;
                    sg.ShootInputAndWait(0.7f);
                    yield return For(3.2f);
                    Log.Info("scoreboard: HOME {0} - AWAY {1}", Scoreboard.Instance?.homeScore ?? 0, Scoreboard.Instance?.awayScore ?? 0);
                }
            }

            // A pump fake at the top of the key, then the alley-oop to the centre cutting from the wing.
            Place();
            Set(pg, Spot(0.3f, 7.5f), 0f);
            ball.StartOwn(pg, Ball.ParentID.RHAND);
            pg.fsm!.Transition("keep");
            CharacterManager.Instance!.user = pg;
            yield return For(0.6f);
            pg.ShootInputAndWait(0.12f);
            yield return For(1.3f);

            var c5 = home[4];
            if (Component.Exists(c5))
            {
                Set(c5, Spot(4.6f, 4.4f), 270f);
                Set(home[3], Spot(-5.5f, 5f), 0f);
                yield return For(0.3f);
                // The cut: along the baseline side towards the rim; the lob goes up when he is a step away.
                c5!.moveInput = Spot(0.6f, 1.0f) - c5.pos;
                while (VectorEx.HorDist(c5.pos, rim) > 2.6f && Time.time < 1e9f) yield return null;
                Character.nextUser = c5;
                pg.PassInputAndWait(0.1f);
                yield return For(0.05f);
                pg.ShootInputAndWait(0.1f);
                float t = 0f;
                while (!CharacterState.InState(c5, "rebound") && t < 1.5f) { t += Time.deltaTime; yield return null; }
                c5.moveInput = Vector3.Zero;
                yield return For(2.5f);
            }
            yield return For(0.8f);
        }
    }
}
