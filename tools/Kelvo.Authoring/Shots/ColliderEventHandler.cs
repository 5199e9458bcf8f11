using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Shots;

/// <summary>A contact between the recorder's ball and one of the court's colliders, as the physics reported it.</summary>
public readonly struct ShotContact
{
    /// <summary>The collider that was touched.</summary>
    public readonly ColliderEventHandler collider;
    /// <summary>Where the ball touched it (world), and the ball's centre then.</summary>
    public readonly Vector3 point, ballPosition;
    public ShotContact(ColliderEventHandler collider, Vector3 point, Vector3 ballPosition)
    {
        this.collider = collider;
        this.point = point;
        this.ballPosition = ballPosition;
    }
}

/// <summary>Listeners of one kind of contact report.</summary>
public sealed class ContactEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public int listenerCount => listeners.Count;
    public void Invoke(T arg)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i](arg);
    }
}

/// <summary>
/// Sits on a collider of the authoring court and passes what the physics reports about it on to the listeners
/// wired to it: contacts beginning, continuing and ending (solid colliders), and the ball entering, staying in and
/// leaving (sensors). An event without listeners costs nothing.
/// </summary>
public sealed class ColliderEventHandler : Component
{
    public readonly ContactEvent<ShotContact> collisionEnter = new(), collisionStay = new(), collisionExit = new();
    public readonly ContactEvent<ColliderEventHandler> triggerEnter = new(), triggerStay = new(), triggerExit = new();

    /// <summary>A sensor reports overlaps and never pushes the ball.</summary>
    public bool isTrigger;

    /// <summary>Called by the physics once per step for each phase of each touch.</summary>
    public void Report(ContactPhase phase, in ShotContact contact, ColliderEventHandler other)
    {
        if (isTrigger)
        {
            var e = phase switch { ContactPhase.ENTER => triggerEnter, ContactPhase.STAY => triggerStay, _ => triggerExit };
            if (e.listenerCount > 0) e.Invoke(other);
        }
        else
        {
            var e = phase switch { ContactPhase.ENTER => collisionEnter, ContactPhase.STAY => collisionStay, _ => collisionExit };
            if (e.listenerCount > 0) e.Invoke(contact);
        }
    }
}

public enum ContactPhase { ENTER = 0, STAY = 1, EXIT = 2 }
