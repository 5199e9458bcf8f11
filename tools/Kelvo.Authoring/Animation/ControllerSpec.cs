using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// The character's animator controller: three layers.
///   0 "base" (override, whole body): "move" = locomotion blend by "velocity.x" / "velocity.z" (m/s, the body's
///     frame), whose standing child is a blend by "turn" (turn_left / idle / turn_right), plus the action states.
///   1 "upper" (override, trunk, head and arms; weight 0 until a state raises it): catching and shooting overlays.
///   2 "look" (additive on spine, chest, neck and head; weight 0 until switched on): held glances, each state
///     carrying a LookAround behaviour that moves on to another glance after a few seconds.
/// </summary>
public static class ControllerSpec
{
    public static readonly string[] UpperMask =
    {
        "ORG-spine", "ORG-chest", "ORG-neck", "ORG-head",
        "ORG-shoulder.R", "ORG-upper_arm.R", "ORG-forearm.R", "ORG-hand.R",
        "ORG-shoulder.L", "ORG-upper_arm.L", "ORG-forearm.L", "ORG-hand.L",
    };

    static MotionData Clip(string name) => new() { clip = name };

    /// <summary>Where a gait sits in the blend: its direction at its speed.</summary>
    static float[] Position(Cycles.Gait g)
    {
        float a = g.Angle * Mathf.Deg2Rad;
        return new[] { HumanRig.R(MathF.Sin(a) * g.Speed), HumanRig.R(MathF.Cos(a) * g.Speed) };
    }

    /// <summary>A locomotion blend: a standing clip at the centre and the named cycles at their gaits' places.</summary>
    static MotionData Blend(string stand, IEnumerable<(string clip, Cycles.Gait gait)> cycles)
    {
        var m = new MotionData
        {
            blend = "2d", x = "velocity.x", y = "velocity.z",
            children = new() { new ChildMotionData { motion = Clip(stand), position = new[] { 0f, 0f } } },
        };
        foreach (var (clip, g) in cycles) m.children.Add(new ChildMotionData { motion = Clip(clip), position = Position(g) });
        return m;
    }

    public static ControllerData Build(IEnumerable<Cycles.Gait> gaits, IEnumerable<ActionClips.Action> actions, IReadOnlyList<(string name, Cycles.Gait gait, Cycles.Arms arms)> ballGaits)
    {
        var turnBlend = new MotionData
        {
            blend = "1d", x = "turn",
            children = new()
            {
                // turning at 180 degrees per second is turn = 180 / 800
                new ChildMotionData { motion = Clip("turn_left"), threshold = -0.225f },
                new ChildMotionData { motion = Clip("idle"), threshold = 0f, sync = false },
                new ChildMotionData { motion = Clip("turn_right"), threshold = 0.225f },
            },
        };
        var move = new MotionData
        {
            blend = "2d", x = "velocity.x", y = "velocity.z",
            children = new() { new ChildMotionData { motion = turnBlend, position = new[] { 0f, 0f }, sync = false } },
        };
        foreach (var g in gaits) move.children.Add(new ChildMotionData { motion = Clip(g.Name), position = Position(g) });

        var baseLayer = new LayerData { name = "base", weight = 1f, blending = "override", defaultState = "move" };
        baseLayer.states.Add(new StateData { name = "move", motion = move });
        foreach (var (state, prefix) in new[] { ("dribble", "dribble_"), ("dribble_lhand", "dribble_lhand_") })
        {
            var cycles = ballGaits.Where(b => b.name.StartsWith(prefix, StringComparison.Ordinal) && !b.name.Contains("sprint") && (prefix.Contains("lhand") || !b.name.Contains("lhand")));
            baseLayer.states.Add(new StateData { name = state, motion = Blend(prefix + "stand", cycles.Select(b => (b.name, b.gait))) });
            // the dash: the sprint cycle, slowing into the run as the speed drops
            var dash = ballGaits.Where(b => b.name == prefix + "run_fwd" || b.name == prefix + "sprint_fwd").Select(b => (b.name, b.gait));
            baseLayer.states.Add(new StateData { name = state.Replace("dribble", "dribble_dash"), motion = Blend(prefix + "stand", dash) });
        }
        baseLayer.states.Add(new StateData { name = "carry_ball", motion = Blend("carry_stand", ballGaits.Where(b => b.name.StartsWith("carry_", StringComparison.Ordinal)).Select(b => (b.name, b.gait))) });
        var upper = new LayerData { name = "upper", weight = 0f, blending = "override", mask = UpperMask.ToList() };
        foreach (var a in actions)
        {
            var st = new StateData { name = a.State, motion = Clip(a.Clip) };
            (a.Layer == 1 ? upper : baseLayer).states.Add(st);
        }
        var look = new LayerData { name = "look", weight = 0f, blending = "additive", mask = Cycles.LookBones.ToList(), defaultState = "look_front" };
        string anims = string.Join(",", Cycles.Glances.Select(g => g.name));
        foreach (var g in Cycles.Glances)
            look.states.Add(new StateData
            {
                name = g.name,
                motion = Clip(g.name),
                behaviours = new() { new BehaviourData { type = "LookAround", fields = new() { ["anims"] = anims, ["durationMin"] = "2", ["durationMax"] = "4" } } },
            });
        return new ControllerData
        {
            name = "character",
            parameters = new[] { "velocity.x", "velocity.z", "turn", "ball.y", "ball.angle", "target.angle", "target.y" }
                .Select(n => new ParameterData { name = n }).ToList(),
            layers = new() { baseLayer, upper, look },
        };
    }
}
