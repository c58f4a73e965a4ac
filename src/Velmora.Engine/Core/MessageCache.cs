using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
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

    public static MessageTarget? Build(Type type, string name) => Build(type, name, RuntimeFeature.IsDynamicCodeCompiled);

    /// <summary>The target called through a compiled delegate or through reflection (what a build compiled ahead
    /// uses; tests reach it here).</summary>
    // Component types are the game's own: the published build keeps the game's assemblies whole (see the desktop
    // project), so every method a message can name is still there to be found.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types come from assemblies the published build keeps whole.")]
    internal static MessageTarget? Build(Type type, string name, bool compiled)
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
        var parameters = best.GetParameters();
        Type? pType = parameters.Length == 1 ? parameters[0].ParameterType : null;
        bool routine = typeof(IEnumerator).IsAssignableFrom(best.ReturnType);
        var call = compiled ? Compiled(best, pType) : Reflected(best, pType);
        return new MessageTarget(call, routine, pType);
    }

    /// <summary>A compiled call: as fast as a direct one once built.</summary>
    static Func<Component, object?, object?> Compiled(MethodInfo method, Type? pType)
    {
        var comp = Expression.Parameter(typeof(Component), "c");
        var arg = Expression.Parameter(typeof(object), "a");
        var self = Expression.Convert(comp, method.DeclaringType!);
        Expression callExpr;
        if (pType == null)
        {
            callExpr = Expression.Call(self, method);
        }
        else
        {
            // The argument as the parameter's type; null (nothing passed, or nothing that fits) is its default.
            var converted = Expression.Variable(typeof(object), "v");
            var value = Expression.Condition(Expression.Equal(converted, Expression.Constant(null)),
                Expression.Default(pType), Expression.Convert(converted, pType));
            callExpr = Expression.Block(new[] { converted },
                Expression.Assign(converted, Expression.Call(ConvertMethod, arg, Expression.Constant(pType, typeof(Type)))),
                Expression.Call(self, method, value));
        }
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(callExpr, Expression.Constant(null, typeof(object)))
            : Expression.Convert(callExpr, typeof(object));
        return Expression.Lambda<Func<Component, object?, object?>>(body, comp, arg).Compile();
    }

    /// <summary>A call through reflection, where code cannot be compiled while running (a build compiled ahead):
    /// an interpreted expression would be slower. Messages come from the main thread, so one argument array serves.</summary>
    static Func<Component, object?, object?> Reflected(MethodInfo method, Type? pType)
    {
        // Exceptions come out as the method threw them, as from a direct call (not wrapped in a
        // TargetInvocationException, which would hide them from the log and let an out-of-memory be caught).
        if (pType == null) return (c, _) => method.Invoke(c, BindingFlags.DoNotWrapExceptions, null, null, null);
        var args = new object?[1];
        return (c, a) =>
        {
            // Reflection passes a parameter's default for null.
            args[0] = ConvertArgument(a, pType);
            try { return method.Invoke(c, BindingFlags.DoNotWrapExceptions, null, args, null); }
            finally { args[0] = null; }
        };
    }

    static readonly MethodInfo ConvertMethod = typeof(MessageTarget).GetMethod(nameof(ConvertArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The argument as a value of the parameter's type, or null for the parameter's default.</summary>
    static object? ConvertArgument(object? value, Type type)
    {
        if (value == null || type.IsInstanceOfType(value)) return value;
        try
        {
            return System.Convert.ChangeType(value, Nullable.GetUnderlyingType(type) ?? type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            Log.Warning("Message argument " + value + " does not fit a parameter of type " + type.Name + "; passing the default");
            return null;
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
