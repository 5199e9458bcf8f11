using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// One recorded ball motion: the ball's centre and orientation over time, in court coordinates of the far basket,
/// with named moments along it ("rim_collision", "backboard_collision", "goalin", "ground_collision",
/// "post_collision") in time order, and the launch it was recorded from.
/// </summary>
public partial class BallAnimation
{
    public const string RIM_COLLISION = "rim_collision";
    public const string BACKBOARD_COLLISION = "backboard_collision";
    public const string GOALIN = "goalin";
    public const string GROUND_COLLISION = "ground_collision";
    public const string POST_COLLISION = "post_collision";

    public sealed class Event
    {
        public string name = "";
        public float time;
        public Event() { }
        public Event(float time, string name) { this.time = time; this.name = name; }
        public override string ToString() => $"{name}@{time:0.00}";
    }

    /// <summary>The asset name ("jumpshot_goal_swish_135_06"); the recorder names a fresh recording "ballanim".</summary>
    public string name = "ballanim";
    public Vector3Curve posCurve = new();
    public QuaternionCurve rotCurve = new();
    /// <summary>Named moments, in time order.</summary>
    public List<Event> events = new();
    /// <summary>Launch orientation, speed (m/s along its forward axis) and spin (local axes) of the recording.</summary>
    public Quaternion simulatorRotation = Quaternion.Identity;
    public float simulatorVelocity;
    public Vector3 simulatorAngularVelocity;

    /// <summary>The first recorded position (zero, with the curve's warning, for an empty recording).</summary>
    public Vector3 startPos => posCurve.GetKey(0);
    public float duration => posCurve.duration;

    public void AddKey(float time, Vector3 pos, Quaternion rot)
    {
        posCurve.AddKey(time, pos);
        rotCurve.AddKey(time, rot);
    }

    /// <summary>Adds an event, keeping the list in time order (an event at the same time as another goes after it).</summary>
    public void AddEvent(float time, string eventName)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].time > time) i--;
        events.Insert(i, new Event(time, eventName));
    }

    public Vector3 GetPosition(float time) => posCurve.Evaluate(time);
    public Quaternion GetRotation(float time) => rotCurve.Evaluate(time);

    /// <summary>The first event named <paramref name="eventName"/>, or null.</summary>
    public Event? FindEvent(string eventName)
    {
        for (int i = 0; i < events.Count; i++)
            if (events[i].name == eventName) return events[i];
        return null;
    }

    /// <summary>The last event named <paramref name="eventName"/>, or null.</summary>
    public Event? FindEventLast(string eventName)
    {
        for (int i = events.Count - 1; i >= 0; i--)
            if (events[i].name == eventName) return events[i];
        return null;
    }

    public void SmoothTangents()
    {
        posCurve.SmoothTangents();
        rotCurve.SmoothTangents();
    }
}
