using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Drovane.Platform;

/// <summary>Finds routine methods by name (the names are part of the interface between components).</summary>
internal static class RoutineMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static IEnumerator Create(Behaviour owner, string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = Find(owner.GetType(), methodName, argument is not null)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no routine method {methodName}.", nameof(methodName));
        object?[]? args = method.GetParameters().Length == 1 ? [argument] : null;
        return (IEnumerator)method.Invoke(owner, args)!;
    }

    public static MethodInfo? Find(Type type, string name, bool withArgument)
    {
        return Cache.GetOrAdd((type, name + (withArgument ? "/1" : "/0")), key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1)
                    {
                        int count = m.GetParameters().Length;
                        if (count == (withArgument ? 1 : 0) || (!withArgument && count == 1 && m.GetParameters()[0].HasDefaultValue))
                        {
                            return m;
                        }
                    }
                }
            }

            return null;
        });
    }

    /// <summary>The method name of a compiler-generated iterator ("&lt;MagnetSpawn&gt;d__12" gives "MagnetSpawn").</summary>
    public static string? NameOf(IEnumerator enumerator)
    {
        string typeName = enumerator.GetType().Name;
        int open = typeName.IndexOf('<', StringComparison.Ordinal);
        int close = typeName.IndexOf('>', StringComparison.Ordinal);
        return open == 0 && close > 1 ? typeName[1..close] : null;
    }
}
