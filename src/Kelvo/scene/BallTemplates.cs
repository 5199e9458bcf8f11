using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The stored template "Ball": the root carries the ball, its collider on the ball layer (so the players'
/// sensors see it) and its audio source; the child "Mesh" is an orange ball with dark seams; the children
/// "Trail" and "Trail3Shoot" are the two trails (off); the child "FSM" holds the ball's machine with one
/// component per ball state, starting in "free" on the floor at the centre spot.
/// </summary>
public static class BallTemplates
{
    public static readonly Color BALL_COLOR = new(0.93f, 0.45f, 0.13f);
    public static readonly Color SEAM_COLOR = new(0.12f, 0.07f, 0.04f);

    static Texture2D? seamTexture;
    static Mesh? ballMesh;

    public static void Register() => Templates.Register("Ball", BuildBall);

    static SceneObject BuildBall() => SceneObject.Build("Ball", o =>
    {
        o.layer = Layers.BALL;
        o.transform.position = new Vector3(0f, Ball.RADIUS, 0f);
        var ball = o.AddComponent<Ball>();
        var collider = o.AddComponent<SphereCollider>();
        collider.radius = Ball.RADIUS;
        var source = o.AddComponent<AudioSource>();
        source.playOnAwake = false;
        ball.audioSource = source;

        var mesh = new SceneObject("Mesh", o.transform);
        ballMesh ??= Primitives.Sphere(Ball.RADIUS, 24, 16);
        var r = mesh.AddComponent<MeshRenderer>();
        r.mesh = ballMesh;
        r.material = new Material(Color.white) { name = "ball", mainTexture = SeamTexture(), glossiness = 0.35f };

        ball.trail = new SceneObject("Trail", o.transform, false);
        AddTrail(ball.trail, 0.35f, 0.12f, new Color(1f, 0.93f, 0.8f, 0.3f));
        ball.trail_3shoot = new SceneObject("Trail3Shoot", o.transform, false);
        AddTrail(ball.trail_3shoot, 0.5f, 0.2f, new Color(1f, 0.78f, 0.22f, 0.55f));

        var states = new SceneObject("FSM", o.transform);
        // The machine first: it switches its states off before they are woken.
        ball.fsm = states.AddComponent<FSM>();
        // The ball's states, every one of them.
        states.AddComponent<BSFree>();
        states.AddComponent<BSOwned>();
        states.AddComponent<BSPass>();
        states.AddComponent<BSShoot>();
        ball.fsm.SetInitialState("free");
        ball.fsm.stateChanged.AddListener(ball.NotifyBallStateChanged);
        ShadowSetup.ForBall(o);
    });

    /// <summary>A ribbon behind the ball, <paramref name="width"/> at its widest, narrowing to nothing, fading over <paramref name="seconds"/>.</summary>
    static void AddTrail(SceneObject on, float seconds, float width, Color color)
    {
        var t = on.AddComponent<TrailRenderer>();
        t.time = seconds;
        // A comet: it opens just behind the ball (so the ball itself stays clear) and narrows to nothing.
        t.widthCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 8f), new Keyframe(0.12f, 1f, 0f, 0f), new Keyframe(1f, 0f, -1.1f, 0f));
        t.widthMultiplier = width;
        t.startColor = color;
        t.endColor = color.WithAlpha(0f);
        t.minVertexDistance = 0.05f;
    }

    /// <summary>Orange leather with four meridian seams and the equator (the sphere's u runs round, v from pole to pole).</summary>
    static Texture2D SeamTexture()
    {
        if (seamTexture != null) return seamTexture;
        const int w = 128, h = 64;
        var tex = new Texture2D(w, h) { name = "ball seams", wrapMode = TextureWrapMode.Repeat };
        Color32 leather = BALL_COLOR, seam = SEAM_COLOR;
        for (int y = 0; y < h; y++)
        {
            bool equator = Math.Abs(y - h / 2) < 1 || y == h / 2 - 1;
            for (int x = 0; x < w; x++)
            {
                bool meridian = x % (w / 4) < 2;
                tex.SetPixel(x, y, meridian || equator ? seam : leather);
            }
        }
        tex.Apply();
        return seamTexture = tex;
    }
}
