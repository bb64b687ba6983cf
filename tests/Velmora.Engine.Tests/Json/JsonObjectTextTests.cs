using Velmora.Engine.Json;

namespace Velmora.Engine.Tests.Json;

[Collection(EngineCollection.Name)]
public sealed class JsonObjectTextTests : IDisposable
{
    public JsonObjectTextTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private sealed class Header
    {
        public string msg = "";
        public string session_key = "";
        public int n = 0;
    }

    [Theory]
    [InlineData("""{"msg":"round","session_key":"k1","n":5}""")]
    // Keys in another case: the general reader takes them, the engine reader does not.
    [InlineData("""{"MSG":"round","N":5}""")]
    // A number in a string, and a key of the wrong kind for the general reader.
    [InlineData("""{"msg":"round","n":"5"}""")]
    [InlineData("""{"msg":"round","n":[1]}""")]
    [InlineData("""{"msg":7,"session_key":null}""")]
    // Not one JSON object: no reading, and the line the engine reader would log.
    [InlineData("""[1,2]""")]
    [InlineData("""{"msg":"round",""")]
    [InlineData("   ")]
    public void One_parse_reads_what_each_reader_reads_from_the_text(string text)
    {
        // Protects the router's one parse of a message: its header and its record must be what the two readers
        // gave from the text, errors and log lines included, and reading them must not parse the text again.
        var mark = Debug.Memory.Entries.Count;
        var byText = JsonUtility.FromJson<Header>(text);
        var linesByText = Lines(mark);
        var bound = JsonConvert.TryDeserializeObject<Header>(text, out var boundByText, out var errorByText);

        mark = Debug.Memory.Entries.Count;
        var before = JsonReads.OnThisThread;
        using var message = JsonObjectText.Parse(text, typeof(Header));
        var header = message?.Read<Header>();
        Header? boundByParse = null;
        string? errorByParse = null;
        var boundOnce = message is not null && message.TryBind(out boundByParse, out errorByParse);

        // A blank text is turned away before any parse.
        Assert.Equal(string.IsNullOrWhiteSpace(text) ? 0 : 1, JsonReads.OnThisThread - before);
        Assert.Equal(linesByText, Lines(mark));
        Assert.Equal(JsonUtility.ToJson(byText), JsonUtility.ToJson(header));
        Assert.Equal(byText is null, message is null);
        if (message is null)
            return;
        Assert.Same(text, message.Text);
        Assert.Equal(bound, boundOnce);
        Assert.Equal(JsonUtility.ToJson(boundByText), JsonUtility.ToJson(boundByParse));
        Assert.Equal(errorByText is null, errorByParse is null);
    }

    private static string[] Lines(int from) => [.. Debug.Memory.Entries.Skip(from).Select(e => e.Message)];
}
