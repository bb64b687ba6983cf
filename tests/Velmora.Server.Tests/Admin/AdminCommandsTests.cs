using Velmora.Server.Admin;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Admin;

public sealed class AdminCommandsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "velmora-admin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    // Protects account creation from the command line: the password comes from standard input and must be printable 7-bit ASCII.
    [Theory]
    [InlineData("hunter two\n", 0)]
    [InlineData("pässword\n", 1)] // not 7-bit
    [InlineData("tab\there\n", 1)] // not printable
    [InlineData("", 1)] // nothing on standard input
    public async Task Users_add_takes_the_password_from_standard_input(string input, int exitCode)
    {
        var output = new StringWriter();

        var code = await AdminCommands.AddUserAsync(Line("users", "add", "carol", "--coins", "25.50", "--games", "Tamzel"), "carol", new StringReader(input), output);

        Assert.Equal(exitCode, code);
        var listing = new StringWriter();
        await AdminCommands.ListUsersAsync(Line("users", "list"), listing);
        Assert.Equal(exitCode == 0 ? "carol\tTamzel\t25.50" + Environment.NewLine : "", listing.ToString());
    }

    // Protects the administration of either books from the command line: the account made and
    // listed there, and the top-up booked at once and pushed to the live session by the serving
    // process (noticed in the file on SQLite, notified on PostgreSQL).
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task Coins_add_reaches_the_live_session(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        CommandLine On(params string[] args) => CommandLine.Parse([.. args, "--iterations", "10", .. books.Database is { } cs ? new[] { "--database", cs } : ["--data", books.Folder!]], out _)!;
        Assert.Equal(0, await AdminCommands.AddUserAsync(On("users", "add", "dave", "--coins", "1.50"), "dave", new StringReader(TestServer.Password + "\n"), TextWriter.Null));
        var listing = new StringWriter();
        await AdminCommands.ListUsersAsync(On("users", "list"), listing);
        Assert.Equal("dave\t" + ReferenceServer.AllGames + "\t1.50" + Environment.NewLine, listing.ToString());
        await using var server = await TestServer.StartAsync(books);
        await using var client = await server.LoginAsync("dave");

        var code = await AdminCommands.AddCoinsAsync(On("coins", "add", "dave", "12.25"), "dave", "12.25", TextWriter.Null);
        var push = await client.NextAsync();

        Assert.Equal(0, code);
        Assert.Equal(("add_user_coins", 12.25, client.Key), (push.Msg(), push.Number("coins"), push.Text("session_id")));
        Assert.Equal(1375, await server.Server.BalanceCentsAsync("dave"));
        Assert.Equal(1, await AdminCommands.AddCoinsAsync(On("coins", "add", "nobody", "5"), "nobody", "5", TextWriter.Null));
    }

    // Protects the top-up from code: booked with a ledger row and pushed with the session's key, once.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task A_top_up_from_code_is_pushed_to_the_session(Books kind)
    {
        await using var server = await TestServer.StartAsync(kind, null, "alice");
        await using var client = await server.LoginAsync("alice");

        var balance = await server.Server.AddCoinsAsync("alice", 50m, key: "topup order-17");
        var push = await client.NextAsync();
        // The same top-up again (its first answer lost, say): nothing more is added or pushed.
        var again = await server.Server.AddCoinsAsync("alice", 50m, key: "topup order-17");

        Assert.Equal((105000, 105000), (balance, again));
        Assert.Equal(("add_user_coins", 50.0, client.Key), (push.Msg(), push.Number("coins"), push.Text("session_id")));
        Assert.Equal(["opening", "topup"], (await server.Server.LedgerAsync("alice")).Select(e => e.Kind));
        await client.AssertQuietAsync();
    }

    private CommandLine Line(params string[] args) => CommandLine.Parse([.. args, "--data", _data, "--iterations", "10"], out _)!;
}
