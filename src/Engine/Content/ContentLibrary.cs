/*
 * Turns the JSON files of one content folder into object trees, and reports what is wrong with
 * them by file, object path and field. ReadScene gives a parsed document, PrepareAssets can fetch
 * its clips ahead, and BuildScene hands it to a Builder, which works in passes: create the objects
 * and components, set the component fields, validate, check the reach in the world. Templates go
 * through the same Builder on first request and are then kept, and a template inside another comes
 * back through GetTemplate. Component assemblies, scene sources and the clip provider have to be
 * in place before a build that needs them. A Builder throws the first problem, or gathers problems
 * when given a list, which is how the check methods work.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TorqueTrails.Engine.Content;

/// <summary>
/// The authored content under one folder: build.json (the build order), scenes/NAME.json and
/// templates/NAME.json. Builds scenes and template objects from them, field by field, and reports a
/// bad file with the file, the object path and the field.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>
    /// RefuseDuplicateKeys gives its reader the same two allowances. Change both together, or a
    /// file with comments or trailing commas passes one pass and fails the other.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    /// <summary>
    /// Component types by simple name and by full name, case-sensitive. This is what a "type" field
    /// or a "#Type" ending is looked up in.
    /// </summary>
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    /// <summary>
    /// Finished prototypes by name. An entry is made only after a build without error, so a
    /// template that failed is read and built again at the next request.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the templates being built right now. If A contains B and B contains A, the second
    /// request for A finds its name here and throws instead of recursing without end.
    /// </summary>
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDocument> _templateDocs = new(StringComparer.Ordinal);

    /// <summary>
    /// The engine's own assembly is registered first, so a component in a given assembly replaces
    /// an engine one with the same simple name.
    /// </summary>
    public ContentLibrary(string root, params Assembly[] componentAssemblies)
    {
        // Made absolute once, so a later change of the working directory does not move the content
        // folder.
        Root = Path.GetFullPath(root);
        RegisterAssembly(typeof(ContentLibrary).Assembly);
        foreach (var a in componentAssemblies) RegisterAssembly(a);
    }

    public string Root { get; }

    /// <summary>
    /// A Lazy with a factory also keeps the exception its factory throws, so a bad textures.json
    /// fails the same way at each later use and is not read again.
    /// </summary>
    private Lazy<TextureRecipes>? _textures;

    /// <summary>The surface texture recipes (textures.json), read on first use; a bad recipe is a content error.</summary>
    public TextureRecipes Textures => (_textures ??= new Lazy<TextureRecipes>(() => TextureRecipes.Load(Path.Combine(Root, "textures.json")))).Value;

    /// <summary>Finds sound clips by name ("clip:NAME" or a plain name in a clip field).</summary>
    public Func<string, AudioClip?>? ClipProvider { get; set; }

    /// <summary>
    /// Can be called again for more assemblies; names already present are overwritten by the newer
    /// type.
    /// </summary>
    public void RegisterAssembly(Assembly a)
    {
        foreach (var t in a.GetTypes())
        {
            // AddNew creates components with Activator.CreateInstance, which needs a concrete type
            // with a public constructor without parameters. Types that lack this are left out here
            // and show up as unknown components in content.
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            // Two components with one simple name in different namespaces compete for this entry
            // and the last registered wins. The other can still be reached by its full name.
            _types[t.Name] = t;
            _types[t.FullName!] = t;
        }
    }

    /// <summary>
    /// Null for an unknown name; the Builder turns that into an error that names the object and the
    /// field.
    /// </summary>
    public Type? ComponentType(string name) => _types.TryGetValue(name, out var t) ? t : null;

    /// <summary>
    /// The name goes into the path as it is, so the callers test it with IsSafeName first. A new
    /// caller must do the same. This holds for TemplatePath too.
    /// </summary>
    private string ScenePath(string name) => Path.Combine(Root, "scenes", name + ".json");
    private string TemplatePath(string name) => Path.Combine(Root, "templates", name + ".json");

    /// <summary>
    /// Kept in the order added, which decides between two sources that have the same scene name.
    /// </summary>
    private readonly List<ISceneSource> _sources = new();

    /// <summary>Adds scenes built by code; a built scene takes precedence over a file of the same name. Add them before the library is used.</summary>
    public void AddSceneSource(ISceneSource source) => _sources.Add(source);

    public IReadOnlyList<ISceneSource> SceneSources => _sources;

    /// <summary>
    /// The first source that has the name wins; null means the scene has to come from a file.
    /// </summary>
    private ISceneSource? SourceOf(string name)
    {
        foreach (var s in _sources)
            if (s.Has(name)) return s;
        return null;
    }

    // a folder in a file's place counts as there, so loading it says what is wrong with it
    public bool HasScene(string name) => IsSafeName(name) && (SourceOf(name) != null || Path.Exists(ScenePath(name)));

    public bool HasTemplate(string name) => IsSafeName(name) && Path.Exists(TemplatePath(name));

    /// <summary>Far above any authored file (a level is well under 1 MB): a bigger file is refused before it is read.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Content names are plain names: no folders, no dots, so a name never reaches outside the content folder.</summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0 && name.All(c => char.IsLetterOrDigit(c) || c == '_' || c == '-' || c == ' ');

    /// <summary>The build order from build.json.</summary>
    public List<string> ReadBuildList()
    {
        // One bad entry fails the whole list. The names are tested only for their form: whether
        // such a scene exists is not looked at, and a name given twice stays in the list twice.
        var file = Path.Combine(Root, "build.json");
        var root = ParseFile(file);
        if (root["scenes"] is not JsonArray arr) throw ContentException.At(file, null, "scenes", "missing or not a list");
        var list = new List<string>();
        foreach (var n in arr)
        {
            // The type test has to come first: it binds the text that IsSafeName then looks at,
            // and a null, a number or an object in the list stops there.
            if (n is not JsonValue v || !v.TryGetValue<string>(out var s) || !IsSafeName(s))
                throw ContentException.At(file, null, "scenes", "each entry must be a scene name");
            list.Add(s);
        }
        return list;
    }

    /// <summary>Reads and parses a scene file, or builds a scene a source makes (safe off the main thread).</summary>
    public SceneDocument ReadScene(string name)
    {
        if (!IsSafeName(name)) throw new ContentException("'" + name + "' is not a valid scene name");
        // A source's document skips ParseFile, so neither the size limit nor the duplicate key
        // test applies to it.
        if (SourceOf(name) is { } source) return source.Build(name);
        var file = ScenePath(name);
        return new SceneDocument(file, ParseFile(file));
    }

    /// <summary>
    /// Turns the expected failures, from a missing file to bad JSON, into a ContentException naming
    /// the file. CheckFile, CollectTemplate and CreateTree catch only that type, so a new kind of
    /// failure should be converted here too.
    /// </summary>
    private static JsonObject ParseFile(string file)
    {
        string text;
        // The two not-found exceptions are kinds of IOException, so their handlers must stand
        // before the general one or they would be reported as "cannot read". A ContentException
        // thrown inside the block matches none of the handlers and passes through unchanged.
        try
        {
            // Opening a folder as a file gives only an access error, so the folder is tested first
            // to get a message that says what is wrong.
            if (Directory.Exists(file)) throw ContentException.At(file, null, null, "cannot read: it is a folder, not a file");
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The length comes from the open stream, before any text is read into memory. The
            // limit is 8,388,608 bytes, and a file of exactly that size is still read.
            if (stream.Length > MaxFileBytes)
                throw ContentException.At(file, null, null, "the file is " + stream.Length + " bytes, more than a content file may be (" + MaxFileBytes + ")");
            using var reader = new StreamReader(stream);
            text = reader.ReadToEnd();
        }
        catch (FileNotFoundException) { throw ContentException.At(file, null, null, "file not found"); }
        catch (DirectoryNotFoundException) { throw ContentException.At(file, null, null, "file not found"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw ContentException.At(file, null, null, "cannot read: " + e.Message); }
        try
        {
            // Must run before the parse: JsonNode fills its objects lazily, so a repeated key
            // would show up only when a field is first read, outside this handler. Broken syntax
            // also throws JsonException from here, so it gets the same message form.
            RefuseDuplicateKeys(text);
            var node = JsonNode.Parse(text, null, DocOptions);
            // The text "null" parses to a null node and a list parses to another node type; both
            // end in this error.
            return node as JsonObject ?? throw ContentException.At(file, null, null, "the file must hold a JSON object");
        }
        catch (JsonException e)
        {
            throw ContentException.At(file, null, null, "not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Refuses a key given twice in one object. The JSON library can refuse them itself, but it seeds
    /// the hashing of that check from the system's cryptography, which would load OpenSSL into every
    /// run (about 4 MB, and time at the start) for the content files' sake.
    /// </summary>
    private static void RefuseDuplicateKeys(string text)
    {
        // The reader works on UTF-8 bytes and gives its positions in bytes, so the text is encoded
        // again here and the line count below uses these bytes, not the string.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        // One entry for each open object or list: a set of the keys seen, or null for a list.
        // Lists are pushed too, so that each closing token removes exactly its own entry and the
        // top is always the object that a key belongs to.
        var open = new Stack<HashSet<string>?>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject: open.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                case JsonTokenType.StartArray: open.Push(null); break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray: open.Pop(); break;
                case JsonTokenType.PropertyName:
                    string key = reader.GetString()!;
                    // Only a key already in the set gives false. The same key in two different
                    // objects is fine, since each object has its own set.
                    if (open.Peek()?.Add(key) == false)
                    {
                        int line = 1 + bytes.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n');
                        throw new JsonException("Duplicate property '" + key + "' at line " + line.ToString(CultureInfo.InvariantCulture));
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Makes, ahead of the build, the sound clips a parsed scene uses (its own fields and those of the
    /// templates it names, read for the purpose), reporting the share done from 0 to 1. Safe off the
    /// main thread when the clip provider is; a template it cannot read is left for the build to report.
    /// </summary>
    public void PrepareAssets(SceneDocument doc, Action<float>? progress = null)
    {
        // Keeps the clips in the order they are first met, while the sets only answer whether a
        // name was seen. The list is complete before the first clip is made, so the share done has
        // a fixed total.
        var clips = new List<string>();
        var seenClips = new HashSet<string>(StringComparer.Ordinal);
        var seenTemplates = new HashSet<string>(StringComparer.Ordinal);
        CollectAssets(doc.Root, clips, seenClips, seenTemplates);
        // Read once, so the whole run uses one provider even if the property is set meanwhile.
        // With no provider the progress is still reported.
        var provider = ClipProvider;
        for (int i = 0; i < clips.Count; i++)
        {
            // The clip returned is dropped here. The call pays off only if the provider keeps what
            // it makes for the build to ask for again.
            provider?.Invoke(clips[i]);
            // With four clips the reports are 0.25, 0.5, 0.75 and 1.
            progress?.Invoke((i + 1) / (float)clips.Count);
        }
        // Needed for a scene without clips, where the loop reports nothing; otherwise 1 is simply
        // reported a second time.
        progress?.Invoke(1f);
    }

    /// <summary>
    /// Walks the JSON without knowing the field types, so it goes by prefixes alone. A clip field
    /// that holds a plain name without "clip:" is not noticed here, and its clip is first asked for
    /// during the build.
    /// </summary>
    private void CollectAssets(JsonNode? node, List<string> clips, HashSet<string> seenClips, HashSet<string> seenTemplates)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    // Under a "template" key the text is a bare template name. Any other value of
                    // that key is walked like an ordinary field.
                    if (key == "template" && value is JsonValue tv && tv.TryGetValue<string>(out var tn)) CollectTemplate(tn, clips, seenClips, seenTemplates);
                    else CollectAssets(value, clips, seenClips, seenTemplates);
                }
                break;
            case JsonArray a:
                foreach (var item in a) CollectAssets(item, clips, seenClips, seenTemplates);
                break;
            case JsonValue v when v.TryGetValue<string>(out var text):
                if (text.StartsWith("clip:", StringComparison.Ordinal))
                {
                    // "clip:horn" gives "horn", the form the provider is asked with in Convert as
                    // well.
                    var name = text[5..];
                    if (seenClips.Add(name)) clips.Add(name);
                }
                else if (text.StartsWith("template:", StringComparison.Ordinal)) CollectTemplate(text[9..], clips, seenClips, seenTemplates);
                break;
        }
    }

    /// <summary>
    /// Adds the clips of a template, and of the templates it names in turn, to the same lists.
    /// </summary>
    private void CollectTemplate(string name, List<string> clips, HashSet<string> seenClips, HashSet<string> seenTemplates)
    {
        // The name is marked before the file is read, so templates that name each other end here,
        // and a template used many times is read once.
        if (!IsSafeName(name) || !seenTemplates.Add(name)) return;
        JsonObject root;
        // Parsed only to look for names; GetTemplate reads the file again when it builds the
        // template.
        try { root = ParseFile(TemplatePath(name)); }
        catch (ContentException) { return; }
        CollectAssets(root, clips, seenClips, seenTemplates);
    }

    /// <summary>The template object of this name (built once, never active); clone it with Instantiate.</summary>
    public SceneObject GetTemplate(string name)
    {
        // Hands out the one shared object, so a caller must not change it: later clones would
        // carry the change. Only names that passed the test below get into the cache, so looking
        // here first lets no other name through.
        if (_templates.TryGetValue(name, out var t)) return t;
        if (!IsSafeName(name)) throw new ContentException("'" + name + "' is not a valid template name");
        if (!_building.Add(name)) throw new ContentException(TemplatePath(name) + ": template refers to itself");
        // The name is taken out even after a failure. If it stayed, the next request would
        // complain of a template referring to itself and hide the real fault.
        try
        {
            var file = TemplatePath(name);
            var doc = new SceneDocument(file, ParseFile(file));
            // A Builder of its own, so that "/Root" paths inside the template are looked up in the
            // template and errors name the template's file.
            var b = new Builder(this, doc.File, null);
            var root = b.BuildTemplateRoot(doc.Root);
            // Marked and stored only now, after fields, validation and reach have passed, so a
            // half-built template is never handed out.
            root.IsPrototype = true;
            _templates[name] = root;
            return root;
        }
        finally { _building.Remove(name); }
    }

    /// <summary>Builds a parsed scene into an empty scene (objects created, fields set and checked; no steps run).</summary>
    public void BuildScene(SceneDocument doc, Scene scene, World world)
    {
        // Works in the mode that throws the first problem. Roots join the scene as the last step,
        // so a fault found while building leaves the scene without them.
        var b = new Builder(this, doc.File, scene);
        b.BuildScene(doc.Root, world);
    }

    /// <summary>
    /// Builds one scene or template file the way loading would, but goes on past a fault: every problem of
    /// the file is reported, not only the first. The objects built are kept only for the caller to look at.
    /// </summary>
    public ContentFileCheck CheckFile(string file, bool isScene)
    {
        // A file that cannot be parsed has nothing to build, so that one problem is the whole
        // result.
        JsonObject root;
        try { root = ParseFile(file); }
        catch (ContentException e) { return new ContentFileCheck(file, [e], Array.Empty<SceneObject>()); }
        return Check(file, root, isScene);
    }

    /// <summary>Checks a scene that was built rather than read (one of a source's), the way <see cref="CheckFile"/> checks a file.</summary>
    public ContentFileCheck CheckScene(SceneDocument doc) => Check(doc.File, doc.Root, isScene: true);

    private ContentFileCheck Check(string file, JsonObject root, bool isScene)
    {
        var problems = new List<ContentException>();
        // No scene and no world are given, so the objects are built but join nothing. A template
        // named by this file is still built by GetTemplate in the throwing mode, so a faulty one
        // adds only its first problem to this list.
        var b = new Builder(this, file, null) { Errors = problems };
        // Some faults leave nothing to go on with, such as a scene without an "objects" list. They
        // are thrown even while gathering and are added here; roots built before that are still
        // returned.
        try
        {
            if (isScene) b.BuildScene(root, null);
            else b.BuildTemplateRoot(root);
        }
        catch (ContentException e) { problems.Add(e); }
        return new ContentFileCheck(file, problems, b.Roots);
    }

    /// <summary>Builds one object tree from a JSON object (tools and tests).</summary>
    public SceneObject BuildObject(string file, JsonObject node)
    {
        // The result belongs to no scene and is not kept as a template; the first problem is
        // thrown.
        var b = new Builder(this, file, null);
        return b.BuildTemplateRoot(node);
    }

    /// <summary>
    /// Good for one build only: the roots, the claimed components and the waiting fields pile up in
    /// it, so each file gets a new Builder.
    /// </summary>
    private sealed class Builder
    {
        private readonly ContentLibrary _lib;
        private readonly string _file;
        /// <summary>
        /// Used only when BuildScene is given a world, so a call with a world needs a Builder made
        /// with a scene.
        /// </summary>
        private readonly Scene? _scene;
        private readonly List<SceneObject> _roots = new();

        /// <summary>When set, problems are gathered here and building goes on; otherwise the first one is thrown.</summary>
        public List<ContentException>? Errors;

        public IReadOnlyList<SceneObject> Roots => _roots;

        public Builder(ContentLibrary lib, string file, Scene? scene)
        {
            _lib = lib;
            _file = file;
            _scene = scene;
        }

        /// <summary>
        /// The root goes into _roots before the fields are set, because "/Name" paths are searched
        /// there.
        /// </summary>
        public SceneObject BuildTemplateRoot(JsonObject node)
        {
            var root = CreateTree(node, null);
            _roots.Add(root);
            ApplyAll();
            CheckReach(root);
            return root;
        }

        /// <summary>Builds a scene's objects; with no world (a check) they are only built, not added anywhere.</summary>
        public void BuildScene(JsonObject root, World? world)
        {
            foreach (var key in root.Select(p => p.Key))
            {
                // The pattern used throughout the Builder: the filter lets the handler act only
                // while gathering, and the loop then goes on to the next entry. Otherwise the
                // exception leaves the method as if there were no handler.
                try
                {
                    if (key is not ("objects" or "settings"))
                        throw ContentException.At(_file, null, key, "unknown field of a scene file");
                }
                catch (ContentException e) when (Errors != null) { Errors.Add(e); }
            }
            if (root["objects"] is not JsonArray arr) throw ContentException.At(_file, null, "objects", "missing or not a list");
            foreach (var n in arr)
            {
                try
                {
                    if (n is not JsonObject o) throw ContentException.At(_file, null, "objects", "each entry must be an object");
                    // An object that throws here is not among the roots, so during a check a field
                    // that points to it is reported as well.
                    _roots.Add(CreateTree(o, null));
                }
                catch (ContentException e) when (Errors != null) { Errors.Add(e); }
            }
            // Waits until the whole file's objects exist, so a field may point to an object that
            // stands later in the file.
            ApplyAll();
            // Comes after the fields, since the mesh that the reach depends on is one of them.
            foreach (var r in _roots) CheckReach(r);
            // A check has no world, so the settings are converted into a throwaway object just to
            // find bad values.
            if (root["settings"] is JsonObject settings) ApplySettings(settings, world?.Render ?? new RenderSettings());
            if (world == null) return;
            // Last on purpose: no object joins the world until the objects and settings of the
            // file have gone through without a throw.
            foreach (var r in _roots) _scene!.AddRoot(r, world);
        }

        private void ApplySettings(JsonObject s, RenderSettings rs)
        {
            // Settings that are left out keep the values the target already has. Values are
            // written one by one, so a throw leaves the earlier ones set.
            foreach (var (key, value) in s)
            {
                try
                {
                    switch (key)
                    {
                        case "ambientLight": rs.ambientLight = (Color)Convert(value, typeof(Color), null, key)!; break;
                        case "fog": rs.fog = (bool)Convert(value, typeof(bool), null, key)!; break;
                        case "fogColor": rs.fogColor = (Color)Convert(value, typeof(Color), null, key)!; break;
                        case "fogStart": rs.fogStart = (float)Convert(value, typeof(float), null, key)!; break;
                        case "fogEnd": rs.fogEnd = (float)Convert(value, typeof(float), null, key)!; break;
                        default: throw ContentException.At(_file, "settings", key, "unknown setting");
                    }
                }
                catch (InvalidCastException) { Report(ContentException.At(_file, "settings", key, "wrong type")); }
                catch (ContentException e) when (Errors != null) { Errors.Add(e); }
            }
        }

        /// <summary>
        /// Returns when problems are being gathered, so code after a call must cope with the bad
        /// value or stop by itself, as CheckReach does.
        /// </summary>
        private void Report(ContentException e)
        {
            if (Errors == null) throw e;
            Errors.Add(e);
        }

        /// <summary>
        /// The keys an object may carry. A new object field needs an entry here besides the code
        /// that reads it, or ApplyObjectHeader reports it as unknown.
        /// </summary>
        private static readonly HashSet<string> ObjectKeys = new() { "name", "tag", "active", "position", "rotation", "scale", "template", "components", "children", "static" };

        /// <summary>
        /// Makes one object, from a template or from a name, then its components and children by
        /// recursion. Component fields are only queued here and are set by ApplyAll.
        /// </summary>
        private SceneObject CreateTree(JsonObject node, SceneObject? parent)
        {
            string? templateName = Str(node, "template", parent);
            SceneObject obj;
            if (templateName != null)
            {
                SceneObject proto;
                // The template's own message names the template file; wrapping it adds which
                // object of this file asked for it. PathOf is needed because that object does not
                // exist yet.
                try { proto = _lib.GetTemplate(templateName); }
                catch (ContentException e) { throw ContentException.At(_file, PathOf(node, parent), "template", e.Message); }
                // The overrides that follow go to a copy, so the cached prototype and other users
                // of it stay as they were.
                obj = Cloner.Clone(proto);
                obj.IsPrototype = false;
            }
            else
            {
                // Only an object without a template must have a name; one with a template takes
                // the prototype's unless it gives its own.
                var name = Str(node, "name", parent) ?? throw ContentException.At(_file, PathOf(node, parent), "name", "an object needs a name");
                obj = new SceneObject(name);
            }
            // Linked before the header is read, so that error messages from there on show the full
            // path through the parents.
            if (parent != null) { obj.ParentObject = parent; parent.ChildList.Add(obj); }
            // While gathering, an object with a bad header is kept and its components and children
            // are still looked at.
            try { ApplyObjectHeader(obj, node); }
            catch (ContentException e) when (Errors != null) { Errors.Add(e); }
            CreateComponentsAndChildren(obj, node);
            return obj;
        }

        /// <summary>
        /// The path for messages about an object not created yet: its name, else its template, else
        /// "?". A top-level entry with only the template "Gate" gives "/Gate".
        /// </summary>
        private string PathOf(JsonObject node, SceneObject? parent)
        {
            var n = node["name"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : node["template"]?.ToString() ?? "?";
            return (parent?.Path ?? "") + "/" + n;
        }

        /// <summary>
        /// A missing key and a JSON null both give null; a value that is there but is not a text is
        /// an error.
        /// </summary>
        private string? Str(JsonObject node, string key, SceneObject? parent)
        {
            var v = node[key];
            if (v == null) return null;
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
            throw ContentException.At(_file, PathOf(node, parent), key, "must be a text");
        }

        /// <summary>
        /// Serves new objects, fresh clones and children that came with a template. A field that is
        /// left out or null keeps the value the object already has, which is what makes template
        /// overrides partial.
        /// </summary>
        private void ApplyObjectHeader(SceneObject obj, JsonObject node)
        {
            foreach (var (key, _) in node)
                if (!ObjectKeys.Contains(key)) Report(ContentException.At(_file, obj.Path, key, "unknown field of an object"));
            if (node["name"] is JsonNode nm) obj.name = Convert(nm, typeof(string), obj, "name") as string ?? obj.name;
            if (node["tag"] is JsonNode tg) obj.tag = (string)Convert(tg, typeof(string), obj, "tag")!;
            if (node["active"] is JsonNode ac) obj.SetActiveSilently((bool)Convert(ac, typeof(bool), obj, "active")!);
            // Both values are converted, and the position is checked, before the transform is
            // touched, so a bad one of either leaves the old place and rotation.
            var pos = node["position"] is JsonNode p ? (Vector3)Convert(p, typeof(Vector3), obj, "position")! : obj.transform.localPosition;
            var rot = node["rotation"] is JsonNode r ? (Quaternion)Convert(r, typeof(Quaternion), obj, "rotation")! : obj.transform.localRotation;
            Within(pos, ContentLimits.MaxCoordinate, obj, "position", "metres");
            obj.transform.SetLocalSilently(pos, rot);
            if (node["scale"] is JsonNode sc)
            {
                // A single number scales evenly: 2 becomes [2, 2, 2]. A list gives each axis its
                // own factor.
                var s = sc is JsonValue ? new Vector3((float)Convert(sc, typeof(float), obj, "scale")!) : (Vector3)Convert(sc, typeof(Vector3), obj, "scale")!;
                Within(s, ContentLimits.MaxScale, obj, "scale", "times");
                obj.transform.SetScaleSilently(s);
            }
        }

        /// <summary>
        /// Tests the local value alone, the limit itself being allowed. What parents make of it is
        /// left to CheckReach.
        /// </summary>
        private void Within(Vector3 v, float limit, SceneObject obj, string field, string unit)
        {
            if (MaxAbs(v) <= limit) return;
            throw ContentException.At(_file, obj.Path, field, Text(v) + " is beyond " + Number(limit) + " " + unit + " in some axis");
        }

        /// <summary>
        /// Where each built object ends up in the world with its parents' places and scales, and how far
        /// its mesh reaches from there: a number that is fine by itself can multiply past what can be
        /// drawn (merged scenery is cut every few metres along its length). An object out of bounds is
        /// reported once, not with every child.
        /// </summary>
        private void CheckReach(SceneObject o)
        {
            // A parent at scale 50 with a child at scale 40 puts the child at 2000, though each
            // number alone may be within bounds.
            var p = o.transform.position;
            var s = o.transform.lossyScale;
            string? field = null, problem = null;
            // The first test that fails names the field. The reach adds the largest axis of the
            // position to the largest scale times the mesh extent: a plane (5) at [10, 0, -30]
            // with scale [2, 4, 1] gives 30 + 4 * 5 = 50 metres. An object without a mesh is
            // tested for place and scale only.
            if (MaxAbs(p) > ContentLimits.MaxCoordinate)
                (field, problem) = ("position", "puts it at " + Text(p) + " in the world, beyond " + Number(ContentLimits.MaxCoordinate) + " metres in some axis");
            else if (MaxAbs(s) > ContentLimits.MaxScale)
                (field, problem) = ("scale", "makes it " + Text(s) + " times its size in the world, beyond " + Number(ContentLimits.MaxScale) + " in some axis");
            else if (o.GetComponent<MeshRenderer>()?.mesh is { } mesh && MaxAbs(p) + MaxAbs(s) * Extent(mesh) is var reach && reach > ContentLimits.MaxReach)
                (field, problem) = ("scale", "its mesh reaches " + Number(reach) + " metres from the origin, beyond " + Number(ContentLimits.MaxReach));
            if (problem != null)
            {
                // The children take over this object's place and scale, so they would likely fail
                // for the same cause; returning keeps it to one message.
                Report(ContentException.At(_file, o.Path, field, problem));
                return;
            }
            foreach (var c in o.ChildList) CheckReach(c);
        }

        /// <summary>How far a mesh reaches from its object's origin at scale 1.</summary>
        private static float Extent(Mesh m) => m.Kind switch
        {
            MeshKind.Plane => 5f,
            MeshKind.Strip => m.Outline.Aggregate(0f, (a, q) => MathF.Max(a, MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)))) + MathF.Abs(m.StripThickness) + MathF.Abs(m.StripDepth),
            MeshKind.Custom => 0f,   // made by code, not content
            _ => 1f,
        };

        private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

        /// <summary>
        /// At most three decimals, with a point whatever the system's language. A value just past a
        /// limit can print the same as the limit: 1000.0001 shows as 1000.
        /// </summary>
        private static string Number(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);

        private static string Text(Vector3 v) => "[" + Number(v.X) + ", " + Number(v.Y) + ", " + Number(v.Z) + "]";

        /// <summary>
        /// Creates what the entry lists and calls itself for children that already exist. On a
        /// clone it therefore merges the entry into what the template brought, instead of replacing
        /// it.
        /// </summary>
        private void CreateComponentsAndChildren(SceneObject obj, JsonObject node)
        {
            if (node["components"] is JsonNode cn)
            {
                if (cn is not JsonArray comps) throw ContentException.At(_file, obj.Path, "components", "must be a list");
                foreach (var c in comps)
                {
                    try
                    {
                        if (c is not JsonObject co) throw ContentException.At(_file, obj.Path, "components", "each entry must be an object");
                        var typeName = co["type"] is JsonValue tv && tv.TryGetValue<string>(out var tn) ? tn
                            : throw ContentException.At(_file, obj.Path, "type", "a component needs a type");
                        var type = _lib.ComponentType(typeName) ?? throw ContentException.At(_file, obj.Path, "type", "unknown component '" + typeName + "'");
                        // a template's own component of this type takes the overrides; otherwise a new one is added
                        var comp = obj.GetComponent(type) is { } existing && existing.GetType() == type && NotYetClaimed(existing)
                            ? existing
                            : AddNew(obj, type);
                        // Claiming makes the first entry of a type override the template's
                        // component and a second entry of that type add another. The test above
                        // wants the exact type, so a component of a derived type is not taken for
                        // its base.
                        _claimed.Add(comp);
                        // Only remembered for ApplyAll, because the objects its fields point to
                        // may not have been created yet.
                        _fieldsOf.Add((comp, co));
                    }
                    catch (ContentException e) when (Errors != null) { Errors.Add(e); }
                }
            }
            if (node["children"] is JsonNode chn)
            {
                if (chn is not JsonArray children) throw ContentException.At(_file, obj.Path, "children", "must be a list");
                foreach (var ch in children)
                {
                    try
                    {
                        if (ch is not JsonObject cho) throw ContentException.At(_file, obj.Path, "children", "each entry must be an object");
                        var name = cho["name"] is JsonValue nv && nv.TryGetValue<string>(out var s) ? s : null;
                        // An entry without a "template" whose name matches a child changes that
                        // child. Children made earlier from this same list match too, so a
                        // repeated name adds to the first one. An entry with a "template" makes a
                        // new child whatever its name.
                        var existing = name != null && cho["template"] == null ? obj.ChildList.FirstOrDefault(x => x.name == name) : null;
                        if (existing != null)
                        {
                            // Caught on its own, so that a bad header does not keep a check from
                            // looking at the components and children of this entry.
                            try { ApplyObjectHeader(existing, cho); }
                            catch (ContentException e) when (Errors != null) { Errors.Add(e); }
                            CreateComponentsAndChildren(existing, cho);
                        }
                        else CreateTree(cho, obj);
                    }
                    catch (ContentException e) when (Errors != null) { Errors.Add(e); }
                }
            }
        }

        /// <summary>
        /// Compares by identity, so two components are never taken for one even if their type
        /// defines its own equality.
        /// </summary>
        private readonly HashSet<Component> _claimed = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// One entry for each component the file lists, in the order met. Components that came with
        /// a template and are not listed here are neither set nor validated again; those the
        /// template's file listed were handled in its own build.
        /// </summary>
        private readonly List<(Component Comp, JsonObject Node)> _fieldsOf = new();

        private bool NotYetClaimed(Component c) => !_claimed.Contains(c);

        private static Component AddNew(SceneObject obj, Type type)
        {
            // RegisterAssembly took only types with a public constructor without parameters, so
            // that constructor is there.
            var c = (Component)Activator.CreateInstance(type)!;
            c.Attach(obj);
            obj.ComponentList.Add(c);
            return c;
        }

        /// <summary>
        /// Sets the waiting fields, then validates. It must run once, after the whole tree of the
        /// file has been created.
        /// </summary>
        private void ApplyAll()
        {
            // renderers first, so a field that names another object's material finds it set
            foreach (var (comp, node) in _fieldsOf.Where(f => f.Comp is MeshRenderer).Concat(_fieldsOf.Where(f => f.Comp is not MeshRenderer)))
            {
                foreach (var (key, value) in node)
                {
                    // Already used to choose the component; left in, it would be looked up as a
                    // member.
                    if (key == "type") continue;
                    try
                    {
                        // Goes through the Behaviour's own method instead of SetMember, so this
                        // key never reaches the member lookup.
                        if (key == "enabled")
                        {
                            if (comp is not Behaviour b) throw ContentException.At(_file, comp.gameObject.Path, key, comp.GetType().Name + " has no enabled flag");
                            b.enabledSilently((bool)Convert(value, typeof(bool), comp.gameObject, key)!);
                            continue;
                        }
                        SetMember(comp, key, value);
                    }
                    catch (ContentException e) when (Errors != null) { Errors.Add(e); }
                }
            }
            // A second loop, so Validate sees each component with its final fields, and other
            // listed components with theirs. Null means no problem. While gathering, a component
            // with a bad field is validated too and can appear twice in the result.
            foreach (var (comp, _) in _fieldsOf)
            {
                var problem = comp.Validate();
                if (problem != null) Report(ContentException.At(_file, comp.gameObject.Path, null, comp.GetType().Name + ": " + problem));
            }
        }

        /// <summary>
        /// Looks for a public field first, then for a property, by exact case-sensitive name. JSON
        /// keys are thus the member names, and renaming a public member breaks the content that
        /// sets it.
        /// </summary>
        private void SetMember(object target, string key, JsonNode? value)
        {
            var t = target.GetType();
            // The object that relative paths such as "../Door" start from.
            var ctx = (target as Component)?.gameObject;
            var path = ctx?.Path ?? "?";
            var f = t.GetField(key, BindingFlags.Instance | BindingFlags.Public);
            // A readonly field is passed over, and unless a property has that name the key is
            // reported as unknown.
            if (f != null && !f.IsInitOnly)
            {
                f.SetValue(target, Checked(Convert(value, f.FieldType, ctx, key), f, path, key));
                return;
            }
            var p = t.GetProperty(key, BindingFlags.Instance | BindingFlags.Public);
            // Indexers are left out because setting one needs an index, which the content has no
            // way to give.
            if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0)
            {
                p.SetValue(target, Checked(Convert(value, p.PropertyType, ctx, key), p, path, key));
                return;
            }
            throw ContentException.At(_file, path, key, "unknown field of " + t.Name);
        }

        /// <summary>A size, mass or radius must be above 0 and at most the largest scale in every part; a bounded number within its bounds.</summary>
        private object? Checked(object? value, MemberInfo member, string path, string key)
        {
            // AllIn includes its bounds, so the smallest positive double as lower bound means
            // "above 0": 0 fails and the smallest float still passes.
            if (member.IsDefined(typeof(PositiveAttribute), true) && !AllIn(value, double.Epsilon, ContentLimits.MaxScale))
                throw ContentException.At(_file, path, key, "must be above 0 and at most " + Number(ContentLimits.MaxScale) + " (a size, mass or radius), not " + Shown(value));
            // Both ends are allowed: with bounds of 0 and 1, the values 0 and 1 pass and 1.01 does
            // not.
            if (member.GetCustomAttribute<BoundedAttribute>(true) is { } b && !AllIn(value, b.Min, b.Max))
                throw ContentException.At(_file, path, key, "must be from " + Number(b.Min) + " to " + Number(b.Max) + ", not " + Shown(value));
            return value;
        }

        /// <summary>
        /// A vector passes only if each part does. Values of other types, null among them, pass
        /// untested, so the attributes have effect only on the types listed.
        /// </summary>
        private static bool AllIn(object? value, double lo, double hi) => value switch
        {
            float x => x >= lo && x <= hi,
            double x => x >= lo && x <= hi,
            int x => x >= lo && x <= hi,
            Vector2 v => v.X >= lo && v.X <= hi && v.Y >= lo && v.Y <= hi,
            Vector3 v => v.X >= lo && v.X <= hi && v.Y >= lo && v.Y <= hi && v.Z >= lo && v.Z <= hi,
            _ => true,
        };

        private static string Shown(object? value) => value is Vector3 v ? Text(v) : System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

        /// <summary>
        /// Chooses by the target type, not by the JSON, and calls itself for nested values, with
        /// the field text growing to something like "rows[2].name" for messages. The special types
        /// must stay ahead of the general class case near the end, which would otherwise take some
        /// of them as plain rows.
        /// </summary>
        private object? Convert(JsonNode? v, Type type, SceneObject? ctx, string field)
        {
            // Only scene settings are converted without an object, hence the fixed text.
            string path = ctx?.Path ?? "settings";
            // Returns the exception instead of throwing it, so it can stand in throw expressions
            // and be passed to the helpers.
            ContentException Bad(string what) => ContentException.At(_file, path, field, what);
            // Null clears a reference or a nullable value; for a plain number, bool or struct it
            // is an error.
            if (v == null)
            {
                if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return null;
                throw Bad("null is not a " + type.Name);
            }
            // Errors of these two kinds raised during a conversion become content errors with the
            // field's path. A ContentException from a nested conversion passes through as it is,
            // so the innermost message survives.
            try
            {
                if (type == typeof(string)) return v is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : throw Bad("expected a text");
                if (type == typeof(bool)) return v is JsonValue bv && bv.TryGetValue<bool>(out var b) ? b : throw Bad("expected true or false");
                if (type == typeof(int))
                {
                    if (v is JsonValue iv && JsonNumber.TryInt(iv, out var i)) return i;
                    throw Bad("expected a whole number");
                }
                if (type == typeof(float) || type == typeof(double))
                {
                    if (v is JsonValue fv && JsonNumber.TryDouble(fv, out var d))
                    {
                        if (type == typeof(float))
                        {
                            float f = (float)d;
                            // 1e39 fits a double but turns into infinity as a float, so the test
                            // has to follow the cast.
                            if (!float.IsFinite(f)) throw Bad(fv.ToJsonString() + " is too large for a number here");
                            return f;
                        }
                        if (!double.IsFinite(d)) throw Bad(fv.ToJsonString() + " is too large for a number here");
                        return d;
                    }
                    throw Bad("expected a number");
                }
                if (type.IsEnum)
                {
                    if (v is JsonValue ev && ev.TryGetValue<string>(out var en))
                    {
                        // flags may be combined: "FreezePositionZ, FreezeRotationY"
                        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
                        // Enum.TryParse also accepts digits in a text, so the names are tested
                        // first: "7" is refused. For flags each part between commas must be a
                        // defined name; for other enums the whole text must be one, so "A, B"
                        // fails there.
                        bool allNamed = en.Split(',').All(part => Enum.IsDefined(type, part.Trim()));
                        if ((flags ? allNamed : Enum.IsDefined(type, en)) && Enum.TryParse(type, en, false, out var r)) return r;
                        throw Bad("'" + en + "' is not a " + type.Name);
                    }
                    // A number must equal one defined member. A sum of flags that has no name of
                    // its own is refused, so combinations are written as names.
                    if (v is JsonValue ei && JsonNumber.TryInt(ei, out var ii) && Enum.IsDefined(type, ii)) return Enum.ToObject(type, ii);
                    throw Bad("expected a " + type.Name + " name");
                }
                if (type == typeof(Vector2)) { var a = Floats(v, 2, 2, Bad); return new Vector2(a[0], a[1]); }
                if (type == typeof(Vector3)) { var a = Floats(v, 3, 3, Bad); return new Vector3(a[0], a[1], a[2]); }
                if (type == typeof(Quaternion))
                {
                    // Three numbers are angles for Mathx.Euler; four are x, y, z, w and are
                    // brought to length 1, so [0, 0, 0, 2] becomes [0, 0, 0, 1].
                    var a = Floats(v, 3, 4, Bad);
                    return a.Length == 3 ? Mathx.Euler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
                }
                if (type == typeof(Color))
                {
                    // A text is read as a hex colour; otherwise a list of three or four numbers is
                    // expected, and alpha is 1 when left out.
                    if (v is JsonValue cv && cv.TryGetValue<string>(out var hex))
                        return Color.TryParseHex(hex, out var col) ? col : throw Bad("'" + hex + "' is not a colour (#RRGGBB or #RRGGBBAA)");
                    var a = Floats(v, 3, 4, Bad);
                    return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
                }
                if (type == typeof(AudioClip))
                {
                    var name = v is JsonValue av && av.TryGetValue<string>(out var an) ? an : throw Bad("expected a clip name");
                    // "clip:horn" and "horn" ask for the same clip. Without a provider each clip
                    // name counts as unknown, so a library used for checking needs one too.
                    if (name.StartsWith("clip:", StringComparison.Ordinal)) name = name[5..];
                    return _lib.ClipProvider?.Invoke(name) ?? throw Bad("unknown clip '" + name + "'");
                }
                if (type == typeof(Sprite))
                    return v is JsonValue spv && spv.TryGetValue<string>(out var sn) ? Sprite.Named(sn) : throw Bad("expected a sprite name");
                if (type == typeof(Mesh)) return ConvertMesh(v, Bad, ctx, field);
                if (type == typeof(Material)) return ConvertMaterial(v, Bad, ctx, field);
                if (type == typeof(SceneObject)) return ResolveObject(v, ctx, field, Bad);
                // A transform is named by its object's path alone; a "#Type" ending is not split
                // off here.
                if (type == typeof(Transform)) return ((SceneObject)ResolveObject(v, ctx, field, Bad)!).transform;
                if (typeof(Component).IsAssignableFrom(type)) return ResolveComponent(v, type, ctx, field, Bad);
                if (type.IsArray)
                {
                    var et = type.GetElementType()!;
                    if (v is not JsonArray arr) throw Bad("expected a list");
                    var res = Array.CreateInstance(et, arr.Count);
                    // Each element is converted by the same rules, with its index in the field
                    // text, so an error points at the exact entry.
                    for (int i = 0; i < arr.Count; i++) res.SetValue(Convert(arr[i], et, ctx, field + "[" + i + "]"), i);
                    return res;
                }
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var et = type.GetGenericArguments()[0];
                    if (v is not JsonArray arr) throw Bad("expected a list");
                    // Built through the non-generic IList, because the element type is known only
                    // at run time.
                    var res = (IList)Activator.CreateInstance(type)!;
                    for (int i = 0; i < arr.Count; i++) res.Add(Convert(arr[i], et, ctx, field + "[" + i + "]"));
                    return res;
                }
                if (type == typeof(UiEvent))
                {
                    var ev = new UiEvent();
                    // Takes the bare list of calls or an object that holds it under "calls".
                    var calls = v as JsonArray ?? (v as JsonObject)?["calls"] as JsonArray ?? throw Bad("expected a list of calls");
                    ev.calls = (List<PersistentCall>)Convert(calls, typeof(List<PersistentCall>), ctx, field)!;
                    return ev;
                }
                if (type == typeof(PersistentCall))
                {
                    if (v is not JsonObject po) throw Bad("expected a call object");
                    var call = new PersistentCall();
                    foreach (var (k, pv) in po)
                    {
                        switch (k)
                        {
                            // The target may be any kind of component, written as an object path
                            // with an optional "#Type".
                            case "target": call.target = (Component?)ResolveComponent(pv!, typeof(Component), ctx, field + ".target", Bad); break;
                            // Kept as text; it is not looked up on the target here.
                            case "method": call.method = (string)Convert(pv, typeof(string), ctx, field + ".method")!; break;
                            case "argument": call.argument = (string?)Convert(pv, typeof(string), ctx, field + ".argument"); break;
                            default: throw Bad("unknown field '" + k + "' of a call");
                        }
                    }
                    return call;
                }
                // The general case for plain data classes, one JSON key to a public member.
                // Collections are kept out, so a Dictionary field ends in the error at the bottom
                // instead of being filled as if it were a row.
                if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && !typeof(IEnumerable).IsAssignableFrom(type))
                {
                    if (v is not JsonObject ro) throw Bad("expected an object for " + type.Name);
                    var row = Activator.CreateInstance(type)!;
                    foreach (var (k, rv) in ro)
                    {
                        var f = type.GetField(k, BindingFlags.Instance | BindingFlags.Public);
                        if (f != null) { f.SetValue(row, Convert(rv, f.FieldType, ctx, field + "." + k)); continue; }
                        var p = type.GetProperty(k, BindingFlags.Instance | BindingFlags.Public);
                        if (p != null && p.CanWrite) { p.SetValue(row, Convert(rv, p.PropertyType, ctx, field + "." + k)); continue; }
                        throw Bad("unknown field '" + k + "' of " + type.Name);
                    }
                    return row;
                }
            }
            catch (InvalidOperationException e) { throw Bad(e.Message); }
            catch (FormatException e) { throw Bad(e.Message); }
            // Reached by types with no case above, such as long. Supporting a new field type means
            // adding a case before this.
            throw Bad("fields of type " + type.Name + " cannot be set from content");
        }

        /// <summary>
        /// Returns between min and max numbers, never fewer, so callers can index up to min without
        /// a test; only the optional last number needs a look at the length.
        /// </summary>
        private static float[] Floats(JsonNode v, int min, int max, Func<string, ContentException> bad)
        {
            if (v is not JsonArray arr || arr.Count < min || arr.Count > max)
                throw bad(min == max ? "expected a list of " + min + " numbers" : "expected a list of " + min + " to " + max + " numbers");
            var r = new float[arr.Count];
            for (int i = 0; i < arr.Count; i++)
            {
                if (arr[i] is not JsonValue n || !JsonNumber.TryDouble(n, out var d)) throw bad("expected numbers");
                r[i] = (float)d;
                if (!float.IsFinite(r[i])) throw bad(n.ToJsonString() + " is too large for a number here");
            }
            return r;
        }

        /// <summary>
        /// A text names a built-in shape; an object describes a strip by its outline, thickness and
        /// depth.
        /// </summary>
        private object ConvertMesh(JsonNode v, Func<string, ContentException> bad, SceneObject? ctx, string field)
        {
            if (v is JsonValue sv && sv.TryGetValue<string>(out var s))
                return Mesh.Primitive(s) ?? throw bad("unknown mesh '" + s + "' (box, sphere, cylinder, capsule, plane)");
            if (v is not JsonObject o) throw bad("expected a mesh name or a strip");
            var m = new Mesh(MeshKind.Strip);
            foreach (var (k, val) in o)
            {
                switch (k)
                {
                    case "strip":
                        if (val is not JsonArray pts || pts.Count < 2) throw bad("a strip needs at least two points");
                        // Tested before the points are converted, so an overlong list costs no
                        // further work.
                        if (pts.Count > ContentLimits.MaxStripPoints) throw bad("a strip of " + pts.Count + " points is more than " + ContentLimits.MaxStripPoints);
                        m.Outline = pts.Select(p => (Vector2)Convert(p, typeof(Vector2), ctx, field + ".strip")!).ToArray();
                        // The point number in the message counts from 0, like the list indexes
                        // elsewhere.
                        for (int i = 0; i < m.Outline.Length; i++)
                            if (MathF.Abs(m.Outline[i].X) > ContentLimits.MaxCoordinate || MathF.Abs(m.Outline[i].Y) > ContentLimits.MaxCoordinate)
                                throw bad("strip point " + i + " is beyond " + Number(ContentLimits.MaxCoordinate) + " metres");
                        break;
                    case "thickness": m.StripThickness = StripSize((float)Convert(val, typeof(float), ctx, field + ".thickness")!, "thickness", bad); break;
                    case "depth": m.StripDepth = StripSize((float)Convert(val, typeof(float), ctx, field + ".depth")!, "depth", bad); break;
                    default: throw bad("unknown field '" + k + "' of a mesh");
                }
            }
            // The case above tests only a strip that is given; this one also covers an object with
            // just a thickness or depth.
            if (m.Outline.Length < 2) throw bad("a strip needs at least two points");
            return m;
        }

        /// <summary>
        /// Tests the size without its sign, so a negative value within the limit is let through
        /// unchanged.
        /// </summary>
        private static float StripSize(float v, string name, Func<string, ContentException> bad) =>
            MathF.Abs(v) <= ContentLimits.MaxScale ? v : throw bad("a strip's " + name + " of " + Number(v) + " is beyond " + Number(ContentLimits.MaxScale) + " metres");

        /// <summary>
        /// Three forms: a text without a leading "#" is the path of an object whose material is
        /// shared, a text with "#" is a colour, and an object spells the material out. A colour as
        /// a number list is taken only inside such an object, under "color".
        /// </summary>
        private object ConvertMaterial(JsonNode v, Func<string, ContentException> bad, SceneObject? ctx, string field)
        {
            // an object path names the material of that object's renderer (shared, not a copy)
            if (v is JsonValue pv && pv.TryGetValue<string>(out var path) && !path.StartsWith('#'))
            {
                var owner = FindPath(path, ctx) ?? throw bad("no object at path '" + path + "'");
                // Gives the material the renderer holds at this moment. Other components are set
                // after the renderers, but renderers among themselves go in creation order, so one
                // that borrows from another sees only what was set before it.
                return owner.GetComponent<MeshRenderer>()?.sharedMaterial ?? throw bad("object '" + path + "' has no renderer with a material");
            }
            if (v is JsonValue) return new Material((Color)Convert(v, typeof(Color), ctx, field)!);
            if (v is not JsonObject o) throw bad("expected a colour or a material object");
            var m = new Material();
            foreach (var (k, val) in o)
            {
                switch (k)
                {
                    case "color": m.color = (Color)Convert(val, typeof(Color), ctx, field + ".color")!; break;
                    case "texture":
                        m.texture = (string?)Convert(val, typeof(string), ctx, field + ".texture");
                        // The first named texture makes the library load textures.json. The name
                        // is tested now, so a wrong one fails in the build with its field; a null
                        // texture needs no recipe.
                        if (m.texture != null && _lib.Textures.Get(m.texture) == null)
                            throw ContentException.At(_file, ctx?.Path ?? "settings", field + ".texture", "no texture recipe named '" + m.texture + "' in textures.json");
                        break;
                    case "unlit": m.unlit = (bool)Convert(val, typeof(bool), ctx, field + ".unlit")!; break;
                    case "transparent": m.transparent = (bool)Convert(val, typeof(bool), ctx, field + ".transparent")!; break;
                    case "name": m.name = (string)Convert(val, typeof(string), ctx, field + ".name")!; break;
                    case "floats":
                        if (val is not JsonObject fo) throw bad("floats must be an object");
                        // The names under "floats" and "colors" are free: they are stored as
                        // given, and only their values are checked.
                        foreach (var (fk, fv) in fo) m.Floats[fk] = (float)Convert(fv, typeof(float), ctx, field + "." + fk)!;
                        break;
                    case "colors":
                        if (val is not JsonObject co) throw bad("colors must be an object");
                        foreach (var (ck, cv) in co) m.Colors[ck] = (Color)Convert(cv, typeof(Color), ctx, field + "." + ck)!;
                        break;
                    default: throw bad("unknown field '" + k + "' of a material");
                }
            }
            return m;
        }

        private object? ResolveObject(JsonNode v, SceneObject? ctx, string field, Func<string, ContentException> bad)
        {
            var s = v is JsonValue sv && sv.TryGetValue<string>(out var str) ? str : throw bad("expected an object path");
            if (s.StartsWith("template:", StringComparison.Ordinal))
            {
                // A "template:" reference gives the shared prototype itself, not a clone. A
                // template that points to itself this way is still being built, so GetTemplate
                // refuses it, and the error is wrapped to name this field.
                try { return _lib.GetTemplate(s[9..]); }
                catch (ContentException e) { throw bad(e.Message); }
            }
            return FindPath(s, ctx) ?? throw bad("no object at path '" + s + "'");
        }

        /// <summary>
        /// "/Car/Door#MeshRenderer" splits into the object "/Car/Door" and the wanted type
        /// MeshRenderer. Without a "#" the field's own type is looked for.
        /// </summary>
        private object? ResolveComponent(JsonNode v, Type type, SceneObject? ctx, string field, Func<string, ContentException> bad)
        {
            var s = v is JsonValue sv && sv.TryGetValue<string>(out var str) ? str : throw bad("expected an object path");
            var hash = s.IndexOf('#');
            var objPath = hash >= 0 ? s[..hash] : s;
            var want = type;
            if (hash >= 0)
            {
                want = _lib.ComponentType(s[(hash + 1)..]) ?? throw bad("unknown component '" + s[(hash + 1)..] + "'");
                // Tested before the lookup, so that a component the field cannot hold gives a
                // clear message instead of failing when the field is set.
                if (!type.IsAssignableFrom(want)) throw bad(want.Name + " is not a " + type.Name);
            }
            SceneObject? obj = objPath.StartsWith("template:", StringComparison.Ordinal)
                ? (SceneObject?)ResolveObject(JsonValue.Create(objPath)!, ctx, field, bad)
                : FindPath(objPath, ctx);
            if (obj == null) throw bad("no object at path '" + objPath + "'");
            // With nothing before the "#", FindPath returns the object holding the field, so
            // "#MeshRenderer" means that object's own renderer.
            return obj.GetComponent(want) ?? throw bad("object '" + objPath + "' has no " + want.Name);
        }

        /// <summary>"/Root/Child" from the file's roots; "./Child" and "../Sibling" from the object holding the field.</summary>
        private SceneObject? FindPath(string s, SceneObject? ctx)
        {
            if (s.StartsWith('/'))
            {
                // Splits off the root's name only: "/Car/Body/Door" gives "Car" and "Body/Door",
                // the rest being left to FindChild. A lone "/" gives no parts and finds nothing.
                var parts = s.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) return null;
                // Roots may share a name, so when the first one lacks the child the search goes on
                // to the next.
                foreach (var r in _roots)
                {
                    if (r.name != parts[0]) continue;
                    var o = parts.Length > 1 ? r.FindChild(parts[1]) : r;
                    if (o != null) return o;
                }
                return null;
            }
            // A relative path needs an object to start from.
            if (ctx == null) return null;
            var cur = ctx;
            // A path without a leading dot also starts at the object itself, so "Door" and
            // "./Door" are the same, and an empty path is the object. Going up past a root gives
            // null, which the callers report as no such object.
            foreach (var part in s.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                if (part == "..") { cur = cur.Parent; if (cur == null) return null; continue; }
                // Among children of the same name the first is taken, with no turning back if the
                // rest of the path fails below it.
                cur = cur.ChildList.FirstOrDefault(c => c.name == part);
                if (cur == null) return null;
            }
            return cur;
        }
    }
}
