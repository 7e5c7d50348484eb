/*
 * Builds, by name, the functions that turn a sent call and its true reply into a spoiled one. An
 * entry first takes the running test, then gives the function applied to a reply; the last two
 * entries read the test's remembered replies each time a call comes. The plain ways replace or cut
 * the bytes, while Tree parses the body, has Rewrite walk it and writes it back, with Numbers a
 * narrower form of Tree. Rewrite works from the leaves up, so what a way does to a table or list
 * sees children already rewritten.
 */
using System.Globalization;
using System.Text;

namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Testing;

// The ways a reply comes mangled. Those of the tree rewrite what a function returned (and what a table held as text
// inside it), or the whole reply of a call that is no function, such as the login.
public sealed partial class MangledReplyScenarios
{
    /// <summary>
    /// Built anew at each read. The number ways shift or replace the value: under "negative
    /// numbers" 0 becomes -1 and 5 becomes -6, so none stays at zero.
    /// </summary>
    private static Dictionary<string, Func<MangledReplyScenarios, Func<SentCall, ServerReply, ServerReply>>> ManglesByName =>
        new()
        {
            ["an HTML error page"] = _ => (_, reply) => reply with
            {
                Status = 502,
                Body = Encoding.UTF8.GetBytes("<html><body><h1>502 Bad Gateway</h1></body></html>"),
                ContentType = "text/html",
            },
            ["an HTML page that says OK"] = _ => (_, reply) => reply with
            {
                Body = Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><title>Sign in to the network</title></head></html>"),
                ContentType = "text/html",
            },
            ["an empty reply"] = _ => (_, reply) => reply with { Body = [] },
            ["a reply cut off mid-JSON"] = _ => (_, reply) => reply with { Body = reply.Body[..(reply.Body.Length / 2)] },
            ["lists and tables swapped"] = _ => Tree(Same, table: _ => new JsonArray(), list: _ => new JsonObject()),
            ["texts in place of numbers"] = _ => Numbers(_ => JsonValue.Create("many")),
            ["every other field missing"] = _ => Tree(Same, table: table =>
            {
                // Fields at odd positions go: of a, b, c, d only a and c stay. The keys are listed
                // first, since a table can't be changed while it is being enumerated.
                foreach (string key in table.Select((pair, index) => (pair.Key, index)).Where(each => each.index % 2 == 1)
                    .Select(each => each.Key).ToList())
                    table.Remove(key);
                return table;
            }),
            ["fields it does not know"] = _ => Tree(Same, table: table =>
            {
                // The node is made afresh for each table, as a JSON node can have only one parent.
                table["unexpected"] = new JsonObject { ["nested"] = new JsonArray(1, "two", null) };
                return table;
            }),
            ["null everywhere"] = _ => Tree(_ => null),
            ["negative numbers"] = _ => Numbers(value => JsonValue.Create(-Math.Abs(value) - 1)),
            ["huge numbers"] = _ => Numbers(_ => JsonValue.Create(1e30)),
            ["the largest whole numbers"] = _ => Numbers(_ => JsonValue.Create(long.MaxValue)),
            ["fractions"] = _ => Numbers(value => JsonValue.Create(value + 0.5)),
            ["NaN"] = _ => Numbers(_ => JsonValue.Create("NaN")),
            ["ids that no table knows"] = _ => Tree(
                node => node is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.Number
                    ? JsonValue.Create(UnknownId) : Same(node),
                table: table =>
                {
                    var renamed = new JsonObject();
                    foreach (var (key, value) in table.ToList())
                    {
                        // Removing the value frees it from its old parent; without that, adding it
                        // to the new table would throw.
                        table.Remove(key);
                        // The running count keeps the new ids apart: keys 7, name, 9 become
                        // UnknownId, name, UnknownId + 2.
                        renamed[int.TryParse(key, CultureInfo.InvariantCulture, out int _) ? $"{UnknownId + renamed.Count}" : key] = value;
                    }
                    return renamed;
                }),
            ["an older state"] = test => (call, reply) => test.firstReplies.GetValueOrDefault(call.Name) ?? reply,
            ["the reply to another request"] = test => (call, reply) =>
                test.lastReply is { } last && last.Name != call.Name ? last.Reply : reply,
        };

    /// <summary>
    /// The clone has no parent, so it can be put into the rewritten tree while the old one still
    /// holds its node.
    /// </summary>
    private static JsonNode? Same(JsonNode? node) => node?.DeepClone();

    /// <summary>Rewrites every number, and leaves the rest as it was.</summary>
    private static Func<SentCall, ServerReply, ServerReply> Numbers(Func<double, JsonNode?> number) => Tree(node =>
        node is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.Number
            ? number(value.GetValue<double>()) : Same(node));

    private static Func<SentCall, ServerReply, ServerReply> Tree(Func<JsonNode?, JsonNode?> leaf,
        Func<JsonObject, JsonNode?>? table = null, Func<JsonArray, JsonNode?>? list = null) => (_, reply) =>
    {
        // A body that is no JSON object passes through untouched.
        if (Json.TryParse(Encoding.UTF8.GetString(reply.Body)) is not JsonObject body) return reply;
        // Only the result is rewritten, so the envelope around it stays readable. With no result,
        // or a null one, an error passes as it is and any other body is rewritten whole; if that
        // yields no table, as when tables and lists are swapped, an empty table is sent.
        if (body["FunctionResult"] is { } result) body["FunctionResult"] = Rewrite(result, leaf, table, list);
        else if (body.ContainsKey("Error")) return reply;
        else body = Rewrite(body, leaf, table, list) as JsonObject ?? [];
        return reply with { Body = Encoding.UTF8.GetBytes(body.ToJsonString()) };
    };

    private static JsonNode? Rewrite(JsonNode? node, Func<JsonNode?, JsonNode?> leaf, Func<JsonObject, JsonNode?>? table,
        Func<JsonArray, JsonNode?>? list)
    {
        switch (node)
        {
            case JsonObject each:
                var copy = new JsonObject();
                foreach (var (key, value) in each) copy[key] = Rewrite(value, leaf, table, list);
                return table is null ? copy : table(copy);
            case JsonArray each:
                var items = new JsonArray();
                foreach (var value in each) items.Add(Rewrite(value, leaf, table, list));
                return list is null ? items : list(items);
            // Under "fractions" the text "[1,2]" becomes the text "[1.5,2.5]". Text that parses to
            // a bare number or to nothing goes to the leaf instead.
            case JsonValue text when text.GetValueKind() == System.Text.Json.JsonValueKind.String
                && Json.TryParse(text.GetValue<string>()) is { } inner && inner is JsonObject or JsonArray:
                // A table sent as text is rewritten inside, and goes as text again.
                return JsonValue.Create(Rewrite(inner, leaf, table, list)?.ToJsonString() ?? "null");
            default:
                // Nulls come here too, so a leaf function must accept null.
                return leaf(node);
        }
    }
}
