/*
 * Drives the audio manager inside a headless game, moving game time on by hand and then looking at
 * the source's clip and volume, the recorder's list of played sounds and the log. The constructor
 * puts a manager into the scene for the playback tests. The singleton test places its own, because
 * it also needs to see the scene without one.
 */
using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Game;

public class AudioManagerTests : IDisposable
{
    private readonly TestGame _t = new(flags: new DebugFlags(SkipOpening: true));
    private readonly AudioManager _manager;

    public AudioManagerTests()
    {
        // No scene carries the manager; a test places one the way a scene would.
        var e = new Element("Audio");
        // Held inactive until the manager is attached; the frame run after switching it on comes
        // before any test uses it.
        e.SetActive(false);
        _t.Game.App.Element.AddChild(e);
        _manager = e.AddComponent(new AudioManager());
        e.SetActive(true);
        _t.Game.Driver.Frame();
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_new_song_waits_for_the_old_one_to_fade_out_at_the_given_speed()
    {
        _manager.PlayBGM("TitleBgm", AudioManager.BgmFadeSpeedRateHigh);
        Assert.Equal("TitleBgm", _manager.AttachBGMSource.Clip!.Name);
        Assert.Equal(1f, _manager.AttachBGMSource.Volume);
        // The speed given with the new song governs the fade of the old one.
        _manager.PlayBGM("SadBgm", AudioManager.BgmFadeSpeedRateLow);
        _t.Game.Driver.RunFor(1.5f);
        Assert.Equal("TitleBgm", _manager.AttachBGMSource.Clip!.Name);
        Assert.InRange(_manager.AttachBGMSource.Volume, 0.5f, 0.6f); // 1 - 1.5 × 0.3
        // Both runs make 3.5 s, and the fade at 0.3 a second ends after about 3.33 s.
        _t.Game.Driver.RunFor(2f); // past 1 / 0.3 s
        Assert.Equal("SadBgm", _manager.AttachBGMSource.Clip!.Name);
        Assert.True(_manager.AttachBGMSource.IsPlaying);
        Assert.Equal(1f, _manager.AttachBGMSource.Volume);
    }

    [Fact]
    public void An_effect_it_does_not_hold_is_logged_and_not_played()
    {
        // Sounds recorded so far are skipped below, so only what this test causes counts.
        int before = _t.Game.Recorder.Played.Count;
        _manager.PlaySE("NoSuchSe", 0);
        _t.Game.Driver.RunFor(0.1f);
        Assert.Contains(_t.Log.Lines, l => l.Contains("NoSuchSeという名前のSEがありません"));
        // The second argument is a delay in seconds: nothing after 0.1 s, played by 0.25 s.
        _manager.PlaySE("HealSe", 0.2f);
        _t.Game.Driver.RunFor(0.1f);
        Assert.DoesNotContain(_t.Game.Recorder.Played.Skip(before), p => p.Clip == "HealSe");
        _t.Game.Driver.RunFor(0.15f);
        Assert.Contains(_t.Game.Recorder.Played.Skip(before), p => p.Clip == "HealSe");
    }
}

public class SingletonTests
{
    [Fact]
    public void The_instance_is_the_one_of_the_running_scene_and_a_missing_one_is_logged()
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        Assert.Null(AudioManager.InstanceIn(t.Game.World));
        Assert.Contains(t.Log.Lines, l => l.Contains("AudioManageris nothing"));
        var e = new Valnesia.Engine.Scene.Element("Audio");
        t.Game.App.Element.AddChild(e);
        var m = e.AddComponent(new AudioManager());
        Assert.Same(m, AudioManager.InstanceIn(t.Game.World));

        // A fresh scene (after erasing the save data) does not hand out the old one.
        t.App.DeleteSaveData();
        // The manager hung on the old scene's element, so the restarted game has none until one is
        // added again.
        t.Game.Driver.Frame();
        t.Game.Start();
        Assert.Null(AudioManager.InstanceIn(t.Game.World));
    }
}
