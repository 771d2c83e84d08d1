/*
 * Pins down the forgiving JSON readers: text goes through Parse or ParseObject, and the getters
 * then turn a member into the type asked for or fall back to zero, false or empty text. Parse
 * answers unusable text with null and a reason, while ParseObject answers it with an empty object,
 * so callers can read on without a check. Compact writes a node back with its members in order.
 */
using System.Text.Json.Nodes;

namespace Engine.Tests;

public class LenientJsonTests
{
    /// <summary>
    /// Each getter converts by its own rules. The text "12" is the number 12 but not a true flag,
    /// while "1" is both; a bare true counts as 1, but the text "true" gives 0 as a number.
    /// Fractions are cut, so 12.9 reads as 12. A list or object has no number or flag, and as text
    /// it is its compact JSON. The last row has a list at the root, which holds no member "a".
    /// </summary>
    [Theory]
    [InlineData("{}", 0L, false, "")]
    [InlineData("{\"a\": null}", 0L, false, "")]
    [InlineData("{\"a\": 12}", 12L, true, "12")]
    [InlineData("{\"a\": \"12\"}", 12L, false, "12")]
    [InlineData("{\"a\": \"-7\"}", -7L, false, "-7")]
    [InlineData("{\"a\": 12.9}", 12L, true, "12.9")]
    [InlineData("{\"a\": \"12.9\"}", 12L, false, "12.9")]
    [InlineData("{\"a\": true}", 1L, true, "true")]
    [InlineData("{\"a\": \"true\"}", 0L, true, "true")]
    [InlineData("{\"a\": \"1\"}", 1L, true, "1")]
    [InlineData("{\"a\": 0}", 0L, false, "0")]
    [InlineData("{\"a\": \"abc\"}", 0L, false, "abc")]
    [InlineData("{\"a\": [1]}", 0L, false, "[1]")]
    [InlineData("{\"a\": {\"b\": 1}}", 0L, false, "{\"b\":1}")]
    [InlineData("[1, 2]", 0L, false, "")]
    public void A_member_reads_as_whatever_fits_and_as_nothing_otherwise(string json, long number, bool flag, string text)
    {
        var node = LenientJson.Parse(json, out _);

        Assert.Equal(number, node.GetLong("a"));
        Assert.Equal((int)number, node.GetInt("a"));
        Assert.Equal(flag, node.GetBool("a"));
        Assert.Equal(text, node.GetString("a"));
    }

    /// <summary>
    /// Exponents are understood in text, so "-2e3" is -2000. Text with anything foreign in it gives
    /// 0, not the part that would parse.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1.5}", 1.5)]
    [InlineData("{\"a\": \"1.5\"}", 1.5)]
    [InlineData("{\"a\": \"-2e3\"}", -2000.0)]
    [InlineData("{\"a\": \"x1.5\"}", 0.0)]
    [InlineData("{\"a\": null}", 0.0)]
    [InlineData("{}", 0.0)]
    public void Reals_are_read_from_numbers_and_from_text(string json, double expected)
    {
        var node = LenientJson.ParseObject(json);
        Assert.Equal(expected, node.GetDouble("a"));
        Assert.Equal((float)expected, node.GetFloat("a"));
    }

    [Fact]
    public void JSON_null_counts_as_missing()
    {
        var node = LenientJson.ParseObject("{\"a\": null, \"b\": 0}");

        Assert.False(node.Has("a"));
        Assert.False(node.Has("missing"));
        // A zero is a value and counts as present; only null and absence do not.
        Assert.True(node.Has("b"));
        // A missing object or list comes back empty, not null, so it can be walked at once.
        Assert.Empty(node.GetObject("a"));
        Assert.Empty(node.GetArray("a"));
    }

    /// <summary>
    /// The second row repeats a name one level down, so the check has to cover nested objects too.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("{\"type\": 1, \"id\": {\"x\": 1, \"x\": 1}}")]
    public void An_object_that_names_a_member_twice_is_not_json(string text)
    {
        // Read lazily, such an object would throw at its first use, far from where it came in.
        Assert.Null(LenientJson.Parse(text, out var error));
        Assert.Contains("Duplicate", error);
        Assert.Empty(LenientJson.ParseObject(text));
    }

    [Fact]
    public void Values_set_in_code_read_like_values_parsed_from_text()
    {
        // A value set in code keeps its C# type, unlike one parsed from text. The getters must
        // therefore convert between number types: the int 5 reads as 5.0 and as true, and 2.5 as a
        // long is 2.
        var built = new JsonObject { ["n"] = 5, ["big"] = 9_000_000_000L, ["r"] = 2.5, ["f"] = 1.5f, ["s"] = "7", ["yes"] = true };

        Assert.Equal(5, built.GetInt("n"));
        Assert.Equal(9_000_000_000L, built.GetLong("big"));
        Assert.Equal(2.5, built.GetDouble("r"));
        Assert.Equal(2L, built.GetLong("r"));
        Assert.Equal(1.5, built.GetDouble("f"));
        Assert.Equal(5.0, built.GetDouble("n"));
        Assert.Equal(7, built.GetInt("s"));
        Assert.True(built.GetBool("yes"));
        Assert.True(built.GetBool("n"));
    }

    [Fact]
    public void A_number_too_large_for_an_int_reads_as_nothing()
    {
        var node = LenientJson.ParseObject("{\"a\": 3000000000}");
        // 3000000000 is above the int limit of 2147483647. The result is 0, neither clamped to the
        // limit nor wrapped to a negative number.
        Assert.Equal(0, node.GetInt("a"));
        Assert.Equal(3_000_000_000L, node.GetLong("a"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{ broken")]
    public void Text_that_is_not_JSON_parses_to_null_with_a_reason(string? text)
    {
        Assert.Null(LenientJson.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Empty(LenientJson.ParseObject(text));
    }

    [Fact]
    public void Members_are_written_in_the_order_they_were_added()
    {
        var request = new JsonObject { ["zeta"] = 1, ["alpha"] = "two" };
        request["mid"] = new JsonArray(3, 4);
        request["alpha"] = "again"; // replacing keeps the place

        Assert.Equal("{\"zeta\":1,\"alpha\":\"again\",\"mid\":[3,4]}", LenientJson.Compact(request));
        // A parsed object keeps the order of its text, and only the spaces go.
        Assert.Equal("{\"b\":1,\"a\":2}", LenientJson.Compact(LenientJson.ParseObject("{ \"b\": 1, \"a\": 2 }")));
        Assert.Equal("null", LenientJson.Compact(null));
    }
}
