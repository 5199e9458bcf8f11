using System.Numerics;

namespace Kelvo;

/// <summary>
/// A selectable shot trajectory: a recording with the kind of shot it serves, whether it goes in, and where on the
/// court it may be taken from (a distance band and a sector around the far basket), with a selection weight.
/// </summary>
public sealed class ShootBallAnimation : BallAnimation
{
    public enum Type { JUMPSHOT = 0, DUNK = 1, LAYUP = 2 }

    public Type type = Type.JUMPSHOT;
    public bool goalIn;
    /// <summary>Horizontal distance band (m) from the far basket, both ends inclusive.</summary>
    public float minDistance, maxDistance = 30f;
    /// <summary>Yaw (degrees from +z) of the middle of the shooting sector, and the sector's full width.</summary>
    public float angle, angleRange = 360f;
    /// <summary>Relative selection weight; 0 or less leaves the trajectory out.</summary>
    public int weight = 1;
    /// <summary>How the recorded shot went ("swish", "rim_in", "bank", "rim_out", "back_rim", "board_out", "air_ball"); for reading only.</summary>
    public string kind = "";
    /// <summary>A wide fallback, used (with a warning) only when no ordinary trajectory matches.</summary>
    public bool catchAll;

    float cachedLooseballTime = float.NaN;

    /// <summary>A random trajectory of <paramref name="type"/> and outcome for a release at <paramref name="ballPos"/> (far basket's frame); null when none matches.</summary>
    public static ShootBallAnimation? Find(Type type, Vector3 ballPos, bool goalIn) =>
        AnimationManager.Instance.FindShootBallAnim(type, ballPos, goalIn);

    /// <summary>
    /// Recording time from which the ball is loose: a goal's first floor contact; a miss's last rim contact, or its
    /// first floor contact when it touches no rim. Infinity when the recording has neither (it never becomes loose).
    /// </summary>
    public float looseballTime => float.IsNaN(cachedLooseballTime) ? ComputeLooseballTime() : cachedLooseballTime;

    /// <summary>Remembers the loose time once the recording is complete (loading does it), so flights read it for free.</summary>
    public void Seal() => cachedLooseballTime = ComputeLooseballTime();

    float ComputeLooseballTime()
    {
        var e = goalIn ? FindEvent(GROUND_COLLISION) : FindEventLast(RIM_COLLISION) ?? FindEvent(GROUND_COLLISION);
        return e != null ? e.time : float.PositiveInfinity;
    }

    /// <summary>Time of the first event (the first contact, or the passage through the hoop); 0 without events.</summary>
    public float firstEventTime => events.Count > 0 ? events[0].time : 0f;

    /// <summary>Null when the trajectory can be flown, else what is wrong with it.</summary>
    public string? Validate()
    {
        if (sampleCount == 0) return "it has no samples";
        if (rotationSampleCount != sampleCount) return "its rotation and position samples differ in number";
        if (events.Count == 0) return "it has no events";
        bool hasGround = FindEvent(GROUND_COLLISION) != null;
        if (goalIn && FindEvent(GOALIN) == null) return "a goal without a \"goalin\" event";
        if (goalIn && !hasGround) return "a goal without a \"ground_collision\" event";
        if (!goalIn && FindEvent(RIM_COLLISION) == null && !hasGround) return "a miss without rim contact and without a \"ground_collision\" event";
        if (!float.IsFinite(minDistance) || !float.IsFinite(maxDistance) || maxDistance < minDistance) return "a bad distance band";
        if (!float.IsFinite(angle) || !float.IsFinite(angleRange)) return "a bad sector";
        return null;
    }
}
