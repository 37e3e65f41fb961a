using Valnesia.Engine.Audio;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// Every sound of the game: the named clips (music ends in Bgm, effects in Se) and the two sources
/// that play them, one for the music and one for the effects. With the sound off both play at volume 0,
/// so music started meanwhile is heard from where it has got to once the sound is on again.
/// </summary>
public sealed class Sound : Behaviour
{
    /// <summary>The game's levels of music and effects, before the player's sliders.</summary>
    public const float BgmVolume = 0.34f;
    public const float SeVolume = 0.9f;

    [SceneField] public AudioClip StageBgm = null!, SadBgm = null!, BattleBgm = null!, TitleBgm = null!, CastleBgm = null!, PeaceBgm = null!;
    [SceneField] public AudioClip PositiveButtonSe = null!, CancelBtnSe = null!, MessageSe = null!, ItemGetSe = null!, ClearSe = null!,
        GameOverSe = null!, PunchSe = null!, Punch2Se = null!, HealSe = null!, TransformSe = null!, ComedySe = null!, SwordSe = null!,
        SwordAttackSe = null!, KillSe = null!, VictorySe = null!, DragUnderSe = null!, DeflectSe = null!, EnchantSe = null!,
        FireBreathSe = null!, BurnSe = null!, TurnIntoGirlSe = null!, BlizzardSe = null!, InvisibleSe = null!, HeroSlashSe = null!,
        FinishingMoveSe = null!, DarkSpellSe = null!, BookSe = null!, SpeedSe = null!;

    /// <summary>The music: one clip at a time, looping, replaced by the next.</summary>
    public AudioSource Music { get; private set; } = null!;

    /// <summary>The effects: each played once, over whatever is still sounding.</summary>
    public AudioSource Effects { get; private set; } = null!;

    private App Game => World.Provided<App>();

    public override void Awake()
    {
        var device = Game.Services.Audio;
        Music = new AudioSource(device, "bgm") { Loop = true };
        Effects = new AudioSource(device, "se");
    }

    private bool _silenced;
    private AudioClip? _musicMeanwhile;
    // The game time at which the music remembered in silence would have started (the sound
    // device counts a clip started in a frame from that frame's start, as the world's steps do).
    private double _musicMeanwhileFrom;

    /// <summary>
    /// While the game rebuilds a moment it has already played (the way back to a choice), nothing is
    /// played: effects are dropped and the music is only remembered, with the game time it would
    /// have been playing for, to be put on where it would have got to when it is over.
    /// </summary>
    public bool IsSilenced => _silenced;

    /// <summary>The game time the sound device next counts from: the start of the frame being run, or the end of the last one.</summary>
    private double FrameStart => World.InFrame ? World.Time - World.DeltaTime : World.Time;

    public void BeginSilence()
    {
        if (_silenced) return;
        _silenced = true;
        _musicMeanwhile = Music.IsPlaying ? Music.Clip : null;
        _musicMeanwhileFrom = FrameStart - Music.Time;
        Effects.Stop();
    }

    /// <summary>
    /// The rebuilt moment stands: the music it had is playing from the place it had reached then,
    /// as if it had sounded all along (round from its loop point as often as it would have); music
    /// still on when the way back began goes back with the rest, to where it was at the question.
    /// </summary>
    public void EndSilence()
    {
        if (!_silenced) return;
        _silenced = false;
        if (_musicMeanwhile is null) Music.Stop();
        else
        {
            Music.Clip = _musicMeanwhile;
            Music.PlayFrom(World.Time - _musicMeanwhileFrom);
        }
        _musicMeanwhile = null;
    }

    public void PlaySe(AudioClip? clip)
    {
        if (clip is null || _silenced) return;
        Effects.Clip = clip;
        Effects.PlayOneShot(clip);
    }

    public void PlayBgm(AudioClip? clip)
    {
        if (clip is null) return;
        if (_silenced)
        {
            _musicMeanwhile = clip;
            _musicMeanwhileFrom = FrameStart;
            return;
        }
        Music.Clip = clip;
        Music.Play();
    }

    public void StopBgm()
    {
        if (_silenced) _musicMeanwhile = null;
        else Music.Stop();
    }

    public Tween FadeoutBgm(float dur) => World.Tweens.To(() => Music.Volume, v => Music.Volume = v, 0f, dur);

    public Tween FadeinBgm(float dur) => World.Tweens.To(() => Music.Volume, v => Music.Volume = v, BgmVolume, dur);

    /// <summary>Sound on or off, kept in the saved progress; the volumes follow at once.</summary>
    public void SwitchOn(bool on)
    {
        Game.Progress.SaveEnabledAudio(on);
        ApplyVolumes();
    }

    /// <summary>The sources' volumes: the game's levels times the sliders, nothing while the sound is off.</summary>
    public void ApplyVolumes()
    {
        bool on = Game.Progress.EnabledAudio;
        var settings = Game.Settings;
        Music.Volume = on ? BgmVolume * settings.MusicVolume : 0f;
        Effects.Volume = on ? SeVolume * settings.EffectVolume : 0f;
    }

    /// <summary>Holds both sources where they are (the window is in the background), or lets them go on.</summary>
    public void Pause(bool paused)
    {
        foreach (var s in new[] { Music, Effects })
            if (paused) s.Pause(); else s.Resume();
    }

    /// <summary>Silences both sources for good (the scene is being thrown away).</summary>
    public void StopAll()
    {
        Music.Stop();
        Effects.Stop();
    }
}
