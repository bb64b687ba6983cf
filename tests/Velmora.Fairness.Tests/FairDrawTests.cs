using System.Globalization;
using Velmora.Fairness;

namespace Velmora.Fairness.Tests;

public class FairDrawTests
{
    private const string DemoSeed = "a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa";
    private const string DemoHash = "dae7e0bb157741604b2c7843bf58a11be1092e39738cc91015bc327a3310ef0b";

    // The published example: a player who checks it by hand must get the same hash and number.
    [Fact]
    public void The_published_test_vector_holds()
    {
        Assert.True(FairDraw.TryParseSeed(DemoSeed, out var seed));
        Assert.Equal(DemoHash, FairDraw.Hash(seed));
        Assert.Equal(29, FairDraw.Number(seed, "velmora-demo", 1));
        Assert.Null(FairDraw.Check(DemoHash, DemoSeed, "velmora-demo", 1, 29));
    }

    // Vectors computed by Data/make_vectors.py with Python's own hmac and hashlib, among them one
    // whose first word is rejected (words_read 2): the C# draw must agree with every one.
    [Fact]
    public void Every_independently_made_vector_agrees()
    {
        var rows = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Data", "vectors.tsv"))
            .Where(l => !l.StartsWith('#')).Select(l => l.Split('\t')).ToList();
        Assert.True(rows.Count >= 60);
        Assert.Contains(rows, r => r[5] != "1");
        foreach (var r in rows)
        {
            var nonce = long.Parse(r[3], CultureInfo.InvariantCulture);
            var expected = int.Parse(r[4], CultureInfo.InvariantCulture);
            Assert.True(FairDraw.TryParseSeed(r[0], out var seed), r[0]);
            Assert.Equal(r[1], FairDraw.Hash(seed));
            Assert.Equal(expected, FairDraw.Number(seed, r[2], nonce));
            Assert.Null(FairDraw.Check(r[1], r[0], r[2], nonce, expected));
        }
    }

    // Every way a revealed seed can fail against its commitment gives a reason; the right one gives none.
    [Theory]
    [InlineData(DemoHash, DemoSeed, "velmora-demo", 1, 29, null)]
    [InlineData(DemoHash, "A3F1C2E4B5D6978812345678DEADBEEFCAFEBABE0011223344556677889900AA", "velmora-demo", 1, 29, null)] // upper-case hex is the same seed
    [InlineData(DemoHash, DemoSeed, "velmora-demo", 1, 28, "gives 29")]                // number mismatch
    [InlineData(DemoHash, DemoSeed, "velmora-demo", 2, 29, "not 29")]                  // another nonce draws another number
    [InlineData(DemoHash, "b3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa", "velmora-demo", 1, 29, "hash")] // hash mismatch
    [InlineData(DemoHash, "a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900", "velmora-demo", 1, 29, "64 hex")] // 31 bytes
    [InlineData(DemoHash, "a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa00", "velmora-demo", 1, 29, "64 hex")] // 33 bytes
    [InlineData(DemoHash, "g3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa", "velmora-demo", 1, 29, "64 hex")] // not hex
    [InlineData(DemoHash, " 3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa", "velmora-demo", 1, 29, "64 hex")] // a blank inside
    [InlineData(DemoHash, "", "velmora-demo", 1, 29, "64 hex")]
    [InlineData(DemoHash, DemoSeed, "", 1, 29, "client seed")]
    [InlineData(DemoHash, DemoSeed, "velmora\"demo", 1, 29, "client seed")]
    public void A_proof_is_checked_against_its_commitment(string hash, string seed, string client, long nonce, int number, string? reason)
    {
        var why = FairDraw.Check(hash, seed, client, nonce, number);
        if (reason is null)
        {
            Assert.Null(why);
        }
        else
        {
            Assert.NotNull(why);
            Assert.Contains(reason, why, StringComparison.Ordinal);
        }
    }

    // The client seeds a player may choose: printable ASCII, 1 to 64 characters, no quote or backslash.
    [Theory]
    [InlineData("a", true)]
    [InlineData(" ", true)]                       // a blank is printable
    [InlineData("~!#$%&'()*+,-./:;<=>?@[]^_`{|}", true)]
    [InlineData("", false)]
    [InlineData("quote\"", false)]
    [InlineData("back\\slash", false)]
    [InlineData("tab\t", false)]                  // control characters
    [InlineData("nul\0", false)]
    [InlineData("del\u007f", false)]
    [InlineData("caf\u00e9", false)]              // not ASCII
    public void Client_seeds_are_printable_ascii_without_quote_or_backslash(string seed, bool valid) =>
        Assert.Equal(valid, FairDraw.IsValidClientSeed(seed));

    [Fact]
    public void A_client_seed_may_have_64_characters_but_not_65()
    {
        Assert.True(FairDraw.IsValidClientSeed(new string('x', 64)));
        Assert.False(FairDraw.IsValidClientSeed(new string('x', 65)));
        Assert.False(FairDraw.IsValidClientSeed(null));
    }

    // The message that is MACed is "CLIENT_SEED:NONCE:k" with the nonce in plain decimal: a culture
    // with other digits or group separators must not change the number drawn.
    [Fact]
    public void The_nonce_is_plain_decimal_whatever_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Assert.True(FairDraw.TryParseSeed(DemoSeed, out var seed));
            Assert.Equal(29, FairDraw.Number(seed, "velmora-demo", 1));
            var big = FairDraw.Number(seed, "velmora-demo", 1_000_000_000_000);
            var expected = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Data", "vectors.tsv"))
                .Select(l => l.Split('\t')).First(r => r[0] == DemoSeed && r[3] == "1000000000000");
            Assert.Equal(int.Parse(expected[4], CultureInfo.InvariantCulture), big);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(DemoHash, true)]
    [InlineData("DAE7E0BB157741604B2C7843BF58A11BE1092E39738CC91015BC327A3310EF0B", false)] // the commitment is lowercase
    [InlineData("dae7e0bb", false)]
    [InlineData(null, false)]
    public void A_commitment_is_64_lowercase_hex_digits(string? hash, bool valid) => Assert.Equal(valid, FairDraw.IsHash(hash));
}
