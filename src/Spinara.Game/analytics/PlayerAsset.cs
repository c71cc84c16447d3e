using System.Globalization;

namespace Velbo.Share;

/// <summary>
/// Money texts for the wire, made from integer cents in the invariant culture: a receiving service parses them,
/// and a single-precision product would carry artefacts (10 cents as "0.099999994").
/// </summary>
public static class MoneyText
{
    /// <summary>Dollars in the shortest form: 1250 cents "12.5", 10 cents "0.1", 0 cents "0".</summary>
    public static string Dollars(long pCents) => (pCents / 100m).ToString(CultureInfo.InvariantCulture);

    /// <summary>Dollars with exactly two decimals: 1250 cents "12.50", 0 cents "0.00".</summary>
    public static string Dollars2(long pCents) => (pCents / 100m).ToString("F2", CultureInfo.InvariantCulture);
}

public enum PlayerAssetCode
{
    Token = 1001,
    Coin = 1002,
}

/// <summary>
/// One balance as the marketing page reads it, every field a text: cash ("01") with value and reward in
/// general form, coins ("02") with a two-decimal value and a whole reward; the target is whole in both.
/// Numbers are written in the invariant culture, as the page parses them.
/// </summary>
public readonly struct PlayerAsset
{
    public readonly string code;
    public readonly string value;
    public readonly string reward;
    public readonly string targetValue;

    public PlayerAsset(PlayerAssetCode pCode, float pValue, float pReward, float pTargetValue)
    {
        var inv = CultureInfo.InvariantCulture;
        if (pCode == PlayerAssetCode.Token)
        {
            code = "01";
            value = pValue.ToString(inv);
            reward = pReward.ToString(inv);
        }
        else
        {
            code = "02";
            value = pValue.ToString("F2", inv);
            reward = pReward.ToString("F0", inv);
        }
        targetValue = pTargetValue.ToString("F0", inv);
    }

    /// <summary>The cash entry from integer cents, so the page gets "0.1" for 10 cents, not a float's
    /// "0.099999994".</summary>
    public static PlayerAsset Cash(long pCents, long pRewardDollars, long pTargetCents) =>
        new("01", MoneyText.Dollars(pCents), pRewardDollars.ToString(CultureInfo.InvariantCulture),
            (pTargetCents / 100m).ToString("F0", CultureInfo.InvariantCulture));

    PlayerAsset(string pCode, string pValue, string pReward, string pTargetValue)
    {
        code = pCode;
        value = pValue;
        reward = pReward;
        targetValue = pTargetValue;
    }
}
