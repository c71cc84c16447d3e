namespace Velbo.Game;

/// <summary>
/// What a reward puts in the wallet: cash in cents or coins. Every reward on screen is credited through the reward
/// effect (<see cref="UTweenAnim"/>), which neither shows nor credits cash of nothing; <see cref="Pays"/> says
/// whether this one reaches the wallet, so a run without the effect credits exactly what the screen would.
/// </summary>
public readonly record struct RewardCredit(PlayerAssetType Asset, int Amount)
{
    public static readonly RewardCredit None = new(PlayerAssetType.None, 0);

    public static RewardCredit Cash(int pCents) => new(PlayerAssetType.Dollar, pCents);

    public static RewardCredit Coins(int pCoins) => new(PlayerAssetType.Coin, pCoins);

    public bool IsCash => Asset == PlayerAssetType.Dollar;

    /// <summary>Coins are always credited (the wallet refuses what it cannot hold); cash only when above 0.</summary>
    public bool Pays => Asset == PlayerAssetType.Coin || (Asset == PlayerAssetType.Dollar && Amount > 0);
}
