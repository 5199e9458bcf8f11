using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene "Poses": the body up close. Seven players hold one moment of the game's clips (dribbling on the spot,
/// running, the defensive stance, a jump shot, a dribbling run, a chest pass, a block) and the referee stands at the end;
/// the camera starts on the whole line and then visits each body from the front-left and from its right side,
/// a new view every <see cref="VIEW_FRAMES"/> frames, close enough to see shoulders, elbows, knees and hands.
/// </summary>
public static class PosesScene
{
    public const string NAME = "Poses";
    public const int VIEW_FRAMES = 45;

    public static void Register() => SceneManager.Register(NAME, Build);

    /// <summary>State, forward speed (m/s, for the moving blends) and the moment held (normalised time).</summary>
    static readonly (string state, float speed, float time)[] Poses =
    {
        ("dribble", 0f, 0.3f),
        ("move", 5f, 0.25f),
        ("defstance", 0f, 0.5f),
        ("jumpshot", 0f, 0.45f),
        ("dribble", 4f, 0.6f),
        ("pass_chest", 0f, 0.45f),
        ("block_action", 0f, 0.45f),
        ("move", 0f, 0.2f),
    };

    const float SPACING = 1.4f;

    public static void Build()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.depth = Camera.SCENE_DEPTH;
        cam.fieldOfView = 35f;
        cam.backgroundColor = new Color(0.16f, 0.17f, 0.2f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50, 30, 0);
        sun.intensity = 1.1f;
        var floor = Primitives.CreateObject(PrimitiveType.Plane, "Floor", new Color(0.72f, 0.56f, 0.38f));
        floor.transform.localScale = new Vector3(2.4f, 1, 2.4f);
        var bodies = new Transform[Poses.Length];
        for (int i = 0; i < Poses.Length; i++)
        {
            bool referee = i == Poses.Length - 1;
            var (state, speed, time) = Poses[i];
            var o = new SceneObject(referee ? "referee" : $"player{i + 1}");
            o.transform.position = new Vector3((i - (Poses.Length - 1) * 0.5f) * SPACING, 0, 0);
            o.transform.rotation = Quat.Euler(0, 180f, 0); // facing the camera's start
            var rig = CharacterRig.Load(o.transform, referee ? BodyTemplates.REFEREE_BODY : BodyTemplates.PLAYER_BODY);
            if (!referee)
            {
                rig.GetMaterial("jersey")?.SetColor("_Color", new Color(0.8f, 0.14f, 0.17f));
                rig.GetMaterial("shorts")?.SetColor("_Color", new Color(0.7f, 0.12f, 0.15f));
            }
            var hold = o.AddComponent<Hold>();
            hold.rig = rig;
            hold.state = state;
            hold.speed = speed;
            hold.time = time;
            bodies[i] = rig.GetBone("ORG-hips") ?? o.transform;
        }
        var tour = cam.sceneObject.AddComponent<Tour>();
        tour.cam = cam;
        tour.bodies = bodies;
    }

    /// <summary>Holds one moment of a state: played once at that time, then the animator stands still.</summary>
    sealed class Hold : Component
    {
        public CharacterRig? rig;
        public string state = "";
        public float speed, time;
        int frames;

        protected override void Start()
        {
            var a = rig?.animator;
            if (a == null) return;
            a.SetFloat("velocity.z", speed);
            a.Play(state, 0, time);
        }

        protected override void Update()
        {
            // two frames to settle the blend, then hold still
            if (++frames == 3 && rig?.animator != null) rig.animator.speed = 0f;
        }
    }

    /// <summary>The camera: the whole line, then each body from the front-left and from its right.</summary>
    sealed class Tour : Component
    {
        public Camera? cam;
        public Transform[] bodies = Array.Empty<Transform>();
        int frame;

        protected override void Start() => Place();

        protected override void Update()
        {
            frame++;
            Place();
        }

        void Place()
        {
            if (cam == null || bodies.Length == 0) return;
            int view = frame / VIEW_FRAMES % (1 + 2 * bodies.Length);
            Vector3 eye, at;
            if (view == 0)
            {
                at = new Vector3(0, 1f, 0);
                eye = new Vector3(0, 1.6f, -9.5f);
            }
            else
            {
                // framed on the hips, so a body in the air (the jump shot, the block) stays in view
                var hips = bodies[(view - 1) / 2].position;
                at = hips + new Vector3(0, 0.05f, 0);
                eye = (view - 1) % 2 == 0 ? hips + new Vector3(1.1f, 0.45f, -2.6f) : hips + new Vector3(-2.8f, 0.3f, 0.15f);
            }
            cam.transform.position = eye;
            cam.transform.LookAt(at);
        }
    }
}
