using Kelvo.Engine;

namespace MorvaneToolkit;

/// <summary>
/// A toggle bound to a setting: <see cref="Bind"/> gives it a label, a getter and a setter; it shows the getter's
/// value whenever it is shown and calls the setter when the player flips it.
/// </summary>
public sealed class UIToggleProperty : Component
{
    public Text? text;
    public Toggle? toggle;
    public Func<bool>? getter;
    public Action<bool>? setter;

    public void Bind(string label, Func<bool> getter, Action<bool> setter)
    {
        if (text != null) text.text = label;
        this.getter = getter;
        this.setter = setter;
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(getter());
        toggle.onValueChanged.RemoveAllListeners();
        toggle.onValueChanged.AddListener(v => this.setter?.Invoke(v));
    }

    protected override void OnEnable()
    {
        if (getter != null && toggle != null) toggle.SetIsOnWithoutNotify(getter());
    }
}
