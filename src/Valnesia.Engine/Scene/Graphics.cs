using System.Numerics;
using Valnesia.Engine.Input;

namespace Valnesia.Engine.Scene;

/// <summary>Something drawn with a colour: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Whether taps stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>
/// The language the player reads: what a text shows for its content, and which picture stands for
/// one with lettering painted in. Set on the world by the game; without one, texts show their content.
/// </summary>
public interface ITextLanguage
{
    string Show(Text text);
    /// <summary>The picture drawn for <paramref name="sprite"/>: itself, or its twin lettered in the language on show.</summary>
    Sprite? ShownSprite(Sprite? sprite) => sprite;
    /// <summary>The language's short name: "ja" or "en".</summary>
    string Code => "ja";
    /// <summary>Texts are drawn with the Latin companion font first (the original's font for what it lacks).</summary>
    bool LatinFont => false;
}

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the element to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null) Element.Size = new Vector2(Sprite.Width, Sprite.Height);
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public sealed class Text : Graphic
{
    private string _content = "";

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set
        {
            _content = value ?? "";
            MaxVisibleChars = -1;
            Compose = null;
        }
    }

    /// <summary>
    /// Which of the catalog's translations of the content is meant, where one text reads two ways
    /// in another language; null for the plain one.
    /// </summary>
    public string? Context { get; set; }

    /// <summary>
    /// For a text put together from pieces (a phrase and a folder, a count): builds it in the
    /// language on show from a function that translates one piece. Null when the content is
    /// translated whole. Setting <see cref="Content"/> drops it; set it after.
    /// </summary>
    public Func<Func<string, string>, string>? Compose { get; set; }

    /// <summary>What the player sees: the content in the language on show (the content itself without one).</summary>
    public string Shown => Element?.World?.Language is { } language ? language.Show(this) : _content;

    /// <summary>
    /// How many leading units of <paramref name="shown"/> are drawn: the same share of it as
    /// <see cref="MaxVisibleChars"/> is of the content, so a translation types out in the time
    /// its original takes.
    /// </summary>
    public int VisibleCharsOf(string shown)
    {
        if (MaxVisibleChars < 0 || MaxVisibleChars >= _content.Length) return shown.Length;
        if (ReferenceEquals(shown, _content) || _content.Length == 0) return Math.Min(MaxVisibleChars, shown.Length);
        int n = (int)Math.Floor((double)MaxVisibleChars * shown.Length / _content.Length + 1e-9);
        if (n > 0 && n < shown.Length && char.IsLowSurrogate(shown[n])) n--;
        return Math.Min(n, shown.Length);
    }

    /// <summary>
    /// How many leading 16-bit units are drawn; -1 for all. The layout is always made for the
    /// whole content, so typing out a message never moves a letter to another line.
    /// </summary>
    public int MaxVisibleChars { get; set; } = -1;

    public string VisibleText => MaxVisibleChars < 0 || MaxVisibleChars >= _content.Length ? _content : _content[..MaxVisibleChars];

    public float FontSize { get; set; } = 28;
    /// <summary>The size English is set at here, where the scene chooses one (a pair of signs alike); null: the Japanese size, a little larger.</summary>
    public float? EnglishSize { get; set; }

    /// <summary>The size an English text starts from before it is fitted to its box.</summary>
    public float EnglishSizeNow => EnglishSize ?? FontSize * TextLayout.LatinSizeScale;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float LineSpacing { get; set; } = 1.35f;
    public Rgba OutlineColor { get; set; } = Rgba.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>Wrap at the element's width with Japanese line-breaking rules.</summary>
    public bool Wrap { get; set; } = true;
}

/// <summary>Multiplies alpha down its subtree and can make it ignore or pass through taps.</summary>
public sealed class FadeGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    /// <summary>When false, taps pass through the whole subtree to what lies behind.</summary>
    public bool BlocksInput { get; set; } = true;
}

/// <summary>Clips drawing and taps of the element's subtree to its rectangle.</summary>
public sealed class ClipMask : Component
{
    public bool Enabled { get; set; } = true;
}

public sealed class Button : Component, IClickHandler, IPressHandler
{
    private readonly List<Action> _listeners = new();
    private readonly List<Action> _sceneListeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Handler names bound in the scene, kept so play scripts can find the element.</summary>
    public List<string> BoundHandlers { get; } = new();

    /// <summary>Sprite swapped in while pressed, if the scene gives one.</summary>
    public Sprite? PressedSprite { get; set; }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    /// <summary>Removes the listeners added by code; handlers bound in the scene stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + _sceneListeners.Count;

    internal void AddSceneListener(string handlerName, Action listener)
    {
        BoundHandlers.Add(handlerName);
        _sceneListeners.Add(listener);
    }

    /// <summary>True when this button and every fade group above it allow interaction.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable) return false;
            for (var e = Element; e is not null; e = e.Parent)
                if (e.FadeGroup is { Interactable: false }) return false;
            return true;
        }
    }

    public bool IsPressed { get; private set; }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractableInHierarchy) Invoke();
    }

    public void OnPointerDown(PointerEvent e) => IsPressed = IsInteractableInHierarchy;
    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    /// <summary>Runs the listeners as a click would (scene bindings first).</summary>
    public void Invoke()
    {
        foreach (var l in _sceneListeners.ToArray()) l();
        foreach (var l in _listeners.ToArray()) l();
    }
}
