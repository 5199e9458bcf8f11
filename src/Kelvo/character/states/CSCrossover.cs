using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "crossover": out of a hesitation, the ball crosses to the other hand and the holder goes the other way. Played
/// faster, over the same ground, by better ball handlers.
/// </summary>
public class CSCrossover : CSDribbleMove
{
    public override string id => "crossover";

    public CharacterAnimation? canim;
    protected virtual string anim => "hesi_crossover";
    /// <summary>Whether the move ends with the ball in the other hand.</summary>
    protected virtual bool changesHands => true;

    // The record is read when the player is made, not at his first crossover in the middle of play.
    protected override void Awake()
    {
        canim ??= CharacterAnimation.Load(anim);
        leftHandAnim = anim + "_lhand";
    }

    string? leftHandAnim;

    protected override void OnEnable()
    {
        if (!ownBall)
        {
            Go("move");
            return;
        }
        float rate = stats.handlingAnimScale;
        canim ??= CharacterAnimation.Load(anim);
        FollowRoot(canim, !ownBallRHand, rate);
        CrossFade(ownBallRHand ? anim : leftHandAnim ??= anim + "_lhand", 0.1f);
        SetSpeedScale(rate);
    }

    protected override void OnDisable() => Restore();

    protected override void Update()
    {
        if (HandleBall()) return;
        if (!hasAnimator && elapsedTime >= Duration(canim, stats.handlingAnimScale)) Finish();
    }

    void Finish()
    {
        if (changesHands) ownBallRHand = !ownBallRHand;
        Go("dribble");
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState.StartsWith(anim, System.StringComparison.Ordinal)) Finish();
    }
}
