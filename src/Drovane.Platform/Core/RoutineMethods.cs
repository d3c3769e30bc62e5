using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Drovane.Platform;

/// <summary>Finds routine methods by name (the names are part of the interface between components).</summary>
internal static class RoutineMethods
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool WithArgument), Method?> Cache = new();
    private static readonly ConcurrentDictionary<Type, string?> IteratorNames = new();

    /// <summary>A routine method and a typed call of it: starting one allocates nothing but the routine's own iterator.</summary>
    internal sealed record Method(Func<Behaviour, object?, IEnumerator> Call);

    public static IEnumerator Create(Behaviour owner, string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = Find(owner.GetType(), methodName, argument is not null)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no routine method {methodName}.", nameof(methodName));
        return method.Call(owner, argument);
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
                            return new Method(Caller(m));
                        }
                    }
                }
            }

            return null;
        });

    // A delegate typed to the method's own class and parameter: a reflective call is slow for
    // its first calls and allocates on each of them (about 200 bytes), and a routine such as the
    // hit blink starts only a few times a run, so it would never get past them.
    private static Func<Behaviour, object?, IEnumerator> Caller(MethodInfo m)
    {
        var owner = m.DeclaringType!;
        var parameters = m.GetParameters();
        try
        {
            var maker = parameters.Length == 0
                ? typeof(RoutineMethods).GetMethod(nameof(WithoutArgument), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner)
                : typeof(RoutineMethods).GetMethod(nameof(WithArgument), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner, parameters[0].ParameterType);
            return (Func<Behaviour, object?, IEnumerator>)maker.Invoke(null, [m])!;
        }
        catch (NotSupportedException)
        {
            // Compiled ahead of time, a typed caller exists only for the argument types compiled
            // in (see AheadOfTimeCallers); any other is called by reflection, as before typed ones.
            object? fallback = parameters.Length == 1 && parameters[0].ParameterType.IsValueType ? Activator.CreateInstance(parameters[0].ParameterType) : null;
            return parameters.Length == 0
                ? (owner, _) => (IEnumerator)m.Invoke(owner, null)!
                : (owner, argument) => (IEnumerator)m.Invoke(owner, [argument ?? fallback])!;
        }
    }

    /// <summary>
    /// Never called: naming these makes a build compiled ahead of time compile the typed callers
    /// for routines taking a number or a switch, which it cannot make while it runs (a caller for a
    /// class argument is shared by all classes, so it needs none).
    /// </summary>
    internal static readonly Func<MethodInfo, Func<Behaviour, object?, IEnumerator>>[] AheadOfTimeCallers =
    [
        WithArgument<Behaviour, int>,
        WithArgument<Behaviour, float>,
        WithArgument<Behaviour, bool>,
        WithArgument<Behaviour, object>,
    ];

    private static Func<Behaviour, object?, IEnumerator> WithoutArgument<TOwner>(MethodInfo m)
        where TOwner : Behaviour
    {
        var call = m.CreateDelegate<Func<TOwner, IEnumerator>>();
        return (owner, _) => call((TOwner)owner);
    }

    // No argument (a parameter with a default) passes the type's default, as a reflective call did.
    private static Func<Behaviour, object?, IEnumerator> WithArgument<TOwner, TArgument>(MethodInfo m)
        where TOwner : Behaviour
    {
        var call = m.CreateDelegate<Func<TOwner, TArgument, IEnumerator>>();
        return (owner, argument) => call((TOwner)owner, argument is null ? default! : (TArgument)argument);
    }

    /// <summary>The method name of a compiler-generated iterator ("&lt;MagnetSpawn&gt;d__12" gives "MagnetSpawn").</summary>
    public static string? NameOf(IEnumerator enumerator) => IteratorNames.GetOrAdd(enumerator.GetType(), static type =>
    {
        string typeName = type.Name;
        int open = typeName.IndexOf('<', StringComparison.Ordinal);
        int close = typeName.IndexOf('>', StringComparison.Ordinal);
        return open == 0 && close > 1 ? typeName[1..close] : null;
    });
}
