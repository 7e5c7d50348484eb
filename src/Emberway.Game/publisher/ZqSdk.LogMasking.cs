namespace Emberway.Game.Publisher;

// What the plug-in's lines may show of a record: its app key, device id and advertising id never go into a log.
public sealed partial class ZqSdk
{
    private static readonly string[] MaskedFields = ["appkey", "appKey", "Zqappkey", "openId", "deviceId", "gaid", "adid"];

    /// <summary>The record as JSON, with the secret and personal fields masked.</summary>
    public static string MaskForLog(JsonNode? record)
    {
        if (record?.DeepClone() is not JsonObject copy) return record?.ToJsonString() ?? "";
        Mask(copy);
        return copy.ToJsonString();
    }

    private static void Mask(JsonObject table)
    {
        foreach (var (key, value) in table.ToList())
        {
            if (value is JsonObject inner) Mask(inner);
            else if (MaskedFields.Contains(key, StringComparer.Ordinal) && value is not null)
                table[key] = Masked(value.ToString());
        }
    }

    private static string Masked(string text) => text == "" ? "" : "***";
}
