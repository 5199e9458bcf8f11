using Kelvo.Engine.Tests.Storage;

namespace Kelvo.Engine.Tests.Animation;

/// <summary>A body's files parsed ahead on worker threads build the same rig, and their problems are told as before.</summary>
public class AnimationReadAheadTests
{
    const string BODY = RigAssetTests.PLAYER_BODY, REFEREE = RigAssetTests.REFEREE_BODY;

    public AnimationReadAheadTests()
    {
        World.Reset();
        AnimationAssets.ClearCache();
    }

    /// <summary>A copy of the generated skeleton, bodies, clips and controller in a folder of its own.</summary>
    static TempFolder CopyOfTheRigFiles()
    {
        string source = Assets.Root;
        var dir = new TempFolder();
        foreach (var folder in new[] { "Characters", "Animations" })
            foreach (var f in Directory.GetFiles(System.IO.Path.Combine(source, folder), "*.json"))
            {
                Directory.CreateDirectory(dir.File(folder));
                File.Copy(f, dir.File(folder + "/" + System.IO.Path.GetFileName(f)));
            }
        return dir;
    }

    /// <summary>What a rig was built from: its meshes, its skeleton and every sample of every clip its controller plays.</summary>
    static string Fingerprint(CharacterRig rig)
    {
        var h = new HashCode();
        foreach (var r in rig.renderers)
            foreach (var v in r.mesh!.vertices) h.Add(v);
        h.Add(rig.bones.Length);
        var clips = rig.animator!.runtimeAnimatorController!.Clips();
        foreach (var c in clips)
        {
            h.Add(c.name); h.Add(c.frameCount); h.Add(c.loop);
            foreach (var t in c.tracks)
            {
                h.Add(t.bone);
                foreach (var q in t.rotations ?? []) h.Add(q);
                foreach (var p in t.positions ?? []) h.Add(p);
            }
            foreach (var cv in c.curves) foreach (var x in cv.values) h.Add(x);
            foreach (var e in c.events) { h.Add(e.time); h.Add(e.stringParameter); }
        }
        return $"{rig.renderers.Count} parts, {clips.Count} clips, {h.ToHashCode()}";
    }

    [Fact]
    public async Task Data_read_ahead_is_taken_once_and_builds_the_rig_the_files_build()
    {
        string expected = Fingerprint(CharacterRig.Load(null, BODY));
        AnimationAssets.ClearCache();
        using var dir = CopyOfTheRigFiles();
        await AnimationAssets.ReadAhead(CharacterRig.SKELETON, CharacterRig.CONTROLLER, BODY).WaitAsync(TimeSpan.FromSeconds(30));
        // Spoil the files once they were parsed: the loads below must take what was read ahead.
        foreach (var f in new[] { CharacterRig.SKELETON, CharacterRig.CONTROLLER, BODY, "Animations/carry_stand.clip.json" })
            File.WriteAllText(dir.File(f), "{ spoilt");
        using (var cap = Log.Capture())
        {
            Assert.Equal(expected, Fingerprint(CharacterRig.Load(null, BODY)));
            Assert.Empty(cap.Errors);
        }
        // Taken once: a load after the cache is cleared reads the files again and finds them spoilt.
        AnimationAssets.ClearCache();
        using (var cap = Log.Capture())
        {
            CharacterRig.Load(null, BODY);
            Assert.Contains(cap.Errors, e => e.Contains("skeleton.json", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Missing_or_broken_files_are_logged_as_without_the_read_ahead()
    {
        using var dir = CopyOfTheRigFiles();
        File.WriteAllText(dir.File("Animations/carry_stand.clip.json"), "[1, 2");
        File.WriteAllText(dir.File(BODY), "null");
        File.Delete(dir.File(REFEREE));
        List<string> Loads()
        {
            using var cap = Log.Capture();
            var player = CharacterRig.Load(null, BODY);
            CharacterRig.Load(null, REFEREE, objectName: "referee");
            Assert.NotNull(player.animator!.runtimeAnimatorController);
            return cap.Entries.Select(e => $"{e.Level} {e.Message}").ToList();
        }
        var without = Loads();
        Assert.Contains(without, l => l.Contains("carry_stand", StringComparison.Ordinal));
        Assert.Contains(without, l => l.Contains("referee.body.json", StringComparison.Ordinal));
        Assert.Contains(without, l => l.Contains("player.body.json", StringComparison.Ordinal));
        AnimationAssets.ClearCache();
        Assets.ClearCache();
        World.Reset();
        await AnimationAssets.ReadAhead(CharacterRig.SKELETON, CharacterRig.CONTROLLER, BODY, REFEREE).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(without, Loads());
    }
}
