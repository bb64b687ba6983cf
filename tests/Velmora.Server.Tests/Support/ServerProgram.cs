using System.Diagnostics;

namespace Velmora.Server.Tests.Support;

/// <summary>The server program itself, run as its own process from the test's output folder.</summary>
internal static class ServerProgram
{
    /// <summary>Runs the program with <paramref name="args"/> to its end (at most 60 s); its status and what it wrote to each stream.</summary>
    public static async Task<(int Status, string Output, string Errors)> RunAsync(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var program = Process.Start(info)!;
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await program.WaitForExitAsync(timeout.Token);
        return (program.ExitCode, await output, await errors);
    }
}
