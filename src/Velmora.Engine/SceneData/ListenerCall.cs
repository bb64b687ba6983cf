using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Velmora.Engine.SceneData;

/// <summary>
/// A listener held as data: one or more operations on objects, each with its fixed arguments, and
/// slots for the value the control passes (a toggle's state). Scene files read and write listeners in
/// this form; builders make them from expressions (<see cref="UI.Listener.Of(Expression{Action}[])"/>).
/// The delegate that a control holds is bound to <see cref="Invoke"/> or <see cref="Invoke1{T}"/> of
/// this object.
/// </summary>
internal sealed class ListenerCall : ICopyableWithRemap
{
    private readonly LambdaExpression[]? _calls;
    private Step[]? _steps;

    internal ListenerCall(Step[] steps) => _steps = steps;

    /// <summary>
    /// Operations written as expressions. Their shape is checked now; the targets and fixed arguments
    /// are read on first use, so a builder may bind a control to a component it adds later.
    /// </summary>
    internal ListenerCall(LambdaExpression[] calls)
    {
        foreach (var call in calls)
            Check(call);
        _calls = calls;
    }

    internal Step[] Steps => _steps ??= [.. _calls!.Select(Read)];

    public void Invoke() => Run([]);

    public void Invoke1<T>(T value) => Run([value]);

    private void Run(object?[] given)
    {
        foreach (var step in Steps)
        {
            var args = new object?[step.Args.Length];
            for (var i = 0; i < args.Length; i++)
                args[i] = step.Args[i].Slot >= 0 ? given[step.Args[i].Slot] : step.Args[i].Value;
            try
            {
                step.Method.Invoke(step.Target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    /// <summary>A delegate of <paramref name="delegateType"/> that runs this listener.</summary>
    internal Delegate Bind(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        var method = parameters.Length switch
        {
            0 => typeof(ListenerCall).GetMethod(nameof(Invoke))!,
            1 => typeof(ListenerCall).GetMethod(nameof(Invoke1))!.MakeGenericMethod(parameters[0].ParameterType),
            _ => throw new SceneFileException($"Listeners of type {delegateType.Name} cannot be stored in a scene file."),
        };
        return Delegate.CreateDelegate(delegateType, this, method);
    }

    /// <summary>
    /// The operations a listener delegate performs: those of a listener held as data, or the one method
    /// a delegate is bound to straight on an object. Code (a lambda, a static method) is not data.
    /// </summary>
    internal static Step[] StepsOf(Delegate single)
    {
        if (single.Target is ListenerCall call)
        {
            try
            {
                return call.Steps;
            }
            catch (InvalidOperationException e)
            {
                throw new SceneFileException(e.Message, e);
            }
        }
        var method = single.Method;
        var name = $"{method.DeclaringType?.Name}.{method.Name}";
        if (single.Target is null || method.IsStatic)
            throw new SceneFileException($"The listener {name} is a static method; only operations of scene objects can be stored.");
        if (method.Name.Contains('<', StringComparison.Ordinal) || method.DeclaringType?.Name.Contains('<', StringComparison.Ordinal) == true)
        {
            throw new SceneFileException($"The listener {name} cannot be stored in a scene file: it is code, not an operation; "
                + "bind the operation as data (AddCall(() => target.Operation(...)) or Listener.Of).");
        }
        return [new Step(single.Target, method, [.. method.GetParameters().Select((_, i) => new Argument(null, i))])];
    }

    /// <summary>The operations, as a log line names them: <c>TamzelBetManager.SetCoinValue(100)</c>.</summary>
    public override string ToString()
    {
        if (_steps is null)
            return string.Join("; ", _calls!.Select(c => c.Body.ToString()));
        return string.Join("; ", _steps.Select(s =>
            $"{s.Method.DeclaringType?.Name}.{s.Method.Name}({string.Join(", ", s.Args.Select(a => a.Slot >= 0 ? "value" : a.Value?.ToString() ?? "null"))})"));
    }

    object ICopyableWithRemap.CopyWithRemap(Func<object?, object?> remap) =>
        new ListenerCall([.. Steps.Select(s => s with
        {
            Target = remap(s.Target)!,
            Args = [.. s.Args.Select(a => a with { Value = remap(a.Value) })],
        })]);

    // An operation: an instance method called on a fixed object, each argument fixed or the control's value.
    private static void Check(LambdaExpression lambda)
    {
        if (lambda.Body is not MethodCallExpression { Object: { } target } call)
            throw NotAnOperation(lambda, "its body is not a call of an object's method");
        if (!IsFixed(target))
            throw NotAnOperation(lambda, "the object it calls is not a stored value");
        foreach (var argument in call.Arguments)
        {
            if (SlotOf(lambda, argument) < 0 && !IsFixed(argument))
                throw NotAnOperation(lambda, $"an argument of {call.Method.Name} is computed ({argument})");
        }
    }

    private static Step Read(LambdaExpression lambda)
    {
        try
        {
            return ReadValues(lambda);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new InvalidOperationException($"The listener {lambda} could not read its object or arguments: {e.InnerException.Message}", e.InnerException);
        }
    }

    private static Step ReadValues(LambdaExpression lambda)
    {
        var call = (MethodCallExpression)lambda.Body;
        var target = Evaluate(call.Object!)
            ?? throw new InvalidOperationException($"The listener {lambda} calls {call.Method.Name} on nothing.");
        var parameters = call.Method.GetParameters();
        var arguments = new Argument[call.Arguments.Count];
        for (var i = 0; i < arguments.Length; i++)
        {
            var slot = SlotOf(lambda, call.Arguments[i]);
            arguments[i] = slot >= 0 ? new Argument(null, slot) : new Argument(As(Evaluate(call.Arguments[i]), parameters[i].ParameterType), -1);
        }
        return new Step(target, call.Method, arguments);
    }

    private static int SlotOf(LambdaExpression lambda, Expression argument)
    {
        if (argument is UnaryExpression { NodeType: ExpressionType.Convert, Operand: ParameterExpression inner } convert
            && convert.Type.IsAssignableFrom(inner.Type) && !inner.Type.IsValueType)
        {
            argument = inner;
        }
        return argument is ParameterExpression p ? lambda.Parameters.IndexOf(p) : -1;
    }

    // Constants, captured variables and the members read from them: fixed when the listener is first used.
    private static bool IsFixed(Expression e) => e switch
    {
        ConstantExpression => true,
        MemberExpression m => m.Member is FieldInfo or PropertyInfo && (m.Expression is null || IsFixed(m.Expression)),
        UnaryExpression { NodeType: ExpressionType.Convert or ExpressionType.ConvertChecked or ExpressionType.TypeAs } u => IsFixed(u.Operand),
        _ => false,
    };

    private static object? Evaluate(Expression e) => e switch
    {
        ConstantExpression c => c.Value,
        MemberExpression { Member: FieldInfo f } m => f.GetValue(m.Expression is null ? null : Evaluate(m.Expression)),
        MemberExpression { Member: PropertyInfo p } m => p.GetValue(m.Expression is null ? null : Evaluate(m.Expression)),
        UnaryExpression u => As(Evaluate(u.Operand), u.Type),
        _ => throw new InvalidOperationException($"{e} is not a fixed value."),
    };

    private static object? As(object? value, Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (value is null || type.IsInstanceOfType(value))
            return value;
        return type.IsEnum
            ? Enum.ToObject(type, value)
            : Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static ArgumentException NotAnOperation(LambdaExpression lambda, string why) =>
        new($"The listener {lambda} is not an operation on an object with fixed arguments: {why}.", nameof(lambda));

    /// <summary>One operation: its target, the method and its arguments.</summary>
    internal sealed record Step(object Target, MethodInfo Method, Argument[] Args);

    /// <summary>A fixed value, or (<see cref="Slot"/> 0 or more) the control's value at that position.</summary>
    internal sealed record Argument(object? Value, int Slot);
}
