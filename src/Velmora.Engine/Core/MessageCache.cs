using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// A method that can be reached by name: a public or private instance method with no parameter or one.
/// Resolved once per (type, name) and called through a compiled delegate.
/// </summary>
internal sealed class MessageTarget
{
    readonly Func<Component, object?, object?> call;
    public readonly bool ReturnsRoutine;
    public readonly Type? ParameterType;

    MessageTarget(Func<Component, object?, object?> call, bool returnsRoutine, Type? parameterType)
    {
        this.call = call;
        ReturnsRoutine = returnsRoutine;
        ParameterType = parameterType;
    }

    /// <summary>Calls the method. A routine method is started as a routine on the component.</summary>
    public void Invoke(Component c, object? argument)
    {
        var result = call(c, argument);
        if (ReturnsRoutine && result is IEnumerator e) c.GameObject.Engine.Scheduler.Start(c, e, null);
    }

    public IEnumerator? InvokeForRoutine(Component c, object? argument) => call(c, argument) as IEnumerator;

    public static MessageTarget? Build(Type type, string name)
    {
        MethodInfo? best = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                if (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsPointer)) continue;
                // Prefer the one-parameter form when both exist; callers may pass no argument to it.
                if (best == null || (ps.Length == 1 && best.GetParameters().Length == 0)) best = m;
            }
            if (best != null) break;
        }
        if (best == null) return null;

        var comp = Expression.Parameter(typeof(Component), "c");
        var arg = Expression.Parameter(typeof(object), "a");
        var self = Expression.Convert(comp, best.DeclaringType!);
        var ps2 = best.GetParameters();
        Expression callExpr;
        Type? pType = null;
        if (ps2.Length == 0)
        {
            callExpr = Expression.Call(self, best);
        }
        else
        {
            pType = ps2[0].ParameterType;
            var converter = typeof(MessageTarget).GetMethod(nameof(ConvertArgument), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(pType);
            callExpr = Expression.Call(self, best, Expression.Call(converter, arg));
        }
        Expression body = best.ReturnType == typeof(void)
            ? Expression.Block(callExpr, Expression.Constant(null, typeof(object)))
            : Expression.Convert(callExpr, typeof(object));
        var fn = Expression.Lambda<Func<Component, object?, object?>>(body, comp, arg).Compile();
        return new MessageTarget(fn, typeof(IEnumerator).IsAssignableFrom(best.ReturnType), pType);
    }

    static T ConvertArgument<T>(object? value)
    {
        if (value is T t) return t;
        if (value == null) return default!;
        try
        {
            return (T)System.Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            Log.Warning("Message argument " + value + " does not fit a parameter of type " + typeof(T).Name + "; passing the default");
            return default!;
        }
    }
}

internal static class MessageCache
{
    static readonly ConcurrentDictionary<(Type, string), MessageTarget?> Cache = new();

    public static MessageTarget? Get(Type type, string name)
    {
        if (Cache.TryGetValue((type, name), out var target)) return target;
        target = MessageTarget.Build(type, name);
        Cache[(type, name)] = target;
        return target;
    }
}
