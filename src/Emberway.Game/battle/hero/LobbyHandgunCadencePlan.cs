namespace Emberway.Game.Battle.Hero;

/// <summary>
/// Five bursts of three to five shots with uneven gaps: as many shots, in as much time, as four regular attacks.
/// </summary>
public sealed class LobbyHandgunCadencePlan
{
    public const int BaseAttackCount = 4, SegmentCount = 5;

    private const int Transfers = 12;
    private const float ShortestGap = 0.4f, LongestGap = 1.25f, LargestTransfer = 0.28f;

    public int[] arr_shots { get; } = new int[SegmentCount];

    /// <summary>The seconds of rest after each burst.</summary>
    public float[] arr_gaps { get; } = new float[SegmentCount];

    public float FullAnimationSeconds { get; private set; }
    public float WindowSeconds { get; private set; }

    /// <summary>A 32-bit xorshift generator; it never gives 0.</summary>
    public static uint Next(ref uint state)
    {
        if (state == 0) state = 0x92D68CA2;
        state ^= state << 13;
        state ^= state >> 17;
        return state ^= state << 5;
    }

    /// <summary>Deals a new plan from the lengths of bursts of three, four and five shots. False when they do not fit.</summary>
    public bool Build(float threeSeconds, float fourSeconds, float fullSeconds, float cooldownSeconds, ref uint randomState)
    {
        if (!(0 < threeSeconds && threeSeconds <= fourSeconds && fourSeconds <= fullSeconds && cooldownSeconds >= 0))
            return false;
        DealShots(ref randomState);
        (FullAnimationSeconds, WindowSeconds) = (fullSeconds, (fullSeconds + cooldownSeconds) * BaseAttackCount);

        float rest = WindowSeconds;
        foreach (int shots in arr_shots) rest -= shots switch { 3 => threeSeconds, 4 => fourSeconds, _ => fullSeconds };
        if (rest < 0) return false;
        DealGaps(rest / SegmentCount, ref randomState);
        return true;
    }

    private void DealShots(ref uint state)
    {
        ReadOnlySpan<int> shots = Next(ref state) % 2 == 1 ? [3, 3, 4, 5, 5] : [3, 4, 4, 4, 5];
        shots.CopyTo(arr_shots);
        for (uint i = SegmentCount - 1; i > 0; i--)
        {
            uint other = Next(ref state) % (i + 1);
            (arr_shots[i], arr_shots[other]) = (arr_shots[other], arr_shots[i]);
        }
    }

    /// <summary>Starts from equal gaps and moves time between them, so that their sum stays.</summary>
    private void DealGaps(float mean, ref uint state)
    {
        Array.Fill(arr_gaps, mean);
        float least = MathF.Min(ShortestGap, mean), most = MathF.Max(LongestGap, mean);
        for (int i = 0; i < Transfers; i++)
        {
            uint from = Next(ref state) % SegmentCount, to = (from + 1 + Next(ref state) % (SegmentCount - 1)) % SegmentCount;
            float wanted = (Next(ref state) & 0xFFFF) / 65535f * LargestTransfer;
            float amount = MathF.Min(wanted, MathF.Min(arr_gaps[from] - least, most - arr_gaps[to]));
            arr_gaps[from] -= amount;
            arr_gaps[to] += amount;
        }
    }
}
