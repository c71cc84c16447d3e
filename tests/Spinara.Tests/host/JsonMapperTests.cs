/*
 * Pins the JSON form that JsonMapper writes and what it accepts when reading. The nested types are
 * only data shapes: Sample covers the kinds of value, Derived the member order with a base class,
 * and Player a nested saved record. Tests either compare the exact text, because key order and
 * spacing matter there, or read text back and check the fields. All of them use a mapper built
 * with its default constructor.
 */
using System.Text.Json;
using Spinara.Host;

namespace Spinara.Tests.Host;

public class JsonMapperTests
{
    /// <summary>
    /// Numbering starts at 1, so default(Kind) is 0 and equals no member. A missing key that left
    /// the field at 0 would therefore be noticed, because Sample starts at None, which is 1.
    /// </summary>
    public enum Kind { None = 1, Coin = 2, Dollar = 3 }

    public class Inner
    {
        public int id;
        public int leftCount;
    }

    public class Sample
    {
        public int i;
        public long big;
        public float f;
        public double d;
        public bool flag;
        public string text = "";
        public Kind kind = Kind.None;
        public List<Inner> rows = [];
        public int[] numbers = [];
        public int? maybe;
        public Dictionary<string, int> map = [];
    }

    public class Base
    {
        public int b1;
        public int b2;
    }

    public class Derived : Base
    {
        /// <summary>
        /// Declared before d1 on purpose of the order test: the expected text still puts d1 first,
        /// so fields precede properties whatever their order in the source.
        /// </summary>
        public int Prop { get; set; }
        public int d1;
    }

    // The saved player record: public fields only, nested objects, lists as arrays.
    public class Account { public int loginDay; public int lastLoginDate; }
    public class Gk { public int id; public int leftCount; }
    public class Spin { public int id; public int count; }
    public class Game
    {
        public List<Gk> gkData = [];
        public List<Spin> spinData = [];
        public int totalFinishGk, dayFinishGk, totalSlots, daySlots, useReCount, timeEndTime, spinCount;
        public List<int> boxReward = [];
    }
    public class Asset { public int coin, dollar, todayDollar, todayCoin; }
    public class Player
    {
        public Account mAccount = new();
        public Game mGame = new();
        public Asset mAsset = new();
    }

    readonly JsonMapper mMapper = new();

    [Fact]
    public void Non_default_values_survive_a_round_trip()
    {
        // Every member gets a value other than its initialiser, so one that is skipped in writing
        // or reading shows up. 1L << 40 is too large for an int, and the text holds quotes, markup
        // characters and non-ASCII letters.
        var s = new Sample
        {
            i = -42, big = 1L << 40, f = 0.1f, d = Math.PI, flag = true, text = "Grüße \"x\" <b>&'",
            kind = Kind.Dollar, rows = [new Inner { id = 1003, leftCount = 2 }], numbers = [3, 1, 2], maybe = 7,
            map = new() { ["a"] = 1, ["b"] = 2 },
        };
        var json = mMapper.ToJson(s);
        var back = mMapper.FromJson<Sample>(json)!;

        // Sample has no value equality, so the second JSON text stands in for a whole-object
        // comparison; the field checks below catch a member lost in both directions.
        Assert.Equal(json, mMapper.ToJson(back));
        Assert.Equal(-42, back.i);
        Assert.Equal(1L << 40, back.big);
        Assert.Equal(0.1f, back.f);
        Assert.Equal(Math.PI, back.d);
        Assert.True(back.flag);
        Assert.Equal(s.text, back.text);
        Assert.Equal(Kind.Dollar, back.kind);
        Assert.Equal(1003, Assert.Single(back.rows).id);
        Assert.Equal([3, 1, 2], back.numbers);
        Assert.Equal(7, back.maybe);
        Assert.Equal(2, back.map["b"]);
        // Enums are numbers; the escaping choice keeps the text safe inside a page or script.
        Assert.Contains("\"kind\":3", json);
        Assert.DoesNotContain("<", json);
        Assert.DoesNotContain("'", json);
        Assert.DoesNotContain("ü", json);
    }

    [Fact]
    public void Player_record_is_written_compact_in_declaration_order()
    {
        var p = new Player();
        p.mAccount.loginDay = 2;
        p.mAccount.lastLoginDate = 20260115;
        p.mGame.gkData.Add(new Gk { id = 1001, leftCount = 5 });
        p.mGame.spinData.Add(new Spin { id = 2001, count = 1 });
        p.mGame.totalSlots = 9;
        p.mAsset.coin = 100;
        p.mAsset.dollar = 250;

        // Untouched counters are still written as 0 and the empty list as [], so default values
        // are not dropped from the record.
        Assert.Equal(
            "{\"mAccount\":{\"loginDay\":2,\"lastLoginDate\":20260115},\"mGame\":{\"gkData\":[{\"id\":1001,\"leftCount\":5}]," +
            "\"spinData\":[{\"id\":2001,\"count\":1}],\"totalFinishGk\":0,\"dayFinishGk\":0,\"totalSlots\":9,\"daySlots\":0," +
            "\"useReCount\":0,\"timeEndTime\":0,\"spinCount\":0,\"boxReward\":[]},\"mAsset\":{\"coin\":100,\"dollar\":250," +
            "\"todayDollar\":0,\"todayCoin\":0}}",
            mMapper.ToJson(p));
    }

    [Fact]
    public void Base_class_fields_come_first_then_fields_then_properties()
    {
        var json = mMapper.ToJson(new Derived { b1 = 1, b2 = 2, d1 = 3, Prop = 4 });
        Assert.Equal("{\"b1\":1,\"b2\":2,\"d1\":3,\"Prop\":4}", json);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_keys_keep_their_initialisers()
    {
        // The unknown key holds an object with an array inside, so the reader has to skip a whole
        // nested value before it reaches "text".
        var s = mMapper.FromJson<Sample>("{\"i\":5,\"nobody\":{\"x\":[1,2]},\"text\":\"t\"}")!;
        Assert.Equal(5, s.i);
        Assert.Equal("t", s.text);
        Assert.Equal(Kind.None, s.kind);
        Assert.Empty(s.rows);
    }

    /// <summary>
    /// In order: a fraction for an int, a quoted number for an int, text that ends before its
    /// value, and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"i\":3.5}")]
    [InlineData("{\"i\":\"3\"}")]
    [InlineData("{\"i\":")]
    [InlineData("[1,2]")]
    public void Text_that_does_not_map_throws_JsonException(string json)
    {
        // Assert.Throws accepts only the exact type, so an exception derived from JsonException
        // would fail here.
        Assert.Throws<JsonException>(() => mMapper.FromJson<Sample>(json));
    }

    [Fact]
    public void Null_text_maps_to_no_record()
    {
        // The input is the JSON literal null, not a null string reference.
        Assert.Null(mMapper.FromJson<Sample>("null"));
    }
}
