using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Vector helpers with the court's conventions: distances on court ignore height.</summary>
public static class VectorEx
{
    public static Vector3 XInvert(Vector3 v) => new(-v.X, v.Y, v.Z);
    public static Vector3 YInvert(Vector3 v) => new(v.X, -v.Y, v.Z);
    public static Vector3 ZInvert(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static Vector3 XZero(Vector3 v) => new(0, v.Y, v.Z);
    public static Vector3 YZero(Vector3 v) => new(v.X, 0, v.Z);
    public static Vector3 ZZero(Vector3 v) => new(v.X, v.Y, 0);

    /// <summary>Distance between the points with both heights set to 0.</summary>
    public static float HorDist(Vector3 p1, Vector3 p2)
    {
        float dx = p1.X - p2.X, dz = p1.Z - p2.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The unsigned angle in degrees, negative when cross(from, to).y &lt; 0 (to the left of from, seen from above).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        float a = V3.Angle(from, to);
        return Vector3.Cross(from, to).Y < 0f ? -a : a;
    }

    /// <summary>The unsigned 2D angle, negated when the z of cross((from, 0), (to, 0)) is positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = V3.Angle(new Vector3(from, 0), new Vector3(to, 0));
        float crossZ = from.X * to.Y - from.Y * to.X;
        return crossZ > 0f ? -a : a;
    }

    /// <summary>Rescaled to length min when shorter, to max when longer; a zero vector stays zero.</summary>
    public static Vector3 Clamp(Vector3 v, float min, float max)
    {
        float m = v.Length();
        if (m == 0f) return Vector3.Zero;
        if (m < min) return v / m * min;
        if (m > max) return v / m * max;
        return v;
    }

    /// <summary>The projection onto onNormal when it points within 90 degrees of onNormal; zero otherwise or for zero input.</summary>
    public static Vector3 SignedProject(Vector3 vector, Vector3 onNormal)
    {
        if (vector == Vector3.Zero || onNormal == Vector3.Zero) return Vector3.Zero;
        var p = V3.Project(vector, onNormal);
        return Vector3.Dot(p, onNormal) > 0f ? p : Vector3.Zero;
    }

    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 angles) =>
        Quat.Euler(angles).Mul(point - pivot) + pivot;
}

public static class TransformEx
{
    /// <summary>The transform itself when named so, else a direct child, else the first match depth-first in child order.</summary>
    public static Transform? FindDeepChild(this Transform parent, string name)
    {
        if (parent.sceneObject.name == name) return parent;
        var kids = parent.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].sceneObject.name == name) return kids[i];
        for (int i = 0; i < kids.Count; i++)
        {
            var r = FindDeepChild(kids[i], name);
            if (r != null) return r;
        }
        return null;
    }

    public static void Reset(this Transform t)
    {
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }
}

public static class SceneObjectEx
{
    /// <summary>A routine that waits <paramref name="delay"/> seconds and then switches the object on or off.</summary>
    public static System.Collections.IEnumerator DelayedSetActive(this SceneObject obj, bool active, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (SceneObject.Exists(obj)) obj.SetActive(active);
    }

    public static string GetPath(SceneObject obj) => obj.GetPath();

    public static bool Exists(this SceneObject? o) => SceneObject.Exists(o);
}
