using Velbo;

/// <summary>The lucky-draw button's animation, tip bubble and hand hint. Only the tip's entry point exists so far.</summary>
public sealed class LuckyDrawsAnim
{
    /// <summary>Shows the tip in the bubble. The text comes from the backend and may be long: only its length is logged.</summary>
    public void ShowTips(string tips) => TLogger.Lotto($"ShowTips ({(tips ?? "").Length} characters)");
}
