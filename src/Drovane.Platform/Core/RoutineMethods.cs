using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Drovane.Platform;

/// <summary>Finds routine methods by name (the names are part of the interface between components).</summary>
internal static class RoutineMethods
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool WithArgument), Method?> Cache = new();
    private static readonly ConcurrentDictionary<Type, string?> IteratorNames = new();

    /// <summary>A routine method and a way to call it that allocates no argument array.</summary>
    internal sealed record Method(MethodInfo Info, MethodInvoker Invoker, bool TakesArgument);

    public static IEnumerator Create(Behaviour owner, string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = Find(owner.GetType(), methodName, argument is not null)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no routine method {methodName}.", nameof(methodName));
        object? made = method.TakesArgument ? method.Invoker.Invoke(owner, argument) : method.Invoker.Invoke(owner);
        return (IEnumerator)made!;
    }

    public static Method? Find(Type type, string name, bool withArgument) =>
        Cache.GetOrAdd((type, name, withArgument), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = key.Type; t is not null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == key.Name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1)
                    {
                        int count = m.GetParameters().Length;
                        if (count == (key.WithArgument ? 1 : 0) || (!key.WithArgument && count == 1 && m.GetParameters()[0].HasDefaultValue))
                        {
                            return new Method(m, MethodInvoker.Create(m), count == 1);
                        }
                    }
                }
            }

            return null;
        });

    /// <summary>The method name of a compiler-generated iterator ("&lt;MagnetSpawn&gt;d__12" gives "MagnetSpawn").</summary>
    public static string? NameOf(IEnumerator enumerator) => IteratorNames.GetOrAdd(enumerator.GetType(), static type =>
    {
        string typeName = type.Name;
        int open = typeName.IndexOf('<', StringComparison.Ordinal);
        int close = typeName.IndexOf('>', StringComparison.Ordinal);
        return open == 0 && close > 1 ? typeName[1..close] : null;
    });
}
