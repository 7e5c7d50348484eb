using System.Globalization;

namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;

// Lists packed into one text, short numbers, and placeholders.
public sealed partial class UIManager
{
    public const char STRING_SEPARATOR = '|';

    private const long Thousand = 1000;

    private static readonly string[] CountUnits = ["", "K", "M", "B"];

    /// <summary>
    /// The non-empty parts between bars; one that is no number gives 0. An empty text is an error and gives null.
    /// </summary>
    public static List<int>? StringToIntList(string? text) =>
        NumberParts(text)?.Select(part => int.TryParse(part, CultureInfo.InvariantCulture, out int n) ? n : 0).ToList();

    /// <inheritdoc cref="StringToIntList"/>
    public static List<float>? StringToFloatList(string? text) =>
        NumberParts(text)?.Select(part => float.TryParse(part, CultureInfo.InvariantCulture, out float n) ? n : 0).ToList();

    /// <summary>All parts between bars, empty ones included. An empty text is an error and gives null.</summary>
    public static List<string>? StringToStringList(string? text) => Parts(text, STRING_SEPARATOR);

    public static List<string>? StringEqualToStringList(string? text) => Parts(text, '=');

    public static List<string>? StringTwoPointToStringList(string? text) => Parts(text, ':');

    public static List<string>? String__ToStringList(string? text) => Parts(text, '_');

    public static List<string> PathStringToPathStringList(string text) => [.. text.Split('/')];

    public static List<string> StringSSToStringList(string text)
    {
        if (text == "") Log.Error("该行未填写，请检查");
        return [.. text.Split('&')];
    }

    /// <summary>
    /// A count as 999, 1.5K or 1.2M. Combat values have <see cref="CombatStatDisplayUtility"/> instead. Past the last unit the
    /// figure is written out, as 1000000B, never with an exponent, which no count on the screen reads as.
    /// </summary>
    public static string ToThousand(long value) => value < Thousand
        ? value.ToString(CultureInfo.InvariantCulture)
        : ShortenInUnits(value, scaled => FloatFixLast((float)scaled, 1).ToString("0.#", CultureInfo.InvariantCulture));

    /// <summary>How many of an item a cell gives: "x" and the count, shortened as <see cref="ToThousand"/> does.</summary>
    public static string CountText(long count) => "x" + ToThousand(count);

    /// <summary>
    /// A number in the first of the units 1, K, M and B whose figure, as <paramref name="figure"/> rounds it, reads
    /// below 1000: the figure is rounded first and the unit chosen after, so that 999,950 reads 1M and never 1000K.
    /// </summary>
    public static string ShortenInUnits(double value, Func<double, string> figure)
    {
        for (int unit = 0; ; unit++, value /= Thousand)
        {
            string text = figure(value);
            if (unit == CountUnits.Length - 1 || Math.Abs(double.Parse(text, CultureInfo.InvariantCulture)) < Thousand)
                return text + CountUnits[unit];
        }
    }

    public static string ToThousandBlood(int value) => ToThousand(value);

    /// <summary>Rounds to so many decimals, halves to even. In double precision the last step would lose a digit.</summary>
    public static float FloatFixLast(float input, int decimals)
    {
        if (float.IsNaN(input)) return 0;
        float power = (int)Math.Pow(10, decimals);
        float rounded = MathF.Round(power * input) / power;
        return MathF.Floor(power * rounded) / power;
    }

    /// <summary>Whether the text is a whole number from 0 to 255, as item ids are.</summary>
    public static bool B_IsNumber(string? text) => byte.TryParse(text, CultureInfo.InvariantCulture, out _);

    public static bool isPowerOfTwo(int n) => int.IsPow2(n);

    public static string GetRealTime(float seconds) => FormatClock((int)seconds);

    /// <summary>Hours, minutes and seconds, as 01:02:05. A time already past reads 00:00:00, never with a minus inside.</summary>
    public static string FormatClock(long seconds)
    {
        seconds = Math.Max(seconds, 0);
        return FormattableString.Invariant($"{seconds / 3600:D2}:{seconds / 60 % 60:D2}:{seconds % 60:D2}");
    }

    public static string ReplaceF1(string text, object? value) => ReplacePlaceholder(text, 1, value);

    public static string ReplaceF2(string text, object? value) => ReplacePlaceholder(text, 2, value);

    public static string ReplaceF3(string text, object? value) => ReplacePlaceholder(text, 3, value);

    internal static string ReplacePlaceholder(string text, int number, object? value) =>
        text.Replace($"[f{number}]", Convert.ToString(value, CultureInfo.InvariantCulture));

    /// <summary>The coloured title of a challenge or a tower floor, from "mode|level id"; null for other levels.</summary>
    public static string? LevelName(string text) => StringToIntList(text) switch
    {
        [_, >= 10000 and <= 19999 and var id, ..] => ChallengeName(id - 10000),
        [_, >= 40000 and <= 49999 and var id, ..] => $"<color=#84FFA7>{LG.Fill("L_lv_layer", id - 39999)}</color>",
        _ => null,
    };

    /// <summary>Queues a tip about a newly opened feature for the billboard.</summary>
    public static void ReadyTipBillborad(string text, int guideID) =>
        SaveManager.me.OrNull()?.dic_tipBillboards_guideID.TryAdd(text, guideID);

    private static string ChallengeName(int index)
    {
        var (term, color) = index switch
        {
            0 or 3 or 6 => ("L_putong", "BFF1FF"),
            1 or 4 or 7 => ("L_kunnan", "ECCD90"),
            _ => ("L_emeng", "FFB9AC"),
        };
        int number = Math.Min(index / 3 + 1, 3);
        return $"<color=#7895FF>{LG.St("L_tiaozhan")}{number}(<color=#{color}>{LG.St(term)}</color>)</color>";
    }

    private static string[]? NumberParts(string? text) =>
        IsMissing(text, nameof(StringToIntList)) ? null : text!.Split(STRING_SEPARATOR, StringSplitOptions.RemoveEmptyEntries);

    private static List<string>? Parts(string? text, char separator) =>
        IsMissing(text, nameof(StringToStringList)) ? null : [.. text!.Split(separator)];

    private static bool IsMissing(string? text, string reader)
    {
        if (!string.IsNullOrEmpty(text)) return false;
        Log.Error($"{reader}: Input string is null or empty");
        return true;
    }
}
