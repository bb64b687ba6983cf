using Velmora.PlayerAids;

namespace Velmora.Client.Tests.PlayerAids;

public sealed class HotColdReportTests
{
    // Protects the statistics over a known sequence (oldest first): counts, the hot and cold lists
    // with their tie rules, the colour and dozen shares and the rounds each number is absent.
    [Fact]
    public void A_known_sequence_gives_its_counts_shares_and_absences()
    {
        int[] results = [17, 0, 32, 17, 5, 26, 17, 32, 1, 13, 36, 0];
        var report = HotColdReport.From(results);

        Assert.Equal(12, report.Rounds);
        Assert.Equal((3, 2, 2, 0), (report.Counts[17], report.Counts[32], report.Counts[0], report.Counts[2]));
        // 17 three times; then 0 and 32 twice, 0 seen more recently; then the singles, most recent first.
        Assert.Equal([17, 0, 32, 36, 13], report.Hot);
        // Numbers never seen are absent for all 12 rounds and the coldest; among them the lowest first.
        Assert.Equal([2, 3, 4, 6, 7], report.Cold);
        Assert.Equal((0, 1, 4, 12), (report.Absent[0], report.Absent[36], report.Absent[32], report.Absent[2]));

        // Red: 32, 32, 5, 1, 36; black: 17×3, 26, 13; zero twice.
        Assert.Equal(5 / 12.0, report.RedShare, 9);
        Assert.Equal(5 / 12.0, report.BlackShare, 9);
        Assert.Equal(2 / 12.0, report.ZeroShare, 9);
        // Dozens: 1-12 {5, 1}, 13-24 {17×3, 13}, 25-36 {32, 32, 26, 36}.
        Assert.Equal([2 / 12.0, 4 / 12.0, 4 / 12.0], report.DozenShares);
    }

    // Protects the empty table: no rounds, no hot numbers, every number equally cold, no division by zero.
    [Fact]
    public void No_results_give_no_hot_numbers_and_zero_shares()
    {
        var report = HotColdReport.From([]);
        Assert.Equal(0, report.Rounds);
        Assert.Empty(report.Hot);
        Assert.Equal([0, 1, 2, 3, 4], report.Cold);
        Assert.Equal((0.0, 0.0, 0.0), (report.RedShare, report.BlackShare, report.ZeroShare));
        Assert.All(report.Absent, a => Assert.Equal(0, a));
    }
}
