/*
 * Plays whole headless matches to show that the camera rig has no influence on play, and checks
 * which boot options let the rig follow. Play boots a match from a seed, overrides
 * CameraControl.Follows, steps the world until the harness reports, and returns the report with
 * two rig positions. CameraControl.Follows is static and set during boot, so the override has to
 * come after GameBoot.Start.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Tests.Presentation;

/// <summary>
/// A headless match nobody plays leaves the camera rig where it was built: nothing in play may read it, so the same
/// seed plays the same match whether the rig follows or not.
/// </summary>
public class HeadlessCameraTests : TempDataFolderTests
{
    public HeadlessCameraTests() : base("kelvo-headless-camera-") { }

    (string report, Vector3 pivot, Vector3 courtNode) Play(int seed, bool follow)
    {
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        UserData.periodTime = 1; // one-minute quarters keep the test short
        Prefs.Default.Flush();
        CharacterDatabase.Unload();
        GameBoot.Start(new BootOptions { headless = true, seed = seed, matchHome = 1, matchAway = 2 });
        Assert.False(CameraControl.Follows);
        CameraControl.Follows = follow;
        var harness = World.FindObjectsOfType<MatchHarness>().Single();
        harness.quitAtEnd = false;
        // At most 43,200 steps, or 12 minutes of game time; a match that never reports then fails
        // the next assertion instead of hanging.
        for (int i = 0; i < 60 * 60 * 12 && harness.report == null; i++) World.Step(1f / 60f);
        Assert.NotNull(harness.report);
        var control = CameraControl.Instance;
        Assert.NotNull(control);
        // Wall time depends on the machine and not on the seed, so it is cut out before reports
        // are compared.
        var report = System.Text.RegularExpressions.Regex.Replace(harness.report!, @", wall time [0-9.]+ s", "");
        return (report, control!.cam!.pivot!.position, control.court!.position);
    }

    [Fact]
    public void The_rig_stays_put_headless_and_the_match_is_the_same_either_way()
    {
        var still = Play(4, follow: false);
        Assert.Equal(Vector3.Zero, still.pivot);
        Assert.Equal(Vector3.Zero, still.courtNode);

        var moving = Play(4, follow: true);
        // Shows that the rig really moved in this run; otherwise equal reports would prove
        // nothing.
        Assert.NotEqual(Vector3.Zero, moving.pivot);
        Assert.NotEqual(Vector3.Zero, moving.courtNode);
        Assert.Equal(moving.report, still.report);
    }

    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    public void The_rig_follows_where_it_is_seen_or_steered_by(bool headless, bool steer, bool scripted, bool follows)
    {
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        CharacterDatabase.Unload();
        GameBoot.Start(new BootOptions { headless = headless, steer = steer, scripted = scripted, seed = 3, scene = MainScene.NAME });
        // Follows is false only for a headless boot that is neither steered nor scripted.
        Assert.Equal(follows, CameraControl.Follows);
        World.Reset(1);
        Assert.True(CameraControl.Follows, "a new world follows again");
    }
}
