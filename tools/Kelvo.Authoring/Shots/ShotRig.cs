using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Shots;

/// <summary>What a recorded shot did, read from its events and the ball's place at its first contact.</summary>
public sealed class ShotOutcome
{
    public ShootBallAnimation animation = null!;
    /// <summary>"swish", "rim_in", "bank" for goals; "rim_out", "back_rim", "board_out", "air_ball" for misses; "" when unusable.</summary>
    public string kind = "";
    public bool finished;
}

/// <summary>
/// The authoring scene of the shot recorder: the far basket's colliders (floor, backboard, rim, post) and the goal
/// sensor, each with a <see cref="ColliderEventHandler"/> wired to the <see cref="BallSimulator"/>'s handlers, all in
/// a fresh engine world that is stepped frame by frame at <see cref="FRAME"/> seconds.
/// </summary>
public sealed class ShotRig : IDisposable
{
    /// <summary>
    /// Frames of the authoring scene, the physics stepping once per frame with two substeps: short near the basket,
    /// where a 0.12 m ball meets a 1 cm tube, longer out in the open and on the floor.
    /// </summary>
    public const float FRAME = 1f / 600f, OPEN_FRAME = 1f / 150f;
    /// <summary>Within this distance of the ring's centre the short frames are used (the board's corners are inside).</summary>
    public const float NEAR_HOOP = 1.45f;
    /// <summary>A recording that has not come to rest after this long is cut off.</summary>
    public const float MAX_DURATION = 9f;
    /// <summary>Samples a second of a ball that is away on the floor.</summary>
    public const float FLOOR_FPS = 10f;

    public readonly ShotPhysics physics;
    public readonly BallSimulator simulator;
    public readonly CourtGeometry geometry;
    public Vector3 rim => physics.rimCentre;

    public ShotRig(CourtGeometry g, float fps)
    {
        geometry = g;
        World.Reset();
        var root = new SceneObject("Shot Recorder");
        ColliderEventHandler Handler(string name) => new SceneObject(name, root.transform).AddComponent<ColliderEventHandler>();
        var floor = Handler("Floor");
        var board = Handler("Backboard");
        var rimH = Handler("Rim");
        var post = Handler("Post");
        var goal = Handler("Goal Sensor");
        physics = new ShotPhysics(g, floor, board, rimH, post, goal);
        var simObj = new SceneObject("Ball Simulator", root.transform);
        simulator = simObj.AddComponent<BallSimulator>();
        simulator.ball = physics;
        simulator.fps = fps;
        simulator.floorFps = FLOOR_FPS;
        simulator.hoop = physics.rimCentre;
        physics.ballHandler = simObj.AddComponent<ColliderEventHandler>();
        // The wiring a scene file would hold.
        floor.collisionEnter.AddListener(_ => simulator.OnGroundCollision());
        board.collisionEnter.AddListener(_ => simulator.OnBackboardCollision());
        rimH.collisionEnter.AddListener(c => { firstRimPoint ??= c.ballPosition; simulator.OnRimCollision(); });
        board.collisionEnter.AddListener(c => firstBoardPoint ??= c.ballPosition);
        post.collisionEnter.AddListener(_ => simulator.OnPostCollision());
        goal.triggerEnter.AddListener(_ => { if (!goalSeen) { goalSeen = true; simulator.OnGoalIn(); } });
        World.Step(0f);
    }

    Vector3? firstRimPoint, firstBoardPoint;
    bool goalSeen;

    /// <summary>Records one launch: from <paramref name="from"/> with <paramref name="launch"/> (m/s) and <paramref name="spin"/> (rad/s, world axes).</summary>
    public ShotOutcome Record(ShootBallAnimation.Type type, Vector3 from, Vector3 launch, Vector3 spin)
    {
        firstRimPoint = firstBoardPoint = null;
        goalSeen = false;
        var t = simulator.transform;
        t.position = from;
        t.rotation = Quat.LookRotation(launch);
        simulator.velocity = launch.Length();
        simulator.angularVelocity = Vector3.Transform(spin, Quaternion.Inverse(t.rotation));
        simulator.type = type;
        simulator.Shoot();
        while (simulator.mode == BallSimulator.Mode.RECORD && simulator.elapsedTime < MAX_DURATION)
            World.Step(Vector3.Distance(physics.ballPosition, rim) < NEAR_HOOP ? FRAME : OPEN_FRAME);
        bool finished = simulator.mode == BallSimulator.Mode.NONE;
        if (!finished) simulator.Stop();
        var a = (ShootBallAnimation)simulator.animation!;
        var shotDir = new Vector3(rim.X - from.X, 0f, rim.Z - from.Z);
        if (shotDir.LengthSquared() < 1e-6f) shotDir = Vector3.UnitZ;
        shotDir = Vector3.Normalize(shotDir);
        return new ShotOutcome { animation = a, finished = finished, kind = finished ? Classify(a, shotDir) : "" };
    }

    string Classify(ShootBallAnimation a, Vector3 shotDir)
    {
        if (a.events.Count == 0) return "";
        // A ball that ends up lodged on the ring or lying on the post's base is no use to the game.
        if (a.GetPosition(a.duration).Y > ShotPhysics.BALL_RADIUS + 0.08f) return "";
        var first = a.events[0].name;
        if (a.goalIn)
        {
            if (a.FindEvent(BallAnimation.GROUND_COLLISION) == null) return "";
            bool board = false, rimTouch = false;
            foreach (var e in a.events)
            {
                if (e.name == BallAnimation.GOALIN) break;
                if (e.name == BallAnimation.BACKBOARD_COLLISION) board = true;
                if (e.name == BallAnimation.RIM_COLLISION) rimTouch = true;
            }
            // A dunk's recording must open with the ball through the ring.
            if (a.type == ShootBallAnimation.Type.DUNK) return first == BallAnimation.GOALIN ? "slam" : rimTouch ? "rim_in" : "";
            return board ? "bank" : rimTouch ? "rim_in" : "swish";
        }
        if (first == BallAnimation.BACKBOARD_COLLISION) return "board_out";
        if (first == BallAnimation.RIM_COLLISION && firstRimPoint is Vector3 p)
        {
            float along = Vector3.Dot(new Vector3(p.X - rim.X, 0f, p.Z - rim.Z), shotDir);
            return along > 0.05f ? "back_rim" : "rim_out";
        }
        if (first == BallAnimation.GROUND_COLLISION) return "air_ball";
        return "";
    }

    public void Dispose()
    {
        physics.Dispose();
        World.Reset();
    }
}
