namespace Velbo.Game;

/// <summary>
/// The lucky wheel's prize as the pass panel gets it: the landing slot's prize type (0: no prize), the amount
/// with the multiplier (<see cref="Obtain"/>) and without it (<see cref="Result"/>).
/// </summary>
public readonly record struct WheelPass(int Type, int Obtain, int Result)
{
    /// <summary>A slot without a prize closes the wheel instead of opening the pass panel.</summary>
    public bool HasPrize => Type != 0;

    /// <summary>What leaving the pass panel credits.</summary>
    public RewardCredit Credit => WheelController.PassCredit(Type, Obtain);
}
