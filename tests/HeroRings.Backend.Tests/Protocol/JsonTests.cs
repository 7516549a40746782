/*
 * Defines what the client's JSON layer guarantees: objects become Hashtable, arrays become
 * ArrayList, and bad input gives null instead of an exception. It also checks the writing side,
 * where number format, key order and characters must survive, and the strict date parser in
 * NimboUtils.
 */
using System.Collections;
using Nimbo;

namespace HeroRings.Backend.Tests.Protocol;

public class JsonTests
{
    [Fact]
    public void Objects_read_as_tables_with_lists_whole_numbers_and_texts()
    {
        // Whole numbers arrive as long, not int, so callers must unbox them as long. ToText drops
        // trailing zeros: 2.50 reads as 2.5 and 1.0 as 1.
        var table = NimboJson.hashtableFromJson("""{"a":1,"b":[1,"x",true,null],"c":{"d":2.50},"e":1.0,"big":12345678901234}""")!;
        Assert.Equal(1L, table["a"]);
        var list = Assert.IsType<ArrayList>(table["b"]);
        Assert.Equal(new object?[] { 1L, "x", true, null }, list.ToArray());
        Assert.Equal("2.5", NimboJson.ToText(((Hashtable)table["c"]!)["d"]));
        Assert.Equal("1", NimboJson.ToText(table["e"]));
        Assert.Equal("12345678901234", NimboJson.ToText(table["big"]));
    }

    /// <summary>
    /// Well-formed JSON is refused as well when its top level is not an object. The last row
    /// overflows, as 1e400 is beyond the range of a double.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":")]
    [InlineData("{'a':1}")]
    [InlineData("<html>500</html>")]
    [InlineData("{\"a\":1e400}")]
    public void Anything_but_a_well_formed_object_gives_no_table(string text) =>
        Assert.Null(NimboJson.hashtableFromJson(text));

    [Fact]
    public void Deep_nesting_gives_no_table_instead_of_failing()
    {
        // Unbounded recursion over 10,000 levels could overflow the stack, which .NET cannot
        // catch, so the depth has to be refused.
        var deep = new string('[', 10_000) + new string(']', 10_000);
        Assert.Null(NimboJson.hashtableFromJson("{\"a\":" + deep + "}"));
        Assert.Null(NimboJson.arrayListFromJson(deep));
    }

    [Fact]
    public void Arrays_read_as_lists()
    {
        Assert.Equal(new object[] { 1L, "a" }, NimboJson.arrayListFromJson("[1,\"a\"]")!.ToArray());
        Assert.Null(NimboJson.arrayListFromJson("{}"));
    }

    [Fact]
    public void Whole_numbers_are_written_without_a_decimal_point()
    {
        // A Hashtable has no fixed order, so the checks look for fragments and read values back
        // instead of comparing the whole text.
        var table = new Hashtable { ["i"] = 700, ["l"] = 5_000_000_000L, ["d"] = 5.0, ["m"] = 5.00m, ["f"] = 1.5 };
        var back = NimboJson.hashtableFromJson(NimboJson.toJson(table))!;
        Assert.Contains("\"i\":700", NimboJson.toJson(table));
        Assert.Contains("\"d\":5", NimboJson.toJson(table));
        Assert.DoesNotContain("5.0", NimboJson.toJson(table));
        Assert.Equal(700L, back["i"]);
        Assert.Equal(5_000_000_000L, back["l"]);
        Assert.Equal("1.5", NimboJson.ToText(back["f"]));
    }

    /// <summary>
    /// Only the quotes are escaped; accents, angle brackets and the ampersand go out as they are.
    /// Forms rely on the kept order for their data field.
    /// </summary>
    [Fact]
    public void An_ordered_map_keeps_its_order_and_texts_keep_their_characters()
    {
        var map = new OrderedDictionary<string, string> { ["z"] = "1", ["a"] = "é \"q\" <b>&", ["m"] = "" };
        Assert.Equal("""{"z":"1","a":"é \"q\" <b>&","m":""}""", NimboJson.toJson(map));
    }

    /// <summary>
    /// 2024 is a leap year, so 29 February parses and the 30th does not. A T separator or missing
    /// seconds gives null too.
    /// </summary>
    [Theory]
    [InlineData("2024-02-29 23:59:59", true)]
    [InlineData("2024-02-30 00:00:00", false)]
    [InlineData("2024-02-29T23:59:59", false)]
    [InlineData("2024-02-29 23:59", false)]
    [InlineData("", false)]
    public void Dates_match_the_format_exactly(string text, bool parses) =>
        Assert.Equal(parses, NimboUtils.ToDatetime(text, NimboUtils.DateTimeFormat) is not null);
}
