/*
 * Keeps one static pair of callbacks for checking the shortcut and one for adding it, and turns
 * the host's JSON answers into calls on them. Each Handler entry point picks the callback of its
 * outcome, and AnswerCheck or AnswerAdd empties the whole pair before calling it. A second answer
 * to the same request therefore finds nobody waiting.
 */
namespace Emberway.Game.Platform.MiniGame;

using Emberway.Core.Json;
using Emberway.Engine.App;

public sealed class CheckShortcutStatus
{
    public bool exist;
    public bool needUpdate;
}

public sealed class CheckShortcutResponse
{
    public CheckShortcutStatus? status;
}

public sealed class AddShortcutResponse;

/// <summary>The host's answers about the desktop shortcut, each to the one request of its pair that waits for it.</summary>
public static class MiniGameShortcut
{
    public const string ObjectName = "MiniGame.MiniGameShortcut.Handler";

    public static Action<CheckShortcutResponse>? _pendingCheckSuccess, _pendingCheckFail;
    public static Action<AddShortcutResponse>? _pendingAddSuccess, _pendingAddFail;

    public static class Handler
    {
        public static T? SafeFromJson<T>(string? json) where T : class =>
            !string.IsNullOrEmpty(json) && Json.TryRead(json, out T? record) ? record : null;

        public static void OnCheckShortcutSuccess(string? json) => AnswerCheck(_pendingCheckSuccess, json);

        public static void OnCheckShortcutFail(string? json) => AnswerCheck(_pendingCheckFail, json);

        public static void OnAddShortcutSuccess(string? json) => AnswerAdd(_pendingAddSuccess, json);

        public static void OnAddShortcutFail(string? json) => AnswerAdd(_pendingAddFail, json);

        /// <summary>
        /// The callback is read into the argument before the pair is emptied. Emptying comes before
        /// the call, so that a callback which starts another check does not have its new pair
        /// wiped.
        /// </summary>
        private static void AnswerCheck(Action<CheckShortcutResponse>? taken, string? json)
        {
            (_pendingCheckSuccess, _pendingCheckFail) = (null, null);
            // Empty or unreadable JSON still answers the waiting request: it gets a response whose
            // status is filled in below, with both flags false.
            var response = SafeFromJson<CheckShortcutResponse>(json) ?? new CheckShortcutResponse();
            response.status ??= new CheckShortcutStatus();
            taken?.Invoke(response);
        }

        private static void AnswerAdd(Action<AddShortcutResponse>? taken, string? json)
        {
            (_pendingAddSuccess, _pendingAddFail) = (null, null);
            taken?.Invoke(SafeFromJson<AddShortcutResponse>(json) ?? new AddShortcutResponse());
        }
    }

    [StartupHook]
    private static void Reset() => (_pendingCheckSuccess, _pendingCheckFail, _pendingAddSuccess, _pendingAddFail) = (null, null, null, null);
}
