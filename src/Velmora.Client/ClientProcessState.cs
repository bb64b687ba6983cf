using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora;

/// <summary>
/// What the client sets up once per process as its assembly loads: the log mask. (Each class with
/// process-wide values registers its own reset with <see cref="ProcessState"/> where it declares them.)
/// </summary>
internal static class ClientProcessState
{
    [ModuleInitializer]
    internal static void Register() => Debug.RegisterRedaction(LogMask.Apply);
}
