using System.Globalization;
using System.Text.Json;
using Velmora.Engine.Json;

namespace Velmora.Engine.Tests.Json;

[Collection(EngineCollection.Name)]
public sealed class JsonUtilityTests : IDisposable
{
    public JsonUtilityTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private sealed class LoginRecord
    {
        public string msg = "";
        public string user_name = "";
        public string password = "";
        public string mac_add = null!;
        public string session_key = "";
        public string CONNECTIVITY_DEVICE = "";
        public string version = "";
        public string soft = "";
    }

    private sealed class BetRecord
    {
        public int[] bet_no = null!;
        public List<string> group_bet = null!;
        public int[] neighbour_bet_no = null!;
        public int tires;
        public int c1_bet;
        public int total_bet;
        public string session_key = null!;
        public string msg = "tamzel_roulette_timer_bet_confirm";
        public string CONNECTIVITY_DEVICE = null!;
        public string soft = null!;
    }

    private class RoundBase
    {
        public double winning_money;
        public string session_id = "";
    }

    private sealed class RoundRecord : RoundBase
    {
        public int winning_no;
        public string msg = "";
        public List<int> winning_history = [];
        public int running_timer = -1;
        public float ratio;
        public bool open;
        public Inner inner = null!;
        public Inner[] inners = null!;
        public readonly int fixedValue = 3;
        [NonSerialized]
        public int skipped = 9;
        public Dictionary<string, int> notMapped = [];
        public int Property { get; set; } = 4;
    }

    [Serializable]
    private sealed class Inner
    {
        public string name = "inner";
        public int[] values = null!;
    }

    [Fact]
    public void Login_record_is_written_compact_in_field_order_with_unset_strings_empty()
    {
        // Protects the login text the server reads: key order, no blanks, "" for the never-filled mac_add.
        var record = new LoginRecord
        {
            msg = "login", user_name = "u", password = "p", session_key = "k1",
            CONNECTIVITY_DEVICE = "desktop", version = "1.0.0", soft = "velmora",
        };

        Assert.Equal(
            """{"msg":"login","user_name":"u","password":"p","mac_add":"","session_key":"k1","CONNECTIVITY_DEVICE":"desktop","version":"1.0.0","soft":"velmora"}""",
            JsonUtility.ToJson(record));
    }

    [Fact]
    public void Bet_record_writes_unset_arrays_and_lists_as_empty_and_ints_in_decimal()
    {
        // Protects the bet message: [] for arrays and lists never set, "" for strings never set.
        var unset = new BetRecord { total_bet = 1500 };
        Assert.Equal(
            """{"bet_no":[],"group_bet":[],"neighbour_bet_no":[],"tires":0,"c1_bet":0,"total_bet":1500,"session_key":"","msg":"tamzel_roulette_timer_bet_confirm","CONNECTIVITY_DEVICE":"","soft":""}""",
            JsonUtility.ToJson(unset));

        var filled = new BetRecord
        {
            bet_no = [0, 100, -5], group_bet = ["20:1~2", "5:0~1~2~3"], neighbour_bet_no = [int.MaxValue],
            tires = 10, c1_bet = 2, total_bet = int.MinValue, session_key = "k", msg = "tamzel_roulette_timer_bet", soft = "s",
        };
        Assert.Equal(
            """{"bet_no":[0,100,-5],"group_bet":["20:1~2","5:0~1~2~3"],"neighbour_bet_no":[2147483647],"tires":10,"c1_bet":2,"total_bet":-2147483648,"session_key":"k","msg":"tamzel_roulette_timer_bet","CONNECTIVITY_DEVICE":"","soft":"s"}""",
            JsonUtility.ToJson(filled));
    }

    [Theory]
    // A quotation mark cannot end the value early.
    [InlineData("pa\"ss", "pa\\\"ss")]
    // Backslash, and the short escapes of control characters.
    [InlineData("a\\b\n\r\t\b\f", "a\\\\b\\n\\r\\t\\b\\f")]
    // Other control characters as \u escapes.
    [InlineData("x\u0001\u001fy", "x\\u0001\\u001fy")]
    // Characters HTML encoders escape stay as they are, as do DEL, non-ASCII and astral characters.
    [InlineData("<a href='x'>&+`\u007f</a>", "<a href='x'>&+`\u007f</a>")]
    [InlineData("Grüße € \U0001F3B0 \u2028", "Grüße € \U0001F3B0 \u2028")]
    public void Strings_escape_exactly_what_json_requires(string value, string escaped)
    {
        // Protects wire texts from escaping that changes them, and a password from breaking the object.
        var json = JsonUtility.ToJson(new LoginRecord { password = value });

        Assert.Contains($"\"password\":\"{escaped}\",", json, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(value, doc.RootElement.GetProperty("password").GetString());
        Assert.Equal(value, JsonUtility.FromJson<LoginRecord>(json)!.password);
    }

    [Fact]
    public void Inherited_fields_come_first_and_unmapped_members_are_left_out()
    {
        // Protects the layout rules: base fields first, nested records as objects, nothing but public mutable fields.
        var record = new RoundRecord { winning_money = 150, session_id = "s", winning_no = 7, ratio = 0.1f, open = true, inners = [null!, new Inner { values = [1] }] };

        Assert.Equal(
            """{"winning_money":150.0,"session_id":"s","winning_no":7,"msg":"","winning_history":[],"running_timer":-1,"ratio":0.1,"open":true,"inner":{"name":"inner","values":[]},"inners":[{"name":"inner","values":[]},{"name":"inner","values":[1]}]}""",
            JsonUtility.ToJson(record));
    }

    [Theory]
    // Whole doubles keep a decimal point; others are the shortest text that reads back the same.
    [InlineData(150.0, "150.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(-2.5, "-2.5")]
    [InlineData(1234567.891, "1234567.891")]
    [InlineData(1e-7, "1E-07")]
    [InlineData(1e21, "1E+21")]
    public void Doubles_are_written_round_trip_in_the_invariant_culture(double value, string text)
    {
        // Protects money values from the machine's language (a comma decimal separator) and from lost digits.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var json = JsonUtility.ToJson(new RoundRecord { winning_money = value });
            Assert.StartsWith($"{{\"winning_money\":{text},", json, StringComparison.Ordinal);
            Assert.Equal(value, JsonUtility.FromJson<RoundRecord>(json)!.winning_money);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Reader_matches_exact_names_ignores_unknown_keys_and_keeps_defaults_for_missing_ones()
    {
        // Protects the incoming records: a result without bonus fields, keys the record lacks, keys in another case.
        const string Json = """
            {"msg":"TAMZEL_roulette_timer_result","winning_no":17.0,"winning_history":[3,17],"unknown":{"deep":[1,2]},
             "Session_id":"wrong case","winning_money":12.5,"inner":{"values":[4,5]},"inners":[{"name":"a"},null],
             "ratio":2,"open":false,"skipped":1,"fixedValue":8,"notMapped":{"a":1},"Property":5,"session_id":null}
            """;

        var r = JsonUtility.FromJson<RoundRecord>(Json)!;

        Assert.Equal("TAMZEL_roulette_timer_result", r.msg);
        Assert.Equal(17, r.winning_no);
        Assert.Equal([3, 17], r.winning_history);
        Assert.Equal(12.5, r.winning_money);
        Assert.Equal("", r.session_id);
        Assert.Equal(-1, r.running_timer);
        Assert.Equal(2f, r.ratio);
        Assert.Equal("inner", r.inner.name);
        Assert.Equal([4, 5], r.inner.values);
        Assert.Equal("a", r.inners[0].name);
        Assert.Null(r.inners[1]);
        Assert.Equal(9, r.skipped);
        Assert.Equal(3, r.fixedValue);
        Assert.Empty(r.notMapped);
        Assert.Equal(4, r.Property);
        Assert.Empty(Debug.Memory.Entries);
    }

    [Fact]
    public void A_value_of_the_wrong_type_keeps_the_field_and_the_rest_is_read()
    {
        // Protects a message with one odd value from losing the others.
        var r = JsonUtility.FromJson<RoundRecord>("""{"winning_no":"seven","running_timer":12.5,"msg":"m","open":1}""")!;

        Assert.Equal(0, r.winning_no);
        Assert.Equal(-1, r.running_timer);
        Assert.False(r.open);
        Assert.Equal("m", r.msg);
        Assert.Equal(3, Debug.Memory.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.True(Debug.Memory.Contains("'winning_no'", LogLevel.Warning));
    }

    [Theory]
    // Nothing at all, or blanks.
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    // JSON, but not an object.
    [InlineData("[1,2,3]")]
    [InlineData("\"user_login_accepted\"")]
    [InlineData("42")]
    [InlineData("null")]
    // Not JSON: cut off in the middle, two objects run together, plain text.
    [InlineData("{\"msg\":\"login\",")]
    [InlineData("{\"msg\":\"a\"}{\"msg\":\"b\"}")]
    [InlineData("Conection Closed")]
    public void Text_that_is_not_a_json_object_logs_one_error_and_changes_nothing(string? text)
    {
        // Protects the frame from a bad message: a clear log line, no exception, no half-read record.
        Assert.Null(JsonUtility.FromJson<RoundRecord>(text));

        var target = new RoundRecord { msg = "kept", winning_no = 5 };
        Assert.False(JsonUtility.FromJsonOverwrite(text, target));
        Assert.Equal("kept", target.msg);
        Assert.Equal(5, target.winning_no);

        var errors = Debug.Memory.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("JSON parse error reading RoundRecord: ", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Overwrite_reads_only_the_keys_given()
    {
        // Protects reading a reset template over a live record: fields without a key keep their values.
        var target = new BetRecord { total_bet = 70, session_key = "k", bet_no = [1, 2] };

        Assert.True(JsonUtility.FromJsonOverwrite("""{"bet_no":[0,0,0],"group_bet":[]}""", target));

        Assert.Equal([0, 0, 0], target.bet_no);
        Assert.Empty(target.group_bet);
        Assert.Equal(70, target.total_bet);
        Assert.Equal("k", target.session_key);
    }

    [Fact]
    public void Written_records_read_back_equal()
    {
        // Protects the pair: what the writer gives, the reader takes back unchanged.
        var record = new RoundRecord
        {
            winning_money = 1e-3, session_id = "s\"1", winning_no = 36, msg = "m", winning_history = [1, 2, 3],
            running_timer = 60, ratio = 3.25f, open = true, inner = new Inner { name = "n", values = [7] },
        };

        var json = JsonUtility.ToJson(record);

        Assert.Equal(json, JsonUtility.ToJson(JsonUtility.FromJson<RoundRecord>(json)));
        Assert.Equal(string.Empty, JsonUtility.ToJson(null));
        Assert.Equal("{}", JsonUtility.ToJson(5));
    }
}
