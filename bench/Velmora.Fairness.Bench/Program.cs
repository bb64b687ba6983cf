using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Fairness;

// The draw's uniformity and its rejection path.
//   chi-square [DRAWS]   DRAWS numbers (default 10,000,000) from fresh seeds, as the server makes them,
//                        counted per pocket; the chi-square statistic against the uniform 1/37.
//   rejection            searches nonces of one seed for a draw whose first word is rejected, and
//                        prints it with the number the scheme gives and the one a bare modulo would.
var mode = args.Length > 0 ? args[0] : "chi-square";
return mode switch
{
    "chi-square" => ChiSquare(args.Length > 1 ? long.Parse(args[1], CultureInfo.InvariantCulture) : 10_000_000),
    "rejection" => Rejection(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: chi-square [DRAWS] | rejection");
    return 2;
}

static int ChiSquare(long draws)
{
    var clock = Stopwatch.StartNew();
    var counts = new long[FairDraw.Pockets];
    long rejected = 0;
    var chunk = 100_000L;
    Parallel.For(0, (draws + chunk - 1) / chunk, () => (Counts: new long[FairDraw.Pockets], Rejected: 0L), (c, _, local) =>
    {
        // Each draw as the server makes it: a fresh seed from the operating system's generator; the
        // client seed and nonce as at Drumel.
        Span<byte> seed = stackalloc byte[FairDraw.SeedBytes];
        var end = Math.Min(draws, (c + 1) * chunk);
        for (var i = c * chunk; i < end; i++)
        {
            RandomNumberGenerator.Fill(seed);
            local.Counts[FairDraw.Number(seed, "bench", i + 1)]++;
            local.Rejected += FirstWordRejected(seed, "bench", i + 1) ? 1 : 0;
        }

        return local;
    }, local =>
    {
        lock (counts)
        {
            for (var p = 0; p < counts.Length; p++)
            {
                counts[p] += local.Counts[p];
            }

            rejected += local.Rejected;
        }
    });

    var expected = draws / (double)FairDraw.Pockets;
    var chi = counts.Sum(n => (n - expected) * (n - expected) / expected);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draws {draws:N0} in {clock.Elapsed.TotalSeconds:F1} s on {Environment.ProcessorCount} processors"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"chi-square {chi:F2} with 36 degrees of freedom (5% critical value 50.998, 1% 58.619; mean 36)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fewest {counts.Min():N0} (pocket {Array.IndexOf(counts, counts.Min())}), most {counts.Max():N0} (pocket {Array.IndexOf(counts, counts.Max())}), expected {expected:N1}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first words rejected {rejected:N0} (expected {draws * 7.0 / 4294967296.0:F4})"));
    Console.WriteLine("counts " + string.Join(' ', counts));
    return 0;
}

static int Rejection()
{
    // One fixed seed and client seed; the nonce is searched. A first word is rejected with odds of
    // 7 in 2^32, so some 600 million MACs are expected: each thread keeps its keyed MAC and only the
    // message changes.
    var seedHex = "a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa";
    var seed = Convert.FromHexString(seedHex);
    const string client = "velmora-demo";
    var clock = Stopwatch.StartNew();
    long found = -1;
    long tried = 0;
    var threads = Environment.ProcessorCount;
    Parallel.For(0, threads, t =>
    {
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, seed);
        Span<byte> text = stackalloc byte[64];
        Span<byte> digest = stackalloc byte[32];
        long mine = 0;
        for (long nonce = t; Interlocked.Read(ref found) < 0; nonce += threads)
        {
            Encoding.ASCII.TryGetBytes(string.Create(CultureInfo.InvariantCulture, $"{client}:{nonce}:0"), text, out var length);
            mac.AppendData(text[..length]);
            mac.GetHashAndReset(digest);
            mine++;
            if (BinaryPrimitives.ReadUInt32BigEndian(digest) >= FairDraw.Limit)
            {
                Interlocked.CompareExchange(ref found, nonce, -1);
            }
        }

        Interlocked.Add(ref tried, mine);
    });

    var firstWord = BinaryPrimitives.ReadUInt32BigEndian(HMACSHA256.HashData(seed, Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{client}:{found}:0"))));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"searched {tried:N0} nonces in {clock.Elapsed.TotalSeconds:F1} s on {threads} threads"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seedHex} client seed {client} nonce {found}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first word {firstWord} (>= {FairDraw.Limit}: rejected); a bare modulo would give {firstWord % 37}; the scheme gives {FairDraw.Number(seed, client, found)}"));
    return 0;
}

static bool FirstWordRejected(ReadOnlySpan<byte> seed, string client, long nonce)
{
    Span<byte> digest = stackalloc byte[32];
    HMACSHA256.HashData(seed, Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{client}:{nonce}:0")), digest);
    return BinaryPrimitives.ReadUInt32BigEndian(digest) >= FairDraw.Limit;
}
