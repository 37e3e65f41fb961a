namespace Valnesia.Engine.Audio;

/// <summary>One sound playing on a backend.</summary>
public interface IVoice
{
    float Volume { get; set; }
    bool IsPlaying { get; }
    /// <summary>Seconds into the clip (wrapped for a looping clip).</summary>
    float Position { get; }
    void Stop();
    void Pause();
    void Resume();
}

/// <summary>What actually makes sound: the desktop's audio device, or silence that keeps count.</summary>
public interface IAudioBackend
{
    string Description { get; }
    /// <param name="from">
    /// Seconds into the clip to start at: a looping clip that would have reached its end by then
    /// has gone back to its loop point as often as it would have playing from the start; one that
    /// does not loop and would have ended gives a voice that has ended.
    /// </param>
    IVoice Play(AudioClip clip, float volume, bool loop, double from = 0);
    /// <summary>Called once per frame with the frame's duration (only time-keeping backends need it).</summary>
    void Update(float deltaTime);
}

/// <summary>
/// A player of clips, like a speaker in the scene: one main clip that <see cref="Play"/> replaces,
/// and one-shots that overlap. Its volume applies to everything it is playing.
/// </summary>
public sealed class AudioSource
{
    private readonly IAudioBackend _backend;
    private readonly List<IVoice> _oneShots = new();
    private IVoice? _main;
    private float _volume = 1f;

    public AudioSource(IAudioBackend backend, string name)
    {
        _backend = backend;
        Name = name;
    }

    public string Name { get; }
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_main is not null) _main.Volume = _volume;
            foreach (var v in _oneShots) v.Volume = _volume;
        }
    }

    public bool IsPlaying => _main?.IsPlaying ?? false;
    public float Time => _main?.Position ?? 0;

    /// <summary>Plays the current clip from its start, replacing what the source was playing.</summary>
    public void Play() => PlayFrom(0);

    /// <summary>
    /// Plays the current clip as it would be sounding <paramref name="seconds"/> after a
    /// <see cref="Play"/> (past its end a looping clip has gone round from its loop point), replacing what the source was playing.
    /// </summary>
    public void PlayFrom(double seconds)
    {
        _main?.Stop();
        _main = Clip is null ? null : _backend.Play(Clip, _volume, Loop || Clip.Loop, Math.Max(0, seconds));
    }

    /// <summary>Plays a clip once on top of whatever is playing.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        _oneShots.RemoveAll(v => !v.IsPlaying);
        _oneShots.Add(_backend.Play(clip, _volume, false));
    }

    public void Stop()
    {
        _main?.Stop();
        _main = null;
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    public void Pause()
    {
        _main?.Pause();
        foreach (var v in _oneShots) v.Pause();
    }

    public void Resume()
    {
        _main?.Resume();
        foreach (var v in _oneShots) v.Resume();
    }
}
