using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// One body on court (a player or the referee): its roster record and side, its inputs, and the hub that
/// passes every outside event to the current action state. The static members are the match's registry of
/// players, kept by the <see cref="CharacterManager"/>.
/// </summary>
public partial class Character : Component
{
    public enum ControlType { NONE = 0, USER = 1, AI = 2 }

    /// <summary>Arrival distance of <see cref="MoveTo(Vector3, Action{bool})"/>, metres.</summary>
    public const float CLOSE_ENOUGH = 0.1f;

    /// <summary>Shortest horizontal move input that counts as a direction.</summary>
    const float MIN_MOVE_INPUT = 0.1f;

    public CharacterMotor motor = null!;
    /// <summary>The animator wrapper (null for a character built without a body).</summary>
    public CharacterAnimator animator = null!;
    /// <summary>The body model (null for a character built without a body).</summary>
    public CharacterModel model = null!;
    public FSM? fsm;
    /// <summary>1-based index of the roster record; 0 means no record.</summary>
    public int charID;
    public MatchTeam matchTeam = MatchTeam.NONE;

    /// <summary>When false, <see cref="moveInput"/> reads zero and gestures are dropped.</summary>
    public bool moveInputEnable = true;
    Vector3 _moveInput;
    public bool shootInputEnable = true;
    bool _shootInput;
    public bool passInputEnable = true;
    bool _passInput;
    Character? _markman;
    /// <summary>The ball in this character's local frame, refreshed every fixed step.</summary>
    public Vector3 localBallPos;
    /// <summary>The hand that carries the ball while dribbling: true right, false left.</summary>
    public bool ownBallRHand = true;
    /// <summary>Whether the moving and defensive states may pick up or catch a loose ball on their own.</summary>
    public bool autoCatch = true;
    /// <summary>True while the ball is inside the character's trigger volume.</summary>
    public bool ballNearby;

    UserControl? _userControl;
    AIControl? _aiControl;
    bool warnedNoRecord;

    static readonly CharacterStats fallbackStats = new();
    static readonly WaitForSeconds chaseInterval = new(0.5f);

    protected override void Awake()
    {
        if (motor == null) motor = GetComponent<CharacterMotor>()!;
        if (animator == null) animator = GetComponent<CharacterAnimator>()!;
        if (model == null) model = GetComponentInChildren<CharacterModel>(includeInactive: true)!;
        if (fsm == null) fsm = GetComponentInChildren<FSM>(includeInactive: true);
    }

    // ---- record ----

    /// <summary>The roster record, or null when <see cref="charID"/> is out of range.</summary>
    public CharacterData? data => CharacterDatabase.Instance.GetCharData(charID);

    CharacterData? RequireData()
    {
        var d = data;
        if (d == null && !warnedNoRecord)
        {
            warnedNoRecord = true;
            Log.Warning("character {0} has no roster record (charID={1})", name, charID);
        }
        return d;
    }

    /// <summary>The ratings of the record (all 50 when there is no record).</summary>
    public CharacterStats stats => RequireData()?.stats ?? fallbackStats;
    /// <summary>Body radius, metres (0.3 without a record).</summary>
    public float radius => RequireData()?.radius ?? 0.3f;
    /// <summary>Body height, metres (1.9 without a record).</summary>
    public float height => (RequireData()?.heightCentimeter ?? 190) / 100f;
    /// <summary>The playing position the record's place in the roster gives (NONE without a record).</summary>
    public Position position => RequireData() != null ? (Position)CharacterDatabase.IndexToPosition(charID - 1) : Position.NONE;

    public Court courtToAttack => matchTeam == MatchTeam.AWAY ? Court.NEAR : Court.FAR;
    /// <summary>The basket this character attacks: the near one for AWAY, else the far one.</summary>
    public Rim? targetRim => Rim.Get(courtToAttack);

    public Vector3 pos => transform.position;
    public Ball? ball => Ball.Instance;

    /// <summary>True exactly when the ball is in "owned" and this character holds it.</summary>
    public bool ownBall
    {
        get
        {
            var b = Ball.Instance;
            return b != null && b.owner == this;
        }
    }

    public bool isUser => user == this;

    public static MatchTeam Opposite(MatchTeam team) => MatchTeamManager.Invert(team);

    /// <summary>The opponent playing the same position, looked up afresh on every read.</summary>
    public Character? initialMarkman => Find(Opposite(matchTeam), position);

    /// <summary>The direct opponent; filled on first read with <see cref="initialMarkman"/>.</summary>
    public Character? markman
    {
        get
        {
            // A destroyed markman counts as absent: the opposite player is looked up again.
            if (!Component.Exists(_markman)) _markman = Find(Opposite(matchTeam), position);
            return _markman;
        }
        set => _markman = value;
    }

    // ---- inputs ----

    /// <summary>The move direction: zero or a horizontal unit vector. A raw offset may be written; it is flattened and normalised.</summary>
    public Vector3 moveInput
    {
        get => moveInputEnable ? _moveInput : Vector3.Zero;
        set
        {
            var h = new Vector3(value.X, 0f, value.Z);
            float m = h.Length();
            _moveInput = m < MIN_MOVE_INPUT ? Vector3.Zero : h / m;
        }
    }

    public bool shootInput { get => shootInputEnable && _shootInput; set => _shootInput = value; }
    public bool passInput { get => passInputEnable && _passInput; set => _passInput = value; }

    /// <summary>Zero move input, shoot and pass released; the enable flags stay as they are.</summary>
    public void ClearInputs()
    {
        _moveInput = Vector3.Zero;
        _shootInput = false;
        _passInput = false;
    }

    /// <summary>Holds the shoot button for <paramref name="duration"/> seconds (a routine on the character).</summary>
    public void ShootInputAndWait(float duration) => StartPooledRoutine(Hold(true, duration));

    /// <summary>Holds the pass button for <paramref name="duration"/> seconds (a routine on the character).</summary>
    public void PassInputAndWait(float duration) => StartPooledRoutine(Hold(false, duration));

    readonly List<HoldInput> holds = new(2);

    // A brain holds a button or two at a time: those holds are made with the player, not at his first steal mid-play.
    public Character()
    {
        holds.Add(new HoldInput(this));
        holds.Add(new HoldInput(this));
        chase = new BallChase(this);
    }

    /// <summary>A hold of one button, from a small set reused once their holds have ended (a hold allocates nothing).</summary>
    HoldInput Hold(bool shoot, float duration)
    {
        HoldInput? h = null;
        for (int i = 0; i < holds.Count; i++)
            if (!holds[i].busy) { h = holds[i]; break; }
        if (h == null)
        {
            // A hold whose routine was stopped (the player left the court) stays marked busy: forget such ones.
            if (holds.Count >= 8) holds.Clear();
            holds.Add(h = new HoldInput(this));
        }
        h.Begin(shoot, duration);
        return h;
    }

    /// <summary>Presses a button, waits the duration, releases it: the routine of a button hold.</summary>
    sealed class HoldInput : System.Collections.IEnumerator
    {
        readonly Character c;
        readonly WaitForSeconds wait = new(0f);
        bool shoot;
        int step;
        public bool busy;

        public HoldInput(Character c) { this.c = c; }

        public void Begin(bool shoot, float duration)
        {
            this.shoot = shoot;
            wait.seconds = duration;
            step = 0;
            busy = true;
        }

        public object? Current => step == 1 ? wait : null;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (shoot) c._shootInput = true; else c._passInput = true;
                    step = 1;
                    return true;
                case 1:
                    if (shoot) c._shootInput = false; else c._passInput = false;
                    step = 2;
                    busy = false;
                    return false;
                default:
                    busy = false;
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    // ---- control ----

    public UserControl? userControl => Component.Exists(_userControl) ? _userControl : (_userControl = GetComponent<UserControl>());
    public AIControl? aiControl => Component.Exists(_aiControl) ? _aiControl : (_aiControl = GetComponent<AIControl>());

    /// <summary>
    /// Who steers the character. Writing clears the inputs; with the automatic-user setting on, the person's
    /// driver stays off and the AI steers both USER and AI.
    /// </summary>
    public ControlType controlType
    {
        get
        {
            var u = userControl;
            if (u != null && u.enabled) return ControlType.USER;
            var a = aiControl;
            if (a != null && a.enabled) return ControlType.AI;
            return ControlType.NONE;
        }
        set
        {
            ClearInputs();
            var u = userControl;
            var a = aiControl;
            if (UserData.autoUser)
            {
                if (u != null) u.enabled = false;
                if (a != null) a.enabled = value == ControlType.USER || value == ControlType.AI;
            }
            else
            {
                if (u != null) u.enabled = value == ControlType.USER;
                if (a != null) a.enabled = value == ControlType.AI;
            }
        }
    }

    // ---- events, each passed to the current action state only ----

    CharacterState? currentState => Component.Exists(fsm) ? fsm!.currentState as CharacterState : null;

    public void OnSpinInput(bool clockwise)
    {
        if (moveInputEnable) currentState?.OnSpinInput(clockwise);
    }

    public void OnTabInput(Vector3 dir)
    {
        if (moveInputEnable) currentState?.OnTabInput(dir);
    }

    public void OnDoubleTabInput(Vector3 dir)
    {
        if (moveInputEnable) currentState?.OnDoubleTabInput(dir);
    }

    /// <summary>Passes a match-state change to the character's current action state.</summary>
    public virtual void OnGameStateChanged(GameState? state) => currentState?.OnGameStateChanged(state);

    public void OnBallStateChanged(BallState? state) => currentState?.OnBallStateChanged(state);
    public void OnLooseballChanged(bool looseball) => currentState?.OnLooseballChanged(looseball);
    public void OnCharacterCollision(Character other) => currentState?.OnCharacterCollision(other);
    public void OnAnimEnd(string animState, int layer) => currentState?.OnAnimEnd(animState, layer);
    public void OnAnimEvent(string evt) => currentState?.OnAnimEvent(evt);

    // The trigger volume is set up so that only the ball reaches it; the layer test keeps it so should any
    // other volume on the root ever report.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.layer == Layers.BALL) ballNearby = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.sceneObject.layer == Layers.BALL) ballNearby = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.sceneObject.layer == Layers.BALL) ballNearby = false;
    }

    protected override void FixedUpdate()
    {
        var b = Ball.Instance;
        if (b != null) localBallPos = transform.InverseTransformPoint(b.transform.position);
    }

    // ---- placement and scripted motion ----

    /// <summary>Stands the character at t, facing t's forward, at rest.</summary>
    public void SetPosition(Transform t) => motor.SetPosition(t);

    /// <summary>Moves the character to p, at rest.</summary>
    public void SetPosition(Vector3 p) => motor.SetPosition(p);

    /// <summary>
    /// Walks to <paramref name="target"/> through the current action state: <paramref name="done"/>(false) at
    /// once, <paramref name="done"/>(true) on arrival.
    /// </summary>
    public Routine? MoveTo(Vector3 target, Action<bool>? done) => StartRoutine(MoveToRoutine(target, done));

    /// <summary>Walks to the target's position, then turns to its forward.</summary>
    public Routine? MoveTo(Transform target, Action<bool>? done) => StartRoutine(MoveToTransformRoutine(target, done));

    IEnumerator MoveToRoutine(Vector3 target, Action<bool>? done)
    {
        done?.Invoke(false);
        while (true)
        {
            var p = pos;
            var offset = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
            if (offset.Length() < CLOSE_ENOUGH)
            {
                moveInput = Vector3.Zero;
                done?.Invoke(true);
                yield break;
            }
            moveInput = offset;
            yield return null;
        }
    }

    IEnumerator MoveToTransformRoutine(Transform target, Action<bool>? done)
    {
        if (!Component.Exists(target)) yield break;
        yield return MoveToRoutine(target.position, done);
        if (Component.Exists(target)) motor.direction = target.forward;
    }

    /// <summary>Runs after the ball every half second until holding it (the referee and the match states fetch it so).</summary>
    public Routine? ChaseBall() => StartRoutine(ChaseBallRoutine());

    /// <summary>
    /// The same run for the ball for a caller that needs no handle (an inbound's passer): the steps keep no state
    /// of their own, so every such chase shares one object kept with the player and starting one allocates nothing.
    /// </summary>
    public void StartChasingBall()
    {
        autoCatch = true;
        StartPooledRoutine(chase);
    }

    readonly BallChase chase;

    /// <summary>Each step: stop once the ball is his, else steer at it and wait the chase interval (<see cref="ChaseBallRoutine"/>).</summary>
    sealed class BallChase(Character c) : IEnumerator
    {
        public object? Current => chaseInterval;

        public bool MoveNext()
        {
            if (c.ownBall)
            {
                c.moveInput = Vector3.Zero;
                return false;
            }
            var b = Ball.Instance;
            c.moveInput = b != null ? b.transform.position - c.pos : Vector3.Zero;
            return true;
        }

        public void Reset() { }
    }

    IEnumerator ChaseBallRoutine()
    {
        autoCatch = true;
        while (true)
        {
            if (ownBall)
            {
                moveInput = Vector3.Zero;
                yield break;
            }
            var b = Ball.Instance;
            moveInput = b != null ? b.transform.position - pos : Vector3.Zero;
            yield return chaseInterval;
        }
    }

    public Vector3 PredictPosition(float deltaTime) => pos + motor.velocity * deltaTime;

    // ---- passing ----

    /// <summary>Starts a pass from "keep", "dribble" or "hesitation" while holding the ball; a missing receiver is the ally aimed at.</summary>
    public bool Pass(Character? receiver)
    {
        string state = Component.Exists(fsm) ? fsm!.currentStateID : "";
        if (!ownBall || (state != "keep" && state != "dribble" && state != "hesitation"))
        {
            Log.Warning("can't pass: fsm={0}", state);
            return false;
        }
        if (!Component.Exists(receiver)) receiver = AllyInMinAngle(null);
        StartPassAction(receiver);
        return true;
    }

    /// <summary>Hands over to the pass action, which throws the ball at its release moment.</summary>
    void StartPassAction(Character? receiver)
    {
        var pass = GetState<CSPass>("pass");
        if (pass != null) pass.StartPass(receiver);
        else Log.Warning("can't pass: no pass action on {0}", name);
    }

    // ---- receiving ----

    /// <summary>How fast this player runs to meet a pass (m/s): three quarters of his run speed.</summary>
    public float receiveSpeed => stats.runVelocity * CSReceive.SPEED_SCALE;

    /// <summary>The highest ball this player catches (m): 2 m for a body of scale 1.</summary>
    public float ballHeightMax => 2f * (Component.Exists(model) ? model.scale : 1f);

    /// <summary>The ball's pass state asks the receiver of an ordinary pass to come and meet it (see <see cref="CSReceive.ProcessReceive"/>).</summary>
    public bool ProcessReceive(float targetTime, Vector3 targetPos)
    {
        var s = GetState<CSReceive>("receive");
        return s != null && s.ProcessReceive(targetTime, targetPos);
    }

    /// <summary>The same for an alley-oop, met by the "alleyoop_receive" action.</summary>
    public bool ProcessAlleyoopReceive(float targetTime, Vector3 targetPos)
    {
        var s = GetState<CSAlleyoopReceive>("alleyoop_receive");
        return s != null && s.ProcessAlleyoopReceive(targetTime, targetPos);
    }

    /// <summary>A new possession may dribble again: the ball calls this on every new holder.</summary>
    public void ClearDribbled()
    {
        var s = GetState<CSDribble>("dribble");
        if (s != null) s.dribbled = false;
    }

    /// <summary>The action state of class <typeparamref name="T"/> under <paramref name="stateID"/>, or null.</summary>
    public T? GetState<T>(string stateID) where T : CharacterState
    {
        if (!Component.Exists(fsm)) return null;
        return fsm!.Find(stateID) as T;
    }

    /// <summary>
    /// The team-mate at the smallest angle from the aim (the move input, else the facing). The earlier player in
    /// list order wins a tie; nobody at 180 degrees or more is chosen. Null when nobody qualifies.
    /// </summary>
    public Character? AllyInMinAngle(Character? except)
    {
        var input = moveInput;
        var aim = input.LengthSquared() > 0.1f ? input : transform.forward;
        var here = pos;
        Character? best = null;
        float minAngle = 180f;
        var list = players;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Component.Exists(c) || c == this || c == except || c.matchTeam != matchTeam) continue;
            var p = c.pos;
            float angle = V3.Angle(aim, new Vector3(p.X - here.X, 0f, p.Z - here.Z));
            if (angle < minAngle)
            {
                minAngle = angle;
                best = c;
            }
        }
        return best;
    }

    // ---- the registry (kept by the character manager) ----

    static readonly List<Character> noPlayers = new();

    static CharacterManager? manager => CharacterManager.Instance;

    /// <summary>Every player of the match in list order (the referee is not among them); empty without a manager.</summary>
    public static List<Character> players
    {
        get
        {
            var m = manager;
            if (m != null) return m.players;
            noPlayers.Clear();
            return noPlayers;
        }
    }

    /// <summary>The player the person steers, or null. May outlive its player: test it with <see cref="Component.Exists"/>.</summary>
    public static Character? user => manager?.user;

    /// <summary>The aimed pass receiver, or null. May outlive its player: test it with <see cref="Component.Exists"/>.</summary>
    public static Character? nextUser
    {
        get => manager?.nextUser;
        set
        {
            var m = manager;
            if (m != null) m.nextUser = value;
        }
    }

    public static Character? referee => CharacterManager.referee;

    public static Character? Create(int charID, MatchTeam matchTeam, AIControl.Difficulty difficulty, string? brainTemplate = null)
    {
        var m = manager;
        if (m == null)
        {
            Log.Warning("can't create character {0}: no character manager", charID);
            return null;
        }
        return m.Create(charID, matchTeam, difficulty, brainTemplate);
    }

    public static void Destroy(Character? character) => manager?.Destroy(character);
    public static void DestroyAllPlayers() => manager?.DestroyAllPlayers();

    public static void ChangeUser(Character? newUser, ControlType newUserControl, ControlType oldUserControl) =>
        manager?.ChangeUser(newUser, newUserControl, oldUserControl);

    public static List<Character> FindAllByTeam(MatchTeam team)
    {
        var result = new List<Character>(5);
        FindAllByTeam(team, result);
        return result;
    }

    /// <summary>Fills <paramref name="result"/> with every player of <paramref name="team"/>, in list order.</summary>
    public static void FindAllByTeam(MatchTeam team, List<Character> result)
    {
        result.Clear();
        var list = players;
        for (int i = 0; i < list.Count; i++)
            if (Component.Exists(list[i]) && list[i].matchTeam == team) result.Add(list[i]);
    }

    public static Character? FindByTeam(MatchTeam team)
    {
        var list = players;
        for (int i = 0; i < list.Count; i++)
            if (Component.Exists(list[i]) && list[i].matchTeam == team) return list[i];
        return null;
    }

    public static Character? Find(MatchTeam team, Position position)
    {
        var list = players;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Component.Exists(c) && c.matchTeam == team && c.position == position) return c;
        }
        return null;
    }

    /// <summary>The first player other than <paramref name="except"/> strictly within <paramref name="radius"/> of <paramref name="pos"/>, horizontally.</summary>
    public static Character? FindInside(Character? except, Vector3 pos, float radius)
    {
        var list = players;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Component.Exists(c) || c == except) continue;
            if (VectorEx.HorDist(c.pos, pos) < radius) return c;
        }
        return null;
    }

    /// <summary>The player of <paramref name="team"/> (any side for NONE) horizontally closest to <paramref name="pos"/>; the earlier wins a tie.</summary>
    public static Character? FindClosest(Vector3 pos, MatchTeam team, Character? except)
    {
        var list = players;
        Character? best = null;
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Component.Exists(c) || c == except) continue;
            if (team != MatchTeam.NONE && c.matchTeam != team) continue;
            float d = VectorEx.HorDist(c.pos, pos);
            if (d < bestDist)
            {
                bestDist = d;
                best = c;
            }
        }
        return best;
    }
}
