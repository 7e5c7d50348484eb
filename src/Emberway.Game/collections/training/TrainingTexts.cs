using System.Globalization;

namespace Emberway.Game.Collections.Training;

using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>The training terms carry their values as {0} to {3}, and its numbers have thousands separators.</summary>
internal static class TrainingTexts
{
    public static string Format(string term, params object[] values)
    {
        string text = LG.St(term);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            // A translation with a broken placeholder shows as it stands rather than ending the frame.
            Log.Warning("[SkillTraining] Term " + term + " has a broken placeholder.");
            return text;
        }
    }

    public static string Thousands(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>A reward's count in its item cell, written as the reward popup writes it.</summary>
    public static string RewardCount(long value) => UIManager.CountText(value);

    public static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);
}
