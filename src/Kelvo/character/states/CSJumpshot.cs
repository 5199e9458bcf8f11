using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "jumpshot": the shooter holds the shoot button through the set and the rise. Let go before the "cancel" moment
/// and it is a pump fake (back to standing with the ball); let go after it and the shot fires, with a good touch
/// for a release 0.7 s into the shot; hold through the jump and it fires on the way down. When the ball leaves
/// the hands the shot's success is drawn from the shooter's percentage and the defenders around him, and the
/// ball's shot flight starts, worth three from beyond the arc (judged where the jump started).
/// </summary>
public class CSJumpshot : CharacterState
{
    public override string id => "jumpshot";

    public bool canFire;
    public bool goodTouch;
    public const float GOOD_TOUCH_TIME = 0.7f;
    public const float GOOD_TOUCH_TIME_RANGE = 0.0333333f;
    public bool isThreePoint;

    /// <summary>The chance the last released shot was drawn with, percent (for the log and the tests).</summary>
    public float lastPercent;
    /// <summary>Whether the last released shot was drawn to go in.</summary>
    public bool lastGoalIn;

    protected override void OnEnable()
    {
        var c = character;
        // The shot is set with the ball in the shooting hand, wherever the dribble had it.
        if (c.ownBall) ball!.SetParent(Ball.ParentID.RHAND);
        CrossFade("jumpshot", 0.1f);
        Play("jumpshot_ready", 1);
        SetLayerTargetWeight(1, 1f);
        var rim = c.targetRim;
        if (Component.Exists(motor))
        {
            motor.targetVelocity = Vector3.Zero;
            if (Component.Exists(rim)) motor.LookAt(rim!.pos);
        }
        canFire = false;
        goodTouch = false;
        var stage = Stage.Instance;
        isThreePoint = stage != null && stage.IsThreePoint(c.pos, c.courtToAttack == Court.FAR);
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) SetLayerTargetWeight(1, 0f);
    }

    protected override void Update()
    {
        if (canFire && !character.shootInput) Fire();
    }

    public override void OnAnimEvent(string evt)
    {
        switch (evt)
        {
            case "cancel":
                if (!character.shootInput) Go("keep"); // pump fake
                else canFire = true;
                break;
            case "land":
                if (canFire) Fire();
                break;
            case "ball_out":
                if (ownBall) Release();
                break;
        }
    }

    /// <summary>Lets the shot go: the follow-through plays, whose "ball_out" moment releases the ball.</summary>
    void Fire()
    {
        var c = character;
        Play("jumpshot_fire", 1);
        canFire = false;
        if (c.ownBall && MathF.Abs(elapsedTime - GOOD_TOUCH_TIME) < GOOD_TOUCH_TIME_RANGE)
        {
            goodTouch = true;
            if (c.isUser) UINotification.PopupBonus("GOOD TOUCH", c.pos);
        }
    }

    /// <summary>The ball leaves the hands: the outcome is drawn here, the flight only shows it.</summary>
    void Release()
    {
        var c = character;
        float p = Decisions.JumpshotPercent(c, goodTouch);
        bool goalIn = RandomEx.Percent(p);
        lastPercent = p;
        lastGoalIn = goalIn;
        Log.Info("{0} shoots: {1:0.#}% {2}, {3} points", c.name, p, goalIn ? "in" : "out", isThreePoint ? 3 : 2);
        ball!.StartShoot(ShootBallAnimation.Type.JUMPSHOT, goalIn, c.targetRim, c, isThreePoint ? 3 : 2);
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == "jumpshot") Go("move");
    }
}
