using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"owned": the ball hangs on an anchor of its holder's body (a hand or a dribbling point).</summary>
public sealed class BSOwned : BallState
{
    public override string id => "owned";

    public Character? owner;
    public Ball.ParentID parentID = Ball.ParentID.RHAND;

    protected override void OnEnable()
    {
        var b = ball;
        var o = Component.Exists(owner) ? owner : null;
        if (o != null)
        {
            // A new holder flashes: while it plays he cannot be stripped.
            FlashEffect.PlayOn(o.sceneObject);
            o.ClearDribbled();
        }
        if (UserData.sfx) b.PlayCatch();
        b.AttachTo(Anchor(parentID));
        if (o != null) b.lastTouch = o;
    }

    /// <summary>Moves the ball to another anchor of the holder.</summary>
    public void SetParent(Ball.ParentID id)
    {
        parentID = id;
        ball.AttachTo(Anchor(id));
    }

    /// <summary>The anchor for <paramref name="id"/> on the holder's body; none without a body or for NONE.</summary>
    Transform? Anchor(Ball.ParentID id)
    {
        if (!Component.Exists(owner)) return null;
        var m = owner!.model;
        if (!Component.Exists(m)) return null;
        var t = id switch
        {
            Ball.ParentID.RBALL => m.rball,
            Ball.ParentID.LBALL => m.lball,
            Ball.ParentID.RHAND => m.rhandSlot,
            Ball.ParentID.LHAND => m.lhandSlot,
            _ => null,
        };
        return Component.Exists(t) ? t : null;
    }

    public override Vector3 PredictPosition(float deltaTime)
    {
        var p = ball.transform.position;
        if (!Component.Exists(owner)) return p;
        return p + (owner!.PredictPosition(deltaTime) - owner.pos);
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) ball.Detach();
    }
}
