using System.Text.Json;

namespace Velmora.Server.Tests.Support;

internal static class JsonExtensions
{
    public static string? Msg(this JsonElement e) => e.GetProperty("msg").GetString();

    public static double Number(this JsonElement e, string name) => e.GetProperty(name).GetDouble();

    public static string Text(this JsonElement e, string name) => e.GetProperty(name).GetString()!;

    public static int[] Numbers(this JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetInt32()).ToArray();
}
