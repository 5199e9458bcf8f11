using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Throws a ball through a basket again and again: the net kicks and the crowd cheers on each goal.</summary>
internal sealed class GoalDemo : Component
{
    const float PERIOD = 6f, LAUNCH = 0.8f, FLIGHT = 1.0f, BALL_RADIUS = 0.12f;
    static readonly Vector3 gravity = new(0f, -9.8f, 0f);

    public Rim? rim;
    SceneObject ball = null!;
    Vector3 from, launchVelocity;
    float clock;
    bool scored;

    protected override void Awake()
    {
        ball = Primitives.CreateObject(PrimitiveType.Sphere, "Demo Ball", new Color(0.93f, 0.45f, 0.13f), transform);
        ball.transform.localScale = new Vector3(2f * BALL_RADIUS);
        ball.GetComponent<MeshRenderer>()!.material.glossiness = 0.35f;
        ball.SetActive(false);
    }

    protected override void Start()
    {
        if (!Component.Exists(rim)) return;
        var target = rim!.pos;
        from = new Vector3(target.X + 1.6f, 2.3f, target.Z - 6.2f);
        // A lob that reaches the ring's centre, falling, after FLIGHT seconds.
        launchVelocity = (target - from) / FLIGHT - gravity * (0.5f * FLIGHT);
    }

    protected override void Update()
    {
        if (!Component.Exists(rim)) return;
        clock += Time.deltaTime;
        if (clock >= PERIOD) { clock -= PERIOD; scored = false; }
        float t = clock - LAUNCH;
        if (t < 0f) { ball.SetActive(false); return; }
        var p = from + launchVelocity * t + gravity * (0.5f * t * t);
        if (t > FLIGHT)
        {
            // Through the ring the net takes most of the ball's forward speed: it drops almost straight.
            float after = t - FLIGHT;
            var h = new Vector3(launchVelocity.X, 0f, launchVelocity.Z) * (0.15f * after);
            p = rim!.pos + h + new Vector3(0f, (launchVelocity.Y + gravity.Y * FLIGHT) * after + 0.5f * gravity.Y * after * after, 0f);
        }
        if (p.Y < BALL_RADIUS)
        {
            ball.SetActive(false);
            return;
        }
        if (!ball.activeSelf) ball.SetActive(true);
        ball.transform.position = p;
        if (!scored && t >= FLIGHT)
        {
            scored = true;
            rim!.OnGoalIn(false, launchVelocity + gravity * t);
            Crowd.Instance?.OnGoalIn();
        }
    }
}
