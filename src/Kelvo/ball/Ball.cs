using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The match ball. It is never simulated by physics during play: its current state (free, owned, pass, shot)
/// places it every frame. Characters change the state only through the start operations below; every state
/// change and every change of the loose-ball flag is reported to the match and to all players.
/// </summary>
public partial class Ball : Component
{
    public override int executionOrder => ExecutionOrder.BALL;

    /// <summary>Anchor on the owner's body that holds the ball.</summary>
    public enum ParentID { NONE = 0, RBALL = 1, LBALL = 2, RHAND = 3, LHAND = 4 }

    /// <summary>Crossing this height downward plays the bounce sound.</summary>
    public const float GROUND_COLLISION_HEIGHT = 0.2f;
    /// <summary>The ball's radius: the height of its centre when it lies on the floor.</summary>
    public const float RADIUS = 0.12f;

    /// <summary>The ball's machine ("free", "owned", "pass", "shoot"), on a child object.</summary>
    public FSM? fsm;
    /// <summary>Position at the previous fixed step.</summary>
    public Vector3 lastPos;
    public AudioSource? audioSource;
    /// <summary>Bounce and catch sounds; looked up by name ("bounce", "catch") on first use when not set.</summary>
    public AudioEvent? bounceAudio, catchAudio;
    /// <summary>The loose-ball flag at the previous fixed step.</summary>
    public bool lastLooseball;
    /// <summary>The normal trail and the trail of three-point shots (switched on and off with their objects).</summary>
    public SceneObject? trail, trail_3shoot;

    /// <summary>Where the ball goes back to when it leaves its owner's hand.</summary>
    Transform? homeParent;
    BSFree? _free;
    BSOwned? _owned;
    BSPass? _pass;

    /// <summary>The scene's ball: the known one while it exists, else found in the scene, else built from the template "Ball".</summary>
    public static Ball? Instance => Component.Exists(known) ? known : (known = SceneSingleton<Ball>.Get());

    // The same object the scene singleton keeps (read every frame by many: this plain field is quicker to reach).
    // A world reset destroys it, so it is never kept past one.
    static Ball? known;

    protected override void Awake()
    {
        SceneSingleton<Ball>.Offer(this);
        lastPos = transform.position;
        homeParent = transform.parent;
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
    }


    // ---- reading ----

    public Vector3 pos => transform.position;

    /// <summary>The holder while the ball is "owned", else null.</summary>
    public Character? owner
    {
        get
        {
            var o = fsm != null ? fsm.currentState as BSOwned : null;
            return o != null && Component.Exists(o.owner) ? o.owner : null;
        }
    }

    /// <summary>The current state's loose-ball flag; false without a current state.</summary>
    public bool looseball => fsm != null && fsm.currentState is BallState s && s.looseball;

    BallState? currentState => fsm != null ? fsm.currentState as BallState : null;

    public float HorDist(Character character) => VectorEx.HorDist(pos, character.pos);
    public float HorDist(Transform point) => VectorEx.HorDist(pos, point.position);
    public float HorDist(Vector3 point) => VectorEx.HorDist(pos, point);

    /// <summary>Where the ball will be <paramref name="deltaTime"/> seconds from now (negative counts as 0).</summary>
    public Vector3 PredictPosition(float deltaTime)
    {
        if (deltaTime < 0f) deltaTime = 0f;
        var s = currentState;
        return s != null ? s.PredictPosition(deltaTime) : pos;
    }

    // ---- start operations ----

    T? State<T>(ref T? cache, string stateID) where T : BallState
    {
        if (Component.Exists(cache)) return cache;
        if (fsm == null || !fsm.states.TryGetValue(stateID, out var s) || s is not T t)
        {
            Log.Warning("ball {0} has no \"{1}\" state", name, stateID);
            return null;
        }
        return cache = t;
    }

    /// <summary>Places the ball (never below the floor height) and lets it drop and bounce from there.</summary>
    public void SetPosition(Vector3 p)
    {
        transform.position = new Vector3(p.X, MathF.Max(RADIUS, p.Y), p.Z);
        StartFree(Vector3.Zero);
    }

    /// <summary>Lets the ball fly freely from where it is with <paramref name="v"/>; restarts the flight when it is already free.</summary>
    public void StartFree(Vector3 v)
    {
        var s = State(ref _free, "free");
        if (s == null || fsm == null) return;
        s.velocity = v;
        fsm.Transition("free", true);
    }

    public void StartFree(float x, float y, float z) => StartFree(new Vector3(x, y, z));

    /// <summary>Lets the ball fly freely with its measured velocity.</summary>
    public void StartFree() => StartFree(velocity);

    /// <summary>Gives the ball to <paramref name="newOwner"/>, held at <paramref name="parentID"/>.</summary>
    public void StartOwn(Character? newOwner, ParentID parentID)
    {
        if (!Component.Exists(newOwner))
        {
            Log.Warning("can't give the ball to a missing owner");
            return;
        }
        var s = State(ref _owned, "owned");
        if (s == null || fsm == null) return;
        bool held = fsm.IsCurrentState("owned");
        if (held && s.owner == newOwner)
        {
            // Already his: only the hand may change.
            s.SetParent(parentID);
            return;
        }
        s.owner = newOwner;
        s.parentID = parentID;
        // Taken straight from another holder: a new possession, so the state is entered afresh.
        fsm.Transition("owned", held);
    }

    /// <summary>Throws the ball from <paramref name="passer"/> towards <paramref name="receiver"/> (who may be null).</summary>
    public void StartPass(Character? passer, Character? receiver, BSPass.Type type)
    {
        var s = State(ref _pass, "pass");
        if (s == null || fsm == null) return;
        s.passer = passer;
        s.receiver = receiver;
        s.type = type;
        // Always a fresh flight, so its end points and duration belong to this pass.
        fsm.Transition("pass", true);
    }

    /// <summary>Moves the held ball to another anchor of its owner (hand switches); only meaningful while owned.</summary>
    public void SetParent(ParentID parentID)
    {
        if (fsm != null && fsm.currentState is BSOwned o) o.SetParent(parentID);
        else Log.Warning("can't move the ball to {0}: the ball is not held ({1})", parentID, fsm != null ? fsm.currentStateID : "");
    }

    // ---- attaching ----

    /// <summary>Hangs the ball on <paramref name="anchor"/> with no offset and no turn; null detaches it where it is.</summary>
    internal void AttachTo(Transform? anchor)
    {
        if (anchor == null)
        {
            Detach();
            return;
        }
        transform.SetParent(anchor, true);
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
    }

    /// <summary>Takes the ball off any anchor, keeping its place in the world.</summary>
    internal void Detach()
    {
        var home = Component.Exists(homeParent) ? homeParent : null;
        if (transform.parent != home) transform.SetParent(home, true);
    }

    internal void SetTrail(SceneObject? t, bool on)
    {
        if (SceneObject.Exists(t) && t!.activeSelf != on) t.SetActive(on);
    }

    internal void PlayCatch()
    {
        catchAudio ??= Sound.GetEvent("catch");
        if (catchAudio != null && Component.Exists(audioSource)) catchAudio.Play(audioSource!);
    }

    void PlayBounce()
    {
        bounceAudio ??= Sound.GetEvent("bounce");
        if (bounceAudio != null && Component.Exists(audioSource)) bounceAudio.Play(audioSource!);
    }

    // ---- each fixed step: bounce sound, measured velocity, loose-ball flag ----

    protected override void FixedUpdate()
    {
        var p = transform.position;
        if (p.Y <= GROUND_COLLISION_HEIGHT && lastPos.Y > GROUND_COLLISION_HEIGHT && UserData.sfx) PlayBounce();
        float step = Time.fixedDeltaTime > 0f ? Time.fixedDeltaTime : Time.FIXED_STEP;
        velocity = (p - lastPos) / step;
        lastPos = p;
        bool loose = looseball;
        if (loose != lastLooseball)
        {
            FlashEffect.PlayOn(sceneObject);
            NotifyLooseballChanged();
            lastLooseball = loose;
        }
    }

    // ---- notifications ----

    /// <summary>The loose-ball flag to the current match state, then to every player in registry order.</summary>
    public void NotifyLooseballChanged()
    {
        bool loose = looseball;
        GameManager.Instance?.OnLooseballChanged(loose);
        var list = Character.players;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Component.Exists(c)) c.OnLooseballChanged(loose);
        }
    }

    /// <summary>Listener of the ball machine's state changes: the match state, the character manager, then every player.</summary>
    public void NotifyBallStateChanged(FSMState? state)
    {
        var bs = state as BallState;
        GameManager.Instance?.OnBallStateChanged(bs);
        CharacterManager.Instance?.OnBallStateChanged(bs);
        var list = Character.players;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Component.Exists(c)) c.OnBallStateChanged(bs);
        }
    }

    /// <summary>Passes a match-state change to the ball's current state.</summary>
    public void OnGameStateChanged(GameState? state)
    {
        if (fsm?.currentState is BallState bs) bs.OnGameStateChanged(state);
    }
}
