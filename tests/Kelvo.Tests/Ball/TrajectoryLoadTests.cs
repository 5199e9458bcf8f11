/*
 * Checks how AnimationManager fills its store from the JSON files under Assets.Root: the order it
 * keeps, what it skips with a warning, and that reading ahead gives the same result. Both tests
 * build a temporary assets folder, point Assets.Root at it and load while Log.Capture collects the
 * warnings. The root and the shared store are static, so the finally blocks put back what a test
 * replaced before they delete the folder.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

public class TrajectoryLoadTests
{
    [Fact]
    public void Files_load_in_order_and_broken_files_and_entries_are_skipped_with_a_warning_each()
    {
        // two real records from the shipped catch-alls, one of them also spoilt by an unknown type
        var shipped = File.ReadAllLines(Path.Combine(Assets.Root, AnimationManager.FOLDER, "catchall.json"));
        // Relies on the shipped file keeping a record on a line of its own. The trailing comma is
        // cut off because File_ puts its own between records.
        var records = shipped.Where(l => l.StartsWith("{\"name\":", StringComparison.Ordinal)).Select(l => l.TrimEnd(',')).Take(2).ToArray();
        Assert.Equal(2, records.Length);
        string File_(params string[] recs) => "{\"version\":1,\"animations\":[\n" + string.Join(",\n", recs) + "\n]}\n";
        // Nothing but the type is changed, so the unknown name must be the reason for the skip.
        var spoilt = System.Text.RegularExpressions.Regex.Replace(records[1], "\"type\":\"[A-Z]+\"", "\"type\":\"HOOK\"");

        var root = Directory.CreateTempSubdirectory("kelvo-assets-").FullName;
        var saved = Assets.Root;
        try
        {
            var folder = Path.Combine(root, AnimationManager.FOLDER);
            Directory.CreateDirectory(folder);
            // A good entry next to a spoilt one: the file still counts and the good entry loads.
            // The cut-off b.json and d.json with its version 7 add nothing, which leaves 2 files
            // and 2 trajectories, from a.json and c.json.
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
            // Entries are counted from 0, so #1 is the second record of the file.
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

    [Fact]
    public void A_store_read_ahead_while_a_scene_is_built_is_the_store_read_on_first_use()
    {
        // Read ahead and taken later, the trajectories, their order and the warnings are those of a load on first use.
        var root = Directory.CreateTempSubdirectory("kelvo-assets-").FullName;
        var saved = Assets.Root;
        // Emptying the shared slot makes the next use of Instance load from the temporary root;
        // the store that was there is kept for the finally block.
        var shipped = AnimationManager.Swap(null);
        try
        {
            var folder = Path.Combine(root, AnimationManager.FOLDER);
            Directory.CreateDirectory(folder);
            foreach (var f in Directory.GetFiles(Path.Combine(saved, AnimationManager.FOLDER), "*.json"))
                File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"version\": 1, \"animations\": [ {");
            Assets.Root = root;

            (string[] names, string[] warnings) Take()
            {
                using var cap = Log.Capture();
                var store = AnimationManager.Instance;
                return (store.All.Select(a => a.name).ToArray(), cap.Warnings.ToArray());
            }
            var direct = Take();
            AnimationManager.Swap(null);
            // No capture is open at this point, so the warning about broken.json has to come out
            // once Take has opened one.
            AnimationManager.Prefetch();
            var ahead = Take();

            // Keeps the comparison from passing on two empty lists.
            Assert.True(direct.names.Length > 100);
            Assert.Equal(direct.names, ahead.names);
            Assert.Single(ahead.warnings);
            Assert.Equal(direct.warnings, ahead.warnings);
            // Once the store is loaded, a read-ahead does nothing: the loaded store stays.
            var loaded = AnimationManager.Instance;
            AnimationManager.Prefetch();
            Assert.Same(loaded, AnimationManager.Instance);
        }
        finally
        {
            AnimationManager.Swap(shipped);
            Assets.Root = saved;
            Directory.Delete(root, true);
        }
    }
}
