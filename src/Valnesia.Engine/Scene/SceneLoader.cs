/*
 * Turns JSON scene files into a live element tree in two phases. Building walks the nodes depth
 * first, makes elements with their visual components, sets template children aside as data, and
 * queues the elements that name scripts or handlers. Binding then drains that queue in separate
 * passes (create scripts, fill fields, attach handlers, check required fields), so a reference may
 * point anywhere in the tree. Load runs both phases and then trial-builds the templates;
 * Instantiate runs both for a single copy. Nodes carry no line numbers: when a check fails, the
 * node's position in its tree is matched against the values of the file, which is read again.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Valnesia.Engine.Input;
using Valnesia.Engine.Services;

namespace Valnesia.Engine.Scene;

/// <summary>
/// Builds the scene tree from JSON files and checks everything on the way: every element
/// property, component, script class, field, handler and sprite. A problem stops the load with
/// one message naming the file, the line, the element path, what is wrong and what would be right.
/// </summary>
public sealed class SceneLoader
{
    /// <summary>
    /// A closed list: BuildElement refuses a key that is not here, so a newly supported property
    /// must be added to this set as well as read there. "comment" is accepted and ignored.
    /// "include" is absent because an include entry is handled before the keys are checked.
    /// </summary>
    private static readonly HashSet<string> ElementKeys = new()
    {
        "name", "active", "rect", "scale", "rotation", "image", "text", "button", "fade", "mask",
        "click", "drop", "script", "scripts", "children", "template", "comment", "shownIn",
    };

    private readonly string _folder;
    private readonly ISceneAssets _assets;
    /// <summary>
    /// Keyed by simple class name, without namespace, since that is what "class" holds in a scene
    /// file.
    /// </summary>
    private readonly Dictionary<string, Type> _scriptTypes;
    /// <summary>
    /// Keyed by full path, such as "/App/List/Row". Building fills it, also while a copy is made,
    /// and Convert looks templates up in it.
    /// </summary>
    private readonly Dictionary<string, ElementTemplate> _templates = new();
    /// <summary>
    /// Filled by BuildElement and emptied by BindAll. CheckTemplates cuts off what its trial builds
    /// add, so nothing waits here between two calls that succeed.
    /// </summary>
    private readonly List<PendingBinding> _pending = new();

    /// <summary>
    /// Node is the element's whole JSON object, from which the binding passes read "script",
    /// "scripts", "click" and "drop". File must stay the path the node was read from, because
    /// OnLineOf compares it with the one in the exception.
    /// </summary>
    private sealed record PendingBinding(string File, Element Element, JsonObject Node, Element ScopeRoot);

    /// <summary>
    /// Collects the component types a scene may name. Abstract types and those without a public
    /// parameterless constructor are left out, because CreateScripts makes instances with no
    /// arguments. Where two types share a simple name, the one scanned later replaces the earlier.
    /// </summary>
    public SceneLoader(string sceneFolder, ISceneAssets assets, IEnumerable<Assembly> scriptAssemblies)
    {
        _folder = sceneFolder;
        _assets = assets;
        _scriptTypes = new Dictionary<string, Type>();
        foreach (var asm in scriptAssemblies)
            foreach (var t in asm.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                    _scriptTypes[t.Name] = t;
    }

    /// <summary>Loads the main file (and what it includes) under the world's root.</summary>
    public void Load(World world, string mainFile)
    {
        var node = ReadFile(mainFile, out var path);
        var root = world.Root;
        // The parent path passed to Build ends with a slash, so a top element named App gets the
        // path "/App".
        var top = Build(node, path, "/", isTemplate: false);
        // Attached before binding: ElementAt climbs to the topmost parent to resolve "/App/Title",
        // and that has to be the world's root, not App itself.
        root.AddChild(top);
        BindAll();
        // Runs after BindAll, when the queue is empty and the templates of the main tree are
        // registered.
        CheckTemplates();
    }

    /// <summary>
    /// Every template is built once, on its own, so that a property, a sprite or a value of the
    /// wrong kind in one is found at the start like any other rather than when the game first
    /// makes a copy. The copies are thrown away; their scripts and handlers are bound (and so
    /// checked) when the game makes real ones, among the elements they will live under.
    /// </summary>
    private void CheckTemplates()
    {
        // Goes over a snapshot, because building a template registers any template nested in it in
        // this same dictionary, which must not change while it is enumerated.
        foreach (var template in _templates.Values.ToArray())
        {
            // Marks the end of the queue, so that exactly the entries added by this trial build
            // can be removed again.
            int pending = _pending.Count;
            // Recovers the parent path with its closing slash: "/App/List/Row" has its last slash
            // at 9, which gives "/App/List/".
            int cut = template.Path.LastIndexOf('/');
            Build(template.Node, template.File, cut <= 0 ? "/" : template.Path[..(cut + 1)], isTemplate: true);
            // Without this cut, the next BindAll would create scripts and bind handlers on
            // elements that belong to no tree.
            _pending.RemoveRange(pending, _pending.Count - pending);
        }
    }

    /// <summary>
    /// Builds, attaches and binds one copy of a template. The order matters: binding needs the
    /// parent links to find handlers and elements above the copy.
    /// </summary>
    internal Element Instantiate(ElementTemplate template, Element parent)
    {
        // The root's own name is not part of a path, so children of the root start at "/". The
        // path also becomes the key prefix of templates nested in the copy, so scripts in the copy
        // can find them by relative path.
        var e = Build(template.Node, template.File, parent.Parent is null ? "/" : parent.Path + "/", isTemplate: true);
        // Kept inactive until its scripts exist, their fields are filled and its handlers are
        // attached. The last SetActive then applies the state the template asks for.
        e.SetActive(false);
        parent.AddChild(e);
        BindAll();
        // A missing "active" means active. A value of the wrong kind cannot get this far, since
        // BuildElement has already read it with Bool.
        e.SetActive(template.Node["active"]?.GetValue<bool>() ?? true);
        return e;
    }

    /// <summary>
    /// Reads one file into a JSON object and registers it in Sources so that lines can be found
    /// later. The full path is handed back because callers use it both in messages and to tell
    /// which file a problem belongs to. The two optional arguments are given for an include, so
    /// that a missing file can be traced to the entry naming it.
    /// </summary>
    private JsonObject ReadFile(string file, out string fullPath, JsonNode? includedBy = null, string? includingFile = null)
    {
        // Names are relative to the scene folder, also for an include, whichever file it stands
        // in.
        fullPath = Path.Combine(_folder, file);
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The line is looked up only now that the read has failed, because LineOf reads the
            // including file again.
            var named = includingFile is null ? "" : $" (the \"include\" on line {LineOf(includedBy)} of {Path.GetFileName(includingFile)} names it)";
            throw ex is FileNotFoundException or DirectoryNotFoundException
                ? new SceneLoadException(fullPath, null, $"the scene file is missing{named}; put it back or correct the name")
                : new SceneLoadException(fullPath, null, $"the scene file cannot be read: {Storage.DataFolder.Reason(ex)}");
        }
        // Caught before parsing so that a blank file gets its own message instead of the one about
        // unclosed brackets.
        if (text.AsSpan().Trim().IsEmpty)
            throw new SceneLoadException(fullPath, null, "the file is empty; a scene file holds one JSON object { … }", 1);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: ReadOptions);
        }
        catch (JsonException ex)
        {
            throw NotJson(fullPath, text, ex);
        }
        // A file holding just null parses to a null node and ends up here too, along with a list
        // or a single value.
        if (node is not JsonObject obj)
            throw new SceneLoadException(fullPath, null, "the file holds something other than one JSON object; a scene file is one { … }", 1);
        // Only the root is registered, since LineOf goes from any node to its root. The root is
        // itself value 0 of the file.
        Sources.AddOrUpdate(obj, new Source(fullPath, 0));
        return obj;
    }

    /// <summary>The first property given a second time within one object, and the line of the second.</summary>
    private static (string Name, int Line)? FirstRepeatedProperty(ReadOnlySpan<byte> utf8)
    {
        // The bytes come straight from the file, and Utf8JsonReader does not accept a byte order
        // mark, so it is cut off first.
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One entry for each open bracket: a set of names for an object, null for an array. Both
        // kinds of closing token can then pop without asking which it was.
        var open = new Stack<HashSet<string>?>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject: open.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                case JsonTokenType.StartArray: open.Push(null); break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray: open.Pop(); break;
                case JsonTokenType.PropertyName:
                    // The name is compared unescaped, and only with names of the same object. In
                    // {"a":1,"b":{"a":2},"a":3} the inner "a" goes into a set of its own, and the
                    // third one is reported.
                    var name = reader.GetString()!;
                    // Peek cannot meet an empty stack, since a property name occurs only inside an
                    // object. The line is the count of line feeds before the name, plus one.
                    if (open.Peek() is { } seen && !seen.Add(name))
                        return (name, utf8[..(int)reader.TokenStartIndex].Count((byte)'\n') + 1);
                    break;
            }
        }
        return null;
    }

    /// <summary>
    /// The two Utf8JsonReader loops use the same settings. They must stay alike, or a file that
    /// parses here could fail there and its problems would lose their lines.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// What is wrong where the JSON stops making sense, in the words of whoever edits the file
    /// rather than the parser's: a file that ends with a bracket still open, or the character
    /// where the text stops being JSON, with what usually puts it right.
    /// </summary>
    private static SceneLoadException NotJson(string file, string text, JsonException ex)
    {
        // The parser counts lines from 0, messages count from 1.
        int? line = ex.LineNumber is long l ? (int)l + 1 : null;
        // Carriage returns are dropped so that they count neither as characters of a line nor in
        // the quoted text.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // Without a usable line number the last line stands in, so the index is valid in either
        // case.
        int at = line is { } n && n <= lines.Length ? n - 1 : lines.Length - 1;
        // The parser gives its position in UTF-8 bytes, while the text is indexed in 16-bit units,
        // so the two differ after any character outside ASCII.
        int column = ex.BytePositionInLine is long b ? ColumnOf(lines[at], (int)b) : 0;
        // Nothing but white space from the reported position on means the parser ran out of text
        // rather than met a wrong character.
        bool atEnd = string.Concat(lines[at][Math.Min(column, lines[at].Length)..], string.Join("\n", lines[(at + 1)..])).Trim().Length == 0;
        if (atEnd)
        {
            // Where the file ends is its last line with something on it.
            int last = lines.Length;
            while (last > 1 && lines[last - 1].Trim().Length == 0) last--;
            return new SceneLoadException(file, null,
                "the file ends before every { and [ is closed; a } or ] is missing (or a text's closing quotation mark)", last);
        }
        var found = column < lines[at].Length ? $"at \"{lines[at][column]}\"" : "at the end of the line";
        return new SceneLoadException(file, null,
            $"the text stops being JSON at column {column + 1} ({found}); a comma, a colon or a quotation mark is likely missing or extra just before it", line);
    }

    /// <summary>The character index in a line of the given byte position in its UTF-8 form.</summary>
    private static int ColumnOf(string line, int bytes)
    {
        // Steps through whole characters, adding up their UTF-8 length until the byte position is
        // reached. In "é:" byte 2 gives index 1, because é takes two bytes.
        int i = 0, used = 0;
        while (i < line.Length && used < bytes)
        {
            // A surrogate pair is measured and skipped as one character (four bytes, two units).
            // Measured apart, its halves would give a wrong length.
            used += Encoding.UTF8.GetByteCount(line.AsSpan(i, char.IsHighSurrogate(line[i]) && i + 1 < line.Length ? 2 : 1));
            i += char.IsHighSurrogate(line[i]) && i + 1 < line.Length ? 2 : 1;
        }
        // Keeps the result on an existing character, or at 0 for an empty line.
        return Math.Min(i, Math.Max(0, line.Length - 1));
    }

    // ---------------------------------------------------------------- lines of the nodes

    /// <summary>
    /// The file a tree of nodes was read from, and where in that file's values the tree begins (a
    /// template's copy begins where its original does). Lines are looked up only when there is a
    /// problem to place, by reading the file again: a start that finds nothing wrong pays nothing.
    /// </summary>
    private sealed record Source(string File, int FirstValue);

    /// <summary>
    /// Keyed by the root object of each tree and held weakly, so an entry does not keep a scene's
    /// JSON in memory once nothing else uses it.
    /// </summary>
    private static readonly ConditionalWeakTable<JsonNode, Source> Sources = new();

    /// <summary>The line a node was read from (a property's value: the line of its name), when it came from a file.</summary>
    internal static int? LineOf(JsonNode? node)
    {
        // A property set to null is a null node and has no place of its own. Callers that may hold
        // one fall back to the line of the object around it.
        if (node is null || !Sources.TryGetValue(node.Root, out var source)) return null;
        int index = IndexIn(node.Root, node);
        if (index < 0) return null;
        byte[] bytes;
        // If the file can no longer be read, the message goes out without a line instead of being
        // replaced by a second error.
        try { bytes = File.ReadAllBytes(source.File); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        // Adds the place of the tree to the place in the tree: in a template copy that begins at
        // value 7, the node at index 2 is value 9 of the file.
        return LineOfValue(bytes, source.FirstValue + index);
    }

    /// <summary>The position of <paramref name="node"/> among the values of <paramref name="root"/> in file order; -1 when it is not there.</summary>
    private static int IndexIn(JsonNode root, JsonNode node)
    {
        // Counts the root as 0 and every value below it in the order PreOrder gives. In
        // {"name":"A","rect":{"pos":[1,2]}} "A" is 1, the rect object 2, the array 3 and its
        // numbers 4 and 5. LineOfValue must count the same way, or lines would point at the wrong
        // value.
        int i = 0;
        foreach (var n in PreOrder(root))
        {
            // Compared by reference, because equal values may occur many times in a file.
            if (ReferenceEquals(n, node)) return i;
            i++;
        }
        return -1;
    }

    /// <summary>The line of the file's value number <paramref name="index"/> (counted in file order; a property's value is on its name's line).</summary>
    private static int? LineOfValue(ReadOnlySpan<byte> utf8, int index)
    {
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Start of the property name still waiting for its value; null for array items and the top
        // value, which then use their own position.
        long? property = null;
        int seen = 0;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = reader.TokenStartIndex;
                        continue;
                    // Closing brackets are not values; counting them would put the numbering out
                    // of step with PreOrder.
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        continue;
                }
                // An opening bracket counts as the value of its whole object or array. Nulls count
                // as well, just as PreOrder yields null nodes.
                if (seen++ == index) return utf8[..(int)(property ?? reader.TokenStartIndex)].Count((byte)'\n') + 1;
                // Forgotten once its value is counted, so the items of a list under this name are
                // placed on their own lines.
                property = null;
            }
        }
        catch (JsonException) { }
        // Reached when the file has fewer values than expected or no longer parses, as after an
        // edit since the load.
        return null;
    }

    /// <summary>A node and everything in it, in file order (a JSON null is a null node).</summary>
    private static IEnumerable<JsonNode?> PreOrder(JsonNode? node)
    {
        // A parent comes before its contents, matching the order in which the opening brackets
        // stand in the file.
        yield return node;
        if (node is JsonObject o)
            foreach (var (_, v) in o)
                foreach (var inner in PreOrder(v)) yield return inner;
        else if (node is JsonArray a)
            foreach (var item in a)
                foreach (var inner in PreOrder(item)) yield return inner;
    }

    /// <summary>A copy of a node is placed in the file where the node is.</summary>
    private static void SameSource(JsonNode original, JsonNode copy)
    {
        // A clone is the root of a new tree, so without an entry its nodes would have no lines. An
        // original inside another copy works too: a start of 7 and an index of 5 give 12. A source
        // that is not registered leaves the copy without one.
        if (Sources.TryGetValue(original.Root, out var source))
            Sources.AddOrUpdate(copy, source with { FirstValue = source.FirstValue + IndexIn(original.Root, original) });
    }

    /// <summary>
    /// A problem found in <paramref name="file"/> without a line is placed on the line of
    /// <paramref name="at"/>; a property given twice (which the reader only notices when the object
    /// is first used) is named with its own line.
    /// </summary>
    private static T OnLineOf<T>(JsonNode? at, string file, Func<T> work)
    {
        // Calls are nested, one for each element and some for single values, and the innermost
        // that knows a line wins, since the outer ones leave a placed problem alone. Comparing the
        // file keeps a problem in an included file from getting a line of the file that includes
        // it.
        try
        {
            return work();
        }
        catch (SceneLoadException ex) when (ex.Line is null && ex.File == file && LineOf(at) is { } line)
        {
            throw ex.AtLine(line);
        }
        catch (ArgumentException) when (RepeatedProperty(at) is { } repeated)
        {
            // An object with a repeated name parses without complaint and throws ArgumentException
            // when its properties are first needed. The file is then scanned for the name and
            // line. If the scan finds no repeat, the exception has another cause and passes
            // through unchanged.
            throw new SceneLoadException(file, null, $"the property \"{repeated.Name}\" is given twice in one object; keep one of them", repeated.Line);
        }
    }

    /// <summary>The first property given twice in the file <paramref name="at"/> was read from; null when there is none.</summary>
    private static (string Name, int Line)? RepeatedProperty(JsonNode? at)
    {
        // Scans the whole file the node came from, also when the node belongs to a template copy.
        if (at is null || !Sources.TryGetValue(at.Root, out var source)) return null;
        try { return FirstRepeatedProperty(File.ReadAllBytes(source.File)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    /// <summary>
    /// Must stay below ElementKeys, because static fields are initialised in the order they are
    /// written and the set would still be null.
    /// </summary>
    private static readonly string ElementKeyList = string.Join(", ", ElementKeys.Order(StringComparer.Ordinal));

    /// <summary>
    /// Wraps each level of the recursion, so a problem without a line lands on the innermost
    /// element being built and not on the top of the file.
    /// </summary>
    private Element Build(JsonObject node, string file, string parentPath, bool isTemplate) =>
        OnLineOf(node, file, () => BuildElement(node, file, parentPath, isTemplate));

    /// <summary>
    /// Makes the element and its subtree, not yet attached to a parent. Visual components are added
    /// at once; scripts and handlers are only queued, so the result is not complete until BindAll
    /// has run.
    /// </summary>
    private Element BuildElement(JsonObject node, string file, string parentPath, bool isTemplate)
    {
        if (node["include"] is JsonNode inc)
        {
            // Other properties beside "include" would have no effect, so they are refused rather
            // than silently dropped.
            if (node.Count != 1) throw new SceneLoadException(file, parentPath, "an include entry holds nothing but \"include\"");
            var inner = ReadFile(Str(inc, file, parentPath, "include"), out var incPath, inc, file);
            // The included object takes the place of the entry: it keeps the parent path, but from
            // here on problems name the included file.
            return Build(inner, incPath, parentPath, isTemplate);
        }

        // parentPath ends with a slash: "/App/" and "Title" make "/App/Title".
        string name = node["name"] is JsonNode n ? Str(n, file, parentPath, "name") : throw Nameless(node, file, parentPath);
        string path = parentPath + name;
        foreach (var (key, value) in node)
            if (!ElementKeys.Contains(key))
                throw new SceneLoadException(file, path, Spelling.Nearest(key, ElementKeys) is { } meant
                    ? $"unknown property \"{key}\"; did you mean \"{meant}\"?"
                    : $"unknown property \"{key}\"; an element takes {ElementKeyList}", LineOf(value) ?? LineOf(node));

        var e = new Element(name) { SourceFile = file };
        if (node["rect"] is JsonObject rect) ApplyRect(e, rect, file, path);
        else if (node["rect"] is not null) throw new SceneLoadException(file, path, "\"rect\" must be an object");
        // A single number or a pair scales x and y and leaves z at 1.
        if (node["scale"] is JsonNode sc) e.LocalScale = Vec3(sc, file, path, "scale", 1f);
        if (node["rotation"] is JsonNode rot) e.RotationZ = Num(rot, file, path, "rotation");
        if (node["active"] is JsonNode act) e.SetActive(Bool(act, file, path, "active"));
        if (node["shownIn"] is JsonNode shownIn)
        {
            var language = Str(shownIn, file, path, "shownIn");
            e.ShownIn = language is "ja" or "en" ? language : throw new SceneLoadException(file, path, $"shownIn \"{language}\" is not ja or en");
        }

        if (node["image"] is JsonNode img)
        {
            // The image is not on an element yet, so BuildImage reports the wish for native size
            // and the element is sized here.
            var (image, native) = BuildImage(img, file, path);
            e.AddComponent(image);
            // Comes after ApplyRect, so "nativeSize" wins over a "size" in the rect.
            if (native && image.Sprite is not null) e.SizeDelta = new Vector2(image.Sprite.Width, image.Sprite.Height);
        }
        if (node["text"] is JsonNode txt) e.AddComponent(BuildText(txt, file, path));
        if (node["fade"] is JsonNode fade) e.AddComponent(BuildFade(fade, file, path));
        // "mask": false is allowed and adds nothing.
        if (node["mask"] is JsonNode mask && Bool(mask, file, path, "mask")) e.AddComponent(new ClipMask());
        if (node["button"] is JsonNode btn) e.AddComponent(BuildButton(btn, file, path));

        if (node["children"] is JsonNode ch)
        {
            if (ch is not JsonArray arr) throw new SceneLoadException(file, path, "\"children\" must be an array");
            foreach (var c in arr)
            {
                if (c is not JsonObject co) throw new SceneLoadException(file, path, "every child must be an object");
                // A template is kept as data and does not become a child. With "template": false
                // the child is built like any other.
                if (co["template"] is JsonNode t && Bool(t, file, path, "template"))
                {
                    // A template without a name is filed under "?" for now; CheckTemplates builds
                    // it and reports the missing name.
                    var tName = co["name"]?.GetValue<string>() ?? "?";
                    // The clone stands apart from the tree it was read in, so it can be built
                    // again and again whatever becomes of that tree.
                    var copy = (JsonObject)co.DeepClone();
                    // The copy keeps "template" (only a child's is read), so it lines up with the file.
                    SameSource(co, copy);
                    // Registered while the tree is being built, before any field is bound, so a
                    // script may name a template that stands later in the file. A second template
                    // with the same path replaces the first.
                    _templates[path + "/" + tName] = new ElementTemplate(this, copy, file, path + "/" + tName);
                    continue;
                }
                e.AddChild(Build(co, file, path + "/", isTemplate));
            }
        }

        // Scripts and handlers are bound once the whole tree exists, so paths can point anywhere.
        if (node["script"] is not null || node["scripts"] is not null || node["click"] is not null || node["drop"] is not null)
            _pending.Add(new PendingBinding(file, e, node, e));
        return e;
    }

    /// <summary>
    /// An element without a "name" has no path of its own: it is told at its parent, on the line of
    /// the key that was likely meant for the name, or else on its own first line.
    /// </summary>
    private static SceneLoadException Nameless(JsonObject node, string file, string parentPath)
    {
        // "/App/" becomes "/App". At the top only "/" is left, which becomes null, so the message
        // names no element.
        var parent = parentPath.TrimEnd('/') is { Length: > 0 } p ? p : null;
        // Looks for an unknown key whose nearest known one is "name". This has to happen here,
        // because BuildElement checks names before it looks for unknown keys.
        foreach (var (key, value) in node)
            if (!ElementKeys.Contains(key) && Spelling.Nearest(key, ElementKeys) == "name")
                return new SceneLoadException(file, parent, $"an element here has no \"name\": unknown property \"{key}\"; did you mean \"name\"?", LineOf(value) ?? LineOf(node));
        return new SceneLoadException(file, parent, "an element here has no \"name\"; every element needs one (\"name\": \"…\")", LineOf(node));
    }

    /// <summary>
    /// Finishes all queued elements, pass by pass. An element is queued after its children were
    /// built, so within each pass children come before their parent.
    /// </summary>
    private void BindAll()
    {
        // Scripts first (handlers look them up), in tree order.
        var pending = _pending.ToArray();
        // Emptied before the work starts, so that a failure halfway leaves no old entries for a
        // later Instantiate to bind.
        _pending.Clear();
        foreach (var p in pending) OnLineOf(p.Node, p.File, () => CreateScripts(p));
        // Runs once all scripts of the batch exist, since a field may refer to a script on any
        // element.
        foreach (var p in pending) OnLineOf(p.Node, p.File, () => BindScripts(p));
        foreach (var p in pending) OnLineOf(p.Node, p.File, () => BindHandlers(p));
        // Required fields are checked last, when every script exists.
        foreach (var p in pending) OnLineOf(p.Node["script"] ?? p.Node, p.File, () => CheckRequired(p));
    }

    /// <summary>
    /// The names set on each script, from BindScripts until CheckRequired has passed the script.
    /// </summary>
    private readonly Dictionary<Component, HashSet<string>> _boundFields = new();

    /// <summary>
    /// Holds the JSON of each script between its creation and its binding. Only components made by
    /// CreateScripts are in it, which is how BindScripts tells them from images, buttons and the
    /// like.
    /// </summary>
    private readonly Dictionary<Component, JsonObject> _scriptNodes = new();

    /// <summary>Creates every script of the element first, so fields anywhere in the tree can point at any script.</summary>
    private bool CreateScripts(PendingBinding p)
    {
        // "script" and "scripts" may both be given; the single one is created first. Null entries
        // in the list are skipped.
        var list = new List<JsonNode>();
        if (p.Node["script"] is JsonNode s) list.Add(s);
        if (p.Node["scripts"] is JsonArray many) list.AddRange(many.Where(x => x is not null)!);
        else if (p.Node["scripts"] is not null) throw new SceneLoadException(p.File, p.Element.Path, "\"scripts\" must be a list");
        foreach (var sn in list)
        {
            if (sn is not JsonObject so) throw new SceneLoadException(p.File, p.Element.Path, "a script must be an object with \"class\"");
            var cls = so["class"] is JsonNode c ? Str(c, p.File, p.Element.Path, "class") : throw new SceneLoadException(p.File, p.Element.Path, "script without \"class\"");
            foreach (var (k, _) in so)
                if (k is not ("class" or "fields")) throw new SceneLoadException(p.File, p.Element.Path, $"script {cls}: unknown property \"{k}\"");
            if (!_scriptTypes.TryGetValue(cls, out var type))
                throw new SceneLoadException(p.File, p.Element.Path, Spelling.Nearest(cls, _scriptTypes.Keys) is { } meant
                    ? $"unknown script class \"{cls}\"; did you mean \"{meant}\"?"
                    : $"unknown script class \"{cls}\"; no script of the game has that name", LineOf(so["class"]));
            // Cannot lack a constructor, as the types were filtered for one when the loader was
            // made.
            var comp = (Component)Activator.CreateInstance(type)!;
            p.Element.AddComponent(comp);
            _scriptNodes[comp] = so;
        }
        // The value means nothing; OnLineOf takes a function that returns something. The other
        // passes do the same.
        return true;
    }

    private bool BindScripts(PendingBinding p)
    {
        foreach (var comp in p.Element.Components)
        {
            // Taking the entry out both finds the script's data and ensures that it is bound only
            // once.
            if (!_scriptNodes.Remove(comp, out var so)) continue;
            var type = comp.GetType();
            var cls = type.Name;
            var bound = new HashSet<string>();
            // Recorded before "fields" is looked at, so a script with no fields in the scene is
            // still checked for required ones.
            _boundFields[comp] = bound;
            if (so["fields"] is JsonObject fields)
            {
                var values = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (fname, fvalue) in fields)
                {
                    // Only fields marked with SceneField are found, so an ordinary field is
                    // reported as unknown even when it exists.
                    var field = FindField(type, fname)
                        ?? throw new SceneLoadException(p.File, p.Element.Path, Spelling.Nearest(fname, SceneFields(type).Select(f => f.Name)) is { } meant
                            ? $"script {cls} has no scene field \"{fname}\"; did you mean \"{meant}\"?"
                            : $"script {cls} has no scene field \"{fname}\"; its fields are {string.Join(", ", SceneFields(type).Select(f => f.Name))}", LineOf(fvalue));
                    // Wrapped separately so that a wrong value is reported on its own line rather
                    // than on the element's.
                    object? value = OnLineOf(fvalue, p.File, () => Convert(fvalue, field.FieldType, p, $"{cls}.{fname}"));
                    field.SetValue(comp, value);
                    values[fname] = value;
                    // A field given as null is recorded too, so an explicit null satisfies a
                    // required field while leaving it out does not.
                    bound.Add(fname);
                }
                comp.SceneFields = values;
            }
            else if (so["fields"] is not null) throw new SceneLoadException(p.File, p.Element.Path, $"script {cls}: \"fields\" must be an object");
        }
        return true;
    }

    private bool CheckRequired(PendingBinding p)
    {
        foreach (var comp in p.Element.Components)
        {
            // Components that no scene script data was bound to have no entry and are not checked.
            if (!_boundFields.TryGetValue(comp, out var bound)) continue;
            foreach (var f in SceneFields(comp.GetType()))
            {
                if (!IsOptional(f) && !bound.Contains(f.Name))
                    throw new SceneLoadException(p.File, p.Element.Path, $"script {comp.GetType().Name}: field \"{f.Name}\" is not set");
            }
            // Dropped once checked, so the table does not hold on to scripts for the rest of the
            // loader's life.
            _boundFields.Remove(comp);
        }
        return true;
    }

    private static IEnumerable<FieldInfo> SceneFields(Type type)
    {
        // Climbs the base classes one at a time, because reflection on a derived type does not
        // return the private fields of its bases. DeclaredOnly keeps inherited fields from turning
        // up twice.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(SceneFieldAttribute), false)) yield return f;
    }

    /// <summary>
    /// Read from the attribute's recorded arguments rather than from an attribute made for the
    /// purpose: making one sets <c>Optional</c> through a reflection call, which compiles a
    /// calling stub at run time once it has been made twice.
    /// </summary>
    private static bool IsOptional(FieldInfo f)
    {
        foreach (var a in f.GetCustomAttributesData())
            if (a.AttributeType == typeof(SceneFieldAttribute))
                foreach (var n in a.NamedArguments)
                    if (n.MemberName == nameof(SceneFieldAttribute.Optional) && n.TypedValue.Value is bool optional) return optional;
        // Without a named Optional argument the field is required.
        return false;
    }

    /// <summary>
    /// Fields of the most derived class come first, so where a base class has a field of the same
    /// name, the derived one is set.
    /// </summary>
    private static FieldInfo? FindField(Type type, string name) => SceneFields(type).FirstOrDefault(f => f.Name == name);

    private bool BindHandlers(PendingBinding p)
    {
        if (p.Node["click"] is JsonNode click)
        {
            var (name, action) = OnLineOf(click, p.File, () => ResolveHandler(Str(click, p.File, p.Element.Path, "click"), p));
            // "click" alone is enough to make an element a button. Where "button" is given as
            // well, its settings are kept.
            var button = p.Element.Button ?? p.Element.AddComponent(new Button());
            EnsureHitArea(p.Element);
            // Registered as a scene binding, which RemoveAllListeners leaves in place. The name
            // comes without its argument: "Open:3" is listed as "Open".
            button.AddSceneListener(name, action);
        }
        if (p.Node["drop"] is JsonNode drop)
        {
            var (name, action) = OnLineOf(drop, p.File, () => ResolveDropHandler(Str(drop, p.File, p.Element.Path, "drop"), p));
            EnsureHitArea(p.Element);
            p.Element.AddComponent(new DropBinding(name, action));
        }
        return true;
    }

    private static void EnsureHitArea(Element e)
    {
        // Gives taps and drops something to land on. The added image is fully transparent, and its
        // RaycastTarget is true by default. An element that already has an image or a text is left
        // as it is.
        if (e.GetComponent<Graphic>() is null) e.AddComponent(new Image { Color = Rgba.Clear });
    }

    /// <summary>The public void methods called <paramref name="method"/> of the scripts at and above the element, nearest first.</summary>
    private static IEnumerable<(Component Script, MethodInfo Method, ParameterInfo[] Parameters)> Candidates(string method, PendingBinding p)
    {
        // Climbs from the element itself to the root and yields lazily, so the caller stops at the
        // first method that fits. Inherited methods are included, and overloads come as separate
        // candidates.
        for (var e = p.Element; e is not null; e = e.Parent)
            foreach (var c in e.Components)
            {
                if (c is not Behaviour) continue;
                foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
                    if (m.Name == method && m.ReturnType == typeof(void)) yield return (c, m, m.GetParameters());
            }
    }

    private static SceneLoadException NoHandler(string spec, PendingBinding p) =>
        new(p.File, p.Element.Path, $"no script at or above this element has the handler \"{spec}\"; name a public method of one of them");

    /// <summary>"Method" or "Method:argument", found on the nearest script at or above the element.</summary>
    private (string, Action) ResolveHandler(string spec, PendingBinding p)
    {
        // Splits at the first colon only: "Open:a:b" calls Open with "a:b". "Open:" gives an empty
        // argument, which still asks for a method with one parameter.
        string method = spec;
        string? arg = null;
        int colon = spec.IndexOf(':');
        if (colon >= 0) { method = spec[..colon]; arg = spec[(colon + 1)..]; }
        // A method with the wrong number of parameters is passed over, and the search goes on with
        // other overloads and with the scripts further up.
        foreach (var (c, m, ps) in Candidates(method, p))
        {
            if (arg is null && ps.Length == 0)
                return (method, (Action)Delegate.CreateDelegate(typeof(Action), c, m));
            if (arg is not null && ps.Length == 1)
            {
                // The first method with one parameter decides. If the argument does not suit its
                // type, the load fails here and no further candidate is tried.
                object value = ParseArg(arg, ps[0].ParameterType, p, method);
                // Picks the Bind whose type argument equals the parameter's type. ParseArg returns
                // nothing but these four types, so the final cast to string holds.
                return (method, value switch
                {
                    bool b => Bind(c, m, b),
                    int i => Bind(c, m, i),
                    float f => Bind(c, m, f),
                    _ => Bind(c, m, (string)value),
                });
            }
        }
        throw NoHandler(spec, p);
    }

    /// <summary>
    /// A drop handler takes nothing, or what the dropped element carries: one parameter of that type.
    /// A drop of something else (or of nothing) is not for it and calls nothing.
    /// </summary>
    private (string, Action<object?>) ResolveDropHandler(string method, PendingBinding p)
    {
        // No argument is split off here: the whole text is the method's name.
        foreach (var (c, m, ps) in Candidates(method, p))
        {
            if (ps.Length == 0)
            {
                var call = (Action)Delegate.CreateDelegate(typeof(Action), c, m);
                return (method, _ => call());
            }
            // Value types are left out because DropCall only takes classes, and making one over a
            // struct would throw. A method taking a string is passed over as well.
            if (ps.Length == 1 && !ps[0].ParameterType.IsValueType && ps[0].ParameterType != typeof(string))
            {
                // A delegate of the handler's own type, made through a generic helper over that type:
                // MethodInfo.Invoke would compile a calling stub at run time from its second call on.
                var typed = (IDropCall)Activator.CreateInstance(typeof(DropCall<>).MakeGenericType(ps[0].ParameterType))!;
                return (method, typed.Bind(c, m));
            }
        }
        throw NoHandler(method, p);
    }

    // Handlers are bound as delegates of their own signature, never called through MethodInfo.Invoke:
    // from its second call on, that compiles a calling stub at run time (a dynamic method), code a
    // precompiled build need not make and whose clean-up fails on some systems (under Wine 8 the
    // finalizer of such a stub stops the process).
    private static Action Bind<T>(Component c, MethodInfo m, T value)
    {
        // The argument is parsed once while binding and captured, so each click passes the same
        // value. T has to be the exact parameter type, since a delegate does not convert an int to
        // a float.
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), c, m);
        return () => call(value);
    }

    /// <summary>
    /// Lets the loader call Bind on a DropCall whose type argument is known only at run time.
    /// </summary>
    private interface IDropCall
    {
        Action<object?> Bind(Component c, MethodInfo m);
    }

    private sealed class DropCall<T> : IDropCall where T : class
    {
        public Action<object?> Bind(Component c, MethodInfo m)
        {
            var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), c, m);
            return payload =>
            {
                // A null payload fails this test as well, so the handler never receives null.
                if (payload is T t) call(t);
            };
        }
    }

    /// <summary>
    /// Turns the text after the colon into the parameter's type. Numbers are read in the invariant
    /// culture, so "1.5" means the same on every system.
    /// </summary>
    private static object ParseArg(string arg, Type t, PendingBinding p, string method)
    {
        try
        {
            if (t == typeof(bool)) return bool.Parse(arg);
            if (t == typeof(int)) return int.Parse(arg, CultureInfo.InvariantCulture);
            if (t == typeof(float)) return float.Parse(arg, CultureInfo.InvariantCulture);
            if (t == typeof(string)) return arg;
        }
        catch (FormatException) { }
        // Reached when the text does not parse and also when the parameter is of some other type
        // than the four above.
        throw new SceneLoadException(p.File, p.Element.Path, $"handler {method} takes a {t.Name}, not \"{arg}\"");
    }

    // ---------------------------------------------------------------- field values

    private object? Convert(JsonNode? v, Type t, PendingBinding p, string what)
    {
        // Turns one JSON value into an object of the field's type, calling itself for list items
        // and record fields. "what" grows along the way, as in Shop.items[2].price, so a message
        // points at the exact value.
        string file = p.File, path = p.Element.Path;
        SceneLoadException Bad(string expected) => new(file, path, $"field {what} expects {expected}");
        // Null is passed on for every type before any check, so it never causes a message here.
        if (v is null) return null;
        // A number with a fraction, such as 2.5, is refused and not rounded.
        if (t == typeof(int)) return v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : throw Bad("a whole number");
        if (t == typeof(float)) return v is JsonValue jf && jf.TryGetValue<double>(out var d) ? (float)d : throw Bad("a number");
        if (t == typeof(bool)) return v is JsonValue jb && jb.TryGetValue<bool>(out var b) ? b : throw Bad("true or false");
        if (t == typeof(string)) return v is JsonValue js && js.TryGetValue<string>(out var s) ? s : throw Bad("a text");
        if (t == typeof(Rgba))
            return v is JsonValue jc && jc.TryGetValue<string>(out var cs) && Rgba.TryParse(cs, out var col) ? col : throw Bad("a colour \"#RRGGBBAA\"");
        if (t.IsEnum)
            return v is JsonValue je && je.TryGetValue<string>(out var es) && Enum.TryParse(t, es, out var ev) ? ev : throw Bad($"one of {string.Join(", ", Enum.GetNames(t))}");
        if (t == typeof(Sprite)) return SpriteByName(v, p, what);
        // The sound type is asked of the assets, so the loader itself depends on no particular
        // audio class.
        if (t == _assets.ClipType)
        {
            var name = v is JsonValue ja && ja.TryGetValue<string>(out var cn) ? cn : throw Bad("a sound name");
            return _assets.GetClip(name) ?? throw new SceneLoadException(file, path, $"field {what}: no sound named \"{name}\"");
        }
        if (t == typeof(ElementTemplate))
        {
            var tp = v is JsonValue jt && jt.TryGetValue<string>(out var tps) ? tps : throw Bad("a template path");
            // Templates are not in the element tree, so their path is worked out as text and
            // looked up in the table.
            var full = ResolvePathText(tp, p.Element);
            return _templates.TryGetValue(full, out var tpl) ? tpl : throw new SceneLoadException(file, path, $"field {what}: no template at \"{tp}\"");
        }
        if (t == typeof(Element)) return ElementAt(v, p, what);
        if (typeof(Component).IsAssignableFrom(t))
        {
            // Names the element, not the component: the first component on it that fits is taken.
            // A field of type Graphic therefore accepts an image or a text.
            var e = ElementAt(v, p, what);
            foreach (var c in e.Components)
                if (t.IsInstanceOfType(c)) return c;
            throw new SceneLoadException(file, path, $"field {what}: {e.Path} has no {t.Name}");
        }
        if (t.IsArray)
        {
            if (v is not JsonArray arr) throw Bad("a list");
            var et = t.GetElementType()!;
            var result = Array.CreateInstance(et, arr.Count);
            // Each item is converted by the element type's own rules, so lists of elements,
            // records or further lists work too.
            for (int k = 0; k < arr.Count; k++) result.SetValue(Convert(arr[k], et, p, $"{what}[{k}]"), k);
            return result;
        }
        // Stands after the specific types, because component classes with a parameterless
        // constructor would pass this test as well.
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null && v is JsonObject obj)
        {
            // A plain record such as an item definition: its public fields by name.
            var inst = Activator.CreateInstance(t)!;
            foreach (var (k, fv) in obj)
            {
                // Only public fields count; a property of that name is not found.
                var f = t.GetField(k, BindingFlags.Instance | BindingFlags.Public)
                    ?? throw new SceneLoadException(file, path, $"field {what}: {t.Name} has no field \"{k}\"");
                f.SetValue(inst, Convert(fv, f.FieldType, p, $"{what}.{k}"));
            }
            // Every public field must be present; unlike script fields, none can be marked
            // optional.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!obj.ContainsKey(f.Name)) throw new SceneLoadException(file, path, $"field {what}: {t.Name} needs \"{f.Name}\"");
            return inst;
        }
        // Reached for types not handled above, such as double, and for a record type whose value
        // is not an object.
        throw new SceneLoadException(file, path, $"field {what} has a type ({t.Name}) that scene data cannot set");
    }

    private Sprite SpriteByName(JsonNode v, PendingBinding p, string what)
    {
        var name = v is JsonValue j && j.TryGetValue<string>(out var s) ? s : throw new SceneLoadException(p.File, p.Element.Path, $"field {what} expects a sprite name");
        return _assets.GetSprite(name) ?? throw new SceneLoadException(p.File, p.Element.Path, $"field {what}: missing sprite \"{name}\" (there is no sprites/{name}.svg)");
    }

    private Element ElementAt(JsonNode v, PendingBinding p, string what)
    {
        var text = v is JsonValue j && j.TryGetValue<string>(out var s) ? s : throw new SceneLoadException(p.File, p.Element.Path, $"field {what} expects an element path");
        var root = p.Element;
        while (root.Parent is not null) root = root.Parent;
        // A leading slash means from the top of the tree, and the top itself is not named in the
        // path. Anything else is looked up from the script's own element.
        Element? found = text.StartsWith('/') ? root.Find(text.TrimStart('/')) : p.Element.Find(text);
        return found ?? throw new SceneLoadException(p.File, p.Element.Path, $"field {what}: no element at \"{text}\"");
    }

    /// <summary>
    /// Gives the key under which a template is registered. From "/App/List", "Row" becomes
    /// "/App/List/Row" and "../Row" becomes "/App/Row".
    /// </summary>
    private static string ResolvePathText(string text, Element from)
    {
        if (text.StartsWith('/')) return text;
        var parts = new List<string>(from.Path.Split('/', StringSplitOptions.RemoveEmptyEntries));
        foreach (var part in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Going up from the top has no effect, so surplus ".." parts are ignored.
            if (part == "..") { if (parts.Count > 0) parts.RemoveAt(parts.Count - 1); }
            else parts.Add(part);
        }
        return "/" + string.Join('/', parts);
    }

    // ---------------------------------------------------------------- components

    private static readonly Dictionary<string, (Vector2 min, Vector2 max)> AnchorPresets = new()
    {
        ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        ["stretch"] = (new(0, 0), new(1, 1)),
        ["top"] = (new(0.5f, 1), new(0.5f, 1)),
        ["bottom"] = (new(0.5f, 0), new(0.5f, 0)),
        ["left"] = (new(0, 0.5f), new(0, 0.5f)),
        ["right"] = (new(1, 0.5f), new(1, 0.5f)),
        ["topleft"] = (new(0, 1), new(0, 1)),
        ["topright"] = (new(1, 1), new(1, 1)),
        ["bottomleft"] = (new(0, 0), new(0, 0)),
        ["bottomright"] = (new(1, 0), new(1, 0)),
        ["topstretch"] = (new(0, 1), new(1, 1)),
        ["bottomstretch"] = (new(0, 0), new(1, 0)),
    };

    /// <summary>
    /// Used only for the wording of messages; the switch in ApplyRect decides what is accepted. A
    /// new key belongs in both.
    /// </summary>
    private static readonly string[] RectKeys = ["anchor", "anchorMin", "anchorMax", "pivot", "pos", "size", "offsets", "marks"];

    private static void ApplyRect(Element e, JsonObject r, string file, string path)
    {
        // Properties take effect in file order, so a later one overrides an earlier one that sets
        // the same value: "anchorMin" after "anchor" replaces that half of the preset.
        foreach (var (k, v) in r)
        {
            switch (k)
            {
                case "anchor":
                    var preset = Str(v!, file, path, "rect.anchor");
                    if (!AnchorPresets.TryGetValue(preset, out var a))
                        throw new SceneLoadException(file, path, $"rect.anchor \"{preset}\" is not one of {string.Join(", ", AnchorPresets.Keys)}");
                    e.AnchorMin = a.min;
                    e.AnchorMax = a.max;
                    // With anchors on the parent's corners, a size delta of zero makes the element
                    // fill its parent exactly. A "size" that follows in the file still changes it.
                    if (preset == "stretch") e.SizeDelta = Vector2.Zero;
                    break;
                case "anchorMin": e.AnchorMin = Vec2(v!, file, path, "rect.anchorMin"); break;
                case "anchorMax": e.AnchorMax = Vec2(v!, file, path, "rect.anchorMax"); break;
                case "pivot": e.Pivot = Vec2(v!, file, path, "rect.pivot"); break;
                case "pos": e.AnchoredPosition = Vec2(v!, file, path, "rect.pos"); break;
                case "size": e.SizeDelta = Vec2(v!, file, path, "rect.size"); break;
                case "offsets": break; // applied below, once the anchors are known
                case "marks":
                    if (v is not JsonObject marks) throw new SceneLoadException(file, path, "rect.marks must be an object of named positions");
                    foreach (var (name, at) in marks) e.SetMark(name, Vec2(at!, file, path, $"rect.marks.{name}"));
                    break;
                default:
                    throw new SceneLoadException(file, path, Spelling.Nearest(k, RectKeys) is { } meant
                        ? $"unknown rect property \"{k}\"; did you mean \"{meant}\"?"
                        : $"unknown rect property \"{k}\"; a rect takes {string.Join(", ", RectKeys)}", LineOf(v) ?? LineOf(r));
            }
        }
        // Read after the loop because the formula needs the final pivot, wherever it stands in the
        // file. It replaces both "pos" and "size".
        if (r["offsets"] is JsonNode off)
        {
            // [left, bottom, right, top], each inwards from its anchor edge.
            if (off is not JsonArray oa || oa.Count != 4) throw new SceneLoadException(file, path, "rect.offsets must be [left, bottom, right, top]");
            float l = Num(oa[0]!, file, path, "offsets"), b = Num(oa[1]!, file, path, "offsets");
            float rr = Num(oa[2]!, file, path, "offsets"), t = Num(oa[3]!, file, path, "offsets");
            // Without a parent yet, set the pieces directly: size shrinks by the insets, pivot moves with them.
            e.SizeDelta = new Vector2(-(l + rr), -(b + t));
            // With left 10, right 30 and a pivot of 0.5, the width delta is -40 and x is 10 * 0.5
            // - 30 * 0.5 = -10. In a stretched parent 200 wide that is a width of 160 centred at
            // 90, so it runs from 10 to 170.
            e.AnchoredPosition = new Vector2(l * (1 - e.Pivot.X) - rr * e.Pivot.X, b * (1 - e.Pivot.Y) - t * e.Pivot.Y);
        }
    }

    /// <summary>
    /// Returns the image and whether the element should take the sprite's size, which the caller
    /// applies.
    /// </summary>
    private (Image, bool) BuildImage(JsonNode n, string file, string path)
    {
        if (n is not JsonObject o) throw new SceneLoadException(file, path, "\"image\" must be an object");
        var img = new Image();
        bool native = false;
        foreach (var (k, v) in o)
        {
            switch (k)
            {
                case "sprite":
                    var name = Str(v!, file, path, "image.sprite");
                    img.Sprite = _assets.GetSprite(name) ?? throw new SceneLoadException(file, path, $"missing sprite \"{name}\" (there is no sprites/{name}.svg)", LineOf(v));
                    break;
                case "color": img.Color = Color(v!, file, path, "image.color"); break;
                // Changes only the alpha of the current colour. It has to follow "color" in the
                // file, since "color" replaces the whole value including its alpha.
                case "alpha": img.Alpha = Num(v!, file, path, "image.alpha"); break;
                case "preserveAspect": img.PreserveAspect = Bool(v!, file, path, k); break;
                case "raycast": img.RaycastTarget = Bool(v!, file, path, k); break;
                case "nativeSize": native = Bool(v!, file, path, k); break;
                default: throw new SceneLoadException(file, path, $"unknown image property \"{k}\"");
            }
        }
        return (img, native);
    }

    private static Text BuildText(JsonNode n, string file, string path)
    {
        if (n is not JsonObject o) throw new SceneLoadException(file, path, "\"text\" must be an object");
        var t = new Text();
        foreach (var (k, v) in o)
        {
            switch (k)
            {
                case "content": t.Content = Str(v!, file, path, "text.content"); break;
                case "size": t.FontSize = Num(v!, file, path, "text.size"); break;
                case "color": t.Color = Color(v!, file, path, "text.color"); break;
                case "align":
                    var al = Str(v!, file, path, "text.align");
                    t.Alignment = Enum.TryParse<TextAnchor>(al, out var anchor) ? anchor
                        : throw new SceneLoadException(file, path, $"text.align \"{al}\" is not one of {string.Join(", ", Enum.GetNames<TextAnchor>())}");
                    break;
                // Texts let taps through by default, the opposite of images, so this is needed for
                // a text that should stop them.
                case "raycast": t.RaycastTarget = Bool(v!, file, path, k); break;
                case "lineSpacing": t.LineSpacing = Num(v!, file, path, k); break;
                case "outline": t.OutlineColor = Color(v!, file, path, "text.outline"); break;
                case "outlineWidth": t.OutlineWidth = Num(v!, file, path, k); break;
                case "wrap": t.Wrap = Bool(v!, file, path, k); break;
                case "context": t.Context = Str(v!, file, path, "text.context"); break;
                // When absent, EnglishSize stays null and the size is derived from FontSize.
                case "englishSize": t.EnglishSize = Num(v!, file, path, k); break;
                default: throw new SceneLoadException(file, path, $"unknown text property \"{k}\"");
            }
        }
        return t;
    }

    private static FadeGroup BuildFade(JsonNode n, string file, string path)
    {
        var f = new FadeGroup();
        // true stands for a group with the default settings. false is not a way to leave the group
        // out: it fails the object test below.
        if (n is JsonValue jv && jv.TryGetValue<bool>(out var on) && on) return f;
        if (n is not JsonObject o) throw new SceneLoadException(file, path, "\"fade\" must be true or an object");
        foreach (var (k, v) in o)
        {
            switch (k)
            {
                case "alpha": f.Alpha = Num(v!, file, path, "fade.alpha"); break;
                case "interactable": f.Interactable = Bool(v!, file, path, k); break;
                case "blocksInput": f.BlocksInput = Bool(v!, file, path, k); break;
                default: throw new SceneLoadException(file, path, $"unknown fade property \"{k}\"");
            }
        }
        return f;
    }

    private Button BuildButton(JsonNode n, string file, string path)
    {
        var b = new Button();
        // As with "fade", true gives the defaults and false is refused. What the button does comes
        // from "click" or from listeners added in code.
        if (n is JsonValue jv && jv.TryGetValue<bool>(out var on) && on) return b;
        if (n is not JsonObject o) throw new SceneLoadException(file, path, "\"button\" must be true or an object");
        foreach (var (k, v) in o)
        {
            switch (k)
            {
                case "interactable": b.Interactable = Bool(v!, file, path, k); break;
                case "pressedSprite":
                    var name = Str(v!, file, path, "button.pressedSprite");
                    b.PressedSprite = _assets.GetSprite(name) ?? throw new SceneLoadException(file, path, $"missing sprite \"{name}\" (there is no sprites/{name}.svg)", LineOf(v));
                    break;
                default: throw new SceneLoadException(file, path, $"unknown button property \"{k}\"");
            }
        }
        return b;
    }

    // ---------------------------------------------------------------- primitives

    private static string Str(JsonNode v, string file, string path, string what) =>
        v is JsonValue j && j.TryGetValue<string>(out var s) ? s : throw new SceneLoadException(file, path, $"\"{what}\" must be a text in quotation marks", LineOf(v));

    /// <summary>
    /// Read as a double and then narrowed to float. A null node, such as an item of [1, null],
    /// fails here as well; it has no line of its own, so OnLineOf supplies one from the nodes
    /// around it.
    /// </summary>
    private static float Num(JsonNode v, string file, string path, string what) =>
        v is JsonValue j && j.TryGetValue<double>(out var d) ? (float)d : throw new SceneLoadException(file, path, $"\"{what}\" must be a number", LineOf(v));

    private static bool Bool(JsonNode v, string file, string path, string what) =>
        v is JsonValue j && j.TryGetValue<bool>(out var b) ? b : throw new SceneLoadException(file, path, $"\"{what}\" must be true or false", LineOf(v));

    private static Rgba Color(JsonNode v, string file, string path, string what) =>
        v is JsonValue j && j.TryGetValue<string>(out var s) && Rgba.TryParse(s, out var c) ? c : throw new SceneLoadException(file, path, $"\"{what}\" must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"", LineOf(v));

    private static Vector2 Vec2(JsonNode v, string file, string path, string what)
    {
        if (v is JsonArray a && a.Count == 2) return new Vector2(Num(a[0]!, file, path, what), Num(a[1]!, file, path, what));
        throw new SceneLoadException(file, path, $"\"{what}\" must be [x, y]", LineOf(v));
    }

    /// <summary>
    /// z is the depth used when the data gives none: with z = 1, 0.5 becomes (0.5, 0.5, 1) and [2,
    /// 3] becomes (2, 3, 1).
    /// </summary>
    private static Vector3 Vec3(JsonNode v, string file, string path, string what, float z)
    {
        if (v is JsonValue) { float s = Num(v, file, path, what); return new Vector3(s, s, z); }
        if (v is JsonArray a && a.Count is 2 or 3)
            return new Vector3(Num(a[0]!, file, path, what), Num(a[1]!, file, path, what), a.Count == 3 ? Num(a[2]!, file, path, what) : z);
        throw new SceneLoadException(file, path, $"\"{what}\" must be a number, [x, y] or [x, y, z]", LineOf(v));
    }
}
