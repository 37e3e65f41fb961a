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
        "HikizurikomuSe", "HajikuSe", "EnchantSe", "FireBreathSe", "BurnSe", "NyotaikaSe", "BlizzardSe",
        "ToumeiSe", "HeroSlashSe", "HissatuSe", "DarkSpellSe", "BookSe", "SpeedSe",
    };

    [Theory]
    [MemberData(nameof(MusicSlots))]
    public void Music_slot_loops_seamlessly(string slot)
    {
        Assert.True(File.Exists(Path.Combine(assets.AudioFolder, "BGM", slot + ".music")), $"{slot}.music is missing");
        var clip = assets.Clips[slot];

        Assert.True(clip.Loop);
        Assert.InRange(clip.LengthSeconds, 16f, 40f);
        Assert.InRange(clip.LoopStartSample, 0, clip.Samples.Length / 2);
        Assert.InRange(Signal.Rms(clip.Samples), 0.05, 0.5);
        Assert.True(Signal.Peak(clip.Samples) <= 1f);
        // Jumping from the last sample back to the loop start must not step.
        Assert.True(Math.Abs(clip.Samples[^1]) < 0.01, $"ends at {clip.Samples[^1]}");
        Assert.True(Math.Abs(clip.Samples[clip.LoopStartSample]) < 0.01, $"loop starts at {clip.Samples[clip.LoopStartSample]}");
    }

    [Theory]
    [MemberData(nameof(EffectSlots))]
    public void Effect_slot_is_short_audible_and_plays_once(string slot)
    {
        Assert.True(File.Exists(Path.Combine(assets.AudioFolder, "SE", slot + ".sfx")), $"{slot}.sfx is missing");
        var clip = assets.Clips[slot];

        Assert.False(clip.Loop);
        Assert.InRange(clip.LengthSeconds, 0.02f, 3f);
        Assert.True(Signal.Rms(clip.Samples) > 0.05, $"RMS {Signal.Rms(clip.Samples)}");
        Assert.True(Signal.Peak(clip.Samples) <= 1f);
        Assert.True(Math.Abs(clip.Samples[^1]) < 0.01, $"ends at {clip.Samples[^1]}");
    }
}
