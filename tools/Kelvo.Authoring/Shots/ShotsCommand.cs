/*
 * Carries a recording run from plan to disk. Run builds the spots, searches each one on a single
 * shared ShotRig, labels the recordings with their spot's selection data and gathers them in one
 * list. Wide fallbacks are then cloned from that list, and only after that are the JSON files in
 * the animation folder replaced. With --only the run stops after the search, before the folder is
 * touched.
 */
using System.Diagnostics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Shots;

/// <summary>
/// "shots": records the shot trajectories into assets/BallAnimations/ — for jump shots, lay-ups and dunks, goals and
/// misses from every sector and distance band of the half court (see <see cref="ShotPlan"/>), each found by
/// <see cref="ShotSearch"/> and saved with its sector, band and weight, plus one wide fallback per shot type and
/// outcome. Deterministic: the same court file gives the same files.
/// </summary>
public sealed class ShotsCommand : IAuthoringCommand
{
    /// <summary>
    /// Handed to the rig as the simulator's fps; the physics steps on its own finer frames of 1/600
    /// or 1/150 s.
    /// </summary>
    public const float FPS = 30f;

    public string Name => "shots";
    public string Description => "shot trajectories recorded with rigid-body physics (a few minutes)";

    /// <summary>Selection weight of each kind: the clean and the common outcomes come up more often.</summary>
    static int Weight(string kind) => kind switch
    {
        "swish" or "slam" or "rim_out" => 2,
        _ => 1,
    };

    /// <summary>
    /// Part of spot ids and file names, so a --only prefix has to be lower case, as in
    /// "jumpshot_180_045" for yaw 180 at 4.5 m.
    /// </summary>
    public static string TypeName(ShootBallAnimation.Type type) => type.ToString().ToLowerInvariant();

    /// <summary>
    /// Returns 0 when the set is complete and 2 when there were gaps, although the files are
    /// written then too. A --only run returns 0 even with gaps.
    /// </summary>
    public int Run(string assetsRoot, string[] args)
    {
        var watch = Stopwatch.StartNew();
        Assets.Root = assetsRoot;
        var geometry = CourtGeometry.Load();
        var spots = ShotPlan.Build();
        // --only PREFIX: search the matching spots and report, writing nothing (for tuning the search).
        int only = Array.IndexOf(args, "--only");
        string? prefix = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;
        if (prefix != null) spots = spots.Where(s => s.id.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        var kept = new List<ShootBallAnimation>();
        var fallbacks = new Dictionary<(ShootBallAnimation.Type, bool), ShootBallAnimation>();
        int tries = 0, gaps = 0;
        // Disposing the rig resets the engine world, so everything that launches a ball has to
        // stay inside this block.
        using (var rig = new ShotRig(geometry, FPS))
        {
            foreach (var spot in spots)
            {
                var found = ShotSearch.Search(rig, spot);
                tries += found.tries;
                bool anyGoal = false, anyMiss = false;
                foreach (var o in found.recordings)
                {
                    var a = o.animation;
                    a.kind = o.kind;
                    // A search keeps a kind at most once per spot, so id plus kind makes a unique
                    // name.
                    a.name = $"{spot.id}_{(a.goalIn ? "goal" : "miss")}_{o.kind}";
                    // The sector's centre, not the launch yaw: the 1 m jump shot of sector 0 is
                    // launched from about 84 degrees, beside the board, yet must be selected for
                    // sector 0.
                    a.angle = spot.angle;
                    a.angleRange = spot.angleRange;
                    a.minDistance = spot.minDistance;
                    a.maxDistance = spot.maxDistance;
                    a.weight = Weight(o.kind);
                    kept.Add(a);
                    if (a.goalIn) anyGoal = true; else anyMiss = true;
                }
                if (prefix != null)
                    Console.WriteLine($"  {spot.id} (launch yaw {spot.launchYaw:0}): {string.Join(", ", found.recordings.Select(r => $"{r.kind} {r.animation.duration:0.0}s {r.animation.events.Count}ev [{string.Join(" ", r.animation.events.Take(6))}]"))} in {found.tries} tries");
                // Only reported, not counted as a gap: the spot may still hold another goal or
                // miss.
                if (found.missing.Count > 0)
                    Console.WriteLine($"  {spot.id}: no {string.Join(", ", found.missing)} in {found.tries} tries");
                if (!anyGoal || !anyMiss)
                {
                    gaps++;
                    Console.Error.WriteLine($"  {spot.id}: no {(anyGoal ? "miss" : "goal")} found at all");
                }
            }
        }

        if (prefix != null)
        {
            Console.WriteLine($"{kept.Count} trajectories from {spots.Count} spots ({tries} launches) in {watch.Elapsed.TotalSeconds:0.0} s; nothing written");
            return 0;
        }

        // One wide fallback per type and outcome: the first recording of the most common kind, made to fit everywhere.
        foreach (var type in new[] { ShootBallAnimation.Type.JUMPSHOT, ShootBallAnimation.Type.LAYUP, ShootBallAnimation.Type.DUNK })
            foreach (bool goal in new[] { true, false })
            {
                // Yaw 180 is straight in front of the board. The list follows the plan's order, so
                // the nearest band with a match wins; failing that, any recording of this type and
                // outcome will do.
                var src = kept.FirstOrDefault(a => a.type == type && a.goalIn == goal && a.kind is "swish" or "slam" or "rim_out" && MathF.Abs(a.angle - 180f) < 1f)
                          ?? kept.FirstOrDefault(a => a.type == type && a.goalIn == goal);
                if (src == null) { Console.Error.WriteLine($"no {type} {(goal ? "goal" : "miss")} at all: no fallback"); gaps++; continue; }
                // Copied by way of the file format because the source stays in the list and is
                // written below with its own sector and band.
                var copy = ShotFile.ToAnimation(ShotFile.FromAnimation(src), out _)!;
                copy.name = $"{TypeName(type)}_{(goal ? "goal" : "miss")}_catchall";
                copy.catchAll = true;
                copy.angle = 0f; copy.angleRange = 360f; copy.minDistance = 0f; copy.maxDistance = 30f;
                fallbacks[(type, goal)] = copy;
            }

        string folder = Path.Combine(assetsRoot, AnimationManager.FOLDER);
        Directory.CreateDirectory(folder);
        // Clears files whose group has no recordings this time. Coming after the search, it leaves
        // the old set in place if recording throws.
        foreach (var old in Directory.GetFiles(folder, "*.json")) File.Delete(old);
        long bytes = 0;
        foreach (var group in kept.GroupBy(a => (a.type, a.goalIn)).OrderBy(g => g.Key.type).ThenBy(g => g.Key.goalIn))
        {
            string path = Path.Combine(folder, $"{TypeName(group.Key.type)}_{(group.Key.goalIn ? "goal" : "miss")}.json");
            var text = ShotFile.Write(group);
            File.WriteAllText(path, text);
            bytes += text.Length;
            var kinds = string.Join(", ", group.GroupBy(a => a.kind).OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Count()} {k.Key}"));
            Console.WriteLine($"wrote {path}: {group.Count()} trajectories ({kinds}), {text.Length / 1024} KiB");
        }
        // Sorted because a dictionary promises no order, and the output has to be repeatable.
        var fallbackText = ShotFile.Write(fallbacks.OrderBy(kv => kv.Key.Item1).ThenBy(kv => kv.Key.Item2).Select(kv => kv.Value));
        File.WriteAllText(Path.Combine(folder, "catchall.json"), fallbackText);
        bytes += fallbackText.Length;
        Console.WriteLine($"{kept.Count} trajectories from {spots.Count} spots ({tries} launches), {fallbacks.Count} fallbacks, {bytes / 1024} KiB, {watch.Elapsed.TotalSeconds:0} s");
        return gaps == 0 ? 0 : 2;
    }
}
