using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "champion": the won final. Awards a ring, closes the tournament and lines the user's five players up on the
/// half line facing the camera behind the loading page, then shows the champion page to music.
/// </summary>
public sealed class GSChampion : GameState
{
    public const string ID = "champion";
    public override string id => ID;

    public override IEnumerator OnEnterRoutine()
    {
        UserData.AddRing();
        Tournament.Instance.Reset();
        UIPage.ClearAndPush(UILoading.PAGE);
        var loading = UILoading.Instance;
        if (loading != null) loading.progress = 0f;
        ball?.SetPosition(new Vector3(0f, 0.12f, 5f));

        int charID = Team.homeFirstCharID;
        var spot = new Vector3(-2f, 0f, 0f);
        for (int created = 0; created < 5; created++)
        {
            var c = Character.Create(charID++, MatchTeam.HOME, AIControl.Difficulty.NORMAL, null);
            if (Component.Exists(c))
            {
                c!.SetPosition(spot);
                var cam = Camera.main;
                if (cam != null) c.motor.LookAt(cam.transform.position);
            }
            spot.X += 1f;
            if (loading != null) loading.progress += 0.2f;
            yield return null;
        }
        UIPage.ClearAndPush(UIChampion.PAGE);
        Sound.PlayBGM("bgm02");
    }
}
