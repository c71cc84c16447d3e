namespace Velbo.Game;

/// <summary>
/// What a reward puts in the wallet: cash in cents or coins. Every reward on screen is recorded as pending
/// (<see cref="PlayerAssetData.AddPending"/>) and credited through the reward effect (<see cref="UTweenAnim"/>),
/// which neither shows nor credits a reward of nothing; <see cref="Pays"/> says whether this one reaches the
/// wallet, so a run without the effect credits exactly what the screen would.
/// </summary>
public readonly record struct RewardCredit(PlayerAssetType Asset, int Amount)
{
    public static readonly RewardCredit None = new(PlayerAssetType.None, 0);

    public static RewardCredit Cash(int pCents) => new(PlayerAssetType.Dollar, pCents);

    public static RewardCredit Coins(int pCoins) => new(PlayerAssetType.Coin, pCoins);

    public bool IsCash => Asset == PlayerAssetType.Dollar;

    /// <summary>Cash or coins above 0; a reward of nothing shows no burst and no "+0".</summary>
    public bool Pays => (Asset is PlayerAssetType.Coin or PlayerAssetType.Dollar) && Amount > 0;
}
