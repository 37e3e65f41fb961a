using System.Globalization;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>The languages the game is written in: Japanese, its original, and English.</summary>
public enum Language { Japanese, English }

public static class Languages
{
    /// <summary>The short name used on the command line and in the saved progress.</summary>
    public static string Code(this Language language) => language == Language.English ? "en" : "ja";

    /// <summary>"ja" or "en" (any case); null for anything else.</summary>
    public static Language? Parse(string? code) => code?.Trim().ToLowerInvariant() switch
    {
        "ja" => Language.Japanese,
        "en" => Language.English,
        _ => null,
    };

    /// <summary>A first start reads Japanese on a Japanese system and English on any other.</summary>
    public static Language ForCulture(CultureInfo culture) =>
        culture.TwoLetterISOLanguageName == "ja" ? Language.Japanese : Language.English;
}

/// <summary>
/// The language texts are shown in. Every text of the scene and the scripts is written in Japanese
/// and stays so in the tree (scripts, play scripts and saved keys all name the original); what is
/// drawn is looked up here at draw time, so switching redraws whatever is on screen at once.
/// </summary>
public sealed class GameLanguage : ITextLanguage
{
    /// <summary>The ending a picture's English twin has after its name: <c>title/logo</c> → <c>title/logo_en</c>.</summary>
    public const string TwinSuffix = "_en";

    private readonly EnglishCatalog _english;
    private readonly Func<string, Sprite?> _findSprite;
    private readonly Dictionary<Sprite, Sprite> _twins = new(ReferenceEqualityComparer.Instance);
    private Language _current;

    public GameLanguage(EnglishCatalog english, Func<string, Sprite?>? findSprite = null, Language current = Language.Japanese)
    {
        _english = english;
        _findSprite = findSprite ?? (_ => null);
        _current = current;
    }

    public EnglishCatalog English => _english;

    public Language Current
    {
        get => _current;
        set
        {
            if (_current == value) return;
            _current = value;
            Changed?.Invoke(value);
        }
    }

    public bool IsEnglish => _current == Language.English;

    public string Code => _current.Code();

    /// <summary>English letters are drawn with the Latin companion font; Japanese keeps its own font for everything.</summary>
    public bool LatinFont => IsEnglish;

    /// <summary>Raised when the language on show changes (the window's title follows it).</summary>
    public event Action<Language>? Changed;

    /// <summary>
    /// The context of the screen on show ("stage3", "opening"): a text with an entry of its own
    /// there reads so, before the plain entry.
    /// </summary>
    public string? SceneContext
    {
        get => _sceneContext ?? SceneContextOf?.Invoke();
        set => _sceneContext = value;
    }

    private string? _sceneContext;

    /// <summary>Where the screen's context comes from when none is set: the game says which stage is on show.</summary>
    public Func<string?>? SceneContextOf { get; set; }

    /// <summary>Texts shown in English that the catalog has no entry for, as they were met (for tests and tools).</summary>
    public event Action<string>? Untranslated;

    /// <summary>The text in the language on show; <paramref name="context"/> picks one of two readings.</summary>
    public string T(string japanese, string? context = null)
    {
        if (_current == Language.Japanese || japanese.Length == 0) return japanese;
        if (Lookup(japanese, context) is { } english) return english;
        // A text of several lines put together ("END No.3" over an ending's title) reads line by line.
        if (japanese.IndexOf('\n') is > 0 and var firstBreak && firstBreak < japanese.Length - 1)
        {
            var lines = japanese.Split('\n');
            bool all = true;
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i].TrimEnd('\r');
                if (!HasJapanese(line)) continue;
                if (Lookup(line, context) is { } found) lines[i] = found;
                else all = false;
            }
            if (all) return string.Join("\n", lines);
        }
        if (HasJapanese(japanese)) Untranslated?.Invoke(japanese);
        return japanese;
    }

    private string? Lookup(string japanese, string? context)
    {
        if (context is not null && _english.TryGet(context, japanese, out var english)) return english;
        if (SceneContext is not null && _english.TryGet(SceneContext, japanese, out english)) return english;
        return _english.TryGet(null, japanese, out english) ? english : null;
    }

    public string Show(Text text)
    {
        if (_current == Language.Japanese) return text.Content;
        if (text.Compose is { } compose) return compose(s => T(s, text.Context));
        return T(text.Content, text.Context);
    }

    public Sprite? ShownSprite(Sprite? sprite)
    {
        if (sprite is null || _current == Language.Japanese) return sprite;
        if (!_twins.TryGetValue(sprite, out var twin))
            _twins[sprite] = twin = _findSprite(sprite.Name + TwinSuffix) ?? sprite;
        return twin;
    }

    /// <summary>Whether a text holds a kana or kanji letter (or a full-width form), as no English does.</summary>
    public static bool HasJapanese(string s)
    {
        foreach (char c in s)
            if (c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uFF01' and <= '\uFF9F') return true;
        return false;
    }
}
