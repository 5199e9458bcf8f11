using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

public class TrajectoryLoadTests
{
    [Fact]
    public void Files_load_in_order_and_broken_files_and_entries_are_skipped_with_a_warning_each()
    {
        // two real records from the shipped catch-alls, one of them also spoilt by an unknown type
        var shipped = File.ReadAllLines(Path.Combine(Assets.Root, AnimationManager.FOLDER, "catchall.json"));
        var records = shipped.Where(l => l.StartsWith("{\"name\":", StringComparison.Ordinal)).Select(l => l.TrimEnd(',')).Take(2).ToArray();
        Assert.Equal(2, records.Length);
        string File_(params string[] recs) => "{\"version\":1,\"animations\":[\n" + string.Join(",\n", recs) + "\n]}\n";
        var spoilt = System.Text.RegularExpressions.Regex.Replace(records[1], "\"type\":\"[A-Z]+\"", "\"type\":\"HOOK\"");

        var root = Directory.CreateTempSubdirectory("kelvo-assets-").FullName;
        var saved = Assets.Root;
        try
        {
            var folder = Path.Combine(root, AnimationManager.FOLDER);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "a.json"), File_(records[0], spoilt));
            File.WriteAllText(Path.Combine(folder, "b.json"), "{ \"version\": 1, \"animations\": [ {");
            File.WriteAllText(Path.Combine(folder, "c.json"), File_(records[1]));
            File.WriteAllText(Path.Combine(folder, "d.json"), "{\"version\":7,\"animations\":[]}");
            Assets.Root = root;
            using var cap = Log.Capture();
            var store = new AnimationManager();
            store.Load();

            Assert.Equal(2, store.loadedFiles);
            Assert.Equal(2, store.loadedAnimations);
            var name = (string s) => System.Text.RegularExpressions.Regex.Match(s, "\"name\":\"([^\"]+)\"").Groups[1].Value;
            Assert.Equal(new[] { name(records[0]), name(records[1]) }, store.All.Select(a => a.name).ToArray());
            var warnings = cap.Warnings.ToArray();
            Assert.Equal(3, warnings.Length);
            Assert.Contains("a.json #1 skipped: unknown type 'HOOK'", warnings[0]);
            Assert.Contains("b.json are broken", warnings[1]);
            Assert.Contains("d.json are broken (version 7", warnings[2]);
        }
        finally
        {
            Assets.Root = saved;
            Directory.Delete(root, true);
        }
    }
}
