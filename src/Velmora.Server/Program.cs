using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Velmora.Server.Admin;

namespace Velmora.Server;

/// <summary>The server program: <c>serve</c> and the administration commands.</summary>
internal static class Program
{
    // The tables in the text are the list the server runs by default.
    private static readonly string Usage = $"""
        Usage:
          serve [--data DIR | --database CONNECTION-STRING] [--game-port N] [--history-port N] [--content-port N] [--content DIR]
                [--gap-ms N] [--min-version V] [--iterations N] [--publish-version V] [--listen ADDRESS]
                [--max-connections N] [--max-per-address N] [--login-timeout S] [--log-folder DIR] [--log-max-mb N]
                [--jurisdiction open|gb|on|mt] [--admin-port N [--admin-listen ADDRESS]]
          node --database CONNECTION-STRING [--game-port N] [--history-port N] [--content-port N]
                [--silo-port N] [--gateway-port N] [--name NAME] [every serve setting but --data's books]
                one node of a cluster on that PostgreSQL database: an Orleans silo (on --silo-port, 11111
                by default; --gateway-port 0 by default, no gateway) and a player gateway at once
          users add NAME [--games {ReferenceServer.AllGames}] [--coins N] [--data DIR | --database CS]   (password on standard input)
          users list [--data DIR | --database CS]
          coins add NAME AMOUNT [--data DIR | --database CS]
          operators add NAME --role viewer|admin [--data DIR | --database CS]   (password on standard input)
          verify --round ROUND_ID [--data DIR | --database CS]   (prints the round's draw proof and whether it holds)
          --help, -h   this text, with any command
        --database takes an Npgsql connection string: the books are then on that PostgreSQL server.
        serve logs to the console and to rolling files in DIR/logs (--log-folder), at most --log-max-mb
        megabytes together (100 by default; 0: the console only).
        --admin-port starts the back office (web pages, /metrics, /healthz, /readyz) on 127.0.0.1 or --admin-listen;
        with Server:CertificatePath it speaks HTTPS only.
        A name that is no account is answered as a wrong password; Server:AnswerUserNotExist=true
        answers it "user_not_exist".
        Settings also come from appsettings.json and VELMORA__Server__... variables.
        """;

    private static async Task<int> Main(string[] args)
    {
        // Asked for anywhere (serve --help, users add --help), the usage is the answer, not an error.
        if (args.Any(a => a is "--help" or "-h"))
        {
            await Console.Out.WriteAsync(Usage).ConfigureAwait(false);
            return 0;
        }

        var line = CommandLine.Parse(args, out var error);
        if (line is null)
        {
            await Console.Error.WriteLineAsync(error + Environment.NewLine + Usage).ConfigureAwait(false);
            return 2;
        }

        try
        {
            return line.Words switch
            {
                ["serve"] => await ServeAsync(line).ConfigureAwait(false),
                ["node"] => await Cluster.ClusterNode.RunAsync(line, ServeOptions(line)).ConfigureAwait(false),
                ["users", "add", var name] => await AdminCommands.AddUserAsync(line, name, Console.In, Console.Out).ConfigureAwait(false),
                ["users", "list"] => await AdminCommands.ListUsersAsync(line, Console.Out).ConfigureAwait(false),
                ["users", "exclude", var name] => await AdminCommands.ExcludeAsync(line, name, Console.Out).ConfigureAwait(false),
                ["users", "limits", var name] => await AdminCommands.ShowLimitsAsync(line, name, Console.Out).ConfigureAwait(false),
                ["coins", "add", var name, var amount] => await AdminCommands.AddCoinsAsync(line, name, amount, Console.Out).ConfigureAwait(false),
                ["operators", "add", var name] => await AdminCommands.AddOperatorAsync(line, name, Console.In, Console.Out).ConfigureAwait(false),
                ["verify"] => await VerifyCommand.RunAsync(line, Console.Out).ConfigureAwait(false),
                _ => UsageError(),
            };
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    private static int UsageError()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static async Task<int> ServeAsync(CommandLine line)
    {
        var options = ServeOptions(line);
        var stopped = new TaskCompletionSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await using var server = await ReferenceServer.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Velmora server: game port {server.GamePort}, history port {server.HistoryPort}, content {server.ContentBaseUrl}{(server.AdminBaseUrl is { } admin ? $", back office {admin}" : "")}"));
        await stopped.Task.ConfigureAwait(false);
        await server.StopAsync().ConfigureAwait(false);
        return 0;

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stopped.TrySetResult();
        }
    }

    /// <summary>The settings of a serving process, for <c>serve</c> and <c>node</c>.</summary>
    private static ReferenceServerOptions ServeOptions(CommandLine line)
    {
        var options = new ReferenceServerOptions
        {
            GamePort = line.Number("Server:GamePort", 19888),
            HistoryPort = line.Number("Server:HistoryPort", 24000),
            ContentPort = line.Number("Server:ContentPort", 24080),
            ListenAddress = IPAddress.Parse(line.Text("Server:ListenAddress") ?? "127.0.0.1"),
            DataFolder = Path.GetFullPath(line.DataFolder),
            Database = line.Database,
            ContentFolder = line.Text("Server:Content"),
            MessageGapMs = line.Number("Server:MessageGapMs", 1200),
            MinClientVersion = line.Text("Server:MinClientVersion"),
            PasswordIterations = line.Iterations,
            PublishVersion = line.Text("Server:PublishVersion"),
            CertificatePath = line.Text("Server:CertificatePath"),
            MaxConnections = line.Text("Server:MaxConnections") is null ? null : line.Number("Server:MaxConnections", 0),
            MaxConnectionsPerAddress = line.Text("Server:MaxConnectionsPerAddress") is null ? null : line.Number("Server:MaxConnectionsPerAddress", 0),
            LoginTimeoutSeconds = line.Number("Server:LoginTimeoutSeconds", 30),
            HashingThreads = line.Text("Server:HashingThreads") is null ? null : line.Number("Server:HashingThreads", 1),
            CertificatePassword = line.Text("Server:CertificatePassword"),
            LogMaxBytes = line.Number("Server:LogMaxMegabytes", 100) * 1024L * 1024,
            AnswerUserNotExist = line.Text("Server:AnswerUserNotExist") is { } answer && bool.Parse(answer),
            Jurisdiction = line.Text("Server:Jurisdiction") ?? "open",
            AdminPort = line.Text("Server:AdminPort") is null ? null : line.Number("Server:AdminPort", 0),
            AdminAddress = IPAddress.Parse(line.Text("Server:AdminAddress") ?? "127.0.0.1"),
        };
        if (options.LogMaxBytes > 0)
        {
            options.LogFolder = Path.GetFullPath(line.Text("Server:LogFolder") ?? Path.Combine(options.DataFolder, "logs"));
        }

        return options;
    }
}
