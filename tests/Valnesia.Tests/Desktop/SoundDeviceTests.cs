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
