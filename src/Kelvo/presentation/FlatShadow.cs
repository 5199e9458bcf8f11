using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A soft shadow patch on the floor under a moving object (a player, the ball): it follows a point of its target
/// across the floor at a fixed height, keeps its world rotation, and grows and fades as that point rises.
/// It drives the patch of its own object: a <see cref="ShadowDecal"/> (drawn onto the floor with the cast shadows)
/// or else a plain <see cref="MeshRenderer"/>.
/// </summary>
public sealed class FlatShadow : Component
{
    /// <summary>The object that casts the shadow; the patch's parent when not set.</summary>
    public Transform? target;
    /// <summary>Point in the target's local frame above which the shadow lies.</summary>
    public Vector3 offset;
    /// <summary>World height at which the patch lies.</summary>
    public float shadowHeight = 0.01f;
    /// <summary>Height of the target point at which the shadow looks as authored.</summary>
    public float targetMinHeight = 0f;
    /// <summary>Height of the target point at which the shadow has fully grown and faded.</summary>
    public float targetMaxHeight = 2f;
    /// <summary>Scale factor reached at <see cref="targetMaxHeight"/>.</summary>
    public float scale_targetMaxHeight = 2f;
    /// <summary>Opacity factor reached at <see cref="targetMaxHeight"/>.</summary>
    public float alpha_targetMaxHeight = 0f;

    /// <summary>The patch's local scale (x) and opacity when it started.</summary>
    public float originScale, originAlpha;
    /// <summary>The patch's world rotation when it started.</summary>
    public Quaternion originRotation = Quaternion.Identity;
    /// <summary>Convenience switch of the authoring tools; nothing reads it while playing.</summary>
    public bool _position;

    Material? material;
    bool ready;

    /// <summary>The patch's own material (a copy made at start).</summary>
    public Material? generatedMaterial => material;

    protected override void Start() => Setup();

    void Setup()
    {
        if (ready) return;
        ready = true;
        var decal = GetComponent<ShadowDecal>();
        if (decal != null)
        {
            material = new Material(decal.material) { name = "generated" };
            decal.material = material;
        }
        else
        {
            var r = GetComponent<MeshRenderer>();
            if (r != null && r.material != null)
            {
                material = new Material(r.material) { name = "generated" };
                r.material = material;
            }
        }
        originScale = transform.localScale.X;
        originAlpha = material?.color.a ?? 1f;
        originRotation = transform.rotation;
    }

    /// <summary>Whether shadows follow their targets. A headless run turns it off: nothing draws them.</summary>
    public static bool Visible = true;

    protected override void LateUpdate()
    {
        if (!Visible) return;
        if (!ready) Setup();
        var t = target ?? transform.parent;
        if (t == null || t.IsDestroyed) return;
        var s = t.TransformPoint(offset);
        float k = Mathf.InverseLerp(targetMinHeight, targetMaxHeight, s.Y);
        if (material != null)
        {
            var c = material.color;
            c.a = Mathf.Lerp(originAlpha, originAlpha * alpha_targetMaxHeight, k);
            material.color = c;
        }
        float scale = Mathf.Lerp(originScale, originScale * scale_targetMaxHeight, k);
        transform.localScale = new Vector3(scale, scale, scale);
        transform.rotation = originRotation;
        transform.position = new Vector3(s.X, shadowHeight, s.Z);
    }

    /// <summary>Puts the patch under its target once (an authoring aid).</summary>
    public void OnPositionButton()
    {
        var t = target ?? transform.parent;
        if (t == null || t.IsDestroyed)
        {
            Log.Warning("target null");
            return;
        }
        var s = t.TransformPoint(offset);
        transform.position = new Vector3(s.X, shadowHeight, s.Z);
    }
}
