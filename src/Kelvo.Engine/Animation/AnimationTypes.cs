namespace Kelvo.Engine;

/// <summary>The bones of a humanoid body that code looks up by meaning rather than by name.</summary>
public enum HumanBodyBones
{
    Hips, Spine, Chest, UpperChest, Neck, Head,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes,
    RightUpperLeg, RightLowerLeg, RightFoot, RightToes,
    LastBone,
}

/// <summary>The ends of the four limbs that inverse kinematics can pull to a goal.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>The middle joints whose bending direction a hint point can steer.</summary>
public enum AvatarIKHint { LeftKnee, RightKnee, LeftElbow, RightElbow }

/// <summary>How a layer combines with the layers beneath it.</summary>
public enum AnimatorLayerBlending { Override, Additive }

/// <summary>A named moment of a clip: at <see cref="time"/> seconds the animator calls <see cref="functionName"/> with the parameter.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";

    public override string ToString() => $"{functionName}(\"{stringParameter}\") at {time:0.###}s";
}

/// <summary>What a layer is playing: the state, its progress (1 = one full play; loops keep counting) and its length.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly int shortNameHash;
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    public AnimatorStateInfo(string name, int hash, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; shortNameHash = hash; this.normalizedTime = normalizedTime;
        this.length = length; this.speed = speed; this.loop = loop;
    }

    /// <summary>The same as the short hash: states are addressed by their own names.</summary>
    public int fullPathHash => shortNameHash;
    public bool IsName(string stateName) => name == stateName;
    /// <summary>True for a layer that plays nothing.</summary>
    public bool isEmpty => string.IsNullOrEmpty(name);

    public override string ToString() => isEmpty ? "(none)" : $"{name} {normalizedTime:0.###}{(loop ? " loop" : "")}";
}

/// <summary>Receives the clip events of the animator on the same object (no allocation per event).</summary>
public interface IAnimationEventListener
{
    void OnAnimationEvent(AnimationEvent evt);
}

/// <summary>With root motion on, takes over moving the object: called after each evaluation instead of the animator applying the deltas itself.</summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove(Animator animator);
}

/// <summary>Called on each evaluation before the inverse kinematics pass, so goals can follow this frame's pose.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(Animator animator, int layerIndex);
}
