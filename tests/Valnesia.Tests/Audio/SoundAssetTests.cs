using Xunit;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Audio.Synth;

namespace Valnesia.Tests.Audio;

/// <summary>Renders the game's own sound sources once for all cases of <see cref="SoundAssetTests"/>.</summary>
public sealed class RenderedSoundAssets
{
    /// <summary>
    /// Music and effects share one dictionary, and ToDictionary throws on a repeated key, so a
    /// track and an effect with the same name would fail the whole class here.
    /// </summary>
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

    [Fact]
    public void Music_rendered_when_first_played_is_the_very_music_rendered_at_once()
    {
        // A first start mixes its music in memory of its own, handed back at once; the samples
        // (at each piece's gain from levels.txt) are the same to the last one.
        foreach (var late in AudioSourceFiles.LoadFolderDeferred(Path.Combine(assets.AudioFolder, "BGM")))
        {
            var now = assets.Clips[late.Name];
            Assert.False(late.IsRendered);
            Assert.True(now.Pcm.AsSpan().SequenceEqual(late.Pcm), $"{late.Name} rendered late differs");
            Assert.Equal(now.LoopStartSample, late.LoopStartSample);
        }
    }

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

    private static readonly string[] Folders = ["BGM", "SE"];

    private static IEnumerable<string> Names(TheoryData<string> slots) => ((IEnumerable<object[]>)slots).Select(row => (string)row[0]);

    private static Loudness.Figures Figures(AudioClip clip) => Loudness.Measure(clip.ReadSamples(), clip.SampleRate);

    [Fact]
    public void The_pieces_of_music_sit_within_2_LU_of_each_other()
    {
        var music = Names(MusicSlots).ToDictionary(n => n, n => Figures(assets.Clips[n]).Integrated);
        double spread = music.Values.Max() - music.Values.Min();
        Assert.True(spread <= 2, "integrated loudness spreads " + spread.ToString("0.0") + " LU: "
            + string.Join(", ", music.Select(m => $"{m.Key} {m.Value:0.0}")));
    }

    /// <summary>How far over the music an effect's loudest 400 ms aims, as heard.</summary>
    private const double AimOverMusicLu = 3;

    /// <summary>A clip's loudness as the player hears it: the game plays it through a source at this volume.</summary>
    private static double Heard(double lufs, float sourceVolume) => lufs + 20 * Math.Log10(sourceVolume);

    [Fact]
    public void Every_effect_is_heard_over_the_music_without_jumping_out_of_it()
    {
        // As heard: the music through its source at Sound.BgmVolume, the effects through theirs at Sound.SeVolume.
        double music = Heard(Names(MusicSlots).Select(n => Figures(assets.Clips[n]).Integrated).Average(), Sound.BgmVolume);
        // An effect's loudest 400 ms against the music's average: within 4 LU of the aim either way.
        var outside = Names(EffectSlots)
            .Select(n => (Name: n, Lu: Heard(Figures(assets.Clips[n]).Momentary, Sound.SeVolume) - music))
            .Where(e => Math.Abs(e.Lu - AimOverMusicLu) > 4)
            .Select(e => $"{e.Name} {e.Lu:+0.0;-0.0} LU")
            .ToList();
        Assert.True(outside.Count == 0, $"as heard, against the music at {music:0.0} LUFS (aim {AimOverMusicLu:+0} LU): " + string.Join(", ", outside));
    }

    [Fact]
    public void No_gain_takes_a_sound_past_full_scale()
    {
        // Measured before the gain, so the render's own guard against clipping cannot hide a gain too high.
        var over = new List<string>();
        foreach (string folder in Folders)
        {
            string dir = Path.Combine(assets.AudioFolder, folder);
            var levels = SoundLevels.OfFolder(dir);
            Assert.NotEmpty(levels.Gains);
            foreach (string file in Directory.GetFiles(dir).Where(AudioSourceFiles.IsSourceFile))
            {
                var clip = AudioSourceFiles.RenderUnbalanced(file);
                double peak = Figures(clip).PeakDbfs + levels.GainDb(clip.Name);
                if (peak > 0) over.Add($"{clip.Name} peaks at {peak:+0.0} dBFS");
            }
        }
        Assert.True(over.Count == 0, string.Join(", ", over));
    }
}
