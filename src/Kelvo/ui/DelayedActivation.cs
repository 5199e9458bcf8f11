using Kelvo.Engine;

namespace Kelvo;

/// <summary>Switches a target to one state when enabled, then to another after a delay.</summary>
public sealed class DelayedActivation : Component
{
    public SceneObject? target;
    public bool initialActive;
    public float delay = 1f;
    public bool delayedActive = true;
    Routine? running;

    protected override void OnEnable()
    {
        if (!SceneObject.Exists(target)) return;
        target!.SetActive(initialActive);
        StopRoutine(running);
        running = StartRoutine(target.DelayedSetActive(delayedActive, delay));
    }
}
