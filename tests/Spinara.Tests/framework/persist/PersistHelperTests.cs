/*
 * Checks PersistHelper's typed reads and writes over the headless host's preference store,
 * including the once-only device id. Values are written through the helper and read back through
 * it, and in places straight from mHost.Prefs to see the stored text.
 */
using System.Globalization;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Persist;

public sealed class PersistHelperTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Absent_keys_read_as_zero_or_empty()
    {
        Assert.Equal(0, PersistHelper.GetInt("none"));
        Assert.Equal("", PersistHelper.GetString("none"));
        Assert.Equal(0f, PersistHelper.GetFloat("none"));
        Assert.Equal("", PersistHelper.LoadUDID());
    }

    [Fact]
    public void Values_round_trip_and_a_text_key_reads_as_integer_zero()
    {
        PersistHelper.SetInt("rate_5_star", 1);
        PersistHelper.SetString("activityId", "a-17");
        Assert.Equal(1, PersistHelper.GetInt("rate_5_star"));
        Assert.Equal("a-17", PersistHelper.GetString("activityId"));
        // A text that is no number reads as 0 instead of throwing.
        Assert.Equal(0, PersistHelper.GetInt("activityId"));

        PersistHelper.Delete("activityId");
        // The repeated delete shows that removing an absent key is harmless.
        PersistHelper.Delete("activityId");
        Assert.False(mHost.Prefs.HasKey("activityId"));
    }

    [Fact]
    public void Floats_survive_a_change_of_culture_and_junk_reads_as_zero()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma and English a point, so text formatted by the current
            // culture would not survive the switch. Both floats are exact in binary, which allows
            // an exact comparison.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            PersistHelper.SetFloat("curMarqueeCount", 0.5f);
            PersistHelper.SetFloat("big", 12345.25f);
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal(0.5f, PersistHelper.GetFloat("curMarqueeCount"));
            Assert.Equal(12345.25f, PersistHelper.GetFloat("big"));
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(0.5f, PersistHelper.GetFloat("curMarqueeCount"));
        }
        finally
        {
            // Restored even when an assert fails, so later code on this thread does not inherit a
            // test culture.
            CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal("0.5", mHost.Prefs.GetString("curMarqueeCount"));

        PersistHelper.SetString("k", "abc");
        Assert.Equal(0f, PersistHelper.GetFloat("k"));
    }

    [Fact]
    public void The_device_id_is_stored_once_and_only_when_longer_than_ten_characters()
    {
        // Exactly ten characters is still too short, so nothing is stored; the eleven below are
        // the shortest length accepted.
        PersistHelper.SaveUDID("0123456789");
        Assert.Equal("", PersistHelper.LoadUDID());

        PersistHelper.SaveUDID("0123456789a");
        Assert.Equal("0123456789a", PersistHelper.LoadUDID());

        // Long enough, but an id is already stored and is kept.
        PersistHelper.SaveUDID("another-longer-id");
        Assert.Equal("0123456789a", PersistHelper.LoadUDID());
        Assert.Equal("0123456789a", mHost.Prefs.GetString(PersistHelper.kUdid));
    }
}
