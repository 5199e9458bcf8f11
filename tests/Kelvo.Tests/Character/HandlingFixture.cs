using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.BallStates;

namespace Kelvo.Tests.Characters;

/// <summary>
/// The ball fixture (a "play" match state, one fixed step a frame) with the court, and the court awareness and
/// the scoreboard beneath the match manager. Players are made by the manager with every action of the template.
/// </summary>
public abstract class HandlingFixture : BallFixture
{
    protected readonly Stage stage;
    protected readonly Radar radar;
    protected readonly CQS cqs;
    protected readonly Scoreboard board;

    protected HandlingFixture()
    {
        stage = CourtBuilder.Build(CourtGeometry.Nominal()).GetComponent<Stage>()!;
        radar = new SceneObject("Radar", gm.transform).AddComponent<Radar>();
        cqs = new SceneObject("CQS", gm.transform).AddComponent<CQS>();
        new SceneObject("Scoreboard", gm.transform).AddComponent<Scoreboard>();
        board = Scoreboard.Instance!;
        MatchTeamManager.offenseTeam = MatchTeam.HOME;
    }

    protected Vector3 farRim => stage.rimFar.pos;

    /// <summary>A spot <paramref name="out_"/> metres from the far basket towards the half line, <paramref name="x"/> across.</summary>
    protected Vector3 FromFarRim(float out_, float x = 0f) => new(farRim.X + x, 0f, farRim.Z - out_);

    protected static void Power(int charID, int power) => CharacterDatabase.Instance.GetCharData(charID)!.stats.power = power;

    /// <summary>Gives <paramref name="c"/> the ball in the right hand and stands him in "keep".</summary>
    protected void Hold(Character c)
    {
        ball.SetPosition(c.pos + new Vector3(0f, 1.2f, 0f));
        ball.StartOwn(c, Ball.ParentID.RHAND);
        c.fsm!.Transition("keep");
    }

    /// <summary>Records every state the machine of <paramref name="c"/> switches to.</summary>
    protected static List<string> Track(Character c)
    {
        var seen = new List<string>();
        c.fsm!.stateChanged.AddListener(s => seen.Add(s?.id ?? ""));
        return seen;
    }
}
