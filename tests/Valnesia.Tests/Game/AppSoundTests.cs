using Valnesia.Engine.Audio;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>The game's two sound sources: music that loops, effects that do not, and both held by a pause.</summary>
public sealed class AppSoundTests : IDisposable
{
    private readonly TestGame _t = new(flags: new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessGame G => _t.Game;

    [Fact]
    public void Music_plays_on_past_the_end_of_its_clip_and_an_effect_ends_with_its_clip()
    {
        _t.EnterStage(1);
        var music = G.Sound.Music;
        Assert.True(music.IsPlaying);
        Assert.True(G.Recorder.Played.Last(p => p.Clip == music.Clip!.Name).Loop);

        // Whatever the music source plays loops, even a clip that does not loop by itself.
        var plain = G.Sound.ClearSe;
        Assert.False(plain.Loop);
        G.Sound.PlayBgm(plain);
        Assert.True(G.Recorder.Played[^1].Loop);
        var se = G.Sound.PositiveButtonSe;
        G.Sound.PlaySe(se);
        Assert.False(G.Recorder.Played[^1].Loop);
        int voices = G.Recorder.Playing.Count();
        // Time moves on by more than either clip lasts.
        G.Audio.Update(Math.Max(plain.LengthSeconds, se.LengthSeconds) + 1f);
        Assert.True(music.IsPlaying);
        Assert.Equal(voices - 1, G.Recorder.Playing.Count());
    }

    [Fact]
    public void A_pause_holds_the_music_and_the_effects_and_resuming_carries_both_on()
    {
        _t.EnterStage(1);
        G.Sound.PlaySe(G.Sound.ClearSe); // a long effect on the second source
        G.Driver.Frame();
        var voices = G.Recorder.Playing.ToList();
        Assert.True(voices.Count >= 2, "music and an effect should be playing");
        var at = voices.Select(v => v.Position).ToList();

        G.Session.Paused = true;
        // A sound device keeps running while the game stands still.
        G.Audio.Update(0.5f);
        Assert.Equal(at, voices.Select(v => v.Position));
        Assert.All(voices, v => Assert.True(v.IsPlaying));

        G.Session.Paused = false;
        G.Audio.Update(0.1f);
        for (int i = 0; i < voices.Count; i++) Assert.Equal(at[i] + 0.1f, voices[i].Position, 3);
    }
}
