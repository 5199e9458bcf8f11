using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kelvo.Engine;

public static partial class AnimationAssets
{
    static Dictionary<string, Task<object?>>? aheadFiles;
    static Task<Dictionary<string, ClipData?>>? aheadClips;
    static Task aheadDone = Task.CompletedTask;

    /// <summary>
    /// Starts parsing a body's files on worker threads while the caller goes on building its scene: the skeleton, the
    /// bodies, the controller and every clip the controller names. A later load of one of them takes its parsed data
    /// (waiting for it if need be) instead of parsing the file itself. Only data that parsed cleanly is taken: a file
    /// that is missing or broken is loaded as without the read-ahead, so its log lines come where they always came.
    /// The parsing touches nothing shared, so what is built from the data is the same either way. Nothing when a
    /// read-ahead is already under way. The task ends when every file is parsed.
    /// </summary>
    public static Task ReadAhead(string skeletonPath, string controllerPath, params string[] bodyPaths)
    {
        if (aheadFiles != null) return aheadDone;
        var files = new Dictionary<string, Task<object?>>(StringComparer.Ordinal);
        void Start<T>(string path, JsonTypeInfo<T> info) where T : class
        {
            if (files.ContainsKey(path) || Assets.PathOf(path) is not { } full) return;
            files[path] = Task.Run(() => (object?)ParseFile(full, info));
        }
        if (!avatars.ContainsKey(skeletonPath)) Start(skeletonPath, AnimationJson.Default.SkeletonData);
        foreach (var b in bodyPaths) if (!bodies.ContainsKey(b)) Start(b, AnimationJson.Default.BodyData);
        if (!controllers.ContainsKey(controllerPath) && Assets.PathOf(controllerPath) is { } controllerFull)
        {
            string folder = Path.GetDirectoryName(controllerPath)?.Replace('\\', '/') ?? "";
            string folderFull = Path.GetDirectoryName(controllerFull) ?? "";
            var controller = Task.Run(() => (object?)ParseFile(controllerFull, AnimationJson.Default.ControllerData));
            files[controllerPath] = controller;
            aheadClips = controller.ContinueWith(t =>
            {
                var names = new List<string>();
                if (t.Result is ControllerData d)
                    foreach (var layer in d.layers)
                        foreach (var state in layer.states) ClipNames(state.motion, names);
                var parsed = new ClipData?[names.Count];
                Parallel.For(0, names.Count, i =>
                {
                    // The same names, in the same place, as the controller's own lookup takes.
                    var n = names[i];
                    if (n.Contains('/') || n.Contains('\\') || n.Contains("..")) return;
                    parsed[i] = ParseFile(Path.Combine(folderFull, n + ".clip.json"), AnimationJson.Default.ClipData);
                });
                var byPath = new Dictionary<string, ClipData?>(StringComparer.Ordinal);
                for (int i = 0; i < names.Count; i++)
                    byPath[(folder.Length > 0 ? folder + "/" : "") + names[i] + ".clip.json"] = parsed[i];
                return byPath;
            }, TaskScheduler.Default);
        }
        aheadFiles = files;
        var all = new List<Task>(files.Values);
        if (aheadClips != null) all.Add(aheadClips);
        return aheadDone = Task.WhenAll(all);
    }

    static void ClipNames(MotionData? m, List<string> into)
    {
        if (m == null) return;
        if (!string.IsNullOrEmpty(m.clip) && !into.Contains(m.clip)) into.Add(m.clip);
        foreach (var c in m.children ?? new()) ClipNames(c.motion, into);
    }

    /// <summary>A file's data, or null when it cannot be read or parsed (the caller then loads it the usual way, logging why).</summary>
    static T? ParseFile<T>(string full, JsonTypeInfo<T> info) where T : class
    {
        try
        {
            ReadOnlySpan<byte> utf8 = File.ReadAllBytes(full);
            if (utf8.StartsWith("\xEF\xBB\xBF"u8)) utf8 = utf8[3..];
            return JsonSerializer.Deserialize(utf8, info);
        }
        catch (Exception) { return null; } // whatever it was, the usual load meets it again and says so
    }

    /// <summary>The read-ahead data of a file, taken once; null when there is none or it did not parse.</summary>
    static T? TakeAhead<T>(string path) where T : class
    {
        if (aheadFiles != null && aheadFiles.Remove(path, out var task)) return task.Result as T;
        return null;
    }

    static ClipData? TakeAheadClip(string path)
    {
        if (aheadClips == null) return null;
        var byPath = aheadClips.Result;
        return byPath.Remove(path, out var d) ? d : null;
    }

    static void ForgetReadAhead()
    {
        aheadFiles = null;
        aheadClips = null;
        aheadDone = Task.CompletedTask;
    }
}
