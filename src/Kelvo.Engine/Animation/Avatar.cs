using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A skeleton definition: named bones with parents (parents first), the rest pose relative to each parent,
/// and which bone plays which part of a human body. Shared by every body built from it.
/// </summary>
public sealed class Avatar
{
    public readonly string name;
    public readonly string[] boneNames;
    /// <summary>Index of each bone's parent, -1 for the first bone.</summary>
    public readonly int[] parents;
    public readonly Vector3[] restPositions;
    public readonly Quaternion[] restRotations;
    readonly int[] humanToBone;
    readonly Dictionary<string, int> index;

    public int boneCount => boneNames.Length;

    Avatar(string name, string[] names, int[] parents, Vector3[] pos, Quaternion[] rot, int[] human)
    {
        this.name = name; boneNames = names; this.parents = parents; restPositions = pos; restRotations = rot; humanToBone = human;
        index = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) index[names[i]] = i;
    }

    /// <summary>The index of a bone by name, or -1.</summary>
    public int IndexOf(string boneName) => index.TryGetValue(boneName, out var i) ? i : -1;

    /// <summary>The index of the bone mapped to a human bone, or -1.</summary>
    public int HumanBone(HumanBodyBones bone) =>
        bone >= 0 && bone < HumanBodyBones.LastBone ? humanToBone[(int)bone] : -1;

    /// <summary>Builds an avatar from its file; null (logged, naming the problem) when the data is inconsistent.</summary>
    public static Avatar? FromData(SkeletonData? data, string source)
    {
        if (data == null) return null;
        int n = data.bones?.Count ?? 0;
        if (n == 0) { Log.Error("skeleton {0}: no bones", source); return null; }
        var names = new string[n];
        var parents = new int[n];
        var pos = new Vector3[n];
        var rot = new Quaternion[n];
        var human = new int[(int)HumanBodyBones.LastBone];
        Array.Fill(human, -1);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var b = data.bones![i];
            if (string.IsNullOrEmpty(b.name) || seen.ContainsKey(b.name))
            {
                Log.Error("skeleton {0}: bone {1} has an empty or repeated name '{2}'", source, i, b.name);
                return null;
            }
            int p = -1;
            if (i > 0 || !string.IsNullOrEmpty(b.parent))
            {
                if (b.parent == null || !seen.TryGetValue(b.parent, out p))
                {
                    Log.Error("skeleton {0}: bone '{1}' names parent '{2}', which is not listed before it", source, b.name, b.parent);
                    return null;
                }
            }
            if (b.position is not { Length: 3 } || b.rotation is not { Length: 4 })
            {
                Log.Error("skeleton {0}: bone '{1}' needs a position of 3 and a rotation of 4 numbers", source, b.name);
                return null;
            }
            names[i] = b.name;
            parents[i] = p;
            pos[i] = new Vector3(b.position[0], b.position[1], b.position[2]);
            var q = new Quaternion(b.rotation[0], b.rotation[1], b.rotation[2], b.rotation[3]);
            rot[i] = q.LengthSquared() > 1e-8f ? Quaternion.Normalize(q) : Quaternion.Identity;
            seen[b.name] = i;
            if (!string.IsNullOrEmpty(b.human))
            {
                if (Enum.TryParse<HumanBodyBones>(b.human, false, out var hb) && hb != HumanBodyBones.LastBone) human[(int)hb] = i;
                else Log.Warning("skeleton {0}: bone '{1}' names unknown human bone '{2}'", source, b.name, b.human);
            }
        }
        return new Avatar(data.name ?? "", names, parents, pos, rot, human);
    }
}
