using System.Diagnostics;
using Kelvo.Engine;

namespace Kelvo;

public partial class AnimationManager
{
    static ShotFiles? prefetched;

    /// <summary>
    /// Starts reading the store's files now and parses them on worker threads while the caller goes on building its
    /// scene; the first use of <see cref="Instance"/> takes the result (waiting for what is not parsed yet). The files
    /// are read, and any warning about them logged, on the calling thread; the store and its log lines come out as
    /// they do without it. Nothing when the store is loaded or already being read.
    /// </summary>
    public static void Prefetch()
    {
        if (instance != null || prefetched != null) return;
        prefetched = ShotFiles.Start(FOLDER);
    }

    /// <summary>The trajectory files of one folder: read on the calling thread, parsed side by side on others.</summary>
    sealed class ShotFiles
    {
        public string folder = "";
        public string[] files = Array.Empty<string>();
        public byte[]?[] texts = Array.Empty<byte[]?>();
        public ShotFile?[] parsed = Array.Empty<ShotFile?>();
        public string?[] problems = Array.Empty<string?>();
        public ShootBallAnimation?[][] anims = Array.Empty<ShootBallAnimation?[]>();
        public string?[][] animProblems = Array.Empty<string?[]>();
        /// <summary>Done when every file is parsed.</summary>
        public Task parsing = Task.CompletedTask;
        /// <summary>Milliseconds the reading and the parsing took (not counting any wait between them and their use).</summary>
        public double readMilliseconds;

        public static ShotFiles Start(string folder)
        {
            var watch = Stopwatch.StartNew();
            var r = new ShotFiles { folder = folder, files = Assets.List(folder, ".json") };
            int n = r.files.Length;
            // As UTF-8 bytes: a text of a megabyte would go back to bytes through a pooled buffer of three times its
            // size, which the pool (one per core, as the parsing runs side by side) then keeps.
            r.texts = new byte[]?[n];
            for (int i = 0; i < n; i++) r.texts[i] = Assets.LoadBytes(r.files[i]);
            r.parsed = new ShotFile?[n];
            r.problems = new string?[n];
            r.anims = new ShootBallAnimation?[n][];
            r.animProblems = new string?[n][];
            double readMs = watch.Elapsed.TotalMilliseconds;
            // Turning the texts into trajectories touches nothing shared, and the results are taken in file order.
            r.parsing = Task.Run(() =>
            {
                var parse = Stopwatch.StartNew();
                Parallel.For(0, n, f =>
                {
                    if (r.texts[f] == null) return;
                    var file = r.parsed[f] = ShotFile.Parse(r.texts[f]!, out r.problems[f]);
                    if (file == null) return;
                    int count = file.animations.Count;
                    r.anims[f] = new ShootBallAnimation?[count];
                    r.animProblems[f] = new string?[count];
                    for (int i = 0; i < count; i++) r.anims[f][i] = ShotFile.ToAnimation(file.animations[i], out r.animProblems[f][i]);
                });
                r.readMilliseconds = readMs + parse.Elapsed.TotalMilliseconds;
            });
            return r;
        }
    }
}
