using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The back key (or the pad's Back or Start) during a match: with the in-match page ("play") on top and no dialog open, it opens the options
/// page, which pauses the game; the options page's own back key closes it again.
/// </summary>
public sealed class MatchBackKey : Component
{
    public const string PLAY_PAGE = "play";

    protected override void Update()
    {
        if (!(Input.GetKeyUp(Key.Escape) || Input.GetButtonUp(GamepadButton.Back) || Input.GetButtonUp(GamepadButton.Start))) return;
        if (EventSystem.current?.backConsumed ?? false) return;
        if (UIDialog.ownsKeysThisFrame) return;
        var top = UIPage.Top();
        if (top == null || top.pageName != PLAY_PAGE) return;
        // The key is used up here, so the options page opened now does not close on it in the same frame.
        EventSystem.current?.ConsumeBack();
        UITopbar.OpenOptions();
    }
}
