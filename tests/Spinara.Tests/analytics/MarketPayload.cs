using System.Text;
using System.Text.Json;
using Velbo.Share;

namespace Spinara.Tests.Analytics;

/// <summary>Reads the record back out of a redemption page address, as the page does.</summary>
public static class MarketPayload
{
    public static JsonDocument Decode(string pPage, string pUrl)
    {
        Assert.StartsWith(pPage, pUrl, StringComparison.Ordinal);
        var payload = Uri.UnescapeDataString(pUrl[pPage.Length..]);
        return JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(LomiraMarket.Scramble(payload))));
    }
}
