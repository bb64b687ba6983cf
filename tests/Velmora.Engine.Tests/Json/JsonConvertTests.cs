/*
 * Covers the general JSON reader and writer, JsonConvert, with private records shaped to hit its
 * mapping rules. The writer is compared against exact text, the reader is given loosely matching
 * input, and broken text must end in a default value and a logged error, not an exception.
 * Debug.Memory holds the log entries that the tests count, so the process state is reset before
 * and after each test.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Json;

namespace Velmora.Engine.Tests.Json;

[Collection(EngineCollection.Name)]
public sealed class JsonConvertTests : IDisposable
{
    public JsonConvertTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private sealed class UserDetails
    {
        public string msg = "";
        public string user_name = "";
        public string ROULETTE_GAMES = "";
        public string[] eligibleGame = [];
        public double coin_balance = 0;
    }

    private sealed class BundleWrapper
    {
        public Dictionary<string, BundleInfo> bundles = null!;
    }

    private sealed class BundleInfo
    {
        public string url = "";
        public int version = 0;
        public string hash = "";
        public bool doCaching = false;
    }

    private class Base
    {
        public string first = "";
    }

    /// <summary>
    /// Mixes an inherited field, a property, plain fields and an excluded field, so a single
    /// written text shows the order and what is left out.
    /// </summary>
    private sealed class Mixed : Base
    {
        public string Name { get; set; } = "";
        public double amount;
        public string? note = null;
        /// <summary>
        /// Has a non-default value but must be missing from the expected text.
        /// </summary>
        [NonSerialized]
        public int hidden = 1;
        public List<int>? numbers = null;
    }

    [Fact]
    public void Writer_keeps_declaration_order_nulls_and_the_engine_escaping()
    {
        // Protects texts written back to the log and the wire: no \u003C-style escapes, doubles as the engine writes them.
        var value = new Mixed { first = "<b>&'+\"\\", Name = "Grüße \U0001F3B0", amount = 150 };

        // The order is base fields, then the type's own fields, then properties: Name is declared
        // first in Mixed yet comes last. The whole double 150 is written as 150.0.
        Assert.Equal(
            """{"first":"<b>&'+\"\\","amount":150.0,"note":null,"numbers":null,"Name":"Grüße 🎰"}""",
            JsonConvert.SerializeObject(value));
        // A node tree is written without blanks and its numbers keep their form, so 1 stays 1 and
        // does not become 1.0.
        Assert.Equal("""{"a":[1,2.5,"x\n"],"b":{}}""", JsonConvert.SerializeObject(JsonNode.Parse("""{ "a" : [1, 2.5, "x\n"], "b": {} }""")));
        Assert.Equal("null", JsonConvert.SerializeObject(null));
    }

    [Fact]
    public void Reader_takes_login_acceptance_and_bundle_maps_leniently()
    {
        // Protects the records read with the general reader: maps, unknown keys, any case, numbers given as strings.
        var user = JsonConvert.DeserializeObject<UserDetails>(
            """{"msg":"user_login_accepted","USER_NAME":"demo","ROULETTE_GAMES":"Tamzel~Vessik","eligibleGame":["a"],"coin_balance":"1500.75","CARD_GAMES":"x"}""")!;
        // The key is USER_NAME while the field is user_name, so the match ignores case. CARD_GAMES
        // has no field and is skipped.
        Assert.Equal("demo", user.user_name);
        Assert.Equal("Tamzel~Vessik", user.ROULETTE_GAMES);
        Assert.Equal(["a"], user.eligibleGame);
        Assert.Equal(1500.75, user.coin_balance);

        var wrapper = JsonConvert.DeserializeObject<BundleWrapper>(
            """{"bundles":{"sharedassets":{"url":"https://h/s","version":3,"hash":12,"doCaching":true},"Tamzel":{"url":"u","version":1}},"other":1}""")!;
        Assert.Equal(["sharedassets", "Tamzel"], wrapper.bundles.Keys);
        Assert.Equal(3, wrapper.bundles["sharedassets"].version);
        // The JSON holds the number 12, which a string field takes as its text.
        Assert.Equal("12", wrapper.bundles["sharedassets"].hash);
        Assert.True(wrapper.bundles["sharedassets"].doCaching);
        Assert.False(wrapper.bundles["Tamzel"].doCaching);
        // Converted values and unknown keys are accepted silently, without even a warning.
        Assert.Empty(Debug.Memory.Entries);
    }

    [Theory]
    // Empty text, cut-off text, plain text, and JSON of a shape the record cannot take.
    [InlineData("")]
    [InlineData("{\"bundles\":")]
    [InlineData("Failed")]
    [InlineData("[1,2]")]
    [InlineData("{\"bundles\":[1]}")]
    public void Unreadable_text_logs_an_error_and_gives_the_default(string text)
    {
        // Protects callers that read a download: a log line instead of an exception.
        Assert.Null(JsonConvert.DeserializeObject<BundleWrapper>(text));
        Assert.Null(JsonConvert.DeserializeObject(text, typeof(BundleWrapper)));
        // The Try form hands its message back through the out parameter and logs nothing, so the
        // count below is 2, one for each DeserializeObject call.
        Assert.False(JsonConvert.TryDeserializeObject<BundleWrapper>(text, out var none, out var error));
        Assert.Null(none);
        Assert.False(string.IsNullOrEmpty(error));

        var errors = Debug.Memory.Entries;
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("JSON parse error reading BundleWrapper: ", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Parse_gives_a_node_tree_or_null_with_a_log_line()
    {
        // Protects reading a message's keys without a record.
        var node = JsonConvert.Parse("""{"msg":"info_details_received","winning_no":[1,2],}""")!;
        // The text ends with a comma before the closing brace, which Parse accepts.
        Assert.Equal("info_details_received", (string?)node["msg"]);
        Assert.Equal(2, node["winning_no"]!.AsArray().Count);

        Assert.Null(JsonConvert.Parse("{oops"));
        // Parse has no target type, so its message lacks the "reading" part with a type name that
        // DeserializeObject logs.
        Assert.True(Debug.Memory.Contains("JSON parse error: ", LogLevel.Error));
    }
}
