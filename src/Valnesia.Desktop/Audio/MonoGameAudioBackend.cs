using Microsoft.Xna.Framework.Audio;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop.Audio;

/// <summary>
/// Plays the game's clips on the sound device. An effect becomes a device buffer of its 16-bit
/// samples once and is kept until <see cref="LetGoOfIdleClips"/>; effects are instances of it
/// and overlap freely. Music
/// that loops back to a point after its start is streamed in short buffers that wrap to the loop
/// point, so the jump is seamless; so is a clip started part of the way in.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Samples per streamed buffer (about 0.19 s at the game's 22,050 Hz).</summary>
    internal const int StreamChunk = 4096;
    /// <summary>Buffers kept queued ahead, so a slow frame never starves the music.</summary>
    internal const int StreamAhead = 5;

    private readonly ILog _log;
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new();
    private readonly List<VoiceBase> _voices = new();
    /// <summary>Clips played since the last <see cref="LetGoOfIdleClips"/>: their samples are in memory.</summary>
    private readonly HashSet<AudioClip> _held = new();
    private bool _limitLogged;

    private MonoGameAudioBackend(ILog log) => _log = log;

    public string Description => "sound device";

    /// <summary>
    /// Opens the sound device, or, when none opens, a silent backend that keeps count; in that
    /// case one log line says why and the game goes on without sound.
    /// </summary>
    public static IAudioBackend CreateOrSilent(ILog log)
    {
        Exception? failure = QuietNativeErrors.While(() =>
        {
            try
            {
                SoundEffect.Initialize();
                // Opening a first buffer is what really touches the device on some drivers.
                using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
                return null;
            }
            catch (Exception ex)
            {
                return ex;
            }
        });
        if (failure is null) return new MonoGameAudioBackend(log);
        var inner = failure;
        while (inner is TypeInitializationException { InnerException: { } i }) inner = i;
        string reason = $"{inner.GetType().Name}: {inner.Message}".ReplaceLineEndings(" ");
        // The library's message points at console output that was kept off the terminal.
        log.Info(inner is NoAudioHardwareException ? "no sound device: the game plays without sound" : $"no sound device: the game plays without sound ({reason})");
        return new RecordingAudioBackend("silent: " + reason);
    }

    public IVoice Play(AudioClip clip, float volume, bool loop, double from = 0)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (from > 0 && clip.PositionAfter(from, loop) is null) return new EndedVoice();
        _held.Add(clip);
        try
        {
            VoiceBase voice = from > 0 || (loop && clip.LoopStartSample > 0 && clip.LoopStartSample < clip.Pcm.Length)
                ? new StreamVoice(clip, volume, loop, from)
                : new EffectVoice(clip, Effect(clip), volume, loop);
            _voices.Add(voice);
            return voice;
        }
        catch (Exception ex) when (ex is InstancePlayLimitException or InvalidOperationException or NoAudioHardwareException)
        {
            if (!_limitLogged) _log.Error($"sound {clip.Name} not played: {ex.Message}");
            _limitLogged = true;
            return new EndedVoice();
        }
    }

    public void Update(float deltaTime)
    {
        // Lets streamed voices hand back the buffers they finished (the window does this too;
        // a second call in a frame costs nothing, and without a window it is the only one).
        Microsoft.Xna.Framework.FrameworkDispatcher.Update();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Advance(deltaTime);
            if (!v.IsPlaying)
            {
                v.Release();
                _voices.RemoveAt(i);
            }
        }
    }

    public int PlayingVoices => _voices.Count(v => v.IsPlaying);

    /// <summary>
    /// Between screens: every clip no voice is playing gives up its 16-bit copy here and, where it
    /// can be read back, its samples; the next play makes them again. Returns how many clips
    /// were let go of.
    /// </summary>
    public int LetGoOfIdleClips()
    {
        var sounding = _voices.Select(v => v.Clip).ToHashSet();
        foreach (var clip in _effects.Keys.Where(c => !sounding.Contains(c)).ToArray())
        {
            _effects[clip].Dispose();
            _effects.Remove(clip);
        }
        int let = 0;
        foreach (var clip in _held.Where(c => !sounding.Contains(c)).ToArray())
        {
            if (clip.LetGo()) let++;
            _held.Remove(clip);
        }
        return let;
    }

    private SoundEffect Effect(AudioClip clip)
    {
        if (!_effects.TryGetValue(clip, out var effect))
        {
            var bytes = new byte[clip.Pcm.Length * 2];
            PcmBytes(clip.Pcm, bytes);
            effect = new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono);
            _effects[clip] = effect;
        }
        return effect;
    }

    /// <summary>16-bit samples into the start of <paramref name="into"/>, as the little-endian bytes the device takes.</summary>
    internal static void PcmBytes(ReadOnlySpan<short> pcm, Span<byte> into)
    {
        if (BitConverter.IsLittleEndian) System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm).CopyTo(into);
        else for (int i = 0; i < pcm.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(into[(2 * i)..], pcm[i]);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the samples from <paramref name="cursor"/> on, going on
    /// from <paramref name="loopStart"/> each time the clip ends, and leaves the cursor after them.
    /// </summary>
    internal static void Looped(short[] pcm, int loopStart, ref int cursor, Span<byte> into)
    {
        for (int filled = 0; filled < into.Length / 2;)
        {
            int n = Math.Min(into.Length / 2 - filled, pcm.Length - cursor);
            PcmBytes(pcm.AsSpan(cursor, n), into[(2 * filled)..]);
            filled += n;
            cursor += n;
            if (cursor >= pcm.Length) cursor = loopStart;
        }
    }

    /// <summary>The sample a play is at <paramref name="from"/> seconds after its start (wrapped as the clip loops).</summary>
    internal static int StartSample(AudioClip clip, bool loop, double from) =>
        clip.PositionAfter(from, loop) is { } at ? Math.Clamp((int)Math.Round(at * clip.SampleRate), 0, clip.Pcm.Length) : clip.Pcm.Length;

    public void Dispose()
    {
        foreach (var v in _voices) { v.Stop(); v.Release(); }
        _voices.Clear();
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }

    // ------------------------------------------------------------------ voices

    private abstract class VoiceBase : IVoice
    {
        internal readonly AudioClip Clip;
        // Read once: a voice never asks its clip again, whatever happens to the clip's samples.
        private readonly double _length, _loopStart;
        private double _position;
        protected bool Stopped, Paused;
        private SoundEffectInstance _instance = null!;

        protected VoiceBase(AudioClip clip, double from = 0)
        {
            Clip = clip;
            _length = clip.LengthSeconds;
            _loopStart = (double)clip.LoopStartSample / clip.SampleRate;
            _position = from;
        }

        /// <summary>Set by the subclass as soon as its instance exists.</summary>
        protected SoundEffectInstance Instance { get => _instance; set => _instance = value; }

        public float Volume
        {
            get => _instance.IsDisposed ? 0 : _instance.Volume;
            set { if (!_instance.IsDisposed) _instance.Volume = Math.Clamp(value, 0f, 1f); }
        }

        public abstract bool IsPlaying { get; }
        public float Position => (float)_position;

        public virtual void Advance(float dt)
        {
            if (Stopped || Paused) return;
            _position = AudioClip.PositionAfter(_position + dt, Looping, _length, _loopStart) ?? _length;
        }

        protected abstract bool Looping { get; }

        public void Stop()
        {
            Stopped = true;
            if (!_instance.IsDisposed) _instance.Stop();
        }

        public void Pause()
        {
            if (Stopped || _instance.IsDisposed) return;
            Paused = true;
            _instance.Pause();
        }

        public void Resume()
        {
            if (Stopped || _instance.IsDisposed || !Paused) return;
            Paused = false;
            _instance.Resume();
        }

        public void Release() => _instance.Dispose();
    }

    private sealed class EffectVoice : VoiceBase
    {
        private readonly SoundEffectInstance _instance;
        private readonly bool _loop;

        public EffectVoice(AudioClip clip, SoundEffect effect, float volume, bool loop) : base(clip)
        {
            _loop = loop;
            _instance = effect.CreateInstance();
            Instance = _instance;
            _instance.IsLooped = loop;
            _instance.Volume = volume;
            _instance.Play();
        }

        protected override bool Looping => _loop;
        public override bool IsPlaying => !Stopped && !_instance.IsDisposed && _instance.State != SoundState.Stopped;

    }

    private sealed class StreamVoice : VoiceBase
    {
        private readonly DynamicSoundEffectInstance _instance;
        private readonly short[] _samples;
        private readonly int _loopSample;
        private readonly byte[][] _buffers = new byte[StreamAhead + 2][];
        private int _nextBuffer;
        private int _cursor;
        private readonly bool _loop;

        /// <summary>From <paramref name="from"/> seconds in: round and round from the loop point, or once to the end.</summary>
        public StreamVoice(AudioClip clip, float volume, bool loop, double from) : base(clip, (double)StartSample(clip, loop, from) / clip.SampleRate)
        {
            _samples = clip.Pcm;
            _loop = loop;
            _loopSample = clip.LoopStartSample;
            _cursor = StartSample(clip, loop, from);
            _instance = new DynamicSoundEffectInstance(clip.SampleRate, AudioChannels.Mono) { Volume = volume };
            Instance = _instance;
            for (int i = 0; i < _buffers.Length; i++) _buffers[i] = new byte[StreamChunk * 2];
            TopUp();
            _instance.BufferNeeded += (_, _) => TopUp();
            _instance.Play();
        }

        protected override bool Looping => _loop;
        public override bool IsPlaying => !Stopped && !_instance.IsDisposed && (_loop || _cursor < _samples.Length || _instance.PendingBufferCount > 0);

        public override void Advance(float dt)
        {
            base.Advance(dt);
            if (!Stopped && !Paused) TopUp();
        }

        /// <summary>Queues buffers until enough are ahead; at the clip's end the next sample is the loop point.</summary>
        private void TopUp()
        {
            if (Stopped || _instance.IsDisposed) return;
            while (_instance.PendingBufferCount < StreamAhead && (_loop || _cursor < _samples.Length))
            {
                var buffer = _buffers[_nextBuffer];
                _nextBuffer = (_nextBuffer + 1) % _buffers.Length;
                if (_loop)
                {
                    Looped(_samples, _loopSample, ref _cursor, buffer);
                    _instance.SubmitBuffer(buffer);
                    continue;
                }
                // Once to the end: the last buffer holds what is left.
                int n = Math.Min(StreamChunk, _samples.Length - _cursor);
                PcmBytes(_samples.AsSpan(_cursor, n), buffer);
                _cursor += n;
                _instance.SubmitBuffer(buffer, 0, 2 * n);
            }
        }

    }

    private sealed class EndedVoice : IVoice
    {
        public float Volume { get; set; }
        public bool IsPlaying => false;
        public float Position => 0;
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
    }
}
