/*
 * Builds a test scene by hand and returns it as a booted World. Build gets its pictures from
 * DemoSprites, which writes them to disk first, hangs named elements on the root through Add and
 * Caption, and gives them images, texts and sounds made by Tone. After that the scene runs by
 * itself: Typewriter and Spin change their target a little in each OnFrame, and the button's
 * listener updates the colour, label and click count that it captured from Build.
 */
using System.Globalization;
using System.Numerics;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop;

/// <summary>
/// A scene built in code that shows every drawing feature at once: a sprite background,
/// wrapped and typed Japanese text, buttons (one disabled), rotation, mirroring, a fade group,
/// a clip mask and an aspect-kept sprite. For looking at the renderer, not part of the game.
/// </summary>
public static class DemoScene
{
    public static World Build(DesktopServices services)
    {
        var world = new World(services.Log);
        var sprites = DemoSprites(services.Assets);
        var root = world.Root;

        var bg = Add(root, "Background", Vector2.Zero, Vector2.Zero);
        // Anchored from corner to corner with nothing added to its size, so it takes the root's
        // whole area, whatever the picture's own size.
        bg.AnchorMin = Vector2.Zero;
        bg.AnchorMax = Vector2.One;
        bg.SizeDelta = Vector2.Zero;
        bg.AddComponent(new Image { Sprite = sprites["background"] });

        var title = Add(root, "Title", new(0, 272), new(900, 60));
        title.AddComponent(new Text
        {
            Content = "ヴァルネシア　描画テスト",
            FontSize = 40,
            Alignment = TextAnchor.MiddleCenter,
            OutlineColor = Rgba.FromBytes(0x5a, 0x32, 0x1e, 255),
            OutlineWidth = 3,
        });

        // Message window with typed text and insets from a stretched rect.
        var box = Add(root, "MessageBox", new(0, -218), new(1040, 176));
        box.AddComponent(new Image { Color = new Rgba(0.08f, 0.07f, 0.2f, 0.82f) });
        var msg = Add(box, "Message", Vector2.Zero, Vector2.Zero);
        msg.AnchorMin = Vector2.Zero;
        msg.AnchorMax = Vector2.One;
        msg.SizeDelta = Vector2.Zero;
        // The insets take 28 off each side and 18 off top and bottom, leaving the text 984 by 140
        // of the box's 1040 by 176.
        msg.OffsetMin = new Vector2(28, 18);
        msg.OffsetMax = new Vector2(-28, -18);
        var msgText = msg.AddComponent(new Text
        {
            Content = "「やあ、勇者よ。よく来たな！」王様はそう言って、ふかふかの玉座からゆっくりと立ち上がった。"
                + "ところで、このメッセージはちゃんと折り返されているかな？　Latin words stay whole.\r\n改行のあとも大丈夫･･･だよね？",
            FontSize = 28,
        });
        msg.AddComponent(new Typewriter(msgText, 40));

        // A button that changes colour on each click, and one that cannot be pressed.
        var pink = Rgba.FromBytes(0xff, 0x8f, 0xb1, 255);
        var green = Rgba.FromBytes(0x7f, 0xd6, 0x8a, 255);
        var button = Add(root, "ColourButton", new(-400, 60), new(240, 76));
        var buttonImage = button.AddComponent(new Image { Color = pink });
        var buttonComp = button.AddComponent(new Valnesia.Engine.Scene.Button());
        var label = Add(button, "Label", Vector2.Zero, new(240, 76));
        var labelText = label.AddComponent(new Text { Content = "押してね", FontSize = 30, Alignment = TextAnchor.MiddleCenter, Color = Rgba.Black });
        // Music that loops back past its fade-in, and a blip per click on top of it.
        var music = new AudioSource(services.Audio, "music") { Clip = Tone("demo_music", 441, 0.3f, 10_000, 44_100, loop: true), Volume = 0.5f };
        music.Play();
        // A second source gives the effects their own volume and leaves the music's source alone.
        var effects = new AudioSource(services.Audio, "effects") { Volume = 0.9f };
        // Made once and shared by the clicks, as Tone computes its samples anew on each call.
        // 6,615 samples last 0.15 seconds.
        var blip = Tone("demo_blip", 882, 0.4f, 0, 6_615, loop: false);
        effects.PlayOneShot(Tone("demo_start", 441, 0.3f, 0, 13_230, loop: false));
        // Captured by the listener below, so the count lives on after Build returns.
        int clicks = 0;
        buttonComp.AddListener(() =>
        {
            effects.PlayOneShot(blip);
            clicks++;
            // The count has already gone up, so click 1 is odd and turns the button green, and
            // click 2 turns it pink again.
            buttonImage.Color = clicks % 2 == 1 ? green : pink;
            labelText.Content = $"{clicks}回押した";
            services.SetClipboard($"ヴァルネシアのボタンを{clicks}回押した");
        });

        var disabled = Add(root, "DisabledButton", new(-400, -40), new(240, 76));
        disabled.AddComponent(new Image { Color = pink });
        disabled.AddComponent(new Valnesia.Engine.Scene.Button { Interactable = false });
        Add(disabled, "Label", Vector2.Zero, new(240, 76))
            .AddComponent(new Text { Content = "押せない", FontSize = 30, Alignment = TextAnchor.MiddleCenter, Color = Rgba.Black });

        // Facing right as drawn, then mirrored, then turned.
        var slime = Add(root, "Slime", new(-140, 70), new(130, 110));
        slime.AddComponent(new Image { Sprite = sprites["slime"] });
        Caption(root, "そのまま", new(-140, 0));
        var mirrored = Add(root, "SlimeMirrored", new(20, 70), new(130, 110));
        // A scale of -1 in x flips the picture left to right at the same size. The slime's eye and
        // mouth sit off centre, which makes the flip visible.
        mirrored.LocalScale = new Vector3(-1, 1, 1);
        mirrored.AddComponent(new Image { Sprite = sprites["slime"] });
        Caption(root, "左右反転", new(20, 0));
        var turned = Add(root, "SlimeTurned", new(180, 70), new(130, 110));
        turned.RotationZ = 30;
        turned.AddComponent(new Image { Sprite = sprites["slime"] });
        Caption(root, "30°回転", new(180, 0));
        var arrow = Add(root, "SpinningArrow", new(-140, 170), new(110, 60));
        arrow.AddComponent(new Image { Sprite = sprites["arrow"] });
        // At 60 degrees a second, a full turn takes six seconds.
        arrow.AddComponent(new Spin(60));

        // Half-transparent group: its image and text both at 50 %.
        var fade = Add(root, "Faded", new(420, 150), new(220, 90));
        fade.AddComponent(new FadeGroup { Alpha = 0.5f });
        fade.AddComponent(new Image { Color = Rgba.White });
        Add(fade, "Label", Vector2.Zero, new(220, 90))
            .AddComponent(new Text { Content = "半透明 50%", FontSize = 28, Alignment = TextAnchor.MiddleCenter, Color = Rgba.Black });

        // A clip mask cutting a large striped disc and an overlong line.
        var clip = Add(root, "Clip", new(420, 10), new(220, 130));
        clip.AddComponent(new Image { Color = new Rgba(0, 0, 0, 0.35f) });
        clip.AddComponent(new ClipMask());
        Add(clip, "Disc", new(40, -20), new(260, 260)).AddComponent(new Image { Sprite = sprites["disc"] });
        // Wrap is off and the rect is 400 wide against the mask's 220, so the line is cut by the
        // mask and not broken in two.
        Add(clip, "Overflow", new(0, 40), new(400, 40))
            .AddComponent(new Text { Content = "はみ出した文字は切り取られる", FontSize = 24, Wrap = false, Alignment = TextAnchor.MiddleLeft, OutlineColor = Rgba.Black, OutlineWidth = 2 });

        // Aspect kept inside a wide frame (the frame shows the rect).
        var frame = Add(root, "AspectFrame", new(200, -72), new(250, 70));
        frame.AddComponent(new Image { Color = new Rgba(1, 1, 1, 0.3f) });
        var kept = Add(frame, "Kept", Vector2.Zero, new(250, 70));
        // The 130 by 110 slime is limited by the frame's height: 70 / 110 is about 0.64, which
        // gives about 83 by 70 instead of a picture stretched to 250.
        kept.AddComponent(new Image { Sprite = sprites["slime"], PreserveAspect = true });

        // Called last, when the tree, its components and the listener are all in place.
        world.Boot();
        return world;
    }

    /// <summary>
    /// Returns the new element already attached to its parent, so callers can go on to add
    /// components or children. Those that stretch an element pass zeros and set the anchors
    /// afterwards.
    /// </summary>
    private static Element Add(Element parent, string name, Vector2 position, Vector2 size)
    {
        var e = new Element(name) { AnchoredPosition = position, SizeDelta = size };
        parent.AddChild(e);
        return e;
    }

    private static void Caption(Element root, string text, Vector2 position) =>
        Add(root, "Caption", position, new(150, 30)).AddComponent(new Text
        {
            Content = text, FontSize = 20, Alignment = TextAnchor.MiddleCenter,
            OutlineColor = Rgba.FromBytes(0x30, 0x20, 0x10, 255), OutlineWidth = 2,
        });

    /// <summary>
    /// Reveals the text by elapsed time rather than by frames, so the pace does not depend on the
    /// frame rate.
    /// </summary>
    private sealed class Typewriter : Behaviour
    {
        private readonly Text _text;
        private readonly float _perSecond;
        /// <summary>
        /// Seconds since the present round of typing began.
        /// </summary>
        private float _t;

        public Typewriter(Text text, float perSecond)
        {
            _text = text;
            _perSecond = perSecond;
        }

        public override void OnFrame(float deltaTime)
        {
            _t += deltaTime;
            int n = (int)(_t * _perSecond);
            // The count runs on 40 past the text, about a second at 40 a second. A text of 100
            // characters is complete at 2.5 seconds and starts over when n reaches 141, just after
            // 3.5.
            if (n > _text.Content.Length + 40) { _t = 0; n = 0; } // a pause, then type it again
            // During the pause n is larger than the text is long, hence the cap.
            _text.MaxVisibleChars = Math.Min(n, _text.Content.Length);
        }
    }

    private sealed class Spin : Behaviour
    {
        private readonly float _degreesPerSecond;
        public Spin(float degreesPerSecond) => _degreesPerSecond = degreesPerSecond;
        /// <summary>
        /// Scaled by the frame's length: at 60 degrees a second, a frame of 1/60 second adds one
        /// degree.
        /// </summary>
        public override void OnFrame(float deltaTime) => Element.RotationZ += _degreesPerSecond * deltaTime;
    }

    /// <summary>
    /// A sine at 44.1 kHz: a linear fade-in of <paramref name="introSamples"/>, then
    /// <paramref name="bodySamples"/> at full amplitude; a looping tone loops back to the end of
    /// the fade-in. A frequency dividing 44100 makes the body a whole number of periods, so the
    /// loop is seamless exactly when the player jumps to the right sample.
    /// </summary>
    internal static AudioClip Tone(string name, float hz, float amplitude, int introSamples, int bodySamples, bool loop)
    {
        const int Rate = 44_100;
        var samples = new float[introSamples + bodySamples];
        for (int n = 0; n < samples.Length; n++)
        {
            // With no fade-in the condition is never true, so nothing is divided by zero. With
            // 10,000 fade-in samples, sample 5,000 gets half the amplitude.
            float env = n < introSamples ? (float)n / introSamples : 1f;
            // The last 400 samples, about 9 ms, fall from full level to 1/400. A looping tone must
            // skip this, or it would dip at the end of each pass.
            if (!loop) env *= Math.Min(1f, (samples.Length - n) / 400f); // no click at the end of an effect
            // The phase is counted from the clip's first sample through both parts, so the wave
            // does not jump where the fade-in ends.
            samples[n] = amplitude * env * MathF.Sin(MathF.Tau * hz * n / Rate);
        }
        // For the demo music the loop starts at sample 10,000 and the clip ends at 54,100, which
        // is 441 whole periods of 100 samples later.
        return new AudioClip(name, samples, Rate, loop, loop ? introSamples : 0);
    }

    // ------------------------------------------------------------------ pictures

    /// <summary>The demo's own little drawings, written out as SVG files; a background from the game's sprites when there is one.</summary>
    private static Dictionary<string, Sprite> DemoSprites(string assets)
    {
        // The folder's name is fixed, so each run overwrites the same four files instead of
        // leaving new ones behind.
        var dir = Path.Combine(Path.GetTempPath(), "valnesia-demo-sprites");
        Directory.CreateDirectory(dir);
        var result = new Dictionary<string, Sprite>();
        // These names are the keys Build looks up, and its indexer throws on one that is missing.
        foreach (var (name, svg) in new[] { ("background", Background), ("slime", Slime), ("arrow", Arrow), ("disc", Disc) })
        {
            var path = Path.Combine(dir, name + ".svg");
            File.WriteAllText(path, svg);
            var (w, h) = ViewBoxSize(svg);
            result[name] = new Sprite("demo/" + name, w, h, path);
        }
        var spritesDir = AssetPaths.Sprites(assets);
        if (Directory.Exists(spritesDir))
        {
            var catalog = SpriteCatalog.Load(spritesDir);
            // "bg" may stand anywhere in the name, in either case. Sorting by name keeps the
            // choice from depending on the dictionary's order.
            var bg = catalog.All.Values.Where(s => s.Name.Contains("bg", StringComparison.OrdinalIgnoreCase)).OrderBy(s => s.Name).FirstOrDefault();
            if (bg is not null) result["background"] = bg;
        }
        return result;
    }

    private static (float, float) ViewBoxSize(string svg)
    {
        // The 9 is the length of the searched text, so i lands on the first number. The drawing
        // must have a viewBox of four numbers parted by single spaces: "0 0 1136 640" gives width
        // 1136 and height 640.
        int i = svg.IndexOf("viewBox=\"", StringComparison.Ordinal) + 9;
        var parts = svg[i..svg.IndexOf('"', i)].Split(' ');
        // The invariant culture reads a decimal point the same way on every system.
        return (float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Shown only when the game's own sprites offer no background.
    /// </summary>
    private const string Background = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 1136 640">
          <defs>
            <linearGradient id="sky" x1="0" y1="0" x2="0" y2="1">
              <stop offset="0" stop-color="#7ec8f0"/><stop offset="1" stop-color="#d8f1ff"/>
            </linearGradient>
          </defs>
          <rect width="1136" height="640" fill="url(#sky)"/>
          <circle cx="930" cy="120" r="62" fill="#ffe27a" stroke="#e8a93a" stroke-width="4"/>
          <g fill="#ffffff" stroke="#9cc3dc" stroke-width="4">
            <ellipse cx="210" cy="110" rx="90" ry="34"/><ellipse cx="270" cy="90" rx="60" ry="30"/>
            <ellipse cx="640" cy="150" rx="80" ry="28"/>
          </g>
          <path d="M0 420 Q180 330 380 400 T760 380 T1136 390 L1136 640 L0 640 Z" fill="#8fd07a" stroke="#4d7a3a" stroke-width="4"/>
          <path d="M0 500 Q260 440 520 500 T1136 480 L1136 640 L0 640 Z" fill="#6bb35a" stroke="#4d7a3a" stroke-width="4"/>
        </svg>
        """;

    /// <summary>
    /// The viewBox matches the 130 by 110 rects in Build, so the slime is undistorted there.
    /// </summary>
    private const string Slime = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 130 110">
          <path d="M10 98 Q4 60 38 30 Q62 6 86 28 Q124 58 120 98 Z" fill="#6fb8ff" stroke="#3a2a20" stroke-width="4" stroke-linejoin="round"/>
          <path d="M20 96 Q70 104 116 96 L120 98 L10 98 Z" fill="#4a8fd6"/>
          <ellipse cx="40" cy="44" rx="10" ry="6" fill="#ffffff" opacity="0.8"/>
          <ellipse cx="84" cy="60" rx="9" ry="12" fill="#ffffff" stroke="#3a2a20" stroke-width="3"/>
          <circle cx="88" cy="62" r="5" fill="#3a2a20"/>
          <path d="M92 80 Q100 86 108 80" fill="none" stroke="#3a2a20" stroke-width="3" stroke-linecap="round"/>
        </svg>
        """;

    private const string Arrow = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 110 60">
          <path d="M4 22 L66 22 L66 6 L106 30 L66 54 L66 38 L4 38 Z" fill="#ffb347" stroke="#5a321e" stroke-width="4" stroke-linejoin="round"/>
        </svg>
        """;

    /// <summary>
    /// The radii go down from 48 to 12 and each circle paints over the one before, so another order
    /// would hide the smaller rings.
    /// </summary>
    private const string Disc = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <circle cx="50" cy="50" r="48" fill="#f25c54"/>
          <circle cx="50" cy="50" r="36" fill="#ffffff"/>
          <circle cx="50" cy="50" r="24" fill="#f25c54"/>
          <circle cx="50" cy="50" r="12" fill="#ffffff"/>
        </svg>
        """;
}
