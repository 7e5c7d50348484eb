using System.Globalization;

namespace Emberway.Backend.Accounts;

using Emberway.Rules.Platform;

/// <summary>
/// The words of the recovery mail and of its page, in the languages that the game speaks, named as the web pages name them
/// ("en", "cn", "tw", "ko"); any other name gets English.
/// </summary>
internal sealed record RecoveryTexts(
    string Language, string Subject, string MailOpening, string MailClosing, string Choose, string Lengths, string Save,
    string Changed, string Spent)
{
    private static readonly RecoveryTexts[] All =
    [
        new("en", "Your Emberway password", "Open this link within an hour to choose a new password:",
            "If you did not ask for this, you need do nothing.", "Choose a new password.",
            "A password has {0} to {1} characters.", "Save", "Your password is changed. Go back to the game and log in.",
            "This link has been used or has expired. Ask for a new one in the game."),
        new("cn", "你的 Emberway 密码", "请在一小时内打开下面的链接，设置新密码：", "如果这不是你本人的请求，无需任何操作。",
            "请设置新密码。", "密码长度为 {0} 到 {1} 个字符。", "保存", "密码已修改。请回到游戏中登录。",
            "此链接已使用或已过期。请在游戏中重新申请。"),
        new("tw", "你的 Emberway 密碼", "請在一小時內開啟下面的連結，設定新密碼：", "如果這不是你本人的請求，無需任何操作。",
            "請設定新密碼。", "密碼長度為 {0} 到 {1} 個字元。", "儲存", "密碼已修改。請回到遊戲中登入。",
            "此連結已使用或已過期。請在遊戲中重新申請。"),
        new("ko", "Emberway 비밀번호", "한 시간 안에 아래 링크를 열어 새 비밀번호를 정하세요:", "직접 요청하지 않았다면 아무것도 하지 않아도 됩니다.",
            "새 비밀번호를 정하세요.", "비밀번호는 {0}~{1}자입니다.", "저장", "비밀번호가 바뀌었습니다. 게임으로 돌아가 로그인하세요.",
            "이 링크는 이미 사용했거나 만료되었습니다. 게임에서 새 링크를 요청하세요."),
    ];

    public static RecoveryTexts In(string language) => Array.Find(All, texts => texts.Language == language) ?? All[0];

    public string LengthRule => string.Format(CultureInfo.InvariantCulture, Lengths, Wire.ShortestPassword, Passwords.Longest);
}
