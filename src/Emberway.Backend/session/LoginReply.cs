namespace Emberway.Backend.Session;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Session;

/// <summary>The account as the game loads it after a login: a list of texts, put together from the features' elements.</summary>
internal static class LoginReply
{
    private const int Length = 25;
    private const string Nothing = "0";

    /// <summary>A feature that fails takes the whole reply with it, so the game never starts on part of an account.</summary>
    [CloudFunction("GetUserItems", Housekeeping = true)]
    private static string[] GetUserItems(Call call)
    {
        var elements = new JsonNode?[Length];
        foreach (LoginElement element in call.Features.LoginElements.OrderBy(element => (element.Index, element.Key.Length)))
        {
            if (Json.ToTree(element.Supply(call)) is { } value)
                elements[element.Index] = Place(elements[element.Index], element.Key, value);
        }

        return [.. elements.Select(element => element is null ? Nothing : element.Text())];
    }

    private static JsonNode Place(JsonNode? table, string key, JsonNode value)
    {
        if (key == "")
            return value;

        table ??= new JsonObject();
        string[] steps = key.Split('.');
        JsonNode owner = steps[..^1].Aggregate(table, (parent, step) => parent[step] ??= new JsonObject());
        owner[steps[^1]] = value;
        return table;
    }

    /// <summary>"1" makes the game delete its local journals, so it is only said while the account has seen no play.</summary>
    [LoginElement(2)]
    private static string IsNewAccount(Call call) => call.Account.Profile.played ? Nothing : "1";

    [LoginElement(7)]
    private static object Items(Call call) =>
        call.Account.Items.counts.Select(held => new { item = held.Key, count = held.Value });

    [LoginElement(14)]
    private static object ServerTime(Call call) =>
        new { nowTime = ServerDay.TimeText(call.Now), nowWeek = (int)ServerDay.Weekday(call.Now) };
}
