using Xunit;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Audio.Synth;

namespace Valnesia.Tests.Audio;

/// <summary>Renders the game's own sound sources once for all cases of <see cref="SoundAssetTests"/>.</summary>
public sealed class RenderedSoundAssets
{
    public RenderedSoundAssets()
    {
        string audio = Path.Combine(Signal.RepoRoot(), "assets", "audio");
        Clips = AudioSourceFiles.LoadFolder(Path.Combine(audio, "BGM"))
            .Concat(AudioSourceFiles.LoadFolder(Path.Combine(audio, "SE")))
            .ToDictionary(c => c.Name);
        AudioFolder = audio;
    }

    public string AudioFolder { get; }
    public IReadOnlyDictionary<string, AudioClip> Clips { get; }
}

public class SoundAssetTests(RenderedSoundAssets assets) : IClassFixture<RenderedSoundAssets>
{
    public static TheoryData<string> MusicSlots => new()
    {
        "StageBgm", "SadBgm", "BattleBgm", "TitleBgm", "CastleBgm", "PeaceBgm",
    };

    public static TheoryData<string> EffectSlots => new()
    {
        "PositiveButtonSe", "CancelBtnSe", "MessageSe", "ItemGetSe", "ClearSe", "GameOverSe", "PunchSe",
        "Punch2Se", "HealSe", "TransformSe", "ComedySe", "SwordSe", "SwordAttackSe", "KillSe", "VictorySe",
        "DragUnderSe", "DeflectSe", "EnchantSe", "FireBreathSe", "BurnSe", "TurnIntoGirlSe", "BlizzardSe",
        "InvisibleSe", "HeroSlashSe", "FinishingMoveSe", "DarkSpellSe", "BookSe", "SpeedSe",
    };

    [Theory]
    [MemberData(nameof(MusicSlots))]
    public void Music_slot_loops_seamlessly(string slot)
    {
        Assert.True(File.Exists(Path.Combine(assets.AudioFolder, "BGM", slot + ".music")), $"{slot}.music is missing");
        var clip = assets.Clips[slot];
        var samples = clip.ReadSamples();

        Assert.True(clip.Loop);
        Assert.InRange(clip.LengthSeconds, 16f, 40f);
        Assert.InRange(clip.LoopStartSample, 0, samples.Length / 2);
        Assert.InRange(Signal.Rms(samples), 0.05, 0.5);
        Assert.True(Signal.Peak(samples) <= 1f);
        // Jumping from the last sample back to the loop start must not step.
        Assert.True(Math.Abs(samples[^1]) < 0.01, $"ends at {samples[^1]}");
        Assert.True(Math.Abs(samples[clip.LoopStartSample]) < 0.01, $"loop starts at {samples[clip.LoopStartSample]}");
    }

    [Theory]
    [MemberData(nameof(EffectSlots))]
    public void Effect_slot_is_short_audible_and_plays_once(string slot)
    {
        Assert.True(File.Exists(Path.Combine(assets.AudioFolder, "SE", slot + ".sfx")), $"{slot}.sfx is missing");
        var clip = assets.Clips[slot];
        var samples = clip.ReadSamples();

        Assert.False(clip.Loop);
        Assert.InRange(clip.LengthSeconds, 0.02f, 3f);
        Assert.True(Signal.Rms(samples) > 0.05, $"RMS {Signal.Rms(samples)}");
        Assert.True(Signal.Peak(samples) <= 1f);
        Assert.True(Math.Abs(samples[^1]) < 0.01, $"ends at {samples[^1]}");
    }
}
