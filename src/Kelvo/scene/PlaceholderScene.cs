/*
 * Builds a self-contained scene from primitives, with no court, players or interface. Register
 * hands Build to the scene manager under a name, and Build creates the camera, light, floor and
 * shapes in one pass. Motion afterwards comes from two private components: Spinner turns the red
 * cube in Update, and Bouncer runs a routine that sets the ball's position frame by frame.
 */
using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A small lit test scene ("Placeholder"): a wooden floor, a few
/// primitives, a ball bounced by a routine, a camera behind the near end and a directional light.
/// Red stands on the right (+x), blue on the left, so a picture shows the frame's handedness.
/// </summary>
public static class PlaceholderScene
{
    public static void Register() => SceneManager.Register("Placeholder", Build);

    static void Build()
    {
        RenderSettings.ambientLight = new Color(0.3f, 0.32f, 0.38f);
        RenderSettings.fog = false;

        var cam = new SceneObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.depth = Camera.SCENE_DEPTH; // the scene's own viewpoint, not the match rig's
        camera.fieldOfView = 50f;
        camera.backgroundColor = new Color(0.13f, 0.15f, 0.2f);
        // The camera stands at negative z and looks towards positive z, so +x must appear on the
        // right of the picture; a mirrored frame would put the red cube on the left.
        cam.transform.position = new Vector3(0, 3.2f, -8.5f);
        cam.transform.LookAt(new Vector3(0, 0.6f, 0));

        var sun = new SceneObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.9f);
        light.intensity = 0.85f;
        // The light travels down, to the right and away from the camera, so the sides facing the
        // viewer are lit.
        sun.transform.rotation = Quat.LookRotation(new Vector3(0.35f, -1f, 0.45f));

        var floor = Primitives.CreateObject(PrimitiveType.Plane, "Floor", Color.white);
        floor.transform.localScale = new Vector3(1.6f, 1f, 1.6f);
        var floorMat = floor.GetComponent<MeshRenderer>()!.material;
        floorMat.mainTexture = FloorTexture();
        // The 64-pixel texture holds four planks and repeats four times each way, which gives
        // sixteen planks across the floor.
        floorMat.mainTextureScale = new Vector2(4f, 4f);
        floorMat.glossiness = 0.45f;

        var right = Primitives.CreateObject(PrimitiveType.Cube, "Red Cube (+x)", new Color(0.85f, 0.2f, 0.18f));
        right.transform.position = new Vector3(2.6f, 0.5f, 0.5f);
        right.AddComponent<Spinner>().degreesPerSecond = 40f;

        var left = Primitives.CreateObject(PrimitiveType.Cylinder, "Blue Cylinder (-x)", new Color(0.2f, 0.38f, 0.85f));
        left.transform.position = new Vector3(-2.6f, 0.75f, 0.5f);
        left.transform.localScale = new Vector3(1f, 0.75f, 1f);

        var back = Primitives.CreateObject(PrimitiveType.Capsule, "Green Capsule", new Color(0.25f, 0.7f, 0.35f));
        back.transform.position = new Vector3(0.6f, 1f, 3.2f);
        back.GetComponent<MeshRenderer>()!.material.glossiness = 0.8f;

        var glass = Primitives.CreateObject(PrimitiveType.Cube, "Glass", new Color(0.7f, 0.85f, 1f, 0.35f));
        glass.transform.position = new Vector3(-1.2f, 0.6f, 2.2f);
        glass.transform.localScale = new Vector3(1.2f, 1.2f, 0.2f);
        // The colour's alpha of 0.35 goes together with this flag, which marks the material as
        // see-through.
        glass.GetComponent<MeshRenderer>()!.material.transparent = true;

        var ball = Primitives.CreateObject(PrimitiveType.Sphere, "Ball", new Color(0.95f, 0.5f, 0.15f));
        ball.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        // The height of 0.25 is the same floor height Bounce uses as the base of its arc; change
        // the ball's size and both need to follow.
        ball.transform.position = new Vector3(0, 0.25f, 0);
        ball.GetComponent<MeshRenderer>()!.material.glossiness = 0.35f;
        ball.AddComponent<Bouncer>();
    }

    /// <summary>Planks with darker seams: shows the texture path and the light on the floor.</summary>
    static Texture2D FloorTexture()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "Placeholder Floor", filterMode = FilterMode.Trilinear };
        for (int y = 0; y < size; y++)
        {
            // Sixteen rows make one plank, so y = 0 to 63 gives planks 0 to 3.
            int plank = y / 16;
            for (int x = 0; x < size; x++)
            {
                // The first row of a plank is its long seam. The end seam moves by 21 pixels per
                // plank so that the joints are staggered: it falls at x = 0, 43, 22 and 1 for
                // planks 0 to 3.
                bool seam = y % 16 == 0 || (x + plank * 21) % 64 == 0;
                // The sine gives a soft wave of at most 0.04 either way and the remainder adds 0
                // to 0.02 of speckle. Both depend on x and y alone, so the texture comes out the
                // same on each run.
                float grain = 0.04f * MathF.Sin((x + plank * 7) * 0.7f) + 0.02f * ((x * 31 + y * 17) % 5) / 4f;
                var c = seam ? new Color(0.36f, 0.23f, 0.13f) : new Color(0.66f + grain, 0.47f + grain, 0.28f + grain * 0.5f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Turns its object about the up axis.</summary>
    sealed class Spinner : Component
    {
        public float degreesPerSecond = 30f;
        protected override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
    }

    /// <summary>Bounces the ball on a circle round the middle, resting a moment after every few bounces.</summary>
    sealed class Bouncer : Component
    {
        static readonly WaitForSeconds rest = new(0.4f);

        protected override void Start() => StartRoutine(Bounce());

        IEnumerator Bounce()
        {
            // The angle lives outside the loops, so a new hop carries on round the circle from
            // where the last one ended.
            float angle = 0f;
            while (true)
            {
                for (int hop = 0; hop < 3; hop++)
                {
                    const float airTime = 0.8f, height = 1.6f;
                    for (float t = 0f; t < airTime; t += Time.deltaTime)
                    {
                        float s = t / airTime;
                        angle += 45f * Time.deltaTime;
                        float rad = angle * Mathf.Deg2Rad;
                        // The height is a parabola over s from 0 to 1: 0.25 at the start, and 0.25
                        // + 4 * 1.6 * 0.25 = 1.85 at s = 0.5. At 45 degrees a second a hop of 0.8
                        // s covers about 36 degrees of a circle of radius 1.4 centred on z = -0.6.
                        transform.position = new Vector3(MathF.Sin(rad) * 1.4f, 0.25f + 4f * height * s * (1f - s), MathF.Cos(rad) * 1.4f - 0.6f);
                        yield return null;
                    }
                }
                yield return rest;
            }
        }
    }
}
