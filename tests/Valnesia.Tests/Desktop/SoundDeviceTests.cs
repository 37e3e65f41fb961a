using System.Runtime.InteropServices;
using Valnesia.Desktop.Audio;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>The sound device backend between screens: what nothing plays is let go of, what plays is not touched.</summary>
public class SoundDeviceTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>The sound library's silent device, which plays everything into nothing; null where none opens.</summary>
    private static MonoGameAudioBackend? SilentDevice()
    {
        // The sound library reads its driver from the process's own environment, not .NET's copy.
        if (OperatingSystem.IsLinux()) SetNativeEnvironment("ALSOFT_DRIVERS", "null", 0);
        return MonoGameAudioBackend.CreateOrSilent(new ConsoleLog("test")) as MonoGameAudioBackend;
    }

    /// <summary>A clip made on demand that counts how often, and whose samples can always be read back.</summary>
    private sealed class Counted(string name, bool loop, int loopStart = 0)
    {
        public int Made;
        public AudioClip Clip => _clip ??= new AudioClip(name, 22050, loop, () =>
        {
            Made++;
            return (Pcm16.From(Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray()), loopStart);
        }, isKept: () => true);
        private AudioClip? _clip;
    }

    /// <summary>
    /// A clip started part of the way in (the way back to a choice puts the music on where it had
    /// got to): a one-second clip looping back to 0.25 s, or not looping, started FROM seconds in,
    /// is where a play from its start would be then, on the silent recorder and on the sound device.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, 0.5, true, 0.5)]
    [InlineData(false, 1.5, true, 0.75)]   // past the end: round from the loop point
    [InlineData(false, 2.6, true, 0.35)]   // twice round
    [InlineData(false, 0.5, false, 0.5)]
    [InlineData(false, 1.5, false, null)]  // ended
    [InlineData(true, 0.5, true, 0.5)]
    [InlineData(true, 1.5, true, 0.75)]
    [InlineData(true, 2.6, true, 0.35)]
    [InlineData(true, 0.5, false, 0.5)]
    [InlineData(true, 1.5, false, null)]
    public void A_clip_started_part_of_the_way_in_is_where_a_play_from_its_start_would_be(bool device, double from, bool loop, double? at)
    {
        using var sound = device ? SilentDevice() : null;
        Skip.If(device && sound is null, "no sound device opens here, not even a silent one");
        IAudioBackend backend = sound is not null ? sound : new RecordingAudioBackend();
        const int rate = 20_000; // so the loop point is a whole sample
        var clip = new AudioClip("Theme", Enumerable.Range(0, rate).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray(), rate, loop, loopStartSample: rate / 4);
        var voice = backend.Play(clip, 1, loop, from);
        Assert.Equal(at is not null, voice.IsPlaying);
        if (at is { } expected)
        {
            Assert.Equal(expected, voice.Position, 3);
            // The device streams from that sample.
            if (sound is not null) Assert.InRange(MonoGameAudioBackend.StartSample(clip, loop, from), expected * rate - 1, expected * rate + 1);
            // And it goes on as that play would: a second later, round the loop again, or at its end.
            for (int i = 0; i < 60; i++) backend.Update(1f / 60);
            if (loop) Assert.Equal(clip.PositionAfter(expected + 1, loop: true)!.Value, voice.Position, 2);
            else Assert.True(!voice.IsPlaying || voice.Position >= clip.LengthSeconds - 1e-3, $"still at {voice.Position}");
        }
        voice.Stop();
    }

    [SkippableFact]
    public void Clips_nothing_plays_are_let_go_of_and_play_again_while_playing_ones_keep_sounding()
    {
        using var device = SilentDevice();
        Skip.If(device is null, "no sound device opens here, not even a silent one");
        var effect = new Counted("Blip", loop: false);
        var music = new Counted("Theme", loop: true, loopStart: 1000); // streamed
        var looped = new Counted("Hum", loop: true); // one looping buffer

        var blip = device.Play(effect.Clip, 1, loop: false);
        var theme = device.Play(music.Clip, 1, loop: true);
        var hum = device.Play(looped.Clip, 1, loop: true);
        blip.Stop();
        device.Update(1f / 60);
        Assert.Equal(1, device.LetGoOfIdleClips());
        Assert.False(effect.Clip.IsRendered);
        Assert.True(music.Clip.IsRendered);
        Assert.True(looped.Clip.IsRendered);

        // The streamed music goes on from its own samples, past its end and round its loop.
        for (int i = 0; i < 90; i++) device.Update(1f / 60);
        Assert.True(theme.IsPlaying && hum.IsPlaying);
        Assert.InRange(theme.Position, 1000f / 22050, 1);

        theme.Stop();
        hum.Stop();
        device.Update(1f / 60);
        Assert.Equal(2, device.LetGoOfIdleClips());
        Assert.Equal(0, device.LetGoOfIdleClips());
        Assert.All(new[] { effect, music, looped }, c => Assert.False(c.Clip.IsRendered));

        // Played again, a clip is made again and sounds.
        var again = device.Play(effect.Clip, 1, loop: false);
        Assert.True(again.IsPlaying);
        Assert.Equal(2, effect.Made);
        Assert.Equal(1, music.Made);
    }
}
