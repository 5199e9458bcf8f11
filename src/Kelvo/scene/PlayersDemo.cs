using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Ten players of two roster teams and the referee walk and run between random spots on the court, now and then
/// facing the centre circle as they go (walking sideways or backwards), and glance about while they stand;
/// the home team passes the ball around.
/// </summary>
public sealed class PlayersDemo : Component
{
    const float HALF_WIDTH = 6.5f, HALF_LENGTH = 12.5f;
    const float WALK_VELOCITY = 1.5f;
    public int homeTeam = 1, awayTeam = 2;
    readonly List<Character> spawned = new();

    protected override void Start()
    {
        var stage = Stage.Instance;
        for (int i = 0; i < 10; i++)
        {
            var team = i < 5 ? MatchTeam.HOME : MatchTeam.AWAY;
            int charID = (team == MatchTeam.HOME ? homeTeam : awayTeam) * 5 - 4 + i % 5;
            var c = Character.Create(charID, team, AIControl.Difficulty.NORMAL);
            if (c == null) continue;
            float side = team == MatchTeam.HOME ? -1f : 1f;
            c.SetPosition(new Vector3(-4f + 2f * (i % 5), 0f, side * (2f + (i % 2))));
            c.controlType = Character.ControlType.NONE;
            if (c.animator != null) c.animator.LookAroundEnable(true);
            spawned.Add(c);
            StartRoutine(Wander(c, i));
        }
        var referee = Character.referee;
        if (!Component.Exists(referee) && Templates.Has(BodyTemplates.REFEREE))
            referee = Templates.Instantiate(BodyTemplates.REFEREE)?.GetComponent<Character>();
        if (Component.Exists(referee))
        {
            referee!.controlType = Character.ControlType.NONE;
            if (referee.animator != null) referee.animator.LookAroundEnable(true);
            referee.SetPosition(new Vector3(HALF_WIDTH + 0.8f, 0f, 0f));
            StartRoutine(Wander(referee, 10));
        }
        if (spawned.Count > 0) StartRoutine(PassAround());
    }

    /// <summary>The ball goes round one team: held in a hand while its carrier moves, passed on every few seconds.</summary>
    IEnumerator PassAround()
    {
        yield return new WaitForSeconds(1f);
        var ball = Ball.Instance;
        if (ball == null) yield break;
        var holder = spawned[0];
        ball.StartOwn(holder, Ball.ParentID.RHAND);
        var wait = new WaitForSeconds(2.5f);
        while (Component.Exists(ball))
        {
            yield return wait;
            var owner = ball.owner;
            if (!Component.Exists(owner)) owner = ClosestTo(ball.pos, spawned[0].matchTeam);
            if (owner == null) yield break;
            var receiver = RandomTeamMate(owner);
            if (receiver == null) continue;
            if (ball.owner != owner) ball.StartOwn(owner, Ball.ParentID.RHAND);
            ball.StartPass(owner, receiver, BSPass.Type.CHEST_PASS);
            // The receiving action comes with the match: until then the receiver takes the ball once it reaches him.
            float t = 0f;
            while (t < 2f && ball.fsm != null && ball.fsm.IsCurrentState("pass"))
            {
                var hands = receiver.transform.position + new Vector3(0f, 1.2f, 0f);
                if (Vector3.Distance(ball.pos, hands) < 0.8f) break;
                t += Time.deltaTime;
                yield return null;
            }
            var taker = Component.Exists(receiver) && Vector3.Distance(ball.pos, receiver.transform.position + new Vector3(0f, 1.2f, 0f)) < 1.5f
                ? receiver : ClosestTo(ball.pos, owner.matchTeam);
            if (taker != null) ball.StartOwn(taker, Ball.ParentID.RHAND);
        }
    }

    Character? RandomTeamMate(Character of)
    {
        int start = Rand.Range(0, spawned.Count);
        for (int k = 0; k < spawned.Count; k++)
        {
            var c = spawned[(start + k) % spawned.Count];
            if (c != of && Component.Exists(c) && c.matchTeam == of.matchTeam) return c;
        }
        return null;
    }

    Character? ClosestTo(Vector3 p, MatchTeam team)
    {
        Character? best = null;
        float bestD = float.MaxValue;
        foreach (var c in spawned)
        {
            if (!Component.Exists(c) || c.matchTeam != team) continue;
            float d = VectorEx.HorDist(c.transform.position, p);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    IEnumerator Wander(Character c, int index)
    {
        // one wait reused for every pause, so a wandering body allocates nothing once it is under way
        var pause = new WaitForSeconds(0.3f * index);
        yield return pause;
        while (Component.Exists(c))
        {
            var target = new Vector3(Rand.Range(-HALF_WIDTH, HALF_WIDTH), 0f, Rand.Range(-HALF_LENGTH, HALF_LENGTH));
            bool run = Rand.Range(0, 3) > 0;
            if (run)
            {
                // A run: the stick at the spot until the body is there (or six seconds have gone).
                float t = 0f;
                while (Component.Exists(c) && t < 6f)
                {
                    var d = target - c.transform.position;
                    d.Y = 0f;
                    if (d.Length() < Character.CLOSE_ENOUGH) break;
                    c.moveInput = d;
                    t += Time.deltaTime;
                    yield return null;
                }
            }
            else
            {
                // A walk: the stick towards the spot, the pace and (half the time) the facing overridden after
                // the moving action has set them, so the body walks, sideways or backwards when it faces the centre.
                bool faceCentre = Rand.Range(0, 2) == 0;
                float t = 0f;
                while (Component.Exists(c) && t < 8f)
                {
                    var d = target - c.transform.position;
                    d.Y = 0f;
                    if (d.Length() < 0.3f) break;
                    c.moveInput = d;
                    var m = c.motor;
                    m.targetVelocity = Vector3.Normalize(d) * WALK_VELOCITY;
                    if (faceCentre) m.LookAt(Vector3.Zero);
                    t += Time.deltaTime;
                    yield return null;
                }
            }
            if (!Component.Exists(c)) yield break;
            c.moveInput = Vector3.Zero;
            pause.seconds = Rand.Range(0.5f, 2.0f);
            yield return pause;
        }
    }
}
