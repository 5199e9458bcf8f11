using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A viewing scene for the character bodies and their animation: ten bodies in two colours and the referee
/// walk, run, strafe, stop and turn between random spots on a floor, driven the way the game drives them
/// (target velocity with acceleration, turning at a fixed rate, the velocity and turn fed to the animator as
/// damped parameters, the look-around layer on). Register it with <see cref="Register"/> to open it by name.
/// </summary>
public static class AnimationDemo
{
    public const string NAME = "AnimDemo";

    public static void Register() => SceneManager.Register(NAME, Build);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.depth = Camera.SCENE_DEPTH;
        cam.fieldOfView = 40f;
        cam.backgroundColor = new Color(0.16f, 0.17f, 0.2f);
        cam.transform.position = new Vector3(0, 7.5f, -17f);
        cam.transform.LookAt(new Vector3(0, 0.9f, 0));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50, 30, 0);
        sun.intensity = 1.1f;
        var floor = Primitives.CreateObject(PrimitiveType.Plane, "Floor", new Color(0.72f, 0.56f, 0.38f));
        floor.transform.localScale = new Vector3(2.4f, 1, 2.4f);
        var teams = new[] { (new Color(0.8f, 0.14f, 0.17f), new Color(0.7f, 0.12f, 0.15f)), (new Color(0.12f, 0.3f, 0.75f), new Color(0.1f, 0.25f, 0.62f)) };
        for (int i = 0; i < 11; i++)
        {
            bool referee = i == 10;
            var body = SceneObject.Build(referee ? "referee" : $"player{i + 1}", o =>
            {
                o.transform.position = new Vector3(-5f + (i % 5) * 2.5f, 0, i < 5 ? -3f : 3f);
                var rig = CharacterRig.Load(o.transform, referee ? BodyTemplates.REFEREE_BODY : BodyTemplates.PLAYER_BODY);
                if (!referee)
                {
                    var (jersey, shorts) = teams[i / 5];
                    rig.GetMaterial("jersey")?.SetColor("_Color", jersey);
                    rig.GetMaterial("shorts")?.SetColor("_Color", shorts);
                    float s = 0.95f + 0.025f * (i % 5);
                    rig.transform.localScale = new Vector3(s, s, s);
                }
                var d = o.AddComponent<Wanderer>();
                d.rig = rig;
            });
        }
    }

    /// <summary>Moves a body between random spots like a simple player.</summary>
    sealed class Wanderer : Component
    {
        public CharacterRig? rig;
        Vector3 velocity, target;
        float speed, pause, yaw, faceYaw;
        bool strafe;

        protected override void Start()
        {
            if (rig?.animator != null)
            {
                rig.animator.speed = 1.25f;
                rig.animator.SetLayerWeight(2, 1f);
            }
            yaw = transform.eulerAngles.Y;
            Pick();
        }

        void Pick()
        {
            target = new Vector3(Rand.Range(-9f, 9f), 0, Rand.Range(-7f, 7f));
            speed = Rand.Value < 0.3f ? 1.5f : Rand.Range(3.5f, 6f);
            strafe = Rand.Value < 0.3f;
            if (strafe) speed = Rand.Range(1.2f, 3f);
            faceYaw = Rand.Range(-180f, 180f);
            pause = Rand.Value < 0.35f ? Rand.Range(0.8f, 2.5f) : 0f;
        }

        protected override void Update()
        {
            float dt = Time.deltaTime;
            if (dt <= 0f || rig?.animator == null) return;
            var to = target - transform.position;
            to.Y = 0;
            Vector3 wanted;
            if (to.Length() < 0.3f)
            {
                wanted = Vector3.Zero;
                pause -= dt;
                if (pause <= 0f) Pick();
            }
            else wanted = Vector3.Normalize(to) * speed;
            velocity = V3.MoveTowards(velocity, wanted, 40f * dt);
            // turn towards the way of travel (or keep facing one way when strafing), 800 degrees per second
            float goal = strafe && wanted != Vector3.Zero ? faceYaw : wanted != Vector3.Zero ? MathF.Atan2(wanted.X, wanted.Z) * Mathf.Rad2Deg : yaw;
            float before = yaw;
            yaw = Mathf.MoveTowardsAngle(yaw, goal, 800f * dt);
            float yawVelocity = Mathf.DeltaAngle(before, yaw) / dt;
            transform.rotation = Quat.Euler(0, yaw, 0);
            transform.position += velocity * dt;
            // a bigger body takes longer strides: the blend is read at the speed of a body of the reference size
            var local = Quaternion.Inverse(transform.rotation).Mul(wanted) / MathF.Max(0.1f, rig.transform.localScale.X);
            var a = rig.animator;
            a.SetFloat("velocity.x", local.X, 0.1f, dt);
            a.SetFloat("velocity.z", local.Z, 0.1f, dt);
            a.SetFloat("turn", yawVelocity / 800f, 0.1f, dt);
        }
    }
}
