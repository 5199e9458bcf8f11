using Kelvo.Engine;

namespace Kelvo;

/// <summary>Raises <see cref="onTouch"/> when a finger is lifted anywhere on the screen (the first touch ends).</summary>
public sealed class UIScreenTouchButton : Component
{
    public override int executionOrder => ExecutionOrder.INPUT;

    public event Action? onTouch;

    protected override void Update()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        if (t.phase == TouchPhase.Ended) onTouch?.Invoke();
    }
}
