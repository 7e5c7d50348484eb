namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;
using Emberway.Engine.Tweens;

/// <summary>The places in the reply of "GetUserItems".</summary>
internal enum LoginElement
{
    Account = 0,
    NewAccount = 2,
    Profile = 3,
    LevelStars = 4,
    Tasks = 6,
    Items = 7,
    RoleLevels = 8,
    UseCounters = 9,
    NewsStates = 12,
    Country = 13,
    ServerTime = 14,
    ShowReport = 16,
    Camp = 17,
    Forge = 18,
    Mainline = 19,
    Arena = 20,
    Dungeons = 21,
    MainLoopTasks = 22,
    OnlineRewards = 23,
    CoinReceipts = 24,
}

/// <summary>The reply of "GetUserItems": a list of texts, in which "0" means nothing.</summary>
internal sealed class LoginReply(JsonArray elements)
{
    public bool IsComplete => elements.Count > (int)LoginElement.ServerTime;

    /// <summary>Null for an element that is missing or "0".</summary>
    public JsonNode? this[LoginElement element] => Raw(element) is { } value && value.Text() != "0" ? value : null;

    public JsonNode? Raw(LoginElement element) => elements.At((int)element);

    public JsonObject? Table(LoginElement element) =>
        this[element] is { } value ? value.ToTable() ?? throw Malformed(element) : null;

    public JsonArray? List(LoginElement element) =>
        this[element] is { } value ? value.ToArrayNode() ?? throw Malformed(element) : null;

    private static FormatException Malformed(LoginElement element) => new($"The login element {element} is malformed.");
}
