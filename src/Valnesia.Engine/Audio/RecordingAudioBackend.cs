namespace Valnesia.Engine.Audio;

/// <summary>
/// Silence that remembers: every clip started, with the time and volume, and voices that end
/// when their clip would have ended. Used headless and when no audio device opens.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>A clip started: when, at what volume, looping or not, and how many seconds into it.</summary>
    public sealed record PlayRecord(double Time, string Clip, float Volume, bool Loop, double From = 0);

    private readonly List<Voice> _voices = new();
    private readonly List<PlayRecord> _played = new();
    private double _time;

    public RecordingAudioBackend(string description = "silent") => Description = description;

    public string Description { get; }
    public IReadOnlyList<PlayRecord> Played => _played;
    /// <summary>Keeps the record bounded on long runs.</summary>
    public int MaxRecords { get; set; } = 100_000;

    public IVoice Play(AudioClip clip, float volume, bool loop, double from = 0)
    {
        if (_played.Count >= MaxRecords) _played.RemoveRange(0, _played.Count / 2);
        _played.Add(new PlayRecord(_time, clip.Name, volume, loop, from));
        var v = new Voice(clip, volume, loop, from);
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaTime)
    {
        _time += deltaTime;
        foreach (var v in _voices) v.Advance(deltaTime);
        _voices.RemoveAll(v => !v.IsPlaying);
    }

    public IEnumerable<IVoice> Playing => _voices.Where(v => v.IsPlaying);

    private sealed class Voice : IVoice
    {
        private readonly AudioClip _clip;
        private readonly bool _loop;
        private double _pos;
        private bool _stopped, _paused;

        public Voice(AudioClip clip, float volume, bool loop, double from)
        {
            _clip = clip;
            Volume = volume;
            _loop = loop;
            if (from > 0)
            {
                if (clip.PositionAfter(from, loop) is { } at) _pos = at;
                else _stopped = true;
            }
        }

        public float Volume { get; set; }
        public bool IsPlaying => !_stopped;
        public float Position => (float)_pos;
        public string ClipName => _clip.Name;

        public void Advance(float dt)
        {
            if (_stopped || _paused) return;
            if (_clip.PositionAfter(_pos + dt, _loop) is { } at) _pos = at;
            else _stopped = true;
        }

        public void Stop() => _stopped = true;
        public void Pause() => _paused = true;
        public void Resume() => _paused = false;
    }
}
