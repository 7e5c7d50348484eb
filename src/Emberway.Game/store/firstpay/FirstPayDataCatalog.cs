namespace Emberway.Game.Store.FirstPay;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Assets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>The first purchases' table, refused as a whole when any stage of it could not be offered or claimed.</summary>
public static class FirstPayDataCatalog
{
    public const string InvalidTerm = "L_firstpay_config_invalid";

    // The rows are checked once for each table the bundle gives; a failure is logged once for each reason.
    private static (FirstPayConfigDataClass[]? Rows, string Reason) checkedTable;
    private static string lastReportedError = "";

    /// <returns>False, with <see cref="InvalidTerm"/>, when the table is missing or invalid.</returns>
    public static bool TryGet(out FirstPayConfigDataClass[] rows, out string errorTerm)
    {
        var table = BundleManager.me.OrNull()?.GetOneData<FirstPayConfigDataClassObject>(TableNames.FirstPay)?.Table?.Rows;
        if (table is null) checkedTable = (null, "missing");
        else if (!ReferenceEquals(table, checkedTable.Rows))
            checkedTable = (table, FirstPayRules.TryValidate(table, out string error) ? "" : error);

        string reason = checkedTable.Reason;
        if (reason == "")
        {
            (lastReportedError, rows, errorTerm) = ("", table!, "");
            return true;
        }

        if (reason != lastReportedError) Log.Error("[FirstPay] DataFirstPay is missing or invalid: " + reason);
        (lastReportedError, rows, errorTerm) = (reason, [], InvalidTerm);
        return false;
    }

    [StartupHook]
    public static void Reset() => (checkedTable, lastReportedError) = ((null, ""), "");
}
