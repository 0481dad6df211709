/*
 * Turns a call written as data into an Action. Call checks the mapping's shape at once, then
 * queues the lookup on the scope's Deferred list, since the target may be an object written
 * further down the file. When that step runs, FindOperation searches the target's behaviours for
 * an operation that fits the name and argument, and Direct wraps it, through BindArgument when it
 * takes a value. The caller's bind callback gets the result with a description; it is not invoked
 * when anything fails, so the caller must already hold something usable in that slot.
 */
using System.Reflection;

namespace Seram.Engine.Content;

/// <summary>Calls by name ({ target, call, arg }) from buttons and timeline events, bound to a behaviour's public operation once the file is built.</summary>
internal sealed partial class Builder
{
    /// <summary>Binds { target, call, arg } to an operation of one of the target's behaviours once the file is built.</summary>
    private void Call(YMap map, FileScope scope, string what, Action<string, Action> bind)
    {
        var targetNode = map.Get("target");
        var callNode = map.Get("call");
        var argNode = map.Get("arg");
        if (targetNode == null) { Report(scope, map, $"{what} needs a target"); return; }
        if (callNode == null) { Report(scope, map, $"{what} needs a call"); return; }
        // Both texts are read before the test, so a wrong target and a wrong call are reported in
        // the same pass.
        var targetName = TextOf(targetNode, $"{what} target", scope);
        var call = TextOf(callNode, $"{what} call", scope);
        if (targetName == null || call == null) return;
        YScalar? arg = null;
        if (argNode != null)
        {
            // An empty arg counts as no argument, so it matches an operation without parameters; a
            // list or mapping ends the binding here.
            if (argNode is YScalar a && !a.IsNull) arg = a;
            else if (argNode is not YScalar) { Wrong(scope, argNode, $"{what} arg", "text, a number or true/false"); return; }
        }
        scope.Deferred.Add(() =>
        {
            var target = scope.FindObject(targetName);
            if (target == null)
            {
                Report(scope, targetNode, $"{what}: no object named '{targetName}' in this file");
                return;
            }
            if (FindOperation(target, call, arg, out var behaviour, out var method, out var args, out var problem, out var argFault))
            {
                // A plain value is shown bare and any other in quotes, which keeps Door.Open(3)
                // apart from Door.Open("3").
                var argText = arg == null ? "" : arg.Plain ? arg.Value : $"\"{arg.Value}\"";
                bind($"{target.Name}.{call}({argText})", Direct(behaviour!, method!, args));
            }
            else Report(scope, argFault && argNode != null ? argNode : callNode, $"{what}: {problem}");
        });
    }

    /// <summary>
    /// BindArgument's open generic form, closed over the parameter type in Direct; the flags must
    /// match its being private and static, or the lookup gives null.
    /// </summary>
    private static readonly MethodInfo WithArgument = typeof(Builder).GetMethod(nameof(BindArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The operation as a delegate made here, while the file loads, so a timeline event or a click
    /// calls it straight (no reflection, nothing allocated); an operation with a result goes through reflection.
    /// </summary>
    private static Action Direct(Behaviour behaviour, MethodInfo method, object?[] args)
    {
        // An Action cannot be made from a method that returns a value, so such a method falls
        // through to Invoke below.
        if (method.ReturnType == typeof(void))
        {
            if (args.Length == 0) return method.CreateDelegate<Action>(behaviour);
            if (args.Length == 1)
                return (Action)WithArgument.MakeGenericMethod(method.GetParameters()[0].ParameterType).Invoke(null, new[] { behaviour, method, args[0] })!;
        }
        return () => method.Invoke(behaviour, args);
    }

    private static Action BindArgument<T>(Behaviour behaviour, MethodInfo method, object? value)
    {
        var call = method.CreateDelegate<Action<T>>(behaviour);
        // Unboxed once here, not on each call. The boxed type must be exactly T: a boxed double
        // would throw for a float parameter.
        var argument = (T)value!;
        return () => call(argument);
    }

    private static bool FindOperation(SceneObject target, string call, YScalar? arg,
        out Behaviour? behaviour, out MethodInfo? method, out object?[] args, out string? problem, out bool argFault)
    {
        argFault = false;
        behaviour = null;
        method = null;
        args = Array.Empty<object?>();
        problem = null;
        bool named = false;
        foreach (var c in target.Components)
        {
            if (c is not Behaviour b) continue;
            foreach (var m in BehaviourInfo.OperationsNamed(b.GetType(), call))
            {
                named = true;
                var ps = m.GetParameters();
                if (arg == null)
                {
                    if (ps.Length == 0) { behaviour = b; method = m; return true; }
                    problem ??= $"{call} on '{target.Name}' needs an argument ({Describe(ps[0].ParameterType)}) given as arg";
                }
                else if (ps.Length == 0)
                {
                    problem ??= $"{call} on '{target.Name}' takes no argument";
                }
                else if (TryArgument(ps[0].ParameterType, arg, out var value))
                {
                    behaviour = b;
                    method = m;
                    args = new[] { value };
                    return true;
                }
                else
                {
                    // A wrong value outranks a wrong argument count: given Open() and Open(float)
                    // with arg x, this replaces "takes no argument", and the ??= above leaves it
                    // in place.
                    argFault = true;
                    problem = $"{call} on '{target.Name}' expects {Describe(ps[0].ParameterType)} as its argument, not '{arg.Value}'";
                }
            }
        }
        if (!named) problem = $"no behaviour on '{target.Name}' has a public operation '{call}'";
        return false;
    }

    /// <summary>An argument is one word: the value kinds written as one (text, numbers, true/false, enum names).</summary>
    private static ValueKind? ArgumentKind(Type t) => ValueKinds.For(t) is { Scalar: true } kind ? kind : null;

    private static string Describe(Type t) => ArgumentKind(t)?.Expected ?? $"a {t.Name}";

    private static bool TryArgument(Type t, YScalar arg, out object? value)
    {
        value = null;
        return ArgumentKind(t) is { } kind && kind.TryReadObject(arg, out value);
    }
}
