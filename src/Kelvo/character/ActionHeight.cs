using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Height helpers of the airborne actions (dunks, lay-ups, falls): the hips on a height curve and the feet back
/// on the floor, for a player with a body and for a body-less test player (whose hips stand <see cref="BARE_HIPS"/>
/// above his position and who lands when his position reaches the floor).
/// </summary>
public static class ActionHeight
{
    /// <summary>Hip height of a standing player without a body, metres.</summary>
    public const float BARE_HIPS = 1.0f;

    static bool HasBody(Character c) => Component.Exists(c.model) && Component.Exists(c.animator);

    /// <summary>The world height of the hips.</summary>
    public static float Hips(Character c)
    {
        if (HasBody(c))
        {
            var hips = c.animator.GetBoneTransform(HumanBodyBones.Hips);
            if (hips != null) return hips.position.Y;
        }
        return c.pos.Y + BARE_HIPS;
    }

    /// <summary>Puts the hips at <paramref name="h"/>; true when the lower toe is then at or below the floor.</summary>
    public static bool HipsTo(Character c, float h)
    {
        if (HasBody(c)) return c.model.HipsToTarget(h);
        var p = c.pos;
        float y = h - BARE_HIPS;
        c.transform.position = new Vector3(p.X, y, p.Z);
        return y <= 0f;
    }

    /// <summary>Stands the lower toe on the floor.</summary>
    public static void FeetDown(Character c)
    {
        if (HasBody(c)) c.model.FeetToGround();
        else
        {
            var p = c.pos;
            if (p.Y != 0f) c.transform.position = new Vector3(p.X, 0f, p.Z);
        }
    }

    /// <summary>The height of the lower toe.</summary>
    public static float Toe(Character c) => HasBody(c) ? c.model.minToeHeight : c.pos.Y;

    /// <summary>The body's scale (1 without a body).</summary>
    public static float Scale(Character c) => Component.Exists(c.model) ? c.model.scale : 1f;

    /// <summary>Sets the motor's velocity and target velocity at once.</summary>
    public static void SetVelocity(Character c, Vector3 v)
    {
        var m = c.motor;
        if (!Component.Exists(m)) return;
        m.velocity = v;
        m.targetVelocity = v;
    }

    /// <summary>The horizontal unit vector from <paramref name="from"/> to <paramref name="to"/> (zero when they coincide).</summary>
    public static Vector3 HorDir(Vector3 from, Vector3 to)
    {
        var d = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float l = d.Length();
        return l > 1e-5f ? d / l : Vector3.Zero;
    }
}
