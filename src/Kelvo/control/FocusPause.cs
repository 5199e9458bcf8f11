using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The window losing the focus during a match pauses it, by the same path as the back key: the options page
/// opens over the in-match page (and stops the clock) and waits for the player to come back and close it.
/// </summary>
public sealed class FocusPause : Component
{
    bool wasFocused = true;

    protected override void OnEnable() => wasFocused = Application.focused;

    protected override void Update()
    {
        bool focused = Application.focused;
        bool lost = wasFocused && !focused;
        wasFocused = focused;
        if (!lost || UIDialog.ownsKeysThisFrame) return;
        var top = UIPage.Top();
        if (top == null || top.pageName != UIPlay.PAGE) return;
        Log.Info("the window lost the focus: the match pauses");
        UITopbar.OpenOptions();
    }
}
