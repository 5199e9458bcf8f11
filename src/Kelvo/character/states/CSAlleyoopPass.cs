/*
 * Picks the receiver once on entry, then times the throw by elapsed state time while the
 * chest-pass clip plays; the clip's end, or finding no team-mate, leads back to "move".
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"alleyoop_pass": a lob towards the rim for the team-mate nearest the basket to catch in the air.</summary>
public class CSAlleyoopPass : CharacterState
{
    public const string ID = "alleyoop_pass";
    public override string id => ID;

    public const float BALL_OUT_TIME = 0.16666667f;
    public const float INPUT_DURATION = 0.2f;
    public Character? dunker;

    protected override void OnEnable()
    {
        var c = character;
        var rim = c.targetRim;
        dunker = Component.Exists(rim) ? Character.FindClosest(rim!.pos, c.matchTeam, c) : null;
        if (!Component.Exists(dunker))
        {
            Go("move");
            return;
        }
        CrossFade("pass_chest", 0.1f);
        SetTarget(dunker!.pos);
        if (Component.Exists(motor))
        {
            motor.targetVelocity = Vector3.Zero;
            motor.LookAt(dunker.pos);
        }
    }

    protected override void Update()
    {
        // Updates go on until the clip ends, so the ownership test bars another throw once the
        // ball is gone. The dunker chosen on entry may have been destroyed since; the pass then
        // starts with a null receiver.
        if (ownBall && elapsedTime >= BALL_OUT_TIME)
            ball!.StartPass(character, Component.Exists(dunker) ? dunker : null, BSPass.Type.ALLEYOOP_PASS);
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        // Ends of other clips, or on other layers, must not cut the pass short.
        if (layer == 0 && animState == "pass_chest") Go("move");
    }
}
