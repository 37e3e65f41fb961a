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
/// stage-enter transition and while the opening message types.
/// </summary>
public static class BenchMode
{
    public static long ProcessMillis() => (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private sealed class EmptyWindow : Game
    {
        private bool _shown;
        public EmptyWindow()
        {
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
            if (_shown) return;
            _shown = true;
            Console.WriteLine($"bench start_ms {ProcessMillis()}");
            Exit();
        }
    }

    public static int RunEmptyWindow()
    {
        using var g = new EmptyWindow();
        g.Run();
        return 0;
    }

    /// <summary>Hooks into a window running the game.</summary>
    public static void Attach(DesktopGame w, string mode)
    {
        App? App() => w.World?.Find<App>();
        bool Interactive() => App() is { IsStarted: true } a && !a.loading.ActiveSelf;
        if (mode == "start")
        {
            bool done = false;
            w.FrameDrawn += _ =>
            {
                if (done || !Interactive()) return;
                done = true;
                // The frame just drawn is presented right after this event.
                Console.WriteLine($"bench start_ms {ProcessMillis()}");
                w.Exit();
            };
            return;
        }

        var phases = new Dictionary<string, List<double>> { ["title"] = new(), ["transition"] = new(), ["typing"] = new() };
        string phase = "wait";
        int frames = 0;
        w.FrameDrawn += g =>
        {
            var app = App();
            if (app is null || !Interactive()) return;
            double ms = g.LastUpdateMs + g.LastDrawMs;
            var title = app.titleScreenMgr;
            var window = app.messageWindow;
            switch (phase)
            {
                case "wait":
                    if (++frames > 30) { phase = "title"; frames = 0; }
                    break;
                case "title":
                    phases["title"].Add(ms);
                    if (++frames >= 300)
                    {
                        // Straight to the stage-select screen and into stage 1, as taps.
                        var input = g.World!.Input;
                        input.Tap(title.titleScreen.Element.Find("StartBtn")!.WorldCenter);
                        phase = "to-select";
                        frames = 0;
                    }
                    break;
                case "to-select":
                    if (++frames == 45) g.World!.Input.Tap(title.StageButtons[0].Element.WorldCenter);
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
                    if (!window.IsTypingMessage)
                    {
                        foreach (var (name, list) in phases) Report(name, list);
                        Console.WriteLine($"bench rss_mb {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)}");
                        g.Exit();
                    }
                    break;
            }
        };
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
