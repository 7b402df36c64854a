using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Walkthrough.Core.Scenes;

/// <summary>The component types that scene files may name, by their class name.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    internal ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (Assembly a in assemblies) Add(a);
    }

    /// <summary>Registers every concrete public component type of the assembly.</summary>
    public void Add(Assembly assembly)
    {
        foreach (Type t in assembly.GetExportedTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (byName.TryGetValue(t.Name, out Type? existing) && existing != t)
                throw new InvalidOperationException($"Two component types are named '{t.Name}': {existing.FullName} and {t.FullName}.");
            byName[t.Name] = t;
        }
    }

    /// <summary>The component type of this class name; false for an unknown name.</summary>
    public bool TryGet(string name, out Type type) => byName.TryGetValue(name, out type!);

    /// <summary>Every registered class name, in ordinal order.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a listing of the registered names, not read in frames")]
    public IEnumerable<string> Names => byName.Keys.Order(StringComparer.Ordinal);
}
