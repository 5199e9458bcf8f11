using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Turns <see cref="target"/> about its own vertical axis while the pointer drags over this area: a degree a unit, leftwards positive.</summary>
public sealed class UIDragRotator : Component, IDragHandler
{
    public Transform? target;

    public void OnDrag(PointerEventData data)
    {
        if (!Exists(target)) return;
        target!.Rotate(Vector3.UnitY, -data.delta.X, Space.Self);
    }
}
