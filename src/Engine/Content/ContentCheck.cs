using System.Collections;
using System.Globalization;
using System.Reflection;

namespace TorqueTrails.Engine.Content;

/// <summary>
/// A linter for the content folder. It builds every scene and template file as loading would, going on
/// past each fault so that one run lists all of a file's problems, and then resolves the texts that name
/// other content: fields marked <see cref="NamesContentAttribute"/> (scenes, templates, clips, and the
/// kinds a game adds with <see cref="AddNames"/> or declares with <see cref="DefinesContentAttribute"/>)
/// and the method names of bound calls.
/// </summary>
public sealed class ContentCheck
{
    private readonly ContentLibrary _lib;
    private readonly Dictionary<string, List<Func<string, bool>>> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _defined = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Member[]> Members = new();

    public ContentCheck(ContentLibrary library)
    {
        _lib = library;
        AddNames(ContentKinds.Scene, library.HasScene);
        AddNames(ContentKinds.Template, library.HasTemplate);
        AddNames(ContentKinds.Clip, n => library.ClipProvider?.Invoke(n.StartsWith("clip:", StringComparison.Ordinal) ? n[5..] : n) != null);
    }

    /// <summary>Adds a source of names of one kind; a name is known when any source of its kind knows it.</summary>
    public void AddNames(string kind, Func<string, bool> exists)
    {
        if (!_sources.TryGetValue(kind, out var list)) _sources[kind] = list = new();
        list.Add(exists);
    }

    /// <summary>True when a name of this kind resolves (registered sources, or a definition in the content checked so far).</summary>
    public bool Knows(string kind, string name) =>
        (_sources.TryGetValue(kind, out var list) && list.Any(f => f(name)))
        || (_defined.TryGetValue(kind, out var set) && set.Contains(name));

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
        return problems;
    }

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
                        if (name.Length > 0) Defined(d.Kind).Add(name);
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
                        else if (!_sources.ContainsKey(n.Kind) && !_defined.ContainsKey(n.Kind))
                            found!.Add(ContentException.At(file, path, at, "names the " + n.Kind + " '" + name + "', but no " + n.Kind + " names are known to the check"));
                        else if (!Knows(n.Kind, name))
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
