using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The rematch offer after a lost or drawn tournament match ("rematch"): a rewarded video replays the match
/// in the same round; Exit leaves the tournament.
/// </summary>
public sealed class UIRematch : Component
{
    public const string PAGE = "rematch";

    public void OnRematchButton()
    {
        Sound.Play("button");
        AdsController.Instance?.ShowRewardedVideo(null, Rematch);
    }

    /// <summary>The video paid out: back to the bracket in the same round.</summary>
    public void Rematch()
    {
        if (UserData.bgm) Sound.PlayBGM();
        UIPage.ClearAndPush(UITournament.PAGE);
    }

    public void OnExitButton()
    {
        Sound.Play("button");
        Tournament.Instance.Reset();
        UIPage.ClearAndPush(UILobby.PAGE);
    }
}
