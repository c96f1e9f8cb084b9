using System.Reflection;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Assets;

/// <summary>
/// Finds component types by their simple name for templates: the engine's own types first, then
/// the types of the game assemblies registered with <see cref="Register"/>, in registration order.
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_gate = new();
    private static readonly List<Assembly> s_assemblies = new() { typeof(Component).Assembly };
    private static Dictionary<string, Type> s_byName = Index(s_assemblies);

    /// <summary>Makes the components of <paramref name="assembly"/> available to templates (idempotent).</summary>
    public static void Register(Assembly assembly)
    {
        lock (s_gate)
        {
            if (s_assemblies.Contains(assembly))
            {
                return;
            }

            s_assemblies.Add(assembly);
            // Readers take the dictionary without the lock, so it is replaced, never changed.
            Dictionary<string, Type> previous = s_byName;
            s_byName = Index(s_assemblies);
            foreach (Type hidden in Components(assembly).Where(t => previous.TryGetValue(t.Name, out Type? owner) && owner != t))
            {
                Log.Warning($"Templates name the component \"{hidden.Name}\" as {previous[hidden.Name].FullName}; {hidden.FullName} cannot be used there.");
            }
        }
    }

    /// <summary>The component type of that simple name, or null.</summary>
    public static Type? Find(string name) => s_byName.GetValueOrDefault(name);

    private static Dictionary<string, Type> Index(List<Assembly> assemblies)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Assembly assembly in assemblies)
        {
            foreach (Type t in Components(assembly))
            {
                // The first assembly to define a name keeps it, so the engine's types cannot be shadowed.
                map.TryAdd(t.Name, t);
            }
        }

        return map;
    }

    private static IEnumerable<Type> Components(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }

        return types.Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)
            && t.GetConstructor(Type.EmptyTypes) != null);
    }
}
