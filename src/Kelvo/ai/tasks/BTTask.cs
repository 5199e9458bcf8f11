using System.Collections;
using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>A blackboard handle holding a player.</summary>
[Serializable] public class BlackboardCharacter : BlackboardValueImpl<Character> { }

/// <summary>
/// Base of the game's tasks: a node in a player's brain that steers that player only through his inputs. Starting
/// and stopping clear the inputs, so a task never leaves a stick or button held when it ends or is aborted.
/// </summary>
public abstract class BTTask : Node
{
    Character? _character;
    AIControl? _ai;

    public Character? character => Component.Exists(_character) ? _character : (_character = GetComponentInParent<Character>());
    public AIControl? aiControl => Component.Exists(_ai) ? _ai : (_ai = GetComponentInParent<AIControl>());
    public Ball? ball => Ball.Instance;
    public Rim? targetRim => character?.targetRim;
    public Stage? stage => Stage.Instance;
    public AIControl.AIState aiState => aiControl?.aiState ?? AIControl.AIState.NONE;
    public AIControl.Difficulty difficulty => aiControl?.difficulty ?? AIControl.Difficulty.NORMAL;

    /// <summary>The current action-state identifier of the player ("" without one).</summary>
    protected string stateID => AIRules.StateOf(character);

    protected bool InState(string id) => CharacterState.InState(character, id);
    protected bool InState(string a, string b) => InState(a) || InState(b);

    protected override Result OnEnableNode()
    {
        character?.ClearInputs();
        return Result.RUNNING;
    }

    protected override void OnDisableNode()
    {
        nudgeFrame = -1;
        var c = character;
        if (Component.Exists(c)) c!.ClearInputs();
    }

    /// <summary>Whether the player can take a new order now (see <see cref="AIRules.IsReady"/>).</summary>
    public bool IsReady() => AIRules.IsReady(character);

    // Made with the task, so that a task's first wait in the middle of a match allocates nothing.
    readonly WaitForSeconds wait = new(0f);

    // ---- start routines as numbered steps ----
    // A task whose start routine is a short script (press, wait, check, wait the action out) writes it as
    // Step: the one routine object the task keeps runs it again on every start, so starting allocates nothing.

    /// <summary>Returned by <see cref="Step"/> when the routine is over.</summary>
    protected static readonly object End = new();

    readonly StepRoutine steps;
    Action<Result>? report;

    protected BTTask() { steps = new StepRoutine(this); }

    /// <summary>Starts the task's routine at step 0 (what a task that writes <see cref="Step"/> returns from OnEnterRoutine).</summary>
    protected IEnumerator RunSteps(Action<Result> res)
    {
        report = res;
        steps.at = 0;
        return steps;
    }

    /// <summary>
    /// Runs step <paramref name="at"/> of the routine and answers what to wait for (null: the next frame, or a wait),
    /// or <see cref="End"/>; the step to run next is left in <paramref name="at"/>.
    /// </summary>
    protected virtual object? Step(ref int at) => End;

    /// <summary>Reports <paramref name="r"/> as the task's result and ends the routine.</summary>
    protected object Done(Result r)
    {
        report?.Invoke(r);
        return End;
    }

    /// <summary>
    /// The last two steps of a task that pressed a button for <paramref name="state"/>: fails with the warning
    /// "{name}: AI {label} failed. current={state}" when the press did not lead into it, else moves on to the next
    /// step and waits for the state to end (success).
    /// </summary>
    protected object? EnteredThenLeft(ref int at, string state, string label, Character who)
    {
        if (!InState(state))
        {
            Log.Warning("{0}: AI {1} failed. current={2}", who.name, label, stateID);
            return Done(Result.FAILED);
        }
        at++;
        return UntilLeft(state);
    }

    /// <summary>Waits while the character is in <paramref name="state"/>, then succeeds.</summary>
    protected object? UntilLeft(string state) => InState(state) ? null : Done(Result.SUCCEEDED);

    sealed class StepRoutine(BTTask task) : IEnumerator
    {
        public int at;
        object? current;

        public object? Current => current;

        public bool MoveNext()
        {
            var y = task.Step(ref at);
            if (ReferenceEquals(y, End)) { current = null; return false; }
            current = y;
            return true;
        }

        public void Reset() => at = 0;
    }

    /// <summary>
    /// A wait of <paramref name="seconds"/> to yield from the task's routine. The task keeps one and sets it anew
    /// each time (the routine runner reads it when it is yielded), so waiting allocates nothing.
    /// </summary>
    protected WaitForSeconds Seconds(float seconds)
    {
        wait.seconds = seconds;
        return wait;
    }

    /// <summary>Sets the move input toward the basket the player attacks.</summary>
    protected void MoveTowardBasket()
    {
        var c = character;
        var r = targetRim;
        if (c == null || !Component.Exists(r)) return;
        c.moveInput = r!.pos - c.pos;
    }

    /// <summary>
    /// Turns the player toward <paramref name="target"/> with a one-frame move input; does nothing (false) while he
    /// is already steered or already faces within 90 degrees of it.
    /// </summary>
    public bool LookAt(Vector3 target)
    {
        var c = character;
        if (c == null) return false;
        if (c.moveInput.LengthSquared() > 0.1f) return false;
        var to = target - c.pos;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f) return false;
        var fwd = c.transform.forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() > 1e-8f && V3.Angle(fwd, to) < 90f) return false;
        c.moveInput = to;
        nudgeFrame = Time.frameCount;
        return true;
    }

    int nudgeFrame = -1;

    // A turn asked by LookAt lasts one frame: the next frame takes the move input back.
    protected override void Update()
    {
        if (nudgeFrame < 0 || Time.frameCount == nudgeFrame) return;
        nudgeFrame = -1;
        var c = character;
        if (c != null) c.moveInput = Vector3.Zero;
    }

    /// <summary>Warns that the player is not where the task needs him.</summary>
    public void LogWarning(string message)
    {
        // The node's path is a new string: made only when the line is heard (a failed dunk is common in play).
        if (!Log.IsOn(LogLevel.Warning)) return;
        var c = character;
        Log.Warning("{0}: fsm={1}, character={2}, path={3}", message, stateID, c != null ? c.name : "", GetPath());
    }
}

/// <summary>Base of the game's conditions, with the same short ways to the player, the ball and the match.</summary>
public abstract class BTConditional : Conditional
{
    Character? _character;
    AIControl? _ai;

    public Character? character => Component.Exists(_character) ? _character : (_character = GetComponentInParent<Character>());
    public AIControl? aiControl => Component.Exists(_ai) ? _ai : (_ai = GetComponentInParent<AIControl>());
    public Ball? ball => Ball.Instance;
    public GameManager? gm => GameManager.Instance;
    public AIControl.Difficulty difficulty => aiControl?.difficulty ?? AIControl.Difficulty.NORMAL;
}

/// <summary>Rules shared by the tasks and the conditions.</summary>
public static class AIRules
{
    public static string StateOf(Character? c) =>
        Component.Exists(c) && Component.Exists(c!.fsm) ? c.fsm!.currentStateID : "";

    /// <summary>
    /// Whether the player can take a new order: not while his body blends between clips; with the ball in "keep"
    /// or "dribble", without it in "move", "defstance" or "boxout".
    /// </summary>
    public static bool IsReady(Character? c)
    {
        if (!Component.Exists(c)) return false;
        if (Component.Exists(c!.animator) && c.animator.IsInTransition(0)) return false;
        var fsm = c.fsm;
        if (!Component.Exists(fsm)) return false;
        if (c.ownBall) return fsm!.IsCurrentState("keep") || fsm.IsCurrentState("dribble");
        return fsm!.IsCurrentState("move") || fsm.IsCurrentState("defstance") || fsm.IsCurrentState("boxout");
    }

    /// <summary>Horizontal unit vector from <paramref name="from"/> to <paramref name="to"/> (zero when they meet).</summary>
    public static Vector3 HorDir(Vector3 from, Vector3 to)
    {
        var d = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float m = d.Length();
        return m < 1e-6f ? Vector3.Zero : d / m;
    }
}
