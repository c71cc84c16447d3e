/*
 * Drives the lookups of TMobileConfig with JSON assets. The fixture starts without a config asset,
 * so a test has to call AdFixture.WriteConfig before TMobileConfig.current can give anything but
 * an exception. The lookups then go from a platform to its entry, and from there to ids, keys and
 * parameters held in lists. The last test reads the shipped asset and guards its contents.
 */
using System.Text.Json.Nodes;
using Velbo.Internal;

namespace Spinara.Tests.Ads;

public sealed class TMobileConfigTests : IDisposable
{
    readonly AdFixture mFix = new(pWriteConfig: false);

    public void Dispose() => mFix.Dispose();

    [Fact]
    public void The_first_entry_of_a_platform_is_its_data_and_the_last_one_gives_id_and_key()
    {
        // Both entries name one platform, once as text and once as the number 3, and state takes
        // either form too. id-2 stands at index 1 of three, so a lookup that took the last element
        // would return a blank.
        AdFixture.WriteConfig(mFix.host, """
            {"allSDK":[
              {"platform":"TAppsflyer","state":3,"sdkId":["","id-1"],"sdkKey":["","key-1"],"param":["","p1","p2"]},
              {"platform":3,"state":"None","sdkId":["","id-2",""],"sdkKey":["","key-2",""]}
            ]}
            """);
        var config = TMobileConfig.current;
        Assert.Equal("key-1", config.GetSDKData(TMobilePlatform.TAppsflyer)!.GetAppKey());
        Assert.Equal("id-2", config.GetAppId(TMobilePlatform.TAppsflyer));
        Assert.Equal("key-2", config.GetAppKey(TMobilePlatform.TAppsflyer));
        Assert.True(config.HasAddSDK(TMobilePlatform.TAppsflyer));
        Assert.False(config.HasAddSDK(TMobilePlatform.TBugly));
        Assert.Null(config.GetSDKData(TMobilePlatform.TBugly));
        Assert.Throws<InvalidOperationException>(() => config.GetAppKey(TMobilePlatform.TBugly));
        Assert.Equal("", config.GetAdParam(TMobilePlatform.TAppsflyer)); // the last entry has no parameters
    }

    [Fact]
    public void A_key_list_of_one_value_is_an_error_and_a_missing_asset_says_so()
    {
        // Reading current without an asset throws, and the failure is not kept: the same property
        // works once the asset is written.
        Assert.Equal("TT_VelboMobile 配置文件找不到", Assert.Throws<InvalidOperationException>(() => TMobileConfig.current).Message);
        AdFixture.WriteConfig(mFix.host, """{"allSDK":[{"platform":"TMaxSdk","sdkKey":["k"]}]}""");
        var config = TMobileConfig.current;
        Assert.Contains("fewer than two", Assert.Throws<InvalidOperationException>(() => config.GetAppKey(TMobilePlatform.TMaxSdk)).Message);
    }

    [Fact]
    public void The_shipped_asset_has_the_mediation_entry_and_no_secret_value()
    {
        var root = JsonNode.Parse(AdFixture.ShippedConfig)!;
        foreach (var entry in root["allSDK"]!.AsArray())
        {
            Assert.All(entry!["sdkId"]!.AsArray(), v => Assert.Equal("", (string?)v));
            Assert.All(entry["sdkKey"]!.AsArray(), v => Assert.Equal("", (string?)v));
        }
        AdFixture.WriteConfig(mFix.host, AdFixture.ShippedConfig);
        var data = TMobileConfig.current.GetSDKData(TMobilePlatform.TMaxSdk)!;
        Assert.Equal(TMobileState.Add, data.state);
        Assert.Equal(TMobileConfig.kParamCount, data.param.Count);
        // An empty key is returned, not thrown, because the shipped list still has at least two
        // elements.
        Assert.Equal("", TMobileConfig.current.GetAppKey(TMobilePlatform.TMaxSdk));
    }
}
