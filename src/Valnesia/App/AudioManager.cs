/*
 * Plays one looping music track and one-shot effects by name, through two sources made in Awake;
 * Start then sets their volumes from the stored preferences. PlayBGM starts a track at once when
 * nothing plays; for a different track it only notes the name and raises the fade flag. OnFrame
 * does the fading, frame by frame, and at silence calls PlayBGM again for the noted name. The
 * preferences keep the volume to return to, because the fade lowers the source's own.
 */
using Valnesia.Engine.Audio;

namespace Valnesia;

/// <summary>
/// A self-contained manager of named clips from the BGM and SE folders, with stored volumes and
/// a music fade between tracks. Runs only where an element in the scene carries it.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    private App Game => World.Provided<App>();

    public const string BgmVolumeKey = "BGM_VOLUME_KEY";
    public const string SeVolumeKey = "SE_VOLUME_KEY";
    public const float BgmVolumeDefault = 1.0f;
    public const float SeVolumeDefault = 1.0f;
    /// <summary>
    /// Volume lost per second: from 1.0, a rate of 0.9 reaches silence in about 1.1 seconds and 0.3
    /// in about 3.3.
    /// </summary>
    public const float BgmFadeSpeedRateHigh = 0.9f;
    public const float BgmFadeSpeedRateLow = 0.3f;

    private float _bgmFadeSpeedRate = BgmFadeSpeedRateHigh;
    private string _nextBgmName = "";
    private string _nextSeName = "";
    private bool _isFadeOut;

    public AudioSource AttachBGMSource = null!;
    public AudioSource AttachSESource = null!;

    private Dictionary<string, AudioClip> _bgmDic = new();
    private Dictionary<string, AudioClip> _seDic = new();

    private GameServices Services => Game.Services;

    /// <summary>
    /// The music source is null until Awake has made it, so the first of two new managers finds no
    /// rival and stays, and the second gives way.
    /// </summary>
    public override void Awake()
    {
        // Another manager of this same scene is the instance: this one goes. (One of an older,
        // thrown-away scene does not count.)
        if (World.FindAll<AudioManager>().Any(other => other != this && other.AttachBGMSource is not null))
        {
            Element.Destroy();
            return;
        }
        AttachBGMSource = new AudioSource(Services.Audio, "manager-bgm") { Loop = true };
        AttachSESource = new AudioSource(Services.Audio, "manager-se");
        _bgmDic = new Dictionary<string, AudioClip>();
        _seDic = new Dictionary<string, AudioClip>();
        foreach (var (name, clip) in Services.Bgm) _bgmDic[name] = clip;
        foreach (var (name, clip) in Services.Se) _seDic[name] = clip;
    }

    public override void Start()
    {
        AttachBGMSource.Volume = Services.Prefs.GetFloat(BgmVolumeKey, BgmVolumeDefault);
        AttachSESource.Volume = Services.Prefs.GetFloat(SeVolumeKey, SeVolumeDefault);
    }

    public void PlaySE(string seName, float delay)
    {
        if (!_seDic.ContainsKey(seName))
        {
            Services.Log.Info(seName + "という名前のSEがありません");
            return;
        }
        _nextSeName = seName;
        Invoke(DelayPlaySE, delay);
    }

    /// <summary>
    /// The indexer throws on an unknown name, so PlaySE checks the name before it schedules this.
    /// </summary>
    public void DelayPlaySE() => AttachSESource.PlayOneShot(_seDic[_nextSeName]);

    public void PlayBGM(string bgmName, float fadeSpeedRate)
    {
        if (!_bgmDic.TryGetValue(bgmName, out var clip))
        {
            Services.Log.Info(bgmName + "という名前のBGMがありません");
            return;
        }
        if (!AttachBGMSource.IsPlaying)
        {
            // Cleared so that a later FadeOutBGM ends in silence instead of starting this name
            // again.
            _nextBgmName = "";
            AttachBGMSource.Clip = clip;
            AttachBGMSource.Play();
        }
        else if (AttachBGMSource.Clip?.Name != bgmName)
        {
            _nextBgmName = bgmName;
            _bgmFadeSpeedRate = fadeSpeedRate;
            _isFadeOut = true;
        }
    }

    public void FadeOutBGM(float fadeSpeedRate)
    {
        _bgmFadeSpeedRate = fadeSpeedRate;
        _isFadeOut = true;
    }

    public void ChangeVolume(float BGMVolume, float SEVolume)
    {
        AttachBGMSource.Volume = BGMVolume;
        AttachSESource.Volume = SEVolume;
        Services.Prefs.SetFloat(BgmVolumeKey, BGMVolume);
        Services.Prefs.SetFloat(SeVolumeKey, SEVolume);
    }

    public override void OnFrame(float deltaTime)
    {
        if (!_isFadeOut) return;
        AttachBGMSource.Volume -= deltaTime * _bgmFadeSpeedRate;
        if (AttachBGMSource.Volume > 0) return;
        AttachBGMSource.Stop();
        // The fade has used up the source's volume, so the stored one is put back before the next
        // track starts.
        AttachBGMSource.Volume = Services.Prefs.GetFloat(BgmVolumeKey, BgmVolumeDefault);
        _isFadeOut = false;
        // The source is stopped by now, so PlayBGM starts the clip directly and does not use the
        // rate passed here.
        if (_nextBgmName != "") PlayBGM(_nextBgmName, BgmFadeSpeedRateHigh);
    }
}
