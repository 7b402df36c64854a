/*
 * Checks each entry of the banned-symbol lists against the real libraries by reflection. The test
 * splits an entry into a documentation ID and a reason, and Exists looks the ID up: types by name,
 * properties by type and name, methods by rebuilding the ID of each method of the type and
 * comparing the text.
 */
using System.Reflection;

namespace Walkthrough.Tests.Rules;

/// <summary>
/// The banned-symbol lists of src/ (the banned-API analyzer's BannedSymbols*.txt) name symbols that exist: the
/// analyzer passes over a documentation ID that names nothing without a word, so a misspelt line bans nothing.
/// </summary>
public sealed class BannedSymbolsTests
{
    /// <summary>The assemblies the banned symbols come from.</summary>
    private static readonly Assembly[] libraries =
        [typeof(object).Assembly, typeof(Console).Assembly, typeof(Enumerable).Assembly, typeof(System.Diagnostics.Trace).Assembly];

    public static TheoryData<string> Lists => new() { "BannedSymbols.txt", "BannedSymbols.FrameSteps.txt" };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Entries_EveryLine_NamesAnExistingSymbolAndSaysWhatToDoInstead(string list)
    {
        string[] lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "BannedSymbols", list));
        // Lines are numbered before blanks and comments are dropped, so a failure message gives
        // the line as it stands in the list.
        var entries = lines.Select((text, i) => (Text: text.Trim(), Line: i + 1)).Where(l => l.Text.Length > 0 && !l.Text.StartsWith("//", StringComparison.Ordinal)).ToArray();

        Assert.NotEmpty(entries);
        foreach ((string text, int line) in entries)
        {
            int semicolon = text.IndexOf(';');
            // The first semicolon ends the ID; an empty ID or a blank reason fails.
            Assert.True(semicolon > 0 && text[(semicolon + 1)..].Trim().Length > 0, $"{list}:{line}: no reason after ';': {text}");
            string id = text[..semicolon];
            Assert.True(Exists(id), $"{list}:{line}: '{id}' names no symbol of {string.Join(", ", libraries.Select(a => a.GetName().Name))}");
        }
    }

    private static bool Exists(string id)
    {
        if (id.StartsWith("T:", StringComparison.Ordinal)) return FindType(id[2..]) != null;
        // Other kinds of ID, such as F: for fields, count as not existing, so an entry of that
        // kind fails the test.
        if (!id.StartsWith("M:", StringComparison.Ordinal) && !id.StartsWith("P:", StringComparison.Ordinal)) return false;
        // The parameter list is cut off before the last dot is sought, as parameter types hold
        // dots too: M:System.Console.WriteLine(System.String) gives type System.Console and member
        // WriteLine.
        int open = id.IndexOf('(');
        string path = open < 0 ? id[2..] : id[2..open];
        int dot = path.LastIndexOf('.');
        if (dot < 0 || FindType(path[..dot]) is not Type type) return false;
        string member = path[(dot + 1)..];
        // With DeclaredOnly an ID must name the type that declares the member, not one that
        // inherits it.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        if (id[0] == 'P') return open < 0 && type.GetProperty(member, all) != null;
        // Comparing the full ID tells overloads apart, so a wrong parameter type is caught as well
        // as a wrong name.
        return type.GetMethods(all).Any(m => MethodId(type, m) == id);
    }

    private static Type? FindType(string name)
    {
        foreach (Assembly a in libraries)
            if (a.GetType(name) is Type t) return t;
        return null;
    }

    /// <summary>A method's documentation ID: M:Type.Name``arity(Parameter,Types), no list when it takes none.</summary>
    private static string MethodId(Type type, MethodInfo m)
    {
        // Enumerable.Select with a plain selector, for example, gets ``2 here and the parameters
        // (System.Collections.Generic.IEnumerable{``0},System.Func{``0,``1}).
        string arity = m.IsGenericMethodDefinition ? "``" + m.GetGenericArguments().Length : "";
        ParameterInfo[] ps = m.GetParameters();
        string parameters = ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => TypeId(p.ParameterType))) + ")";
        return "M:" + TypeId(type) + "." + m.Name + arity + parameters;
    }

    private static string TypeId(Type t)
    {
        // Type parameters must be handled first: their FullName is null, which the last line could
        // not take.
        if (t.IsGenericMethodParameter) return "``" + t.GenericParameterPosition;
        if (t.IsGenericTypeParameter) return "`" + t.GenericParameterPosition;
        // By-reference, pointer and array types recurse into their element, so an out int becomes
        // System.Int32@.
        if (t.IsByRef) return TypeId(t.GetElementType()!) + "@";
        if (t.IsPointer) return TypeId(t.GetElementType()!) + "*";
        if (t.IsArray) return TypeId(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            string name = t.GetGenericTypeDefinition().FullName!;
            return name[..name.IndexOf('`')].Replace('+', '.') + "{" + string.Join(",", t.GetGenericArguments().Select(TypeId)) + "}";
        }
        return t.FullName!.Replace('+', '.');
    }
}
