using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "shoot": the ball flies a computed arc from the hand to where its trajectory first touches rim, board or net,
/// and from there plays the recording (rattles, bounces, roll-out), raising the recording's events one per frame:
/// rim and board sounds, the crowd's groan at a miss, the net, the crowd and the score at a goal, and every event
/// on to the match state. Recordings are made at the far basket; at the near basket they are turned by 180°
/// about the court's centre. The state never ends by itself: a rebound, a pickup, a block or the match flow ends it.
/// A ball on court is kept on court (a recording that rolls out past a line stops at it).
/// </summary>
public sealed class BSShoot : BallState, IShotProgress
{
    /// <summary>Spin about the ball's local X axis before the first contact, degrees per second.</summary>
    public const float X_ROTATION = -360f;
    public const float HEIGHT_1M = 0.8f;
    public const float HEIGHT_10M = 3.0f;
    /// <summary>After this long on the arc a falling shot can no longer be blocked, seconds.</summary>
    public const float BLOCK_GRACE = 0.1f;

    public override string id => "shoot";

    public ShootBallAnimation? animation;
    public Rim? targetRim;
    public Character? shooter;
    public int score = 2;
    /// <summary>The trajectory's events not handled yet, in time order.</summary>
    public readonly List<BallAnimation.Event> unhandledEvents = new(16);
    public Vector3 startPos;
    /// <summary>The crowd has groaned at this shot already.</summary>
    public bool crowdReaction;
    /// <summary>The shot may still be blocked (the block action reads it).</summary>
    public bool canBlock;
    /// <summary>The arc from the hand to the first contact (no keys for a dunk).</summary>
    public AnimationCurve heightCurve = PhysicsCurve.NewArc();

    static readonly AnimationCurve noArc = new();
    readonly AnimationCurve arc = PhysicsCurve.NewArc();
    bool nearBasket;
    float arcDuration, firstEvent;

    /// <summary>Length of the arc to the first contact, seconds (0 for a dunk).</summary>
    public float arcTime => arcDuration;

    /// <summary>True while the ball is still on its arc towards the first contact.</summary>
    public bool isBeforeRim => elapsedTime < arcDuration;

    /// <summary>Loose once the recording has passed a miss's last rim contact, or the first floor contact.</summary>
    public override bool looseball =>
        animation != null && elapsedTime > arcDuration + animation.looseballTime - firstEvent;

    protected override void OnEnable()
    {
        var b = ball;
        b.SetTrail(score == 3 ? b.trail_3shoot : b.trail, true);
        startPos = b.transform.position;
        var rim = Component.Exists(targetRim) ? targetRim : null;
        nearBasket = rim != null && rim.isNear;
        unhandledEvents.Clear();
        crowdReaction = false;
        var a = animation;
        firstEvent = a != null ? a.firstEventTime : 0f;
        if (a != null) unhandledEvents.AddRange(a.events);

        if (a == null || a.type == ShootBallAnimation.Type.DUNK)
        {
            canBlock = false;
            heightCurve = noArc;
        }
        else
        {
            canBlock = true;
            var rimPos = rim != null ? rim.pos : Turn(new Vector3(0f, 0f, CourtGeometry.NOMINAL_RIM_Z));
            float h = Mathf.Lerp(HEIGHT_1M, HEIGHT_10M, Mathf.InverseLerp(1f, 10f, VectorEx.HorDist(rimPos, startPos)));
            heightCurve = PhysicsCurve.FillHeightCurveByMaxHeight(arc, h, 0f, 0f);
        }
        arcDuration = AnimationCurveEx.Duration(heightCurve);
        if (Component.Exists(shooter)) b.lastTouch = shooter;

        if (rim != null)
        {
            var to = rim.pos - startPos;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-8f) transform.rotation = Quat.LookRotation(to);
        }
    }

    /// <summary>A point of the far basket's recording in this basket's frame.</summary>
    Vector3 Turn(Vector3 p) => nearBasket ? new Vector3(-p.X, p.Y, -p.Z) : p;

    Quaternion Turn(Quaternion q) => nearBasket ? Quaternion.Normalize(R * q) : Quaternion.Normalize(q);

    static readonly Quaternion R = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Where the ball is <paramref name="t"/> seconds after the release.</summary>
    public Vector3 GetPosition(float t)
    {
        var a = animation;
        if (a == null) return ball.transform.position;
        if (t < arcDuration)
        {
            var meet = Turn(a.GetPosition(firstEvent));
            return Vector3.Lerp(startPos, meet, t / arcDuration) + new Vector3(0f, heightCurve.Evaluate(t), 0f);
        }
        return Turn(a.GetPosition(t - arcDuration + firstEvent));
    }

    protected override void Update()
    {
        var a = animation;
        if (a == null) return;
        float t = elapsedTime;
        var b = ball;
        if (canBlock && t > BLOCK_GRACE && b.velocity.Y < 0f) canBlock = false;
        var bt = b.transform;
        bt.position = Bound(GetPosition(t), bt.position);
        if (t < arcDuration)
        {
            bt.localRotation = Quaternion.Normalize(bt.localRotation * Quat.AngleAxis(X_ROTATION * Time.deltaTime, Vector3.UnitX));
            return;
        }
        float at = t - arcDuration + firstEvent;
        bt.rotation = Turn(a.GetRotation(at));
        // One event a frame: events that fall into the same frame are handled in the frames that follow, in order.
        if (unhandledEvents.Count > 0 && unhandledEvents[0].time <= at)
        {
            var e = unhandledEvents[0];
            unhandledEvents.RemoveAt(0);
            OnAnimEvent(e);
        }
    }

    // A recording may bounce or roll on past an endline; like a free ball, a shot ball on court stays on court,
    // where the players (kept on court too) can reach it: off court nobody could, and play stood still.
    public override Vector3 PredictPosition(float deltaTime) =>
        Bound(GetPosition(elapsedTime + deltaTime), ball.transform.position);

    /// <summary>The reactions to one event of the trajectory, then the event on to the current match state.</summary>
    public void OnAnimEvent(BallAnimation.Event evt)
    {
        var a = animation;
        bool first = a != null && a.events.Count > 0 && a.events[0] == evt;
        bool dunk = a != null && a.type == ShootBallAnimation.Type.DUNK;
        switch (evt.name)
        {
            case BallAnimation.RIM_COLLISION:
                if (GameState.IsCurrent("play") && a != null && !a.goalIn && !crowdReaction)
                {
                    var crowd = Crowd.Instance;
                    if (UserData.sfx && crowd != null && Component.Exists(crowd.missAudio)) crowd.missAudio!.Play();
                    crowdReaction = true;
                }
                Sound.Play(first ? "rimhit_heavy" : "rimhit");
                break;
            case BallAnimation.BACKBOARD_COLLISION:
                Sound.Play(first ? "rimhit_heavy" : "rimhit");
                break;
            case BallAnimation.GOALIN:
            {
                var rim = Component.Exists(targetRim) ? targetRim : null;
                if (GameState.IsCurrent("play"))
                {
                    rim?.OnGoalIn(dunk);
                    Crowd.Instance?.OnGoalIn();
                    // A shot nobody took (a test rig's launcher) scores for nobody.
                    if (Component.Exists(shooter)) Scoreboard.Instance?.OnGoalin(shooter, score);
                }
                else if (GameState.IsCurrent("freestyle"))
                {
                    rim?.OnGoalIn(dunk);
                }
                break;
            }
        }
        GameManager.Instance?.OnBallAnimEvent(evt);
    }

    protected override void OnDisable()
    {
        if (!sceneObject.activeInHierarchy) return;
        var b = ball;
        b.SetTrail(b.trail, false);
        b.SetTrail(b.trail_3shoot, false);
    }
}
