using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "pass": the throw. A receiver nearer than 3 m gets a short flick released at 0.2 s with the heading kept;
/// farther away the passer turns to him and pushes a chest pass out at 5/30 s. Pressing shoot within the first
/// 0.2 s turns the pass into an alley-oop to the team-mate nearest the basket.
/// </summary>
public class CSPass : CharacterState
{
    public override string id => "pass";

    public Character? receiver;
    public const float SHORT_DISTANCE = 3.0f;
    public bool isShort;

    /// <summary>Within this time after the start, shoot turns the pass into an alley-oop, seconds.</summary>
    public const float ALLEYOOP_INPUT_TIME = 0.2f;

    public string anim => isShort ? "pass_short" : "pass_chest";
    public float ballOutTime => isShort ? 0.2f : 0.16666667f;

    /// <summary>
    /// Starts a pass to the chosen receiver: for a home player the aimed one (<see cref="Character.nextUser"/>),
    /// for an away player the team-mate closest to the ball. False when there is nobody to pass to.
    /// </summary>
    public bool ProcessPass()
    {
        var c = character;
        Character? r;
        if (c.matchTeam == MatchTeam.HOME)
        {
            r = Character.nextUser;
            if (!Component.Exists(r))
            {
                Log.Warning("pass receiver(nextUser) null");
                return false;
            }
        }
        else
        {
            var b = ball;
            r = Character.FindClosest(b != null ? b.pos : c.pos, c.matchTeam, c);
            if (!Component.Exists(r)) return false;
        }
        receiver = r;
        StartPass(r);
        return true;
    }

    /// <summary>Switches to "pass" towards <paramref name="receiver"/>; a missing receiver is ignored.</summary>
    public void StartPass(Character? receiver)
    {
        if (!Component.Exists(receiver)) return;
        this.receiver = receiver;
        fsm.Transition(id);
    }

    protected override void OnEnable()
    {
        var c = character;
        var r = receiver;
        isShort = Component.Exists(r) && VectorEx.HorDist(c.pos, r!.pos) < SHORT_DISTANCE;
        // The pass is thrown from the hands, wherever the dribble had the ball.
        if (c.ownBall) ball!.SetParent(Ball.ParentID.RHAND);
        CrossFade(anim, 0.1f);
        if (Component.Exists(r)) SetTarget(r!.pos);
        if (Component.Exists(motor))
        {
            motor.targetVelocity = Vector3.Zero;
            if (!isShort && Component.Exists(r)) motor.LookAt(r!.pos);
        }
    }

    protected override void Update()
    {
        var c = character;
        float t = elapsedTime;
        bool holding = c.ownBall;
        if (t < ALLEYOOP_INPUT_TIME && holding && c.shootInput)
        {
            Go("alleyoop_pass");
            return;
        }
        if (!holding) return;
        if (Component.Exists(receiver)) SetTarget(receiver!.pos);
        if (t >= ballOutTime) ball!.StartPass(c, Component.Exists(receiver) ? receiver : null, BSPass.Type.CHEST_PASS);
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == anim) Go("move");
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy && Component.Exists(motor)) motor.StopRootAnimation();
    }
}
