namespace Emberway.Rules.Collections.Training;

/// <summary>The server's cycles of the activity, and the most that a cycle can pay for what was consumed in it.</summary>
public static class SkillTrainingRules
{
    public const int SecondsADay = 86400;

    /// <summary>A cycle of the server: its number counts whole periods from the first midnight (UTC+offset) of 1970.</summary>
    public readonly record struct Cycle(long Number, long StartsAt, long EndsAt, SkillTrainingActivityType Type, string Id);

    public static Cycle CycleAt(SkillTrainingData data, long now)
    {
        long duration = Math.Max(1, data.activityDurationSeconds), offset = data.dailyResetUtcOffsetMinutes * 60L;
        long number = (long)Math.Floor((now + offset) / (double)duration);
        long startsAt = number * duration - offset;
        var type = (SkillTrainingActivityType)(int)(((number % SkillTrainingData.ActivityTypeCount) + SkillTrainingData.ActivityTypeCount)
            % SkillTrainingData.ActivityTypeCount);
        return new Cycle(number, startsAt, startsAt + duration, type, $"{data.activityID}:{number}");
    }

    /// <summary>The reset day of a time: days counted from midnight at the table's offset.</summary>
    public static long DaySerial(long unixSeconds, int offsetMinutes) =>
        (long)Math.Floor((unixSeconds + offsetMinutes * 60L) / (double)SecondsADay);

    /// <summary>
    /// The most that the activity can have paid of each item in a cycle of a type: every target whose threshold the
    /// consumption reached, the reward of every round whose targets (and those of the rounds before) it all reached, and each
    /// free gift once for every reset day that the cycle has begun.
    /// </summary>
    public static Dictionary<int, long> MostRewards(SkillTrainingData data, SkillTrainingActivityType type, long consumed, int days)
    {
        Dictionary<int, long> most = [];
        void Add(SkillTrainingData.Reward[] rewards, long times)
        {
            foreach (var reward in rewards) most[reward.itemID] = most.GetValueOrDefault(reward.itemID) + reward.count * times;
        }

        bool roundsReached = true;
        for (int round = 1; round <= data.roundCount; round++)
        {
            int count = data.GetTargetCount(type, round);
            for (int i = 0; i < count; i++)
            {
                var target = data.GetTarget(type, round, i);
                if (consumed >= target.requiredTickets) Add(target.rewards, 1);
                else roundsReached = false;
            }

            if (roundsReached && count > 0) Add(data.GetRoundRewards(type, round), 1);
        }

        for (int i = 0; i < data.GetGiftCount(type); i++)
        {
            var gift = data.GetGift(type, i);
            if (gift.IsFree) Add(gift.rewards, (long)Math.Max(days, 0) * Math.Max(gift.purchaseLimit, 0));
        }

        return most;
    }
}
