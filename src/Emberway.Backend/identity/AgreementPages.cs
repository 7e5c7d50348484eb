using System.Net;

namespace Emberway.Backend.Identity;

using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;

/// <summary>
/// The user agreement and the privacy policy that the account screens link to: short pages of the game's own, in the
/// language that "lang" names ("en", "cn", "tw" or "ko"; English otherwise).
/// </summary>
internal static class AgreementPages
{
    public const string AgreementPath = "/xieyi/";
    public const string PrivacyPath = "/yinsi/";

    private static readonly Dictionary<string, (string Title, string[] Points)> Agreements = new()
    {
        ["en"] = ("Emberway: user agreement", [
            "Your account is yours: keep your password to yourself. A guest account lives in its data folder until you link an e-mail address.",
            "Gold, diamonds and items are part of the game and have no value outside it. Purchases go through your platform's payment sheet, which says what it charges.",
            "Do not cheat, automate play against the server or harm other players. Accounts that do may be banned.",
            "The game is provided as it is. The service may change, pause or end."]),
        ["cn"] = ("Emberway：用户协议", [
            "账号归你所有，请勿向他人透露密码。游客账号保存在其数据文件夹中，直到你绑定电子邮箱。",
            "金币、钻石和道具属于游戏的一部分，在游戏之外没有价值。购买通过平台的支付页面完成，页面会写明收费。",
            "请勿作弊、用程序对服务器自动游戏或伤害其他玩家，违者账号可能被封禁。",
            "游戏按现状提供，服务可能变更、暂停或终止。"]),
        ["tw"] = ("Emberway：使用者協議", [
            "帳號歸你所有，請勿向他人透露密碼。遊客帳號保存在其資料夾中，直到你綁定電子郵件。",
            "金幣、鑽石和道具屬於遊戲的一部分，在遊戲之外沒有價值。購買透過平台的付款頁面完成，頁面會寫明收費。",
            "請勿作弊、用程式對伺服器自動遊戲或傷害其他玩家，違者帳號可能被停權。",
            "遊戲按現狀提供，服務可能變更、暫停或終止。"]),
        ["ko"] = ("Emberway: 이용 약관", [
            "계정은 당신의 것입니다. 비밀번호를 남에게 알리지 마세요. 게스트 계정은 이메일 주소를 연결할 때까지 데이터 폴더에 저장됩니다.",
            "골드, 다이아, 아이템은 게임의 일부이며 게임 밖에서는 가치가 없습니다. 구매는 플랫폼의 결제 화면을 통하며, 그 화면에 요금이 표시됩니다.",
            "부정행위, 서버를 상대로 한 자동 플레이, 다른 플레이어에게 해를 끼치는 행위를 하지 마세요. 그런 계정은 정지될 수 있습니다.",
            "게임은 있는 그대로 제공됩니다. 서비스는 변경, 중단 또는 종료될 수 있습니다."]),
    };

    private static readonly Dictionary<string, (string Title, string[] Points)> Policies = new()
    {
        ["en"] = ("Emberway: privacy policy", [
            "Your account: an id, your e-mail address if you link one, and your progress. Passwords and guest ids are stored hashed.",
            "Analytics: what you do in the game (stages, tutorial steps, purchases), under an id that is a hash of the installation. No name, address or device detail is stored with it.",
            "Identity checks, where the law asks for them: your name and number go to the check and are not kept; only whether it passed and your age are.",
            "Nothing is sold or shared for advertising. Ask for your account to be deleted, and it is."]),
        ["cn"] = ("Emberway：隐私政策", [
            "账号：一个编号、你绑定的电子邮箱和游戏进度。密码和游客编号以散列形式保存。",
            "统计：你在游戏中的行为（关卡、新手引导、购买），记在安装的散列编号之下，不保存姓名、地址或设备信息。",
            "实名认证（法律要求时）：姓名和证件号只用于认证，不会保存；只保存是否通过和年龄。",
            "不出售或为广告共享任何信息。申请删除账号后即予删除。"]),
        ["tw"] = ("Emberway：隱私權政策", [
            "帳號：一個編號、你綁定的電子郵件和遊戲進度。密碼和遊客編號以雜湊形式保存。",
            "統計：你在遊戲中的行為（關卡、新手引導、購買），記在安裝的雜湊編號之下，不保存姓名、地址或裝置資訊。",
            "實名認證（法律要求時）：姓名和證件號碼只用於認證，不會保存；只保存是否通過和年齡。",
            "不出售或為廣告分享任何資訊。申請刪除帳號後即予刪除。"]),
        ["ko"] = ("Emberway: 개인정보 처리방침", [
            "계정: 번호, 연결한 이메일 주소, 진행 상황. 비밀번호와 게스트 번호는 해시로 저장됩니다.",
            "통계: 게임 안에서의 행동(스테이지, 튜토리얼, 구매)을 설치의 해시 번호로 기록하며, 이름, 주소, 기기 정보는 저장하지 않습니다.",
            "본인 인증(법이 요구할 때): 이름과 번호는 인증에만 쓰이고 저장되지 않으며, 통과 여부와 나이만 저장됩니다.",
            "어떤 정보도 판매하거나 광고를 위해 공유하지 않습니다. 계정 삭제를 요청하면 삭제됩니다."]),
    };

    [PublicRoute(AgreementPath)]
    private static ServerReply Agreement(ServerRequest request, BackendServer server) => Page(Agreements, request);

    [PublicRoute(PrivacyPath)]
    private static ServerReply Privacy(ServerRequest request, BackendServer server) => Page(Policies, request);

    private static ServerReply Page(Dictionary<string, (string Title, string[] Points)> texts, ServerRequest request)
    {
        string language = texts.ContainsKey(request.Field("lang")) ? request.Field("lang") : "en";
        var (title, points) = texts[language];
        string items = string.Concat(points.Select(point => "<li>" + WebUtility.HtmlEncode(point) + "</li>"));
        return ServerReply.Page(200, $"<!DOCTYPE html><html lang=\"{language}\"><head><meta charset=\"utf-8\">"
            + $"<title>{WebUtility.HtmlEncode(title)}</title><style>body{{font-family:sans-serif;max-width:40em;margin:2em auto;"
            + "padding:0 1em;line-height:1.6;color:#3a2a18;background:#fbf3e0}h1{color:#c2571a}li{margin:.6em 0}</style>"
            + $"</head><body><h1>{WebUtility.HtmlEncode(title)}</h1><ul>{items}</ul></body></html>");
    }
}
