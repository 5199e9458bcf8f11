using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// On a glance of the look-around layer: after holding it for a random two to four seconds, cross-fades to
/// another glance picked at random from <see cref="anims"/> (a quarter of its length to blend in).
/// </summary>
public sealed class LookAround : StateMachineBehaviour
{
    public const string NAME = "LookAround";

    /// <summary>The glances to pick from (animator state names on the same layer).</summary>
    public List<string> anims = new();
    public float durationMin = 2f;
    public float durationMax = 4f;
    public float duration = 2f;
    public float enterTime;

    public static void Register() => Register(NAME, () => new LookAround());

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        enterTime = Time.time;
        duration = Rand.Range(durationMin, durationMax);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.IsInTransition(layerIndex)) return;
        if (Time.time - enterTime <= duration || anims.Count == 0) return;
        animator.CrossFade(anims[Rand.Range(0, anims.Count)], 0.25f, layerIndex);
    }
}
