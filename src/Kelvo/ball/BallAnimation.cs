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

    Vector3Curve? _posCurve;
    QuaternionCurve? _rotCurve;
    /// <summary>The motion as loaded from a file (null for one recorded or built in code, which lives in the curves).</summary>
    BallSamples? _samples;

    /// <summary>The position over time as keyframe curves. A loaded motion is turned into curves on first use (from then on they hold it).</summary>
    public Vector3Curve posCurve { get { Unpack(); return _posCurve!; } }
    /// <summary>The orientation over time as keyframe curves (see <see cref="posCurve"/>).</summary>
    public QuaternionCurve rotCurve { get { Unpack(); return _rotCurve!; } }

    /// <summary>Gives the motion the stored samples (its curves are dropped); the arrays are taken, not copied.</summary>
    public void SetSamples(BallSamples samples)
    {
        _samples = samples;
        _posCurve = null;
        _rotCurve = null;
    }

    /// <summary>The stored samples while the motion is held as loaded (null once it is in curves).</summary>
    public BallSamples? samples => _samples;

    void Unpack()
    {
        if (_posCurve != null) return;
        if (_samples != null)
        {
            _samples.ToCurves(out var pos, out var rot);
            _posCurve = pos;
            _rotCurve = rot;
            _samples = null;
            return;
        }
        _posCurve = new Vector3Curve();
        _rotCurve = new QuaternionCurve();
    }

    /// <summary>How many samples the motion has (position and rotation may differ in a motion built by hand).</summary>
    public int sampleCount => _samples?.count ?? posCurve.NumKeys();
    public int rotationSampleCount => _samples?.count ?? rotCurve.NumKeys();
    /// <summary>Named moments, in time order.</summary>
    public List<Event> events = new();
    /// <summary>Launch orientation, speed (m/s along its forward axis) and spin (local axes) of the recording.</summary>
    public Quaternion simulatorRotation = Quaternion.Identity;
    public float simulatorVelocity;
    public Vector3 simulatorAngularVelocity;

    /// <summary>The first recorded position (zero, with the curve's warning, for an empty recording).</summary>
    public Vector3 startPos => _samples != null ? _samples.Position(0) : posCurve.GetKey(0);
    public float duration => _samples?.duration ?? posCurve.duration;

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

    public Vector3 GetPosition(float time) => _samples != null ? _samples.EvaluatePosition(time) : posCurve.Evaluate(time);
    public Quaternion GetRotation(float time) => _samples != null ? _samples.EvaluateRotation(time) : rotCurve.Evaluate(time);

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

    /// <summary>Smooths the curves' slopes (stored samples are read with smoothed slopes already).</summary>
    public void SmoothTangents()
    {
        if (_samples != null) return;
        posCurve.SmoothTangents();
        rotCurve.SmoothTangents();
    }
}
