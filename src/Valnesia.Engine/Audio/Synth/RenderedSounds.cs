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
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<bool>> _fillers = new();

    public RenderedSounds(ContentCache cache) => _cache = cache;

    /// <summary>
    /// A render that first looks for its result in the cache and leaves it there when it had to
    /// render, and whether the result is in the cache now (so it could be read back).
    /// </summary>
    public (Func<(short[] Pcm, int LoopStart)> Make, Func<bool> IsKept) Around(string source, string details, Func<(short[] Pcm, int LoopStart)> render)
    {
        string key = _cache.Key(Encoding.UTF8.GetBytes(source), $"{details} pcm16");
        _fillers[key] = () =>
        {
            if (_cache.Has(Kind, key)) return false;
            Write(key, render());
            return true;
        };
        return (() =>
        {
            if (Read(key) is { } kept) return kept;
            var made = render();
            Write(key, made);
            return made;
        }, () => _cache.Has(Kind, key));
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
                foreach (var fill in fillers)
                    // A rendered sound is left as garbage of the size of its samples, too large
                    // for the young generation: it is collected at once, beside the game, so
                    // the first start's sounds do not pile up before the collector gets to them.
                    if (fill()) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "sound cache" }.Start();
        return done.Task;
    }

    // An entry is the loop's start, then the 16-bit samples as they lie in memory; both go
    // straight between the file and the clip's own array, so a minute of music is never copied
    // whole. (Every platform the game is built for stores numbers low byte first, so an entry
    // reads back the same wherever it was written.)

    private void Write(string key, (short[] Pcm, int LoopStart) sound)
    {
        Span<byte> head = stackalloc byte[4];
        BitConverter.TryWriteBytes(head, sound.LoopStart);
        _cache.Write(Kind, key, head, MemoryMarshal.AsBytes(sound.Pcm.AsSpan()));
    }

    private (short[], int)? Read(string key)
    {
        Span<byte> head = stackalloc byte[4];
        short[] pcm = [];
        bool whole = _cache.ReadInto(Kind, key, head, length =>
        {
            // A length that is no whole number of samples gets no buffer of its length: no entry.
            if (length % sizeof(short) != 0) return [];
            pcm = GC.AllocateUninitializedArray<short>(length / sizeof(short));
            return MemoryMarshal.AsBytes(pcm.AsSpan());
        });
        if (!whole) return null;
        int loopStart = BitConverter.ToInt32(head);
        // An entry the clip would refuse is no entry.
        if (!Pcm16.LoopFits(pcm.Length, loopStart)) return null;
        return (pcm, loopStart);
    }
}
