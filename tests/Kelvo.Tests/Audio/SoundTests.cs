/*
 * Exercises sound effects, music and audio events through the static Sound calls and the manager
 * behind them. The constructor builds a fresh game and notes the clip name of each reported
 * playback, so tests can tell what was played as well as whether anything was. The user's sound
 * settings are switched inside the tests, and captured logs show when a request is refused
 * silently and when it warns.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Audio;

public class SoundTests : Kelvo.Tests.Settings.SettingsFixture
{
    static readonly string[] gameNames =
    {
        "whistle", "buzzer", "rimhit_heavy", "rimhit", "dunk", "swish_low", "ball_hit", "punch", "ouch", "hurt",
        "shoes", "bonus", "inform", "time", "coin", "youwin", "button",
        // sounds the ball, net and crowd play on their own sources
        "bounce", "catch", "swish", "applause", "groan",
    };

    readonly List<string> played = new();

    /// <summary>
    /// The world is reset before the templates are registered, and asking for the game manager then
    /// confirms it exists. xUnit creates a new instance for each test, so the list of played clips
    /// starts empty.
    /// </summary>
    public SoundTests()
    {
        World.Reset();
        GameBoot.RegisterAll();
        Assert.NotNull(GameManager.Instance);
        AudioRegistry.Played += s => played.Add(s.clip?.name ?? "?");
    }

    static SoundManager Manager => SoundManager.Instance!;

    [Fact]
    public void EveryNameTheGamePlaysResolvesAndMusicLoads()
    {
        foreach (var n in gameNames) Assert.True(Manager.Resolves(n), n);
        Assert.Equal(new[] { "bgm01", "bgm02", "bgm03" }, Manager.bgmClips.Select(c => c.name));
        using var cap = Log.Capture();
        foreach (var n in gameNames) Sound.Play(n);
        Assert.Empty(cap.Warnings);
        Assert.True(played.Count >= gameNames.Length);
    }

    [Fact]
    public void SwitchedOffSoundsPlayNothingAndLogNothing()
    {
        UserData.sfx = false;
        using var cap = Log.Capture();
        Sound.Play("whistle");
        // With effects off even an unknown name leaves no log entry; the same name warns once they
        // are on again.
        Sound.Play("no such sound");
        Assert.Empty(played);
        Assert.Empty(cap.Entries);

        UserData.sfx = true;
        Sound.Play("no such sound");
        Assert.Contains("can't find AudioSource: no such sound", cap.Warnings);
    }

    [Fact]
    public void MusicFollowsItsSettingButStopAlwaysStops()
    {
        Sound.PlayBGM("bgm02");
        Assert.True(Manager.bgm!.isPlaying);
        Assert.Equal("bgm02", Manager.bgm.clip!.name);
        // Switching music off makes new requests do nothing: the old clip stays loaded. Stopping
        // still works, and playback resumes only after the setting returns.
        UserData.bgm = false;
        Sound.PlayBGM("bgm01");
        Assert.Equal("bgm02", Manager.bgm.clip!.name);
        Sound.StopBGM();
        Assert.False(Manager.bgm.isPlaying);
        Sound.PlayBGM();
        Assert.False(Manager.bgm.isPlaying);
        UserData.bgm = true;
        Sound.PlayBGM();
        Assert.True(Manager.bgm.isPlaying);
        using var cap = Log.Capture();
        Sound.PlayBGM("bgm99");
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void ASourceWinsOverAnEventOfTheSameNameAndEventsReuseTheirSource()
    {
        // The event carries the "coin" clip under the name "buzzer", so the recorded clip name
        // reveals which of the two answered.
        var ev = new SimpleAudioEvent { name = "buzzer", clips = new[] { Manager.FindClip("coin")! } };
        Manager.audioEvents.Insert(0, ev);
        Sound.Play("buzzer");
        Assert.Equal(new[] { "buzzer" }, played);

        // One-shot voices are made with the manager: a sound takes one of them, nothing is added.
        int before = Manager.sceneObject.GetComponents<AudioSource>().Length;
        Sound.Play("whistle");
        var sources = Manager.sceneObject.GetComponents<AudioSource>();
        Assert.Equal(before, sources.Length);
        var oneShot = Assert.Single(sources, s => s.isPlaying);
        World.Run(1.1f);
        Assert.False(oneShot.isPlaying); // its second is up: stopped and handed back
        // The next one-shot plays on the same source; more at once than were made grow the pool by one.
        Sound.Play("whistle");
        Assert.True(oneShot.isPlaying);
        // One voice is already busy, so this many more need one beyond the prepared number, and
        // all must sound together.
        for (int i = 0; i < SoundManager.PREPARED_VOICES; i++) Sound.Play("whistle");
        Assert.Equal(before + 1, Manager.sceneObject.GetComponents<AudioSource>().Length);
        Assert.Equal(SoundManager.PREPARED_VOICES + 1, Manager.sceneObject.GetComponents<AudioSource>().Count(s => s.isPlaying));
    }

    sealed class Counter : AudioEvent
    {
        public int plays;
        public override void Play(AudioSource source) => plays++;
    }

    [Fact]
    public void CompositeDrawsByWeight()
    {
        World.Reset(11);
        var a = new Counter(); var b = new Counter();
        var comp = new CompositeAudioEvent
        {
            Entries = new[] { new CompositeAudioEvent.CompositeEntry { Event = a, Weight = 1 }, new CompositeAudioEvent.CompositeEntry { Event = b, Weight = 3 } },
        };
        var src = new SceneObject("s").AddComponent<AudioSource>();
        for (int i = 0; i < 4000; i++) comp.Play(src);
        // Weights 1 and 3 give the second entry an expected share of 3/4, or 0.75, with 0.03
        // allowed either way. The sum below shows that each play reaches exactly one entry.
        Assert.InRange(b.plays / 4000f, 0.72f, 0.78f);
        Assert.Equal(4000, a.plays + b.plays);
    }
}
