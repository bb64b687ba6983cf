using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Velmora.Engine.SceneData;

/// <summary>
/// A listener read from a scene file: one or more operations on objects of the scene, each with its
/// fixed arguments, and slots for the value the control passes (a toggle's state). The delegate that
/// a control holds is bound to <see cref="Invoke"/> or <see cref="Invoke1{T}"/> of this object.
/// </summary>
internal sealed class ListenerCall : ICopyableWithRemap
{
    internal ListenerCall(Step[] steps) => Steps = steps;

    internal Step[] Steps { get; }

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

    object ICopyableWithRemap.CopyWithRemap(Func<object?, object?> remap) =>
        new ListenerCall([.. Steps.Select(s => s with
        {
            Target = remap(s.Target)!,
            Args = [.. s.Args.Select(a => a with { Value = remap(a.Value) })],
        })]);

    /// <summary>One operation: its target, the method and its arguments.</summary>
    internal sealed record Step(object Target, MethodInfo Method, Argument[] Args);

    /// <summary>A fixed value, or (<see cref="Slot"/> 0 or more) the control's value at that position.</summary>
    internal sealed record Argument(object? Value, int Slot);
}
