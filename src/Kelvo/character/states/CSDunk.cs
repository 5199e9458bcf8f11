using System.Collections.Generic;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "dunk": close to the basket with the stick pointed at it, shoot dunks instead of shooting. The first authored
/// dunk whose distance, run-up speed and stick angle fit is chosen; the player takes off on the straight line that
/// puts the hand on the rim at the dunk's "ball_out" moment, flies a ballistic arc high enough to get there and
/// slams the ball in (a sure score unless blocked). Shoot pressed again (after a release) early enough turns it
/// into a double-clutch lay-up; pass turns it into a pass from the air.
/// </summary>
public class CSDunk : CharacterState
{
    public override string id => "dunk";

    public enum State { BEFORE_JUMP = 0, AIR = 1, DOWN = 2, AFTER_LANDING = 3 }

    public const float CANCEL_TIME_BEFORE_BALLOUT = 0.3f;
    public DunkAnimation? selectedAnim;
    /// <summary>The authored dunks, tried in order (every dunk record, by name).</summary>
    public List<DunkAnimation> canims = new();
    public AnimationCurve heightCurve = PhysicsCurve.NewArc();
    public State state;
    public bool shootInputReleased;
    public bool reserveDoubleclutch;
    public bool reservePass;

    /// <summary>The hips' rise above the clip's own at release when the record lacks it, metres.</summary>
    const float MIN_CLEARANCE = 0.05f;
    bool loaded;

    /// <summary>A record moment in game seconds (the animator plays clips at 1.25 times their rate).</summary>
    static float T(CharacterAnimation.Event? e, float fallback) => e != null ? e.time / CharacterAnimator.DEFAULT_SPEED : fallback;

    public float jumpTime => T(selectedAnim?.jump, 0.3f);
    public float releaseTime => T(selectedAnim?.ballOut, 0.6f);
    public bool canCancel => elapsedTime < releaseTime - CANCEL_TIME_BEFORE_BALLOUT;

    // The records are read when the player is made, not at his first dunk attempt in the middle of play.
    protected override void Awake() => LoadDunks();

    /// <summary>Loads every dunk record once (sorted by name: the authored order).</summary>
    public void LoadDunks()
    {
        if (loaded) return;
        loaded = true;
        canims.Clear();
        foreach (var path in Assets.List(CharacterAnimation.FOLDER, ".json"))
        {
            string name = System.IO.Path.GetFileNameWithoutExtension(path);
            if (CharacterAnimation.Load(name) is DunkAnimation d) canims.Add(d);
        }
        canims.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
    }

    /// <summary>Chooses a dunk that fits and starts it; false (nothing started) when none fits.</summary>
    public bool ProcessDunk()
    {
        var d = SelectDunk();
        if (d == null) return false;
        StartDunk(d);
        return true;
    }

    /// <summary>The first authored dunk that fits, or null.</summary>
    public DunkAnimation? SelectDunk()
    {
        LoadDunks();
        for (int i = 0; i < canims.Count; i++)
            if (CanDunk(canims[i])) return canims[i];
        return null;
    }

    public void StartDunk(DunkAnimation a)
    {
        selectedAnim = a;
        fsm.Transition(id);
    }

    /// <summary>Whether dunk <paramref name="a"/> fits: the distance band, the run-up towards the rim, and the stick within its angle of the rim.</summary>
    public bool CanDunk(DunkAnimation a)
    {
        var c = character;
        var rim = c.targetRim;
        if (!Component.Exists(rim)) return false;
        var rp = rim!.pos;
        var d = new Vector3(rp.X - c.pos.X, 0f, rp.Z - c.pos.Z);
        float dist = d.Length();
        if (dist < a.minDistance || dist > a.maxDistance) return false;
        if (a.minVelocity > 0f)
        {
            var v = Component.Exists(motor) ? motor.velocity : Vector3.Zero;
            float along = dist > 1e-5f ? (v.X * d.X + v.Z * d.Z) / dist : 0f;
            if (MathF.Max(0f, along) < a.minVelocity) return false;
        }
        var i = c.moveInput;
        if (i.LengthSquared() < 0.1f) return false;
        // Behind the rim towards the end line only the sideways part of the stick counts.
        if ((rp.Z > 0f && c.pos.Z > rp.Z) || (rp.Z < 0f && c.pos.Z < rp.Z)) i.Z = 0f;
        i.Y = 0f;
        if (i.LengthSquared() < 1e-8f || dist < 1e-5f) return false;
        return V3.Angle(d, i) <= a.angle;
    }

    /// <summary>
    /// The hips' ballistic arc from <paramref name="h0"/>: the record's apex ((h0 + jump height) / scale), raised when
    /// needed so the hips are at least at <paramref name="hipsAtRelease"/> after <paramref name="toRelease"/> seconds of
    /// flight (the hand on the rim), and never below the start.
    /// </summary>
    public static AnimationCurve DunkHeightCurve(float h0, float jumpHeight, float scale, float hipsAtRelease, float toRelease) =>
        DunkHeightCurve(new AnimationCurve(), h0, jumpHeight, scale, hipsAtRelease, toRelease);

    /// <summary>The same arc written into <paramref name="into"/> (its keys replaced), so a dunk reuses its curve.</summary>
    public static AnimationCurve DunkHeightCurve(AnimationCurve into, float h0, float jumpHeight, float scale, float hipsAtRelease, float toRelease)
    {
        float g = PhysicsCurve.g;
        float apex = (h0 + jumpHeight) / MathF.Max(scale, 1e-3f);
        float v0 = MathF.Sqrt(MathF.Max(0f, apex - h0) * 2f * g);
        if (toRelease > 1e-3f)
        {
            // the launch speed that reaches the release height on time
            float reach = (hipsAtRelease - h0 + 0.5f * g * toRelease * toRelease) / toRelease;
            v0 = MathF.Max(v0, reach);
        }
        return PhysicsCurve.FillHeightCurve(into, h0, MathF.Max(v0, 0f), 0f);
    }

    protected override void OnEnable()
    {
        var c = character;
        reservePass = false;
        shootInputReleased = false;
        reserveDoubleclutch = false;
        state = State.BEFORE_JUMP;
        CameraControl.Instance?.BeginZoom(releaseTime, true);
        var a = selectedAnim;
        if (a == null)
        {
            // Switched to by identifier without a chosen dunk: stand and wait (nothing to fly).
            Log.Warning("{0}: dunk without a chosen dunk", c.name);
            ActionHeight.SetVelocity(c, Vector3.Zero);
            return;
        }
        CrossFade(a.animatorState, 0.25f);
        if (c.ownBall) ball!.SetParent(Ball.ParentID.RHAND);
        var rim = c.targetRim;
        var m = motor;
        if (!Component.Exists(rim) || !Component.Exists(m)) return;
        var toRim = ActionHeight.HorDir(c.pos, rim!.pos);
        var q = toRim.LengthSquared() > 0f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toRim.X, toRim.Z)) : Quaternion.Identity;
        var hand = q.Mul((a?.ballOut?.rball ?? new Vector3(0f, 2.1f, 0.3f)) * ActionHeight.Scale(c));
        var spot = rim.pos - hand;
        float t = releaseTime;
        var v = t > 0f ? (spot - c.pos) / t : Vector3.Zero;
        v.Y = 0f;
        ActionHeight.SetVelocity(c, v);
        m.LookAt(rim.pos);
        m.collision = CharacterMotor.CollisionType.PUSH;
    }

    protected override void OnDisable()
    {
        if (!sceneObject.activeInHierarchy) return;
        CameraControl.Instance?.EndZoom(0.2f);
        if (Component.Exists(motor)) motor.collision = CharacterMotor.CollisionType.CLAMP_MOVE;
    }

    /// <summary>Where the hips must be at release for the hand to be on the rim.</summary>
    float HipsAtRelease()
    {
        var c = character;
        var rim = c.targetRim;
        var e = selectedAnim?.ballOut;
        if (!Component.Exists(rim) || e == null) return 0f;
        return rim!.pos.Y - (e.rball.Y - e.hips.Y) * ActionHeight.Scale(c);
    }

    protected override void Update()
    {
        var c = character;
        if (!c.shootInput) shootInputReleased = true;
        if (c.ownBall && shootInputReleased && c.shootInput) reserveDoubleclutch = true;
        if (c.ownBall && c.passInput) reservePass = true;
        float t = elapsedTime;
        if (selectedAnim == null) return;
        switch (state)
        {
            case State.BEFORE_JUMP:
                ActionHeight.FeetDown(c);
                if (t > jumpTime)
                {
                    float h0 = ActionHeight.Hips(c);
                    heightCurve = DunkHeightCurve(heightCurve, h0, selectedAnim?.jumpHeight ?? 1f, ActionHeight.Scale(c), HipsAtRelease(), releaseTime - jumpTime);
                    state = State.AIR;
                    ActionHeight.HipsTo(c, heightCurve.Evaluate(t - jumpTime));
                }
                break;
            case State.AIR:
                ActionHeight.HipsTo(c, heightCurve.Evaluate(t - jumpTime));
                if (t > releaseTime)
                {
                    if (c.ownBall)
                    {
                        ball!.StartShoot(ShootBallAnimation.Type.DUNK, true, c.targetRim, c, 2);
                        Sound.Play("dunk");
                        CameraControl.Instance?.DelayedEndZoom(0.5f, 0.2f);
                        Log.Info("{0} dunks ({1})", c.name, selectedAnim?.name ?? "");
                    }
                    state = State.DOWN;
                }
                else if (c.ownBall && canCancel)
                {
                    if (reserveDoubleclutch)
                        c.GetState<CSDoubleClutch>("double_clutch")?.StartDoubleClutch(heightCurve, t - jumpTime);
                    else if (reservePass && TeamSize(c.matchTeam) > 1)
                        c.GetState<CSDunkPass>("dunkpass")?.StartDunkPass(heightCurve, t - jumpTime);
                }
                break;
            case State.DOWN:
                if (ActionHeight.HipsTo(c, heightCurve.Evaluate(t - jumpTime)))
                {
                    state = State.AFTER_LANDING;
                    ActionHeight.FeetDown(c);
                    ActionHeight.SetVelocity(c, Vector3.Zero);
                    if (!HasBody()) StartRoutine(BareEnd());
                }
                break;
            case State.AFTER_LANDING:
                ActionHeight.FeetDown(c);
                break;
        }
    }

    static int TeamSize(MatchTeam team)
    {
        int n = 0;
        var all = Character.players;
        for (int i = 0; i < all.Count; i++)
            if (Component.Exists(all[i]) && all[i].matchTeam == team) n++;
        return n;
    }

    bool HasBody() => Component.Exists(animator) && animator.animator is { isInitialized: true };

    System.Collections.IEnumerator BareEnd()
    {
        float end = selectedAnim != null ? selectedAnim.duration / CharacterAnimator.DEFAULT_SPEED : 1f;
        while (elapsedTime < end) yield return null;
        Go("move");
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && selectedAnim != null && animState == selectedAnim.animatorState) Go("move");
    }
}
