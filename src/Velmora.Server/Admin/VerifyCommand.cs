using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Fairness;
using Velmora.Server.Data;

namespace Velmora.Server.Admin;

/// <summary>
/// <c>verify --round ROUND_ID</c>: prints a drawn round's proof as JSON, recomputed from its stored
/// seed, and whether it holds. Exit status 0 when it holds, 1 when it does not or there is nothing to
/// check, 2 for a bad command line.
/// </summary>
internal static class VerifyCommand
{
    public static async Task<int> RunAsync(CommandLine line, TextWriter output)
    {
        if (!long.TryParse(line.Text("Verify:Round"), NumberStyles.None, CultureInfo.InvariantCulture, out var roundId) || roundId <= 0)
        {
            output.WriteLine("verify needs --round ROUND_ID, a positive whole number.");
            return 2;
        }

        if (line.Database is null && !File.Exists(Path.Combine(line.DataFolder, "velmora.db")))
        {
            output.WriteLine($"No database in {line.DataFolder}.");
            return 1;
        }

        await using var db = await ReferenceServer.OpenStoreAsync(new ReferenceServerOptions { DataFolder = line.DataFolder, Database = line.Database }, TimeProvider.System, NullLogger.Instance)
            .ConfigureAwait(false);
        var round = await db.FindRoundAsync(roundId).ConfigureAwait(false);
        if (round is null)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"No round {roundId}."));
            return 1;
        }

        if (!round.Settled || round.Proof is not { } proof || round.WinningNo is not { } winning)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Round {roundId} has no proof to check: {(round.Settled ? "it was drawn before draws were kept with their proofs" : "it has not been drawn")}."));
            return 1;
        }

        var why = FairDraw.Check(proof.ServerSeedHash, proof.ServerSeed, proof.ClientSeed, proof.Nonce, winning);
        int? computed = FairDraw.TryParseSeed(proof.ServerSeed, out var seed) && FairDraw.IsValidClientSeed(proof.ClientSeed)
            ? FairDraw.Number(seed, proof.ClientSeed, proof.Nonce)
            : null;
        var computedHash = seed.Length == FairDraw.SeedBytes ? FairDraw.Hash(seed) : null;
        var json = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["round_id"] = roundId,
            ["game"] = round.Game,
            ["server_seed_hash"] = proof.ServerSeedHash,
            ["server_seed"] = proof.ServerSeed,
            ["client_seed"] = proof.ClientSeed,
            ["nonce"] = proof.Nonce,
            ["winning_no"] = winning,
            ["computed_hash"] = computedHash,
            ["computed_no"] = computed,
            ["holds"] = why is null,
        }, new JsonSerializerOptions { WriteIndented = true });
        output.WriteLine(json);
        output.WriteLine(why is null ? "The proof holds: the seed has the committed hash and draws the number recorded." : "The proof does NOT hold: " + why + ".");
        return why is null ? 0 : 1;
    }
}
