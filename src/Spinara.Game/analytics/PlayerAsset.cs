using System.Globalization;

namespace Velbo.Share;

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
}
