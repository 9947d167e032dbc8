/*
 * Runs the same values through PlainJson.Write and JsonSerializer.Serialize, so the serializer
 * supplies the expected text at run time and no stored copy is needed. One document from Report
 * covers whole documents, compact and indented. Lone values are also pinned to literal text, and
 * non-finite numbers must make both writers throw.
 */
using System.Text.Json;

namespace PulseRoad.Tests.app;

/// <summary>
/// Reports and the ad library's messages are written without the serializer's reflection: the text
/// must stay the serializer's, byte for byte, for every shape those documents hold.
/// </summary>
public sealed class PlainJsonTests
{
    /// <summary>
    /// Holds values whose text is easy to get wrong: 3.0 is written as 3, -0.0 as -0, and 0.1f as
    /// 0.1 rather than its widened double. Empty lists and maps stay [] and {} even when indented.
    /// </summary>
    static Dictionary<string, object> Report() => new()
    {
        ["song_id"] = 1002,
        ["finished"] = true,
        ["first_death_s"] = null!,
        ["game_time_s"] = 122.4167,
        ["tiny"] = 1e-7,
        ["negative_zero"] = -0.0,
        ["whole"] = 3.0,
        ["big"] = long.MaxValue,
        ["speed"] = 0.75f,
        ["odd_float"] = 0.1f,
        ["text"] = "Neon \"Drive\" </script> & 'x'\n\t\u0001",
        ["unicode"] = "上报 价值 العربية Ünïcödé 😀",
        ["empty"] = "",
        ["nested"] = new Dictionary<string, object>
        {
            ["median"] = 0.003,
            ["unknown_because"] = null!,
            ["deeper"] = new Dictionary<string, object> { ["1001"] = 16200 },
        },
        ["runs"] = new List<Dictionary<string, object>>
        {
            new() { ["run"] = 1, ["coins"] = 240 },
            new(),
        },
        ["no_runs"] = new List<Dictionary<string, object>>(),
        ["numbers"] = new List<int> { 1, -2, int.MinValue },
        ["objects"] = new List<object> { 1, "two", 3.5, false, null! },
        // Not one of the walked shapes: written by the serializer itself.
        ["array"] = new[] { 1.5, 2.5 },
        ["typed_map"] = new Dictionary<string, int> { ["a"] = 1 },
        ["date"] = new DateTime(2027, 1, 4, 16, 30, 0, DateTimeKind.Utc),
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Documents_are_written_as_the_serializer_writes_them(bool indented)
    {
        var data = Report();
        // Only indentation departs from the defaults, so default escaping applies in both cases.
        string expected = JsonSerializer.Serialize(data, new JsonSerializerOptions { WriteIndented = indented });
        Assert.Equal(expected, PlainJson.Write(data, indented));
    }

    [Theory]
    [InlineData(null, "null")]
    [InlineData(7, "7")]
    [InlineData(2.5, "2.5")]
    [InlineData("a\"b", "\"a\\u0022b\"")]
    [InlineData(false, "false")]
    public void A_plain_value_on_its_own_is_written_as_the_serializer_writes_it(object? value, string text)
    {
        Assert.Equal(text, PlainJson.Write(value));
        Assert.Equal(JsonSerializer.Serialize(value), PlainJson.Write(value));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_number_that_JSON_cannot_hold_is_refused_as_the_serializer_refuses_it(double value)
    {
        var data = new Dictionary<string, object> { ["x"] = value };
        // Proves the premise first: the serializer refuses the value too. Assert.Throws accepts
        // this exact exception type, not a derived one.
        Assert.Throws<ArgumentException>(() => JsonSerializer.Serialize(data));
        Assert.Throws<ArgumentException>(() => PlainJson.Write(data));
    }
}
