using Velmora.Server.Tests.Support;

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
        var (exit, output, errors) = await ServerProgram.RunAsync(args);

        Assert.Equal(status, exit);
        var usage = status == 0 ? output : errors;
        Assert.Contains("Usage:", usage, StringComparison.Ordinal);
        Assert.Contains("users add NAME", usage, StringComparison.Ordinal);
        Assert.Contains("--games " + ReferenceServer.AllGames + "]", usage, StringComparison.Ordinal);
        Assert.Equal("", status == 0 ? errors : output);
    }
}
