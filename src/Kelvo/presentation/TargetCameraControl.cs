using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A camera rig that follows the weighted centre of a few named targets. The pivot (the object carrying this
/// component) moves to the target inside the current setting's box and turns to the setting's angles; the boom
/// beneath it (<see cref="zoomTransform"/>) sets the viewing distance by its local z; the camera hangs at the
/// boom's end. Nothing moves until the first <see cref="Transition"/>.
/// </summary>
public sealed class TargetCameraControl : Component
{
    public override int executionOrder => ExecutionOrder.CAMERA;

    /// <summary>One named framing of the court.</summary>
    public sealed class Setting
    {
        public string name = "";
        public float minX = -100f, maxX = 100f, minZ = -100f, maxZ = 100f;
        /// <summary>Metres from the pivot to the camera.</summary>
        public float distance = 15f;
        /// <summary>Euler angles of the pivot, degrees.</summary>
        public Vector3 rotation;
        public bool orthographic;
        /// <summary>Half the view height in metres, for orthographic settings.</summary>
        public float orthoSize = 4f;
    }

    /// <summary>A point the camera keeps in view, with its share of the centre.</summary>
    public sealed class Target
    {
        public string name = "";
        public Transform? transform;
        public float weight = 1f;
    }

    public Camera? cam;
    public Transform? pivot;
    public bool smoothDamp = true;
    public float maxSpeed = 20f;
    public float smoothTime = 0.1f;
    public Vector3 pivotVelocity;
    public readonly List<Target> targets = new();
    public Vector3 targetPos;
    public readonly List<Setting> settings = new();
    public Setting? currentSetting;
    public bool isTransition;
    public float transitionDuration = 1f;
    public float transitionStartTime;
    public Vector3 transitionStartRotation;
    public Transform? zoomTransform;
    public float zoomDistanceRatio = 0.6f;
    public float zoomPitchRatio = 0.2f;
    public AnimationCurve zoomDistanceCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve zoomPitchCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool zoomUseCurve;
    public float zoomStartTime, zoomEndTime;
    public float zoomStartDistance, zoomEndDistance;
    public Quaternion zoomStartRotation = Quaternion.Identity, zoomEndRotation = Quaternion.Identity;
    /// <summary>A zoom whose final framing has not been written yet.</summary>
    bool zoomPending;

    Transform pivotNode => pivot ?? transform;

    /// <summary>The target named <paramref name="targetName"/> (appended with weight 1 when missing), now on <paramref name="targetTransform"/>.</summary>
    public Target SetTarget(string targetName, Transform? targetTransform)
    {
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i].name != targetName) continue;
            targets[i].transform = targetTransform;
            return targets[i];
        }
        var t = new Target { name = targetName, transform = targetTransform, weight = 1f };
        targets.Add(t);
        return t;
    }

    public Setting? FindSetting(string? name)
    {
        for (int i = 0; i < settings.Count; i++)
            if (string.Equals(settings[i].name, name, StringComparison.Ordinal)) return settings[i];
        return null;
    }

    /// <summary>Switches to the named setting: angles blend over <paramref name="duration"/> seconds, the distance with them.</summary>
    public void Transition(string? setting, float duration)
    {
        currentSetting = FindSetting(setting);
        if (currentSetting == null)
        {
            Log.Warning("can't find {0} camera.", setting);
            isTransition = false;
            zoomPending = false;
            return;
        }
        isTransition = true;
        transitionDuration = duration;
        transitionStartTime = Time.time;
        transitionStartRotation = pivotNode.rotation.EulerAngles();
        if (cam != null)
        {
            cam.orthographic = currentSetting.orthographic;
            // A flat view keeps the camera back at the setting's distance so nothing on court is clipped.
            if (currentSetting.orthographic && zoomTransform != null) SetBoomZ(-currentSetting.distance);
        }
        EndZoom(duration);
    }

    /// <summary>Zooms back to the setting's own framing over <paramref name="duration"/> seconds.</summary>
    public void EndZoom(float duration)
    {
        var s = currentSetting;
        if (s == null) return;
        StartZoom(duration, false, Quat.Euler(s.rotation), s.orthographic ? s.orthoSize : -s.distance);
    }

    /// <summary>Zooms in (closer and flatter) over <paramref name="duration"/> seconds, eased by the curves when asked.</summary>
    public void BeginZoom(float duration, bool useCurve)
    {
        var s = currentSetting;
        if (s == null) return;
        var r = s.rotation;
        StartZoom(duration, useCurve, Quat.Euler(r.X * zoomPitchRatio, r.Y, r.Z),
            s.orthographic ? s.orthoSize * zoomDistanceRatio : -(s.distance * zoomDistanceRatio));
    }

    void StartZoom(float duration, bool useCurve, Quaternion endRotation, float endDistance)
    {
        zoomUseCurve = useCurve;
        zoomStartTime = Time.time;
        zoomEndTime = Time.time + MathF.Max(0f, duration);
        zoomStartRotation = pivotNode.localRotation;
        zoomEndRotation = endRotation;
        zoomStartDistance = currentDistance;
        zoomEndDistance = endDistance;
        zoomPending = true;
        // An instant zoom lands at once rather than waiting for a frame that never comes before its end.
        if (duration <= 0f) ApplyZoom(1f);
    }

    /// <summary>The boom's local z, or the orthographic size of a flat setting.</summary>
    float currentDistance =>
        currentSetting != null && currentSetting.orthographic && cam != null ? cam.orthographicSize
        : zoomTransform != null ? zoomTransform.localPosition.Z : 0f;

    /// <summary>Puts the pivot at <paramref name="pivotPos"/> and the camera <paramref name="distance"/> metres back at once.</summary>
    public void Reset(Vector3 pivotPos, float distance)
    {
        pivotNode.position = pivotPos;
        pivotVelocity = Vector3.Zero;
        targetPos = pivotPos;
        SetBoomZ(-distance);
    }

    void SetBoomZ(float z)
    {
        if (zoomTransform == null) return;
        var p = zoomTransform.localPosition;
        zoomTransform.localPosition = new Vector3(p.X, p.Y, z);
    }

    /// <summary>Weighted mean of the targets that exist and weigh more than 0; the origin when none does.</summary>
    public static Vector3 CalcWeightedTargetPos(List<Target> targets)
    {
        var sum = Vector3.Zero;
        float weights = 0f;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t == null || t.weight <= 0f || !Component.Exists(t.transform)) continue;
            sum += t.transform!.position * t.weight;
            weights += t.weight;
        }
        return weights > 0f ? sum / weights : Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (CameraControl.Follows) Follow(Time.deltaTime);
    }

    /// <summary>One frame of following, zooming and blending.</summary>
    public void Follow(float deltaTime)
    {
        var s = currentSetting;
        if (s == null) return;
        var p = CalcWeightedTargetPos(targets);
        targetPos = new Vector3(Mathf.Clamp(p.X, s.minX, s.maxX), p.Y, Mathf.Clamp(p.Z, s.minZ, s.maxZ));

        var node = pivotNode;
        node.position = smoothDamp
            ? V3.SmoothDamp(node.position, targetPos, ref pivotVelocity, smoothTime, deltaTime, maxSpeed)
            : targetPos;

        if (zoomPending)
        {
            float now = Time.time;
            if (now < zoomEndTime)
            {
                float span = zoomEndTime - zoomStartTime;
                ApplyZoom(span > 0f ? (now - zoomStartTime) / span : 1f);
            }
            else ApplyZoom(1f);
        }

        if (isTransition)
        {
            float sBlend = transitionDuration > 0f ? (Time.time - transitionStartTime) / transitionDuration : 1f;
            if (sBlend < 1f)
                node.rotation = Quat.Euler(Vector3.Lerp(transitionStartRotation, s.rotation, sBlend));
            else
            {
                node.rotation = Quat.Euler(s.rotation);
                isTransition = false;
            }
        }
    }

    void ApplyZoom(float t)
    {
        if (t >= 1f) zoomPending = false;
        float tr = zoomUseCurve ? zoomPitchCurve.Evaluate(t) : t;
        float td = zoomUseCurve ? zoomDistanceCurve.Evaluate(t) : t;
        pivotNode.localRotation = CameraMath.Nlerp(zoomStartRotation, zoomEndRotation, tr);
        float d = Mathf.LerpUnclamped(zoomStartDistance, zoomEndDistance, td);
        if (currentSetting != null && currentSetting.orthographic)
        {
            if (cam != null) cam.orthographicSize = d;
        }
        else SetBoomZ(d);
    }

    /// <summary>True while a zoom is still on its way to its end framing.</summary>
    public bool isZooming => zoomPending;
}

/// <summary>Small maths of the camera rig.</summary>
public static class CameraMath
{
    /// <summary>Normalised, unclamped component-wise blend of two rotations (shortest way round).</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        var q = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float l = q.Length();
        return l > 1e-6f ? Quaternion.Normalize(q) : b;
    }
}
