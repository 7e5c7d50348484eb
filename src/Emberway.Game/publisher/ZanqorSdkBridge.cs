/*
 * Gives game code static calls for announcing play progress, forge work, tasks, spending and ads;
 * the bodies are empty, so a call keeps no state, needs no set-up or order and cannot throw,
 * though the caller still evaluates its arguments.
 */
namespace Emberway.Game.Publisher;

using Emberway.Core.Maths;

// TODO(publisher): the publisher's analytics; until then nothing is reported.
public static class ZanqorSdkBridge
{
    public static void TrackProjectOnlineMinute(int minute) { }

    public static void TrackProjectMainlineStart(int chapter, int stage) { }

    public static void TrackProjectMainlineSuccess(int chapter, int stage) { }

    public static void TrackProjectMainlineFailure(int chapter, int stage) { }

    public static void TrackProjectForgeUpgrade(int completedUpgradeCount) { }

    public static void TrackProjectForgeGuideAction(ProjectForgeGuideAction action, int completedForgeCount) { }

    public static void TrackProjectSessionStart() { }

    public static void TrackProjectTaskCompleted(long taskSerial) { }

    /// <summary>
    /// The count is not checked, so zero or a negative number passes as quietly as a positive one,
    /// for whichever kind.
    /// </summary>
    public static void TrackProjectResourceConsumption(AnalyticsResourceKind kind, int count) { }

    public static void TrackProjectAutoIncomeAd() { }
}

// TODO(publisher): the kinds of resource that the other features consume.
public enum AnalyticsResourceKind { Box, CompanionCoin, ResearchPotion }
