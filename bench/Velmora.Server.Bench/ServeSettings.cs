using System.Diagnostics;
using System.Text.Json;

namespace Velmora.Server.Bench;

/// <summary>
/// A benchmark server process runs with the collector `serve` ships: the server's own
/// runtimeconfig.json, copied beside the benchmark, is read and its collector settings passed on
/// as the runtime's environment variables, which the benchmark's own settings would otherwise
/// decide. A variable already set in the benchmark's environment is left as it is, so a run can
/// measure another setting (`DOTNET_gcServer=1 …`).
/// </summary>
internal static class ServeSettings
{
    // The runtimeconfig.json property, its environment variable, and the runtime's default.
    private static readonly (string Property, string Variable, bool Default)[] Collector =
    [
        ("System.GC.Server", "DOTNET_gcServer", false),
        ("System.GC.Concurrent", "DOTNET_gcConcurrent", true),
    ];

    public static void Apply(ProcessStartInfo info)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Velmora.Server.runtimeconfig.json");
        using var config = JsonDocument.Parse(File.ReadAllText(path));
        var properties = config.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var p) ? p : default;
        foreach (var (property, variable, fallback) in Collector)
        {
            if (Environment.GetEnvironmentVariable(variable) is not null)
            {
                continue;
            }

            var on = properties.ValueKind == JsonValueKind.Object && properties.TryGetProperty(property, out var value) ? value.GetBoolean() : fallback;
            info.Environment[variable] = on ? "1" : "0";
        }
    }
}
