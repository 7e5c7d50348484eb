namespace Emberway.Rules.Data;

public static class Balances
{
    /// <summary>An addition of stamina never leaves more than this, even if there was more before.</summary>
    public const int StaminaCap = 180;

    /// <summary>The stamina that a stage of the loop mode costs.</summary>
    public const int LoopTicketCost = 5;

    /// <summary>Keeps an amount within what a balance can hold: 0 to the largest int.</summary>
    public static int Clamp(long amount) => (int)Math.Clamp(amount, 0, int.MaxValue);
}
