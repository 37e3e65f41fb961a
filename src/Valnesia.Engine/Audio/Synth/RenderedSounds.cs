using System.Runtime.InteropServices;
using System.Text;
using Valnesia.Engine.Storage;

namespace Valnesia.Engine.Audio.Synth;

/// <summary>
/// Sounds rendered by an earlier start, read back instead of rendered again. An entry is found
/// by the source text it was rendered from, so an edited source renders afresh.
/// </summary>
public sealed class RenderedSounds
{
    private const string Kind = "sounds";
    private readonly ContentCache _cache;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action> _fillers = new();

    public RenderedSounds(ContentCache cache) => _cache = cache;

    /// <summary>A render that first looks for its result in the cache and leaves it there when it had to render.</summary>
    public Func<(float[] Samples, int LoopStart)> Around(string source, string details, Func<(float[] Samples, int LoopStart)> render)
    {
        string key = _cache.Key(Encoding.UTF8.GetBytes(source), details);
        _fillers[key] = () =>
        {
            if (!_cache.Has(Kind, key)) _cache.Write(Kind, key, Encode(render()));
        };
        return () =>
        {
            if (Decode(_cache.Read(Kind, key)) is { } kept) return kept;
            var made = render();
            _cache.Write(Kind, key, Encode(made));
            return made;
        };
    }

    /// <summary>
    /// Renders into the cache every sound it does not hold yet, without keeping the samples: they
    /// are read back when first played. One thread of low priority does it, one sound after
    /// another, so a first start's window and first frames are not kept waiting for the cores.
    /// </summary>
    public Task FillInBackground()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var fillers = _fillers.Values.ToArray();
        new Thread(() =>
        {
            try
            {
                foreach (var fill in fillers) fill();
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "sound cache" }.Start();
        return done.Task;
    }

    private static byte[] Encode((float[] Samples, int LoopStart) sound) => Encode(sound.Samples, sound.LoopStart);

    private static byte[] Encode(float[] samples, int loopStart)
    {
        var bytes = new byte[4 + samples.Length * 4];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), loopStart);
        MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(bytes.AsSpan(4));
        return bytes;
    }

    private static (float[], int)? Decode(byte[]? bytes)
    {
        if (bytes is null || bytes.Length < 4 || (bytes.Length - 4) % 4 != 0) return null;
        int loopStart = BitConverter.ToInt32(bytes, 0);
        var samples = new float[(bytes.Length - 4) / 4];
        bytes.AsSpan(4).CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        // An entry the clip would refuse is no entry.
        if (loopStart < 0 || (samples.Length > 0 ? loopStart >= samples.Length : loopStart != 0)) return null;
        return (samples, loopStart);
    }
}
