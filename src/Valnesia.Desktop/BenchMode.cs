using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Valnesia.Engine.Scene;

namespace Valnesia.Desktop;

/// <summary>
/// Measurements the benchmark asks the program for. Each prints one line "bench KEY VALUE ..." and exits.
/// --bench-empty-window: an empty window of the game's size, the yardstick for start-up.
/// --bench-start: the game, until the first frame of the title that takes taps.
/// --bench-frames: the game, timing update and draw of each frame at the title, through the
/// stage-enter transition and while the opening message types; and the cores it uses standing
/// still on the title and on stage 1 once its opening is read.
/// --bench-idle-empty: the empty window presenting 60 frames a second, the yardstick for standing still.
/// </summary>
public static class BenchMode
{
    /// <summary>--bench-back with --play: one line for each way back to a choice the script takes, its wall time and the frames it played again.</summary>
    public static void PrintWaysBack(HeadlessGame game) =>
        game.StageScreen.Rewind.Rebuilt += (took, frames) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench back_ms {took.TotalMilliseconds:0.0} frames={frames} stage={game.StageScreen.StageNumber}"));

    public static long ProcessMillis() => (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private sealed class EmptyWindow : Game
    {
        private readonly bool _idle;
        private readonly IdleMeter _meter = new();
        private bool _shown;
        private int _frames;
        public EmptyWindow(bool idle)
        {
            _idle = idle;
            // The manager registers itself with the game; nothing else needs it.
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = (int)GameLayout.Width, PreferredBackBufferHeight = (int)GameLayout.Height };
            Window.Title = DesktopGame.Title;
        }
        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            base.Draw(gameTime);
        }
        protected override void EndDraw()
        {
            base.EndDraw();
            if (_idle)
            {
                // Presenting 60 frames a second for as long as the game's idle measurement, after the same settling.
                _frames++;
                if (_frames == 60) _meter.Start();
                if (_frames < 60 + IdleFrames) return;
                var (cores, _) = _meter.Stop();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench idle_empty cores={cores:0.000}"));
                PrintMemory("empty_standing");
                Exit();
                return;
            }
            if (_shown) return;
            _shown = true;
            Console.WriteLine($"bench start_ms {ProcessMillis()}");
            StartupTrace.PrintCompiled();
            PrintMemory("empty");
            Exit();
        }
    }

    /// <summary>An empty window until its first frame; with <paramref name="idle"/>, presenting frames for a measured while.</summary>
    public static int RunEmptyWindow(bool idle = false)
    {
        using var g = new EmptyWindow(idle);
        g.Run();
        return 0;
    }

    /// <summary>Hooks into a window running the game.</summary>
    public static void Attach(DesktopGame w, string mode)
    {
        // Found once per world: a search of the whole tree every frame would be garbage the
        // frames measured here do not make themselves.
        World? searched = null;
        App? app = null;
        App? App()
        {
            if (w.World is not { } world) return null;
            if (world != searched || app is null) { app = world.Find<App>(); searched = world; }
            return app;
        }
        bool Interactive() => App() is { IsStarted: true } a && !a.loading.ActiveSelf;
        if (mode == "start")
        {
            bool done = false, first = true;
            w.FrameDrawn += _ =>
            {
                if (first) StartupTrace.Mark("first-frame-drawn");
                first = false;
                if (done || !Interactive()) return;
                done = true;
                // The frame just drawn is presented right after this event.
                StartupTrace.Mark("interactive");
                long ms = ProcessMillis();
                // Read before anything is printed: the work held back for the first frame has
                // begun by now, and its memory is not the first frame's.
                string memory = MemoryLine("title");
                Console.WriteLine($"bench start_ms {ms}");
                StartupTrace.Print();
                StartupTrace.PrintCompiled();
                Console.WriteLine(memory);
                w.Exit();
            };
            return;
        }

        var phases = new Dictionary<string, List<double>> { ["title"] = new(), ["transition"] = new(), ["typing"] = new(), ["drag"] = new() };
        var idle = new Dictionary<string, (double Cores, long Drawn)>();
        string phase = "wait";
        var dragFrom = System.Numerics.Vector2.Zero;
        int frames = 0;
        long drawnBefore = 0, allocatedBefore = 0;
        bool counted = false;
        var cpu = new IdleMeter();
        w.FrameUpdated += g =>
        {
            var app = App();
            if (app is null || !Interactive()) return;
            // Raised inside an update: the times at hand are the previous frame's, and that
            // frame was drawn when the count of drawn frames moved since.
            double ms = g.LastUpdateMs + (g.DrawnFrames > drawnBefore ? g.LastDrawMs : 0);
            drawnBefore = g.DrawnFrames;
            if (!counted) { counted = true; return; }
            var title = app.titleScreenMgr;
            var window = app.messageWindow;
            var input = g.World!.Input;
            switch (phase)
            {
                case "wait":
                    if (++frames > 60) { phase = "title"; frames = 0; cpu.Start(g); allocatedBefore = GC.GetTotalAllocatedBytes(false); }
                    break;
                case "title":
                    phases["title"].Add(ms);
                    if (++frames >= IdleFrames)
                    {
                        idle["title"] = cpu.Stop(g);
                        // Garbage made standing at the title, every thread's (the music streams beside it).
                        Console.WriteLine($"bench frame_title_garbage bytes_per_frame={(GC.GetTotalAllocatedBytes(false) - allocatedBefore) / IdleFrames}");
                        // The title's peak after it has stood a while (its music on, its
                        // animations round), not only at its first frame.
                        PrintMemory("title_standing");
                        // Straight to the stage-select screen and into stage 1, as taps.
                        input.Tap(title.titleScreen.Element.Find("StartBtn")!.WorldCenter);
                        phase = "to-select";
                        frames = 0;
                    }
                    break;
                case "to-select":
                    if (++frames == 45) input.Tap(title.StageButtons[0].Element.WorldCenter);
                    if (frames > 46 && title.alphaFilter.ActiveSelf) { phase = "transition"; frames = 0; }
                    break;
                case "transition":
                    phases["transition"].Add(ms);
                    if (!title.alphaFilter.ActiveSelf) phase = "to-typing";
                    break;
                case "to-typing":
                    if (window.IsTypingMessage) phase = "typing";
                    break;
                case "typing":
                    phases["typing"].Add(ms);
                    if (!window.IsTypingMessage) { phase = "through-opening"; frames = 0; }
                    break;
                case "through-opening":
                    // Taps on the message until the stage stands still, waiting for the player.
                    if (window.IsWaitingForMessageTap) { input.Tap(new System.Numerics.Vector2(0, -240)); frames = 0; }
                    else if (window.IsTypingMessage) frames = 0;
                    else if (++frames > 90) { phase = "stage"; frames = 0; cpu.Start(g); }
                    break;
                case "stage":
                    if (++frames >= IdleFrames)
                    {
                        idle["stage"] = cpu.Stop(g);
                        // An item of a later stage in the first slot, to be carried about.
                        var inventory = app.titleScreenMgr.stageScreenMgr.Inventory;
                        inventory.Add(AnyItem(g.World));
                        phase = "to-drag";
                        frames = 0;
                    }
                    break;
                case "to-drag":
                    if (++frames < 30) break;
                    dragFrom = app.titleScreenMgr.stageScreenMgr.Inventory.Slots[0].Element.WorldCenter;
                    input.PointerMove(dragFrom);
                    input.PointerDown(dragFrom);
                    phase = "drag";
                    frames = 0;
                    break;
                case "drag":
                    // Round and round over the stage, the item under the pointer all the while.
                    double turn = frames / 120.0 * 2 * Math.PI;
                    input.PointerMove(new System.Numerics.Vector2(dragFrom.X + 300 * (float)Math.Sin(turn), dragFrom.Y + 150 + 150 * (float)(1 - Math.Cos(turn))));
                    if (frames > 2) phases["drag"].Add(ms);
                    if (++frames >= DragFrames)
                    {
                        input.PointerUp(dragFrom);
                        foreach (var (name, list) in phases) Report(name, list);
                        foreach (var (name, (cores, drawn)) in idle)
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench idle_{name} cores={cores:0.000} drawn_frames={drawn} of={IdleFrames}"));
                        Console.WriteLine($"bench rss_mb {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)}");
                        g.Exit();
                    }
                    break;
            }
        };
    }

    /// <summary>Peak resident memory so far, and how much of what is resident now is the managed heap.</summary>
    public static void PrintMemory(string where) => Console.WriteLine(MemoryLine(where));

    private static string MemoryLine(string where)
    {
        using var p = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        return $"bench rss_{where}_mb peak={p.PeakWorkingSet64 >> 20} now={p.WorkingSet64 >> 20} managed={GC.GetTotalMemory(false) >> 20} managed_committed={gc.TotalCommittedBytes >> 20}";
    }

    /// <summary>Frames an item is carried about for.</summary>
    public const int DragFrames = 360;

    /// <summary>An item some stage of the scene defines.</summary>
    private static Valnesia.ItemDef AnyItem(World world)
    {
        foreach (var stage in world.FindAll<Valnesia.Stage>())
            foreach (var field in stage.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                if (field.FieldType == typeof(Valnesia.ItemDef) && field.GetValue(stage) is Valnesia.ItemDef { sprite: not null } item)
                    return item;
        throw new InvalidOperationException("no stage of the scene defines an item");
    }

    /// <summary>Frames of standing still measured, at 60 a second.</summary>
    public const int IdleFrames = 600;

    /// <summary>CPU time of the whole process (every thread) over wall time: cores in use.</summary>
    private sealed class IdleMeter
    {
        private TimeSpan _cpu;
        private long _t0, _drawn;
        public void Start(DesktopGame? g = null)
        {
            _cpu = Process.GetCurrentProcess().TotalProcessorTime;
            _t0 = Stopwatch.GetTimestamp();
            _drawn = g?.DrawnFrames ?? 0;
        }
        public (double Cores, long Drawn) Stop(DesktopGame? g = null)
        {
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalSeconds;
            double wall = Stopwatch.GetElapsedTime(_t0).TotalSeconds;
            return (cpu / wall, (g?.DrawnFrames ?? 0) - _drawn);
        }
    }

    private static void Report(string name, List<double> ms)
    {
        if (ms.Count == 0) { Console.WriteLine($"bench frame_{name} none"); return; }
        var sorted = ms.OrderBy(x => x).ToArray();
        double median = sorted[sorted.Length / 2];
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench frame_{name} frames={sorted.Length} median_ms={median:0.000} p99_ms={p99:0.000}"));
    }
}
