/*
 * Checks the small static helpers for number text, integer arrays and lists, rich text tags, and
 * device queries. The string, array and markup tests call pure functions with fixed inputs. The
 * device tests set or read state on a headless host, which the helpers reach without being handed
 * it. Several cases pin behaviour callers could trip over, such as dropped remainders, wrapping
 * sums and exceptions that are passed on.
 */
using System.Globalization;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Utils;

public class StrUtilTests
{
    /// <summary>
    /// Text without an exponent comes back unchanged, even when it is empty or no number, as with
    /// "abc". With an exponent the point is moved: 1.5E-05 shifts it five places left to 0.000015.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("0.25", "0.25")]
    [InlineData("abc", "abc")]
    [InlineData("1.5E+07", "15000000")]
    [InlineData("1.5E-05", "0.000015")]
    [InlineData("-2.5e-3", "-0.0025")]
    [InlineData("3e2", "300")]
    [InlineData("1.234E+2", "123.4")]
    public void ChangeEToF_writes_exponent_numbers_in_positional_form(string input, string expected)
    {
        Assert.Equal(expected, StrUtil.ChangeEToF(input));
    }

    [Fact]
    public void ChangeEToF_ignores_the_current_culture()
    {
        // German uses a comma for decimals and a dot for groups, so a culture-bound conversion
        // would misread 1.5 or write a comma. The finally block restores the culture even when the
        // assertion fails, so later code on this thread is unaffected.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("0.000015", StrUtil.ChangeEToF("1.5E-05"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ChangeEToF_failures_reach_the_caller()
    {
        // "hello" contains an e and is therefore treated as an exponent number, unlike "abc"
        // above, so parsing it fails.
        Assert.Throws<FormatException>(() => StrUtil.ChangeEToF("hello"));
        Assert.Throws<OverflowException>(() => StrUtil.ChangeEToF("1E+30"));
    }
}

public class ArrayUtilTests
{
    /// <summary>
    /// Integer division drops the remainder: 100 / 3 gives three shares of 33, which add up to 99.
    /// Zero and negative counts give an empty array and do not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 33, 33, 33 })]
    [InlineData(1, new[] { 100 })]
    [InlineData(0, new int[0])]
    [InlineData(-2, new int[0])]
    public void GetAvgList_splits_a_hundred(int count, int[] expected)
    {
        Assert.Equal(expected, ArrayUtil.GetAvgList(count));
    }

    [Fact]
    public void Sums_wrap_around()
    {
        Assert.Equal(int.MinValue, ArrayUtil.SumArr([int.MaxValue, 1]));
        Assert.Equal(int.MinValue, ArrayUtil.SumList([int.MaxValue, 1]));
        Assert.Equal(6, ArrayUtil.SumList([1, 2, 3]));
    }

    [Fact]
    public void Copies_and_reset()
    {
        var to = new List<int> { 9, 9, 9 };
        // Copying into a list replaces its content, so three entries shrink to two. Copying a list
        // onto itself must keep the entries, which clearing the target first would lose.
        ArrayUtil.Copy(new List<int> { 1, 2 }, to);
        Assert.Equal([1, 2], to);
        ArrayUtil.Copy(to, to);
        Assert.Equal([1, 2], to);

        var arr = new int[3];
        // An array keeps its length: the unfilled tail stays as it was, and a target shorter than
        // the source throws.
        ArrayUtil.Copy(new[] { 4, 5 }, arr);
        Assert.Equal([4, 5, 0], arr);
        Assert.Throws<ArgumentException>(() => ArrayUtil.Copy(new[] { 1, 2, 3 }, new int[2]));

        var names = new List<string> { "a", "b" };
        // Entries are set to the type's default while the count stays at two.
        ArrayUtil.ResetList(names);
        Assert.Equal(new string?[] { null, null }, names);
    }
}

public class UIUtilTests
{
    [Fact]
    public void Rich_text_wrappers()
    {
        Assert.Equal("<color=#FF0000>x</color>", UIUtil.WrapColor("FF0000", "x"));
        Assert.Equal("<size=40>12.34</size>", UIUtil.WrapSize(40, "12.34"));
    }
}

public class GameUtilTests
{
    /// <summary>
    /// A carrier connection counts as available but not as wifi, so the two queries differ in that
    /// one case.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.None, false, false)]
    [InlineData(NetworkReachability.Local, true, true)]
    [InlineData(NetworkReachability.Carrier, true, false)]
    public void Reachability_queries(NetworkReachability reach, bool available, bool wifi)
    {
        using var host = new HeadlessHost();
        host.Device.Reachability = reach;
        Assert.Equal(available, GameUtil.netAvailable);
        Assert.Equal(wifi, GameUtil.isWifi);
    }

    [Fact]
    public void GcOnce_asks_the_host_to_release_unused_assets_and_file_size_reads_the_length()
    {
        using var host = new HeadlessHost();
        GameUtil.GcOnce();
        Assert.Equal(1, host.Device.Collections);
        var path = Path.Combine(host.Paths.PrivateData, "five");
        File.WriteAllBytes(path, new byte[5]);
        Assert.Equal(5, GameUtil.GetFileSize(path));
        Assert.Throws<FileNotFoundException>(() => GameUtil.GetFileSize(path + ".missing"));
    }
}
