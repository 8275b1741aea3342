/*
 * Finds the doc comment of a reflected member and returns it as one line of plain text. Summary
 * and Callbacks first have Load read the XML file next to the member's assembly into a table keyed
 * by documentation id, then look up an id rebuilt from reflection, so MethodId and TypeId must
 * spell ids exactly as the compiler does. Text flattens the element found, putting code in
 * backticks, and FirstSentence relies on those backticks to cut a summary. The table and the set
 * of loaded assemblies are filled on demand without a lock, so one instance serves one thread at a
 * time.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Moonshell.LuaApi;

/// <summary>Reads the first sentence of members' doc comments from the documentation files the build emits.</summary>
public sealed partial class XmlDocs
{
    /// <summary>
    /// Keyed by the full id with its kind prefix, such as "T:A.B"; elements from every assembly
    /// loaded so far share it.
    /// </summary>
    private readonly Dictionary<string, XElement> _members = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _loaded = new();

    /// <summary>Returns the first sentence of the member's summary, or null when it has none.</summary>
    public string? Summary(MemberInfo member)
    {
        foreach (string id in Ids(member))
        {
            Load(member.Module.Assembly);
            // An element without a summary lets the search go on to the next id, but an empty
            // summary ends it and returns "".
            if (_members.TryGetValue(id, out XElement? element) && element.Element("summary") is { } summary)
                return FirstSentence(Text(summary));
        }
        return null;
    }

    /// <summary>Returns the Lua functions a class calls, from its doc comment's <c>&lt;callbacks&gt;</c> element: the text before them, and each <c>&lt;callback call="..."&gt;</c> with its text.</summary>
    public (string? Intro, IReadOnlyList<(string Call, string Text)> Items) Callbacks(Type type)
    {
        Load(type.Module.Assembly);
        if (!_members.TryGetValue("T:" + TypeId(Definition(type)), out XElement? element) || element.Element("callbacks") is not { } callbacks)
            return (null, []);
        // Nodes that already have a parent are copied into the new element, so the cached one
        // stays intact and a second call gives the same result.
        var intro = new XElement("intro", callbacks.Nodes().Where(n => n is not XElement { Name.LocalName: "callback" }));
        // A callback without a "call" attribute is kept with an empty name. Its text is given
        // whole, not cut to a sentence.
        var items = callbacks.Elements("callback").Select(c => (c.Attribute("call")?.Value ?? "", Text(c))).ToList();
        string text = Text(intro);
        return (text.Length > 0 ? text : null, items);
    }

    private void Load(Assembly assembly)
    {
        // The assembly is marked before its file is looked for, so one without documentation costs
        // a single try. Location is empty for an assembly loaded from memory, which leaves no path
        // to derive.
        if (!_loaded.Add(assembly) || string.IsNullOrEmpty(assembly.Location))
            return;
        string path = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(path))
            return;
        foreach (XElement m in XDocument.Load(path).Descendants("member"))
            if (m.Attribute("name")?.Value is { } name)
                _members[name] = m;
    }

    // The member's own id, then the ids of what it overrides (an override without a comment
    // reads as the member it replaces).
    private static IEnumerable<string> Ids(MemberInfo member)
    {
        switch (member)
        {
            case MethodInfo m:
                // Ids come lazily, nearest first, so base types are searched only when the caller
                // found no summary on the override.
                for (MethodInfo? cur = m; cur != null; cur = cur.IsVirtual ? BaseOverride(cur) : null)
                    yield return "M:" + MethodId(cur);
                break;
            case ConstructorInfo c:
                yield return "M:" + MethodId(c);
                break;
            case PropertyInfo p:
                // Only types that themselves declare a public property of this name yield an id;
                // the walk passes over those between.
                for (Type? t = p.DeclaringType; t != null; t = t.BaseType)
                    if (t.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly) != null)
                        yield return "P:" + TypeId(Definition(t)) + "." + p.Name;
                break;
            case FieldInfo f:
                yield return "F:" + TypeId(Definition(f.DeclaringType!)) + "." + f.Name;
                break;
            case EventInfo e:
                yield return "E:" + TypeId(Definition(e.DeclaringType!)) + "." + e.Name;
                break;
            case Type t:
                yield return "T:" + TypeId(Definition(t));
                break;
        }
    }

    /// <summary>
    /// Finds the nearest base class method with the same name and exact parameter types. The walk
    /// uses constructed bases: an override taking int in a class derived from B&lt;int&gt; matches
    /// there, and MethodId then turns the match into its generic form.
    /// </summary>
    private static MethodInfo? BaseOverride(MethodInfo m)
    {
        Type[] ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        for (Type? t = m.DeclaringType?.BaseType; t != null; t = t.BaseType)
            if (t.GetMethod(m.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly, ps) is { } found)
                return found;
        return null;
    }

    private static Type Definition(Type t) => t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericTypeDefinition() : t;

    private static string MethodId(MethodBase method)
    {
        Type declaring = method.DeclaringType!;
        // Ids name the type's parameters, not its arguments. For List<int>.Add the handle lookup
        // swaps the Int32 parameter for T, giving "System.Collections.Generic.List`1.Add(`0)".
        if (declaring.IsGenericType && !declaring.IsGenericTypeDefinition)
            method = MethodBase.GetMethodFromHandle(method.MethodHandle, declaring.GetGenericTypeDefinition().TypeHandle) ?? method;
        string name = method is ConstructorInfo ? "#ctor" : method.Name;
        ParameterInfo[] ps = method.GetParameters();
        string args = ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => TypeId(p.ParameterType))) + ")";
        return TypeId(Definition(method.DeclaringType!)) + "." + name + args;
    }

    /// <summary>
    /// Spells a type as ids do: "out int" becomes "System.Int32@", and Dictionary&lt;string,
    /// int[]&gt; becomes "System.Collections.Generic.Dictionary{System.String,System.Int32[]}".
    /// By-ref and array types are unwrapped first, since the later cases test the element type.
    /// </summary>
    private static string TypeId(Type t)
    {
        if (t.IsByRef)
            return TypeId(t.GetElementType()!) + "@";
        if (t.IsArray)
            return TypeId(t.GetElementType()!) + "[]";
        // Two backticks mark a parameter of the method, one a parameter of the type; the number is
        // its position.
        if (t.IsGenericParameter)
            return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            Type def = t.GetGenericTypeDefinition();
            string baseName = TypeId(def);
            baseName = baseName[..baseName.LastIndexOf('`')];
            return baseName + "{" + string.Join(",", t.GetGenericArguments().Select(TypeId)) + "}";
        }
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    private static string Text(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (XNode node in summary.Nodes())
            Append(sb, node);
        // Doc text carries the line breaks and indentation of the source, and FirstSentence looks
        // only for a plain space after a stop, so each run of whitespace becomes one space.
        return Whitespace().Replace(sb.ToString(), " ").Trim();
    }

    private static void Append(StringBuilder sb, XNode node)
    {
        switch (node)
        {
            case XText text:
                sb.Append(text.Value);
                break;
            case XElement { Name.LocalName: "c" } c:
                sb.Append('`').Append(c.Value).Append('`');
                break;
            case XElement { Name.LocalName: "see" or "seealso" } see:
                // A langword wins over inner text, and inner text over the cref, which is
                // shortened only for a self-closing element.
                if (see.Attribute("langword")?.Value is { } word)
                    sb.Append('`').Append(word).Append('`');
                else if (!see.IsEmpty)
                    sb.Append(see.Value);
                else if (see.Attribute("cref")?.Value is { } cref)
                    sb.Append('`').Append(CrefName(cref)).Append('`');
                break;
            case XElement { Name.LocalName: "paramref" or "typeparamref" } p:
                sb.Append('`').Append(p.Attribute("name")?.Value).Append('`');
                break;
            // Other elements lose their tags but keep their content, whose nested references are
            // still formatted. XML comments match no case and are dropped.
            case XElement e:
                foreach (XNode inner in e.Nodes())
                    Append(sb, inner);
                break;
        }
    }

    // "T:A.B.Type" -> "Type"; "M:A.B.Type`1.Member(System.Int32)" -> "Type.Member".
    private static string CrefName(string cref)
    {
        bool isType = cref.StartsWith("T:", StringComparison.Ordinal);
        string s = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        // The parameter list goes before the split, because the dots in its type names would be
        // taken for separators.
        int paren = s.IndexOf('(');
        if (paren >= 0)
            s = s[..paren];
        s = Arity().Replace(s, "");
        string[] parts = s.Split('.');
        return isType || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
    }

    /// <summary>Returns the text up to and including its first full stop that ends a sentence.</summary>
    public static string FirstSentence(string text)
    {
        // Stops between backticks do not count, so "Calls `a.b`. Then" is cut after the closing
        // backtick's stop. A stop must also end the text or precede a space, which keeps "3.5"
        // whole. Text with no such stop is returned unchanged.
        bool code = false;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '`')
                code = !code;
            else if (!code && text[i] is '.' or '!' or '?' && (i + 1 == text.Length || text[i + 1] == ' ')
                && !Abbreviation(text, i))
                return text[..(i + 1)];
        }
        return text;
    }

    /// <summary>
    /// Only the last dot of "e.g." gets this far, as the first is followed by a letter. The
    /// comparison is case-sensitive.
    /// </summary>
    private static bool Abbreviation(string text, int dot) =>
        text.AsSpan(0, dot + 1).EndsWith("e.g.", StringComparison.Ordinal)
        || text.AsSpan(0, dot + 1).EndsWith("i.e.", StringComparison.Ordinal);

    [GeneratedRegex(@"`+\d+")]
    private static partial Regex Arity();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();
}
