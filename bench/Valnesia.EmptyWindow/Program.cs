using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// An empty window of the game's layout size (1136 × 640): it draws one black frame, says when
// that frame was presented (milliseconds since the process began) and its peak memory, in the
// lines the game's --bench-start prints, and exits.
using var window = new EmptyWindow();
window.Run();
return 0;

internal sealed class EmptyWindow : Game
{
    private bool _shown;

    public EmptyWindow()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1136, PreferredBackBufferHeight = 640 };
        Window.Title = "empty";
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
        using var p = Process.GetCurrentProcess();
        Console.WriteLine($"bench start_ms {(long)(DateTime.Now - p.StartTime).TotalMilliseconds}");
        Console.WriteLine($"bench jit methods={System.Runtime.JitInfo.GetCompiledMethodCount()} ms={System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0}");
        Console.WriteLine($"bench rss_empty_mb peak={p.PeakWorkingSet64 >> 20} now={p.WorkingSet64 >> 20}");
        Exit();
    }
}
