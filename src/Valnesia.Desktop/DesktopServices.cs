using Valnesia.Engine.Audio;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop;

/// <summary>What the window hands to the code that builds the world once graphics are ready.</summary>
/// <param name="Audio">The sound device, or a silent backend when none opened.</param>
/// <param name="Advance">Character advances of the real font, in reference units.</param>
/// <param name="Log">Where one-line problems go.</param>
/// <param name="SetClipboard">Puts text on the system clipboard; the reason when it was refused, else null.</param>
/// <param name="Assets">The assets folder everything loads from.</param>
/// <param name="Cache">Pictures and sounds made by earlier starts, when there is a cache folder.</param>
/// <param name="Tidy">The window's tidying between screens, which the game's platform asks for.</param>
/// <param name="Behind">What work behind the game waits for (the window's first frame), or null for nothing.</param>
public sealed record DesktopServices(IAudioBackend Audio, GlyphAdvance Advance, ILog Log, Func<string, string?> SetClipboard, string Assets,
    Engine.Storage.ContentCache? Cache = null, Platform.MemoryTidy? Tidy = null, Task? Behind = null);
