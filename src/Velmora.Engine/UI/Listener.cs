using System.Linq.Expressions;
using Velmora.Engine.SceneData;

namespace Velmora.Engine.UI;

/// <summary>
/// Listeners held as data, which scene files can store: an operation on an object with fixed
/// arguments, written as an expression (<c>Listener.Of(() =&gt; table.SetCoinValue(100))</c>). The
/// object and the arguments may be constants, captured variables or members read from them; they are
/// read when the listener is first used. Anything else (a computed argument, a static call) is refused
/// when the listener is made. A method bound straight to an object (<c>onClick.AddListener(table.ClearBet)</c>)
/// is data already.
/// </summary>
public static class Listener
{
    /// <summary>A listener that performs <paramref name="calls"/> in order.</summary>
    public static Action Of(params Expression<Action>[] calls) => (Action)new ListenerCall(calls).Bind(typeof(Action));

    /// <summary>How a log line names a listener: its operations when it is data, else its method.</summary>
    internal static string Describe(Delegate listener) =>
        listener.Target is ListenerCall call ? call.ToString() : $"{listener.Method.DeclaringType?.Name}.{listener.Method.Name}";

    /// <summary>A listener of a control that passes a value; the lambda's parameter stands for it.</summary>
    public static Action<T> Of<T>(Expression<Action<T>> call) => (Action<T>)new ListenerCall([call]).Bind(typeof(Action<T>));
}
