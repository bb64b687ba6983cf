using System.Diagnostics;

namespace Velmora.Server.Tests;

public sealed class ProgramTests
{
    // The usage is asked for with any command, before or after its words, and is an answer
    // (standard output, status 0), not an error; a wrong flag still is one.
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(0, "serve", "--help")]
    [InlineData(0, "serve", "--data", "nowhere", "-h")]
    [InlineData(0, "users", "add", "--help")]
    [InlineData(0, "users", "list", "-h")]
    [InlineData(0, "coins", "add", "--help")]
    [InlineData(2, "serve", "--helpme")]
    [InlineData(2)]
    public async Task Help_prints_the_usage_and_succeeds(int status, params string[] args)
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

        Assert.Equal(status, program.ExitCode);
        var usage = status == 0 ? await output : await errors;
        Assert.Contains("Usage:", usage, StringComparison.Ordinal);
        Assert.Contains("users add NAME", usage, StringComparison.Ordinal);
        Assert.Equal("", status == 0 ? await errors : await output);
    }
}
