using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The block's trigger volume: a sphere between the raised hands (above the head for a body-less player) that
/// tells the character's block when the ball enters and leaves it. It follows the hands every fixed step,
/// before the trigger pass.
/// </summary>
public sealed class BlockTrigger : Component
{
    public const float RADIUS = 0.35f;
    /// <summary>Where the sphere sits above a body-less player's position, metres.</summary>
    public const float BARE_HEIGHT = 2.4f;

    public Character? character;
    public SphereCollider? sphere;

    CSBlock? block => Component.Exists(character) ? character!.GetState<CSBlock>("block") : null;

    public static BlockTrigger Attach(Character c)
    {
        var o = new SceneObject("BlockTrigger", c.transform);
        var t = o.AddComponent<BlockTrigger>();
        t.character = c;
        var s = o.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = RADIUS;
        s.layerMask = 1 << Layers.BALL;
        t.sphere = s;
        return t;
    }

    /// <summary>The centre of the volume now.</summary>
    public Vector3 center
    {
        get
        {
            var c = character!;
            var m = c.model;
            if (Component.Exists(m) && m.rhandSlot != null && m.lhandSlot != null)
                return (m.rhandSlot.position + m.lhandSlot.position) * 0.5f;
            return c.pos + new Vector3(0f, BARE_HEIGHT, 0f);
        }
    }

    protected override void FixedUpdate()
    {
        if (!Component.Exists(character)) return;
        transform.position = center;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.layer == Layers.BALL) block?.OnBlockTriggerEnter(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.sceneObject.layer == Layers.BALL) block?.OnBlockTriggerEnter(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.sceneObject.layer == Layers.BALL) block?.OnBlockTriggerExit(other);
    }
}
