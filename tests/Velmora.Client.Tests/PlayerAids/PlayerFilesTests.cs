using Velmora.Engine;
using Velmora.PlayerAids;

namespace Velmora.Client.Tests.PlayerAids;

/// <summary>The hot-and-cold results and the saved bets in the data folder, read back as after a restart.</summary>
[Collection(ClientCollection.Name)]
public sealed class PlayerFilesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-aids-" + Guid.NewGuid().ToString("N"));

    public PlayerFilesTests()
    {
        ProcessState.Reset();
        Application.persistentDataPath = _folder;
    }

    public void Dispose()
    {
        ProcessState.Reset();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private string FileOf(string table, string kind) => Path.Combine(_folder, "tables", table + "." + kind + ".json");

    // Protects the results file: kept per table, cut to the last 500, read back after a restart.
    [Fact]
    public void Results_are_kept_per_table_up_to_the_last_500()
    {
        var tamzel = HotColdStore.Load("Tamzel");
        for (var i = 0; i < 520; i++)
            tamzel.Add(i % 37);
        tamzel.Add(37);
        HotColdStore.Load("Vessik").Add(5);

        var again = HotColdStore.Load("Tamzel");
        Assert.Equal(500, again.Results.Count);
        Assert.Equal(20 % 37, again.Results[0]);
        Assert.Equal(519 % 37, again.Results[^1]);
        Assert.Equal([5], HotColdStore.Load("Vessik").Results);
    }

    // Protects the player against a damaged file: broken or foreign files read as empty with one
    // line, entries out of range are dropped, and the next result writes a good file again.
    [Theory]
    [InlineData("{\"results\":[3, 40, -1, 7]", 0)] // cut short
    [InlineData("{\"results\":[3, 40, -1, 7]}", 2)] // numbers out of range
    [InlineData("[1,2,3]", 0)] // not our form
    public void A_damaged_results_file_is_read_as_far_as_it_is_sound(string text, int kept)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf("Tamzel", "results"))!);
        File.WriteAllText(FileOf("Tamzel", "results"), text);

        var store = HotColdStore.Load("Tamzel");
        Assert.Equal(kept, store.Results.Count);
        store.Add(9);
        Assert.Equal(kept + 1, HotColdStore.Load("Tamzel").Results.Count);
    }

    // Protects the saved bets: five per table, a sixth name refused, a name that exists replaced,
    // all of it back after a restart in the order saved.
    [Fact]
    public void Favourites_survive_a_restart_and_stop_at_five()
    {
        var store = FavouriteStore.Load("Tamzel");
        for (var i = 1; i <= 5; i++)
            Assert.True(store.Save("Bet " + i, [new(SpotRef.Number(i), 10 * i), new(SpotRef.Group("1~2"), 20)], out _));
        Assert.False(store.Save("Bet 6", [new(SpotRef.Other("red_bet"), 50)], out var full));
        Assert.Contains("Five bets", full, StringComparison.Ordinal);
        Assert.True(store.Save("  Bet 3 ", [new(SpotRef.Other("red_bet"), 50), new(SpotRef.Neighbour(0), 0)], out _));

        var again = FavouriteStore.Load("Tamzel");
        Assert.Equal(["Bet 1", "Bet 2", "Bet 3", "Bet 4", "Bet 5"], again.Bets.Select(b => b.Name));
        Assert.Equal([new SpotAmount(SpotRef.Number(2), 20), new SpotAmount(SpotRef.Group("1~2"), 20)], again.Bets[1].Spots);
        Assert.Equal([new SpotAmount(SpotRef.Other("red_bet"), 50)], again.Bets[2].Spots);
        Assert.Empty(FavouriteStore.Load("DrumelNormal").Bets);

        Assert.True(again.Remove("Bet 1"));
        Assert.True(again.Save("Bet 6", [new(SpotRef.Number(0), 2)], out _));
        Assert.Equal("Bet 6", FavouriteStore.Load("Tamzel").Bets[^1].Name);
    }

    // Protects the placement checks from a tampered file: spots that name nothing on a layout, and
    // amounts that are not positive, never reach the table.
    [Fact]
    public void Spots_that_are_not_well_formed_are_dropped_when_read()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "tables"));
        File.WriteAllText(FileOf("Tamzel", "favourites"),
            "{\"bets\":[{\"name\":\"Mixed\",\"spots\":[{\"spot\":\"Number:17\",\"amount\":100},{\"spot\":\"Number:37\",\"amount\":5},"
            + "{\"spot\":\"Group:2~1\",\"amount\":5},{\"spot\":\"Other:../x\",\"amount\":5},{\"spot\":\"Other:red_bet\",\"amount\":-5}]},"
            + "{\"name\":\"\",\"spots\":[{\"spot\":\"Number:1\",\"amount\":5}]},{\"name\":\"Empty\",\"spots\":[]}]}");

        var bet = Assert.Single(FavouriteStore.Load("Tamzel").Bets);
        Assert.Equal(("Mixed", 100), (bet.Name, bet.Total));
    }

    // Protects the file names from the table names: only plain names make a path.
    [Theory]
    [InlineData("../Tamzel")]
    [InlineData("Tam/zel")]
    [InlineData("")]
    public void A_table_name_that_is_not_plain_makes_no_path(string table) =>
        Assert.Throws<ArgumentException>(() => HotColdStore.Load(table));
}
