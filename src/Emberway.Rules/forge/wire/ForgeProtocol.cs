namespace Emberway.Rules.Forge.Wire;

/// <summary>The limits on which game and server agree.</summary>
public static class ForgeProtocol
{
    public const int TicketProtocolVersion = 1;
    public const int RollTicketRefillThreshold = 12;
    public const int RollTicketTargetCount = 50;
    public const int ServerRollTicketCapacity = 100;
    public const int ForgeOperationMaxBatchCount = 100;
}
