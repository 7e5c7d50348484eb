namespace Emberway.Game.Session.Sdk;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;

/// <summary>The edition's keys and switches for the plug-in, as the runtime configuration file lists them.</summary>
public sealed class RuntimeConfigEntry
{
    /// <summary>The ad mediation's key.</summary>
    public string appKey = "";

    /// <summary>The publisher's analytics key, never the same as the mediation's.</summary>
    public string zqTrackAppKey = "";

    public string RewardId = "";
    public string InsertId = "";
    public string BannerId = "";

    // Logins with outside accounts: this edition logs in as a guest only, so each must be off.
    public bool LoginEnabled;
    public bool LoginGoogle;
    public bool LoginFacebook;
    public bool LoginEmail;
}

/// <summary>The file's root: only the first entry counts.</summary>
public sealed class RuntimeConfigRoot
{
    public List<RuntimeConfigEntry?>? Excel;
}

// The runtime configuration, read from the game's read-only data folder before the plug-in starts.
public sealed partial class GoogleZqSdkProvider
{
    public const string RuntimeConfigFileName = "ZqParamJson.json";
    public const double RuntimeConfigTimeoutSeconds = 5;

    private const string ThirdPartyLoginRefused = "当前 Google 分支不允许启用第三方登录，请检查 ZqParamJson";

    /// <summary>The configuration that this build ships with; an edition replaces the file with its own keys.</summary>
    public static RuntimeConfigRoot EditionRuntimeConfig() => new()
    {
        Excel =
        [
            new RuntimeConfigEntry
            {
                appKey = AdConfig.MediationKey, zqTrackAppKey = AdConfig.ZanqorKey, RewardId = AdConfig.RewardedVideoAdUnitId,
                InsertId = DisabledAdPlacementID, BannerId = DisabledAdPlacementID,
            },
        ],
    };

    /// <summary>Reads and checks the file: from the package over HTTP where the data folder lies inside it, else from disk.</summary>
    public static IEnumerator<Wait> LoadRuntimeConfigIE(Action<RuntimeConfigEntry?, string> onDone, string? folder = null)
    {
        string path = Path.Combine(folder ?? ContentPaths.Data, RuntimeConfigFileName).Replace('\\', '/');
        string text;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            var call = Http.Send(new HttpCall("GET", path) { Timeout = RuntimeConfigTimeoutSeconds });
            yield return Wait.For(call);
            if (call.Reply is not { IsSuccess: true } reply)
            {
                onDone(null, "读取Zanqor SDK 配置失败：" + call.Reply?.Error);
                yield break;
            }

            text = reply.Text;
        }
        else
        {
            if (!File.Exists(path))
            {
                onDone(null, "Zanqor SDK 配置文件不存在：" + RuntimeConfigFileName);
                yield break;
            }

            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                onDone(null, "读取Zanqor SDK 配置失败：" + exception.Message);
                yield break;
            }
        }

        _ = TryParseRuntimeConfig(text, out var entry, out string error);
        onDone(entry, error);
    }

    /// <summary>The first check that fails gives the error; the entry is there only when all pass.</summary>
    public static bool TryParseRuntimeConfig(string? json, out RuntimeConfigEntry? entry, out string error)
    {
        entry = null;
        RuntimeConfigRoot? root = null;
        // The text "null" is sound JSON that holds no root: the file lacks its keys rather than being malformed.
        if (json?.Trim() != "null" && !Json.TryRead(json, out root))
            error = "解析Zanqor SDK 配置失败，请检查 ZqParamJson.json 的 JSON 格式";
        else if (root?.Excel is not [{ } first, ..] || string.IsNullOrWhiteSpace(first.appKey) || string.IsNullOrWhiteSpace(first.RewardId))
            error = "Zanqor SDK 配置缺少 Excel[0].appKey（MAX SDK KEY）或 RewardId";
        else if (string.IsNullOrWhiteSpace(first.zqTrackAppKey))
            error = "Zanqor SDK 配置缺少 Excel[0].zqTrackAppKey（ZQ 数据统计平台 KEY），不能使用 appKey（MAX SDK KEY）代替";
        else if (first.zqTrackAppKey != first.zqTrackAppKey.Trim())
            error = "ZqParamJson.json 的 Excel[0].zqTrackAppKey 含首尾空白，请修正 ZQ 统计配置";
        else if (string.Equals(first.zqTrackAppKey, first.appKey.Trim(), StringComparison.Ordinal))
            error = "ZqParamJson.json 的 zqTrackAppKey 与 appKey 相同，请分别填写 ZQ 统计 KEY 和 MAX SDK KEY";
        else if (first.LoginEnabled || first.LoginGoogle || first.LoginFacebook || first.LoginEmail)
            error = ThirdPartyLoginRefused;
        else
        {
            (entry, error) = (first, "");
            return true;
        }

        return false;
    }

    public static bool TryValidateRuntimeConfig(string? json, out string error) => TryParseRuntimeConfig(json, out _, out error);
}
