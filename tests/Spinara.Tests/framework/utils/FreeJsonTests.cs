/*
 * Checks FreeJson in both directions: which .NET types come out of parsed text, and what text
 * comes out of maps, lists and single values. Failures are not thrown but logged, with null from
 * Deserialize and an empty string from Serialize. Tests that expect a failure therefore build a
 * HeadlessHost first and read its error log.
 */
using System.Globalization;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Utils;

public class FreeJsonTests
{
    [Fact]
    public void Round_trip_keeps_key_order_and_number_kinds()
    {
        // The long number is -(2^53 + 1), which a double cannot hold, so it survives only if whole
        // numbers are read as long. The last string must come back unescaped.
        const string json = """{"zeta":1,"alpha":{"b":[1,2.5,"x",true,null],"a":-9007199254740993},"mid":"é+<"}""";
        var value = FreeJson.Deserialize(json);

        var map = Assert.IsType<OrderedDictionary<string, object?>>(value);
        Assert.Equal(["zeta", "alpha", "mid"], map.Keys);
        Assert.IsType<long>(map["zeta"]);
        var inner = Assert.IsType<OrderedDictionary<string, object?>>(map["alpha"]);
        Assert.Equal(-9007199254740993L, inner["a"]);
        var list = Assert.IsType<List<object?>>(inner["b"]);
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, list);

        Assert.Equal(json, FreeJson.Serialize(value));
    }

    [Fact]
    public void Maps_built_in_code_are_written_in_the_order_keys_were_added_even_after_a_removal()
    {
        // A plain Dictionary would put "c" in the slot freed by "x" and list it before "a".
        var map = new OrderedDictionary<string, object?> { ["b"] = 1, ["x"] = 0, ["a"] = 2 };
        map.Remove("x");
        map["c"] = 3;
        Assert.Equal("""{"b":1,"a":2,"c":3}""", FreeJson.Serialize(map));
    }

    [Fact]
    public void Numbers_use_the_invariant_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 0.5 as "0,5", which would break the JSON. The culture
            // belongs to the thread, so the finally block restores it for later tests.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var d = new Dictionary<string, object?> { ["f"] = 0.5f, ["d"] = 1.25, ["m"] = 2.5m, ["big"] = 1e20 };
            Assert.Equal("""{"f":0.5,"d":1.25,"m":2.5,"big":1E+20}""", FreeJson.Serialize(d));
            // 1E+20 is beyond the range of long, so it is read as a double.
            Assert.Equal(1e20, Assert.IsType<double>(((OrderedDictionary<string, object?>)FreeJson.Deserialize("""{"n":1E+20}""")!)["n"]));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("")]
    [InlineData("{'a':1}")]
    public void Text_that_is_not_json_is_logged_and_gives_null(string text)
    {
        using var host = new HeadlessHost();
        Assert.Null(FreeJson.Deserialize(text));
        Assert.Contains(host.Log.Errors, static l => l.Contains("FreeJson.Deserialize"));
    }

    [Fact]
    public void Odd_values_are_written_without_throwing()
    {
        using var host = new HeadlessHost();
        // NaN has no JSON form and becomes null, a char becomes a string, a byte a number and an
        // enum value its name.
        Assert.Equal("[null,\"c\",7,\"Tuesday\"]", FreeJson.Serialize(new object?[] { double.NaN, 'c', (byte)7, DayOfWeek.Tuesday }));
        var self = new Dictionary<string, object?>();
        // A map that contains itself cannot be written out in full.
        self["me"] = self;
        Assert.Equal("", FreeJson.Serialize(self));
        Assert.Contains(host.Log.Errors, static l => l.Contains("FreeJson.Serialize"));
    }
}
