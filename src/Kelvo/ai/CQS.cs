using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// While the user's opponents have the ball, rates every home player by an egg-shaped distance around the ball
/// (stretched towards the basket the home team defends) to find the defender best placed to take over. Rated
/// lazily, at most once per fixed step; while the home team has the ball the last rating stands.
/// </summary>
public sealed class CQS : GMSingleton<CQS>
{
    public sealed class Defender
    {
        public Character character = null!;
        public float distanceInEgg;

        public override string ToString() => $"{character?.name} {distanceInEgg:0.00}";
    }

    /// <summary>Carries the egg's centre and forward direction.</summary>
    public Transform? eggTransform;
    /// <summary>Scale of the egg by angle / 180 from its forward: 0 straight ahead, 1 straight behind.</summary>
    public AnimationCurve eggCurve = new();
    /// <summary>The last rating, one entry per home player (the entries are reused).</summary>
    public readonly List<Defender> defenders = new(5);
    public Defender? primaryDefender;
    public bool updated;

    readonly List<Defender> pool = new(5);

    protected override void Awake()
    {
        eggCurve = AwarenessData.Get().BuildEggCurve();
        if (!Component.Exists(eggTransform)) eggTransform = new SceneObject("Egg", transform).transform;
    }

    protected override void FixedUpdate() => updated = false;

    /// <summary>Rates the home players, unless already done this fixed step, nobody has touched the ball, or a home player touched it last.</summary>
    public void UpdateCQS()
    {
        if (updated) return;
        var b = Ball.Instance;
        if (b == null || !Component.Exists(b.lastTouch) || b.lastTouch!.matchTeam == MatchTeam.HOME) return;
        var egg = Component.Exists(eggTransform) ? eggTransform! : transform;

        Vector3 centre;
        var owner = b.owner;
        if (owner != null) centre = owner.pos;
        else if (b.fsm != null && b.fsm.currentState is BSPass pass) centre = pass.endPos;
        else centre = b.pos;
        centre.Y = 0f;
        egg.position = centre;
        var rim = Rim.Get(Court.NEAR);
        if (Component.Exists(rim))
        {
            var to = rim!.pos - centre;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-8f) egg.rotation = Quat.LookRotation(Vector3.Normalize(to));
        }
        var forward = egg.forward;
        forward.Y = 0f;

        defenders.Clear();
        primaryDefender = null;
        var list = Character.players;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Component.Exists(c) || c.matchTeam != MatchTeam.HOME) continue;
            var d = Entry(defenders.Count);
            d.character = c;
            var off = c.pos - centre;
            off.Y = 0f;
            float dist = off.Length();
            float angle = dist > 1e-5f ? V3.Angle(forward, off) : 0f;
            float scale = eggCurve.Evaluate(angle / 180f);
            d.distanceInEgg = scale > 1e-4f ? dist / scale : float.PositiveInfinity;
            defenders.Add(d);
            if (primaryDefender == null || d.distanceInEgg < primaryDefender.distanceInEgg) primaryDefender = d;
        }
        updated = true;
    }

    Defender Entry(int i)
    {
        while (pool.Count <= i) pool.Add(new Defender());
        return pool[i];
    }

    /// <summary>
    /// The best-placed home defender (rating first when due), or null. <paramref name="distanceDiff"/> is how much
    /// farther, in egg distance, <paramref name="oldDefender"/> stands than him (0 when he has no entry).
    /// </summary>
    public Character? GetPrimaryDefender(Character? oldDefender, out float distanceDiff)
    {
        UpdateCQS();
        distanceDiff = 0f;
        if (primaryDefender == null) return null;
        for (int i = 0; i < defenders.Count; i++)
        {
            if (defenders[i].character != oldDefender || oldDefender == null) continue;
            distanceDiff = MathF.Abs(defenders[i].distanceInEgg - primaryDefender.distanceInEgg);
            break;
        }
        return primaryDefender.character;
    }
}
