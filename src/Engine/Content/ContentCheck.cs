using System.Collections;
using System.Globalization;
using System.Reflection;

namespace TorqueTrails.Engine.Content;

/// <summary>
/// A linter for the content folder. It builds every scene and template file as loading would, going on
/// past each fault so that one run lists all of a file's problems, and then resolves the texts that name
/// other content: fields marked <see cref="NamesContentAttribute"/> (scenes, templates, clips, and the
/// kinds a game adds with <see cref="AddNames"/> or declares with <see cref="DefinesContentAttribute"/>)
/// and the method names of bound calls. The names the code matches by text (<see cref="MatchesContentAttribute"/>)
/// are checked both ways: each must be in the content, and each tag, button or menu name the content
/// gives must be answered by code or by a content field, as must each trigger volume.
/// </summary>
public sealed class ContentCheck
{
    private readonly ContentLibrary _lib;
    private readonly Dictionary<string, List<Func<string, bool>>> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _defined = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Func<SceneObject, string?> Name, Func<SceneObject, bool> MustBeAnswered)> _objectNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _definedMustBeAnswered = new(StringComparer.Ordinal);
    // gathered from the content by the walk: names content fields ask for, and given names that need an answer
    private readonly List<(string Kind, string Name, NameMatch Match)> _asked = new();
    private readonly List<(string Kind, string Name, string File, string Path, string Field)> _unanswered = new();
    private static readonly Dictionary<Type, Member[]> Members = new();

    /// <summary>
    /// A check of the library's content; the names the code matches come from the
    /// <see cref="MatchesContentAttribute"/> classes among <paramref name="codeTypes"/> (none by default:
    /// the game names its code, a test of a small content folder its own).
    /// </summary>
    public ContentCheck(ContentLibrary library, IEnumerable<Type>? codeTypes = null)
    {
        _lib = library;
        AddNames(ContentKinds.Scene, library.HasScene);
        AddNames(ContentKinds.Template, library.HasTemplate);
        AddNames(ContentKinds.Clip, n => library.ClipProvider?.Invoke(n.StartsWith("clip:", StringComparison.Ordinal) ? n[5..] : n) != null);
        AddObjectNames(ContentKinds.Tag, o => o.tag.Length > 0 && o.tag != SceneObject.Untagged ? o.tag : null, _ => true);
        // any object's name may be looked for; what must be answered is a trigger volume (see CheckTriggers)
        AddObjectNames(ContentKinds.ObjectName, o => o.name, _ => false);
        CodeNames = FindCodeNames(codeTypes ?? Type.EmptyTypes);
    }

    /// <summary>A name the code matches by text, where it is declared.</summary>
    public sealed record CodeName(string Kind, string Name, NameMatch Match, string File, string Member, bool InContent = true);

    /// <summary>The names the code matches against content, from the <see cref="MatchesContentAttribute"/> classes of the library's assemblies.</summary>
    public IReadOnlyList<CodeName> CodeNames { get; }

    /// <summary>
    /// Names objects give by themselves (a tag, a button's name): known names of <paramref name="kind"/>
    /// for the code and the content fields that look for them; an object for which
    /// <paramref name="mustBeAnswered"/> holds must have its name answered by code or by a content field.
    /// </summary>
    public void AddObjectNames(string kind, Func<SceneObject, string?> name, Func<SceneObject, bool> mustBeAnswered) =>
        _objectNames[kind] = (name, mustBeAnswered);

    /// <summary>Every name a <see cref="DefinesContentAttribute"/> field of this kind gives must be answered (a menu nothing sends never shows).</summary>
    public void RequireAnswers(string kind) => _definedMustBeAnswered.Add(kind);

    private static List<CodeName> FindCodeNames(IEnumerable<Type> types)
    {
        var list = new List<CodeName>();
        foreach (var t in types)
            foreach (var m in t.GetCustomAttributes<MatchesContentAttribute>())
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)))
                    list.Add(new CodeName(m.Kind, (string)f.GetRawConstantValue()!, m.By, SourcePath(m.File), DisplayName(t) + "." + f.Name, m.InContent));
        return list;
    }

    /// <summary>The declaring file from the repository's source, test or tool folder on, when the build's path has one.</summary>
    private static string SourcePath(string file)
    {
        string f = file.Replace('\\', '/');
        int at = new[] { "/src/", "/tests/", "/tools/" }.Select(d => f.LastIndexOf(d, StringComparison.Ordinal)).Max();
        return at >= 0 ? f[(at + 1)..] : f;
    }

    private static string DisplayName(Type t) => t.DeclaringType != null ? DisplayName(t.DeclaringType) + "." + t.Name : t.Name;

    private static bool Matches(string contentName, string wanted, NameMatch match) =>
        match == NameMatch.Contains ? contentName.Contains(wanted, StringComparison.Ordinal) : contentName == wanted;

    /// <summary>Adds a source of names of one kind; a name is known when any source of its kind knows it.</summary>
    public void AddNames(string kind, Func<string, bool> exists)
    {
        if (!_sources.TryGetValue(kind, out var list)) _sources[kind] = list = new();
        list.Add(exists);
    }

    /// <summary>
    /// True when a name of this kind resolves (registered sources, or a definition or an object's name in
    /// the content checked so far); with <see cref="NameMatch.Contains"/>, when a content name contains it.
    /// </summary>
    public bool Knows(string kind, string name, NameMatch match = NameMatch.Exact) =>
        (_sources.TryGetValue(kind, out var list) && list.Any(f => f(name)))
        || (_defined.TryGetValue(kind, out var set) && (match == NameMatch.Exact ? set.Contains(name) : set.Any(d => Matches(d, name, match))));

    private bool CodeMatches(string kind) => CodeNames.Any(c => c.Kind == kind);

    private bool KnowsKind(string kind) => _sources.ContainsKey(kind) || _defined.ContainsKey(kind) || _objectNames.ContainsKey(kind);

    /// <summary>True when code or a content field answers a name that content gives.</summary>
    private bool Answered(string kind, string name) =>
        CodeNames.Any(c => c.Kind == kind && Matches(name, c.Name, c.Match))
        || _asked.Any(a => a.Kind == kind && Matches(name, a.Name, a.Match));

    /// <summary>Checks the build list, every scene and template file and every scene the library's sources build; one line per problem, none when all is well.</summary>
    public List<string> CheckAll()
    {
        var problems = new List<string>();
        try
        {
            foreach (var scene in _lib.ReadBuildList())
                if (!_lib.HasScene(scene)) problems.Add(Path.Combine(_lib.Root, "build.json") + ": scene '" + scene + "' has no file under scenes/");
        }
        catch (ContentException e) { problems.Add(e.Message); }

        var files = Files("scenes").Select(f => (File: f, Scene: true)).Concat(Files("templates").Select(f => (File: f, Scene: false))).ToList();
        var checks = files.Select(f => _lib.CheckFile(f.File, f.Scene)).ToList();
        // the scenes built by code, each as it loads
        foreach (var name in _lib.SceneSources.SelectMany(s => s.SceneNames).Distinct(StringComparer.Ordinal))
        {
            try { checks.Add(_lib.CheckScene(_lib.ReadScene(name))); }
            catch (ContentException e) { problems.Add(e.Message); }
        }
        // names given anywhere in the content are known everywhere (a template's tween plays in any scene that has it)
        foreach (var c in checks)
            foreach (var o in c.Roots) Walk(o, c.File, define: true, null);
        foreach (var c in checks)
        {
            problems.AddRange(c.Problems.Select(p => p.Message));
            var found = new List<ContentException>();
            foreach (var o in c.Roots) Walk(o, c.File, define: false, found);
            problems.AddRange(found.Select(p => p.Message));
        }
        problems.AddRange(CheckCodeNames());
        // whether a name the content gives is answered can be told only of kinds the code matches
        problems.AddRange(_unanswered.Where(u => CodeMatches(u.Kind) && !Answered(u.Kind, u.Name))
            .Select(u => ContentException.At(u.File, u.Path, u.Field, "the " + u.Kind + " '" + u.Name + "' is answered by no code and no content field").Message));
        if (CodeMatches(ContentKinds.Tag) || CodeMatches(ContentKinds.ObjectName))
            foreach (var c in checks)
                foreach (var o in c.Roots) CheckTriggers(o, c.File, problems);
        return problems.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Each name the code matches must be in the content (run after the content is walked).</summary>
    private IEnumerable<string> CheckCodeNames()
    {
        foreach (var c in CodeNames.Where(c => c.InContent))
        {
            if (!KnowsKind(c.Kind))
                yield return c.File + ": " + c.Member + ": matches the " + c.Kind + " '" + c.Name + "', but no " + c.Kind + " names are known to the check";
            else if (!Knows(c.Kind, c.Name, c.Match))
                yield return c.File + ": " + c.Member + ": matches the " + c.Kind + " '" + c.Name + "'"
                    + (c.Match == NameMatch.Contains ? " (within a name)" : "") + ", which no content has";
        }
    }

    /// <summary>
    /// A trigger volume does something only when a behaviour takes its contacts: one of its own (or of
    /// its body's object), or one that recognises it by its tag or its name. One that nothing answers is
    /// ridden through as if it were not there, most often a checkpoint or a finish line named amiss.
    /// </summary>
    private void CheckTriggers(SceneObject o, string file, List<string> problems)
    {
        if (o.ComponentList.Any(c => c is Collider { isTrigger: true })
            && !TakesContacts(o) && !(TakesContacts(BodyOf(o)))
            && !(o.tag != SceneObject.Untagged && Answered(ContentKinds.Tag, o.tag))
            && !Answered(ContentKinds.ObjectName, o.name))
            problems.Add(ContentException.At(file, o.Path, null, "a trigger volume that nothing answers: no behaviour of its own takes contacts, and no code or content field matches its tag '"
                + o.tag + "' or its name '" + o.name + "'").Message);
        foreach (var ch in o.Children) CheckTriggers(ch, file, problems);
    }

    private static SceneObject? BodyOf(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.ComponentList.Any(c => c is RigidBody)) return p;
        return null;
    }

    private static bool TakesContacts(SceneObject? o) => o != null && o.ComponentList.Any(c => c is Behaviour b && b.Steps.Trigger);

    /// <summary>Checks one file: its load problems and its names (definitions from other files are those seen by earlier checks).</summary>
    public List<string> CheckFile(string file, bool isScene)
    {
        var c = _lib.CheckFile(file, isScene);
        foreach (var o in c.Roots) Walk(o, file, define: true, null);
        var found = new List<ContentException>(c.Problems);
        foreach (var o in c.Roots) Walk(o, file, define: false, found);
        return found.Select(p => p.Message).ToList();
    }

    private IEnumerable<string> Files(string folder)
    {
        var dir = Path.Combine(_lib.Root, folder);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal) : Enumerable.Empty<string>();
    }

    private void Walk(SceneObject o, string file, bool define, List<ContentException>? found)
    {
        if (define)
        {
            foreach (var (kind, (nameOf, mustBeAnswered)) in _objectNames)
            {
                var given = nameOf(o);
                if (string.IsNullOrEmpty(given)) continue;
                Defined(kind).Add(given);
                if (mustBeAnswered(o)) _unanswered.Add((kind, given, file, o.Path, kind == ContentKinds.Tag ? "tag" : "name"));
            }
        }
        foreach (var c in o.Components) Visit(c, c, file, o.Path, "", define, found);
        foreach (var ch in o.Children) Walk(ch, file, define, found);
    }

    /// <summary>Looks at one object's marked members; rows (lists of plain objects) are looked into too.</summary>
    private void Visit(object target, Component owner, string file, string path, string prefix, bool define, List<ContentException>? found)
    {
        foreach (var m in MembersOf(target.GetType()))
        {
            var value = m.Get(target);
            if (value == null) continue;
            string field = prefix + m.Name;
            if (define)
            {
                foreach (var d in m.Defines)
                    foreach (var name in Texts(value))
                    {
                        if (name.Length == 0) continue;
                        Defined(d.Kind).Add(name);
                        if (_definedMustBeAnswered.Contains(d.Kind)) _unanswered.Add((d.Kind, name, file, path, field));
                    }
                foreach (var n in m.Names)
                {
                    if (n.When != null && !Condition(target, n.When)) continue;
                    foreach (var name in Texts(value))
                        if (name.Length > 0) _asked.Add((n.Kind, name, n.By));
                }
            }
            else
            {
                foreach (var n in m.Names)
                {
                    if (n.When != null && !Condition(target, n.When)) continue;
                    int i = 0;
                    foreach (var name in Texts(value))
                    {
                        string at = value is string ? field : field + "[" + i + "]";
                        i++;
                        if (name.Length == 0 && n.EmptyMeansNone) continue;
                        if (name.Length == 0) found!.Add(ContentException.At(file, path, at, "names no " + n.Kind));
                        else if (!KnowsKind(n.Kind))
                            found!.Add(ContentException.At(file, path, at, "names the " + n.Kind + " '" + name + "', but no " + n.Kind + " names are known to the check"));
                        else if (!Knows(n.Kind, name, n.By))
                            found!.Add(ContentException.At(file, path, at, "names the " + n.Kind + " '" + name + "', which does not exist"));
                    }
                }
                if (value is UiEvent ev) CheckCalls(ev, file, path, field, found!);
            }
            if (m.IsRows && value is IEnumerable rows and not string)
            {
                int i = 0;
                foreach (var row in rows)
                {
                    if (row != null) Visit(row, owner, file, path, field + "[" + i + "].", define, found);
                    i++;
                }
            }
        }
    }

    private static void CheckCalls(UiEvent ev, string file, string path, string field, List<ContentException> found)
    {
        for (int i = 0; i < ev.calls.Count; i++)
        {
            var call = ev.calls[i];
            string at = field + "[" + i + "]";
            if (call.target == null)
            {
                found.Add(ContentException.At(file, path, at + ".target", "a bound call needs a target"));
                continue;
            }
            var t = call.target.GetType();
            var m = MessageCalls.Resolve(t, call.method);
            if (m == null)
            {
                found.Add(ContentException.At(file, path, at + ".method", t.Name + " has no method '" + call.method + "' taking at most one argument"));
                continue;
            }
            var ps = m.GetParameters();
            if (ps.Length == 0) continue;
            var pt = ps[0].ParameterType;
            string arg = call.argument ?? "";
            bool ok = pt == typeof(string)
                || (pt == typeof(int) && int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                || (pt == typeof(float) && float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                || (pt == typeof(bool) && arg is "true" or "false");
            if (!ok) found.Add(ContentException.At(file, path, at + ".argument", t.Name + "." + call.method + " takes a " + pt.Name + ", not '" + arg + "'"));
        }
    }

    private HashSet<string> Defined(string kind)
    {
        if (!_defined.TryGetValue(kind, out var set)) _defined[kind] = set = new(StringComparer.Ordinal);
        return set;
    }

    private static IEnumerable<string> Texts(object value) => value switch
    {
        string s => new[] { s },
        IEnumerable<string?> list => list.Select(x => x ?? ""),
        _ => Array.Empty<string>(),
    };

    private static bool Condition(object target, string member)
    {
        var t = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        object? v = t.GetProperty(member, flags)?.GetValue(target) ?? t.GetField(member, flags)?.GetValue(target);
        return v is true;
    }

    private sealed class Member
    {
        public string Name = "";
        public Func<object, object?> Get = _ => null;
        public NamesContentAttribute[] Names = Array.Empty<NamesContentAttribute>();
        public DefinesContentAttribute[] Defines = Array.Empty<DefinesContentAttribute>();
        public bool IsRows;
    }

    /// <summary>The members worth a look on a type: marked ones, bound-call events, and lists of rows that have marked members.</summary>
    private static Member[] MembersOf(Type t)
    {
        lock (Members)
        {
            if (Members.TryGetValue(t, out var known)) return known;
            Members[t] = Array.Empty<Member>();   // a row type that holds itself does not loop
            var list = new List<Member>();
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
                Add(list, f.Name, f.FieldType, f, f.GetValue);
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                if (p.CanRead && p.GetIndexParameters().Length == 0) Add(list, p.Name, p.PropertyType, p, p.GetValue);
            var result = list.ToArray();
            Members[t] = result;
            return result;
        }
    }

    private static void Add(List<Member> list, string name, Type type, MemberInfo info, Func<object, object?> get)
    {
        var names = info.GetCustomAttributes<NamesContentAttribute>().ToArray();
        var defines = info.GetCustomAttributes<DefinesContentAttribute>().ToArray();
        var row = RowType(type);
        bool rows = row != null && MembersOf(row).Length > 0;
        if (names.Length == 0 && defines.Length == 0 && type != typeof(UiEvent) && !rows) return;
        list.Add(new Member { Name = name, Get = get, Names = names, Defines = defines, IsRows = rows });
    }

    /// <summary>The element type of an array or list of plain objects (not components, objects or texts), or null.</summary>
    private static Type? RowType(Type t)
    {
        Type? e = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (e == null || !e.IsClass || e == typeof(string)) return null;
        if (typeof(Component).IsAssignableFrom(e) || e == typeof(SceneObject) || e.Assembly == typeof(object).Assembly) return null;
        return e;
    }
}
