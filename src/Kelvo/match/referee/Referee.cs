using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The referee: a character of no side, outside the players' registry, who fetches the ball and carries it to
/// a spot, tosses it up at a tip-off, and otherwise follows play from the sideline.
/// </summary>
public sealed class Referee : Component
{
    /// <summary>The sideline he walks up and down (outside the court, so his body is not kept on it).</summary>
    public const float WATCH_X = -8f;
    /// <summary>Farther than this from his watching spot he walks there.</summary>
    public const float WATCH_DISTANCE = 3f;

    /// <summary>How close to the spot's facing he turns before reporting (degrees), and the longest he waits for it (s).</summary>
    const float FACING_TOLERANCE = 5f, MAX_TURN_WAIT = 1.5f;
    /// <summary>How near the spot he stands before tossing (m), and how many walks he takes to get there.</summary>
    const float SPOT_TOLERANCE = 0.15f;
    const int MAX_APPROACHES = 4;

    Character? _character;
    Routine? running;
    static readonly WaitForSeconds watchInterval = new(1f);

    /// <summary>The scene's referee: found in the scene, else built from the template "Referee".</summary>
    public static Referee? Instance => SceneSingleton<Referee>.Get();

    public Character character => Component.Exists(_character) ? _character! : (_character = GetComponent<Character>()!);
    public Ball? ball => Ball.Instance;

    protected override void Awake() => SceneSingleton<Referee>.Offer(this);

    void Run(IEnumerator? routine)
    {
        if (running != null) StopRoutine(running);
        running = routine != null ? StartRoutine(routine) : null;
    }

    /// <summary>Fetches the ball and carries it to <paramref name="position"/>, then faces its forward and reports done(true).</summary>
    public void CarryBall(Transform position, Action<bool>? done) => Run(Carry(position, done));

    /// <summary>Tosses the ball straight up (the tip-off).</summary>
    public void ThrowJumpball()
    {
        Run(null);
        var c = character;
        c.autoCatch = false;
        c.fsm?.Transition("jumpball");
    }

    /// <summary>Walks to the sideline and follows the ball up and down it for the rest of the match.</summary>
    public void WatchBall() => Run(Watch());

    IEnumerator Carry(Transform position, Action<bool>? done)
    {
        var c = character;
        c.fsm?.Transition("move");
        c.autoCatch = true;
        yield return c.ChaseBall();
        // His run carries him on a little past the spot: he settles, and steps back when he overran it.
        for (int tries = 0; tries < MAX_APPROACHES && Component.Exists(position); tries++)
        {
            yield return c.MoveTo(position, null);
            float settle = 0f;
            while (c.motor.velocity.LengthSquared() > 0.01f && settle < 1f)
            {
                settle += Time.deltaTime;
                yield return null;
            }
            if (Component.Exists(position) && VectorEx.HorDist(c.pos, position.position) <= SPOT_TOLERANCE) break;
        }
        // Turned to the spot's facing before he reports: the toss leaves his hand where the spot says.
        float waited = 0f;
        while (Component.Exists(position) && V3.Angle(c.transform.forward, position.forward) > FACING_TOLERANCE && waited < MAX_TURN_WAIT)
        {
            c.motor.direction = position.forward;
            waited += Time.deltaTime;
            yield return null;
        }
        done?.Invoke(true);
    }

    IEnumerator Watch()
    {
        var c = character;
        c.autoCatch = false;
        yield return c.MoveTo(new Vector3(WATCH_X, 0f, c.pos.Z), null);
        while (true)
        {
            var b = ball;
            var target = new Vector3(WATCH_X, 0f, b != null ? b.pos.Z : 0f);
            var offset = target - c.pos;
            offset.Y = 0f;
            if (offset.Length() > WATCH_DISTANCE) c.moveInput = offset;
            else
            {
                c.moveInput = Vector3.Zero;
                if (b != null) c.motor.LookAt(b.pos);
            }
            yield return watchInterval;
        }
    }
}
