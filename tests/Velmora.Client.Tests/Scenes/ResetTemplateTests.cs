using System.Text.Json;
using Velmora.Engine.Json;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.Scenes.Tables;
using Velmora.Scenes.TimedTable;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Scenes;

/// <summary>The reset template each table reads its fresh bet from: the table's own empty record.</summary>
public sealed class ResetTemplateTests
{
    private const string TimedKeys = "bet_no group_bet neighbour_bet_no tires orphelins voisins zerospiel c1_bet c2_bet c3_bet black_bet red_bet"
        + " odd_bet even_bet bet_1_18 bet_19_36 first_12 second_12 third_12 total_bet session_key msg CONNECTIVITY_DEVICE soft";

    private const string DrumelKeys = "bet_no group_bet c1_bet c2_bet c3_bet black_bet red_bet odd_bet even_bet bet_1_18 bet_19_36"
        + " first_12 second_12 third_12 total_bet session_key msg CONNECTIVITY_DEVICE soft";

    [Theory]
    [InlineData("Tamzel", TimedKeys, "tamzel_roulette_timer_bet_confirm")]
    [InlineData("Vessik", TimedKeys, "vessik_roulette_timer_bet_confirm")]
    [InlineData("DrumelNormal", DrumelKeys, "drumel_roulette_timer_bet_confirm")]
    public void The_template_is_an_empty_bet_in_the_records_key_order(string table, string keys, string msg)
    {
        // Protects every fresh bet: 37 zeros per number list, nothing staked, the table's confirm message, the keys as the server reads them.
        var template = GameTables.FindTimed(table) is { } timed ? TimedTableLayout.ResetTemplate(timed.Profile) : DrumelLayout.ResetTemplate;
        using var doc = JsonDocument.Parse(template);
        var root = doc.RootElement;
        Assert.Equal(keys, string.Join(' ', root.EnumerateObject().Select(p => p.Name)));
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "bet_no" or "neighbour_bet_no":
                    Assert.Equal(Enumerable.Repeat(0, 37), p.Value.EnumerateArray().Select(e => e.GetInt32()));
                    break;
                case "group_bet":
                    Assert.Equal(0, p.Value.GetArrayLength());
                    break;
                case "msg":
                    Assert.Equal(msg, p.Value.GetString());
                    break;
                case "session_key" or "CONNECTIVITY_DEVICE" or "soft":
                    Assert.Equal("", p.Value.GetString());
                    break;
                default:
                    Assert.Equal(0, p.Value.GetInt32());
                    break;
            }
        }
        // The table's reader takes it whole.
        if (GameTables.FindTimed(table) is { } t)
            Assert.Equal(37, t.Profile.ReadBet(template)!.neighbour_bet_no.Length);
        else
            Assert.Equal(37, JsonUtility.FromJson<DrumelBetClass>(template)!.bet_no.Length);
    }
}
