using Spinara.Host;

namespace Spinara.Tests.Host.MaxSdk;

public class MaxSdkStandInOptionsTests
{
    [Fact]
    public void Settings_and_unit_scripts_are_read_and_bad_values_fall_back_with_a_warning()
    {
        var log = new RecordingLog();
        var config = SettingsLoader.FromValues(new Dictionary<string, string?>
        {
            ["AdsStandIn:LoadDelaySeconds"] = "1.25",
            ["AdsStandIn:FillRate"] = "0.4",
            ["AdsStandIn:RewardedSeconds"] = "-3",
            ["AdsStandIn:FullCloseAfterSeconds"] = "soon",
            ["AdsStandIn:Enabled"] = "False",
            ["AdsStandIn:Units:abc:FillRate"] = "2",
            ["AdsStandIn:Units:abc:LoadDelaySeconds"] = "0",
            ["AdsStandIn:Units:abc:Loads"] = "Fill, NoFill:17,NoFill,Maybe",
            ["AdsStandIn:Units:abc:Shows"] = "Complete,CloseEarly,FailToDisplay:-5,FailToDisplay",
        });
        var o = MaxSdkStandInOptions.FromConfiguration(config, log);

        Assert.False(o.Enabled);
        Assert.Equal(1.25, o.LoadDelaySeconds);
        Assert.Equal(0.4, o.FillRate);
        // A negative length and the non-number "soon" both fall back to the defaults, 5 and 2.
        Assert.Equal(5, o.RewardedSeconds);
        Assert.Equal(2, o.FullCloseAfterSeconds);
        var unit = o.Units["abc"];
        Assert.Equal(0.4, unit.FillRate); // out of range: the stand-in's rate
        // Zero is a valid delay, unlike the negative length above, so it is kept without a
        // warning.
        Assert.Equal(0, unit.LoadDelaySeconds);
        // Entries are trimmed and keep their order. "Maybe" is dropped, leaving three loads from
        // four entries, and NoFill without a number gets the default code.
        Assert.Equal([StandInLoad.Filled, StandInLoad.NoFill(17), StandInLoad.NoFill()], unit.Loads);
        Assert.Equal([StandInShow.Complete, StandInShow.CloseEarly, StandInShow.FailToDisplay(-5), StandInShow.FailToDisplay()], unit.Shows);
        // One warning each for the lengths "-3" and "soon", the unit fill rate "2" and the load
        // "Maybe".
        Assert.Equal(4, log.Warnings.Count);
        Assert.Contains(log.Warnings, w => w.Contains("Maybe", StringComparison.Ordinal));
    }

    [Fact]
    public void No_section_gives_the_defaults()
    {
        var log = new RecordingLog();
        var o = MaxSdkStandInOptions.FromConfiguration(SettingsLoader.FromValues(new Dictionary<string, string?>()), log);
        Assert.True(o.Enabled);
        Assert.Equal(0.5, o.LoadDelaySeconds);
        Assert.Equal(1.0, o.FillRate);
        Assert.Equal(5, o.RewardedSeconds);
        Assert.Equal(2, o.FullCloseAfterSeconds);
        Assert.Empty(o.Units);
        // Missing settings are normal and must stay silent; only present but unusable values warn.
        Assert.Empty(log.Warnings);
    }
}
