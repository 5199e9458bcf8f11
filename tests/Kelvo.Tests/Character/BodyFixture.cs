using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Characters;

namespace Kelvo.Tests.Animation;

/// <summary>The character fixture with the players' bodies: every created character gets its skeleton, body model and animator wrapper.</summary>
public abstract class BodyFixture : CharacterFixture
{
    protected BodyFixture()
    {
        CharacterTemplates.Register(bodies: true);
        BodyTemplates.Register();
    }

    /// <summary>A probed player (its action state records what reaches it) standing at the origin after its first frames.</summary>
    protected static Character Body(int heightCm = 190)
    {
        CharacterDatabase.Instance.GetCharData(1)!.heightCentimeter = heightCm;
        var c = ProbeState.SpawnProbed(1, MatchTeam.HOME, Vector3.Zero);
        Frames(2);
        return c;
    }

    protected static Ball PlaceBall(Vector3 at)
    {
        var ball = Ball.Instance ?? new SceneObject("Ball").AddComponent<Ball>();
        ball.transform.position = at;
        return ball;
    }

    protected static int Count(List<string> heard, string entry) => heard.Count(h => h == entry);
}
