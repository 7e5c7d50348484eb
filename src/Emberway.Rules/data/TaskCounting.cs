namespace Emberway.Rules.Data;

using Emberway.Core.Maths;
using Emberway.Rules.Data.Tables;

/// <summary>How the game and the backend both count daily and weekly tasks.</summary>
public static class TaskCounting
{
    public const string Daily = "daily";
    public const string Weekly = "week";

    /// <summary>Whether a task keeps the best amount reported instead of the sum.</summary>
    public static bool KeepsBest(in TaskDataClass task) => task.id == "replace";

    public static int Sum(int progress, int amount) => Maths.Saturate((long)progress + amount);
}
