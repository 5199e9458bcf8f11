using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Chooses where a practice player stands next ("freestylePos") before its node runs: his home spot
/// ("originPos", written when he was placed) moved by up to <see cref="radius"/> metres, kept on court.
/// Without a home spot he stays where he is.
/// </summary>
public class BTSetFreestylePos : Decorator
{
    public const string KEY = "freestylePos";
    public const string ORIGIN_KEY = "originPos";

    public float radius = 1.5f;

    Character? _character;

    Character? character => Component.Exists(_character) ? _character : (_character = GetComponentInParent<Character>());

    protected override Result OnEnableNode()
    {
        var c = character;
        var bb = blackboard;
        if (c != null && bb != null) bb.SetValue(KEY, ChooseSpot(c, bb));
        return ExecuteNode(0f);
    }

    protected override Result UpdateNode(float deltaTime) => ExecuteNode(deltaTime);

    /// <summary>The home spot plus a random offset within the radius (the player's own place without a home spot).</summary>
    public Vector3 ChooseSpot(Character c, Blackboard bb)
    {
        if (!bb.Isset(ORIGIN_KEY)) return c.pos;
        var origin = bb.GetVector3(ORIGIN_KEY);
        float a = Rand.Range(-180f, 180f) * Mathf.Deg2Rad;
        float r = radius * MathF.Sqrt(Rand.Range(0f, 1f));
        var spot = origin + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
        var stage = Stage.Instance;
        return stage != null ? stage.Bound(spot, origin, false) : spot;
    }
}
