namespace Emberway.Game.Platform;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;

/// <summary>
/// Takes the text that the mini-game host's keyboard types into the field that asked for it. This build opens no host
/// keyboard, so its fields keep their own text entry; the bridge still applies what the host sends.
/// </summary>
public sealed class MiniGameKeyboardBridge : Component
{
    public const string BridgeObjectName = "MiniGameKeyboardBridge";

    private static MiniGameKeyboardBridge? _instance;

    private InputField? _tmpInputField, _uiInputField;

    public static MiniGameKeyboardBridge Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            var node = new Node(BridgeObjectName);
            node.KeepAcrossScenes();
            return _instance = node.Add<MiniGameKeyboardBridge>();
        }
    }

    /// <returns>Whether a host keyboard was opened: never in this build, so the caller goes on with its own entry.</returns>
    public static bool TryShow(InputField? richInput, InputField? plainInput)
    {
        if (richInput is null && plainInput is null) return false;
        var bridge = Instance;
        (bridge._tmpInputField, bridge._uiInputField) = (richInput, plainInput);
        return false;
    }

    public void OnKeyboardInput(string? text) => ApplyValue(text, keepFocus: true);

    public void OnKeyboardConfirm(string? text) => ApplyValue(text, keepFocus: false);

    public void OnKeyboardComplete(string? text) => ApplyValue(text, keepFocus: false);

    /// <summary>
    /// Puts the host's text in the field, bounded as the field bounds what is typed into it, with the caret after it.
    /// Released, the field ends its edit once: giving up the focus ends it, and a field without the focus is told so.
    /// </summary>
    public void ApplyValue(string? text, bool keepFocus)
    {
        if ((_tmpInputField.IsAlive() ? _tmpInputField : _uiInputField.IsAlive() ? _uiInputField : null) is not { } field) return;
        text = field.Fit(text ?? "");
        field.SetSilently(text);
        field.Select(text.Length, text.Length);
        if (keepFocus) field.Focus();
        else if (field.IsFocused) field.Blur();
        else field.EditEnded.Invoke(text);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    [StartupHook]
    private static void Reset() => _instance = null;
}
