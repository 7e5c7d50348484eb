namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.UI;
using Emberway.Game.Assets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;

// Pages and popups that are made on demand, each from a bundle of its own, and destroyed a while after they were closed.
public sealed partial class UIManager
{
    /// <summary>As a sibling index: in front of the currency bar.</summary>
    public const int AboveCurrencyBar = 1000;

    private const float UI_DESTROY_DELAY = 10;
    private const string PackPrefix = "pack_";
    private const string DownloadFailedTerm = "L_er_network";

    // Both by the template's name in lower case.
    private static readonly Dictionary<string, Node> _uiCache = [];
    private static readonly Dictionary<string, Routine?> _destroyRoutines = [];

    private readonly Dictionary<string, PanelLoad> loadsOnTheWay = [];

    /// <summary>
    /// The templates read ahead, by name in lower case, with the language that each was read in. Reading one opens its
    /// bundle and builds its whole tree, much of a panel's first frame; kept, each opening of such a panel only copies it,
    /// even after the panel made from it has gone. Other panels keep nothing once they are destroyed.
    /// </summary>
    private static readonly Dictionary<string, (Node Template, string Language)> _templateCache = [];

    /// <summary>Opens the panel of that template, making it first if need be.</summary>
    /// <param name="onComplete">Gets the panel, or null when it could not be loaded. Only a download makes it run later.</param>
    /// <param name="sibling"><see cref="LastSibling"/>, <see cref="AboveCurrencyBar"/>, or an index: 1 for a page.</param>
    public void CallOnceUI(string templateName, Action<Node?>? onComplete = null, int sibling = LastSibling) =>
        Open(templateName, onComplete, sibling, asked: true);

    /// <summary>
    /// Opens the panel as <see cref="CallOnceUI"/> does, for the game's own sake rather than at the player's asking, as a
    /// banner of the fight: its download raises no spinner over what the player is doing, and a bundle that cannot be
    /// downloaded leaves it unopened without a word to the player, who has nothing to try again.
    /// </summary>
    public void CallOnceUIUnasked(string templateName, Action<Node?>? onComplete = null, int sibling = LastSibling) =>
        Open(templateName, onComplete, sibling, asked: false);

    private void Open(string templateName, Action<Node?>? onComplete, int sibling, bool asked)
    {
        // A tap sounds at once. A panel that the game opens of its own accord sounds as it comes: asked for again while its
        // bundle cannot be fetched, as the forge's tray is, it would sound each time for nothing.
        if (asked) SoundOpening();
        else onComplete = SoundingOnArrival(onComplete);
        string name = templateName.ToLowerInvariant();
        string bundle = BundleOf(name);

        if (!BundleManager.b_miniWebGLMode || GetOnceUI(name) is not null)
        {
            Present(CallUI(bundle, name), name, onComplete, sibling);
            return;
        }

        // Opened again before its bundle has come, as by a second tap, or while the panel is being made ahead, the panel
        // still comes once, and each opening gets it then: a second download's late arrival would open it anew over what
        // the first opening led to, or park the page that it had opened.
        Load(bundle, name, onComplete, sibling, asked);
    }

    private static void SoundOpening() => AudioControl.me.OrNull()?.GoGUIAudio("openUI");

    private static Action<Node?> SoundingOnArrival(Action<Node?>? onComplete) => panel =>
    {
        if (panel is not null) SoundOpening();
        onComplete?.Invoke(panel);
    };

    /// <summary>Joins the load of a panel whose bundle is on its way, starting it unless one is already.</summary>
    /// <param name="sibling">Where the panel opens; null only makes it.</param>
    /// <param name="asked">The player asked for the opening, and is owed a word if the panel cannot come.</param>
    private void Load(string bundle, string name, Action<Node?>? onComplete, int? sibling, bool asked = false)
    {
        bool onItsWay = loadsOnTheWay.GetValueOrDefault(name) is { Loading.IsRunning: true };
        var load = onItsWay ? loadsOnTheWay[name] : loadsOnTheWay[name] = new PanelLoad();
        // Joined before the load starts, since a bundle on the disk already may come at once.
        load.Completions.Add(onComplete);
        if (sibling is { } place && !load.Opens) (load.Opens, load.Sibling) = (true, place);
        // A tap that joins a download which the game began for itself waits behind the spinner, as one that begins it does.
        if (onItsWay && asked && !load.Asked && !openWait) openWait = load.OwnsWait = true;
        load.Asked |= asked;
        if (!onItsWay)
            load.Loading = StartRoutine(LoadBundlePack(bundle, name, panel => Arrive(name, panel),
                _ => TakeLoad(name)?.Complete(null), () => load.Asked));
    }

    /// <summary>The panel has come: it opens if any of its loads asked for that, and is parked otherwise.</summary>
    private void Arrive(string name, Node? panel)
    {
        if (TakeLoad(name) is not { } load) return;
        if (!load.Opens)
        {
            Park(panel, load.Complete);
            return;
        }
        Present(panel, name, load.Complete, load.Sibling);
        BringForwardToastsBeforePanels();
    }

    private PanelLoad? TakeLoad(string name)
    {
        if (!loadsOnTheWay.Remove(name, out var load)) return null;
        if (load.OwnsWait) openWait = load.OwnsWait = false;
        return load;
    }

    /// <summary>The openings and preparations of a panel whose bundle is on its way, each ended as the panel comes or fails to.</summary>
    private sealed class PanelLoad
    {
        public List<Action<Node?>?> Completions { get; } = [];

        /// <summary>One of them opens the panel, at the place that the first opening asked for.</summary>
        public bool Opens { get; set; }

        public int Sibling { get; set; }

        /// <summary>One of the openings is the player's, not the game's own.</summary>
        public bool Asked { get; set; }

        /// <summary>The spinner was raised for a tap that joined the download, and goes down with the load.</summary>
        public bool OwnsWait { get; set; }

        public Routine? Loading { get; set; }

        public void Complete(Node? panel) => Completions.ForEach(onComplete => onComplete?.Invoke(panel));
    }

    /// <summary>
    /// Makes the panel of that template ahead of its opening, silently and parked, so that the click that opens it only shows
    /// it. A panel made already is handed over where it is, open or parked, and kept.
    /// </summary>
    /// <param name="onComplete">As for <see cref="CallOnceUI"/>.</param>
    public void PrepareOnceUI(string templateName, Action<Node?> onComplete)
    {
        string name = templateName.ToLowerInvariant();
        string bundle = BundleOf(name);
        if (GetOnceUI(name) is { } made)
        {
            CancelDestroy(name);
            onComplete(made);
        }
        else if (BundleManager.b_miniWebGLMode) Load(bundle, name, onComplete, sibling: null);
        else Park(CallUI(bundle, name), onComplete);
    }

    /// <summary>
    /// Reads the template of a panel that is not made yet and keeps it, with what it shows, for as long as this interface
    /// lives, so that each opening only copies it. It makes no panel, and a template that must first be downloaded is left
    /// to the opening.
    /// </summary>
    public void ReadAheadOnceUI(string templateName)
    {
        string name = templateName.ToLowerInvariant();
        if (BundleManager.b_miniWebGLMode || GetOnceUI(name) is not null || HasTemplate(name)) return;
        if (ReadTemplate(BundleOf(name), name) is { } template) _templateCache[name] = (template, Localization.Language);
    }

    /// <summary>Whether the template of that panel has been read and is kept.</summary>
    public static bool HasTemplate(string templateName) =>
        _templateCache.TryGetValue(templateName.ToLowerInvariant(), out var kept) && IsCurrent(kept);

    /// <summary>Hides the panel and keeps it, parked, until it is opened or closed again.</summary>
    public void ParkOnceUI(Node panel)
    {
        if (_uiCache.FirstOrDefault(entry => entry.Value == panel).Key is { } name) CancelDestroy(name);
        SetClosePannel(panel, endsPause: false);
    }

    /// <summary>Hides the panel now, and destroys it unless it is opened again soon.</summary>
    /// <param name="keep">Parks it instead until it is opened or closed again, for a page that is sure to come back.</param>
    public void CloseOnceUI(string? templateName, bool keep = false)
    {
        AudioControl.me.OrNull()?.GoGUIAudio("closeUI");
        string name = (templateName ?? "").ToLowerInvariant();
        if (!_uiCache.ContainsKey(name)) return;

        CancelDestroy(name);
        if (!keep) _destroyRoutines[name] = StartRoutine(DestroyUIAfterDelay(name));
        else if (GetOnceUI(name) is { } panel) SetClosePannel(panel);
    }

    /// <summary>
    /// Closes the page of that template through the manager, or, where there is no manager, as for a page made alone,
    /// hides the page's own node.
    /// </summary>
    public static void CloseOrHide(string templateName, Node page)
    {
        if (uiManager.OrNull() is { } manager) manager.CloseOnceUI(templateName);
        else page.SetActive(false);
    }

    /// <summary>As by name. A panel that was not made from a bundle is only hidden.</summary>
    public void CloseOnceUI(Node? panel)
    {
        if (!panel.IsAlive()) return;
        if (_uiCache.FirstOrDefault(entry => entry.Value == panel).Key is { } name) CloseOnceUI(name);
        else SetClosePannel(panel);
    }

    /// <summary>The panel if it has been made and not yet destroyed, whether open or closed.</summary>
    public Node? GetOnceUI(string templateName) => _uiCache.GetValueOrDefault(templateName.ToLowerInvariant()).OrNull();

    private static void CancelDestroy(string name)
    {
        if (_destroyRoutines.Remove(name, out var pending)) pending?.Stop();
    }

    private Node? CallUI(string bundle, string name)
    {
        CancelDestroy(name);
        if (GetOnceUI(name) is { } cached) return cached;

        _uiCache.Remove(name);
        return LoadNewUI(bundle, name, falseCanvas?.Node) is { } made ? _uiCache[name] = made : null;
    }

    private Node? LoadNewUI(string bundle, string name, Node? parent) => MakePanel(TemplateOf(bundle, name), parent);

    /// <summary>The template read ahead, or else the one read now; one read ahead in another language is read again.</summary>
    private static Node? TemplateOf(string bundle, string name)
    {
        if (!_templateCache.TryGetValue(name, out var kept)) return ReadTemplate(bundle, name);
        if (IsCurrent(kept)) return kept.Template;
        var template = ReadTemplate(bundle, name);
        if (template is null) _templateCache.Remove(name);
        else _templateCache[name] = (template, Localization.Language);
        return template;
    }

    private static Node? ReadTemplate(string bundle, string name) =>
        BundleManager.me.OrNull()?.LoadTemplateAB(bundle, name, BundleManager.BriefDelay);

    private static bool IsCurrent((Node Template, string Language) kept) =>
        kept.Template.IsAlive() && kept.Language == Localization.Language;

    private Node? MakePanel(Node? template, Node? parent)
    {
        if (template is null) return null;
        var panel = template.Clone(parent);
        RegisterPanelDesignScale(panel, template.LocalScale);
        RegisterLobbyCanvasMatch(panel);
        return panel;
    }

    private static string BundleOf(string name) => name.Contains(PackPrefix, StringComparison.Ordinal) ? name : PackPrefix + name;

    /// <param name="asked">
    /// The player asked for the panel, and waits for it behind the spinner, after which they are owed a word on why it did
    /// not open, long enough to be read over a popup that comes meanwhile; asking again fetches it anew. A panel made ahead,
    /// or opened by the game of its own accord, comes or fails silently.
    /// </param>
    private IEnumerator<Wait> LoadBundlePack(string bundle, string name, Action<Node?> present, Action<Node?>? onComplete,
        Func<bool> asked)
    {
        Bundle? downloaded = null;
        if (BundleManager.me.OrNull() is { } bundles)
            yield return Wait.For(bundles.DownloadAndLoadStandaloneAssetBundle(bundle, result => downloaded = result, asked()));

        if (downloaded is not null)
        {
            present(CallUI(bundle, name));
            yield break;
        }
        Log.Error($"Bundle {bundle} 下载失败");
        if (asked()) CallPrompt(LG.St(DownloadFailedTerm), LongPrompt);
        onComplete?.Invoke(null);
    }

    private void Present(Node? panel, string name, Action<Node?>? onComplete, int sibling)
    {
        if (panel is null) Log.Error($"CallOnceUI {name} 加载失败");
        else if (sibling == AboveCurrencyBar) ShowOn(goldExpTopCanvas, panel);
        else SetOpenPannelSetSibling(panel, sibling);
        onComplete?.Invoke(panel);
    }

    private void Park(Node? panel, Action<Node?> onComplete)
    {
        if (panel is not null) SetClosePannel(panel, endsPause: false);
        onComplete(panel);
    }

    /// <summary>Puts a panel in front on a canvas, without replaying its opening.</summary>
    private void ShowOn(Canvas target, Node panel)
    {
        bool wasParked = IsParked(panel);
        SetPanelParent(panel, target.Node);
        panel.LocalPosition = Vector3.Zero;
        panel.MoveToFront();
        panel.SetActive(true);
        if (wasParked) Canvases.Settle();
    }

    private IEnumerator<Wait> DestroyUIAfterDelay(string name)
    {
        if (GetOnceUI(name) is not { } panel)
        {
            Log.Error($"DestroyUIAfterDelay {name} 不存在或已被销毁");
            yield break;
        }
        SetClosePannel(panel);
        yield return Wait.RealSeconds(UI_DESTROY_DELAY);

        LobbyManager.me.OrNull()?.RemoveMainPannel(panel);
        Discard(panel);
        _uiCache.Remove(name);
        _destroyRoutines.Remove(name);
        trimming ??= StartRoutine(TrimHeapIE());
    }

    private Routine? trimming;

    /// <summary>
    /// A destroyed panel leaves its copy of the template on the collected heap, by then mostly in its oldest generation,
    /// where it would stay committed until the next full collection, which a lobby at rest seldom brings. A second after a
    /// panel is destroyed, one full collection in the background, shared by any destroyed meanwhile, gives it back: its
    /// pauses on the game's thread are short, where a blocking one would hold a frame.
    /// </summary>
    private IEnumerator<Wait> TrimHeapIE()
    {
        try
        {
            yield return Wait.RealSeconds(1);
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
        finally { trimming = null; }
    }

    private void Discard(Node panel)
    {
        ForgetPanelDesignScale(panel);
        panel.OrNull()?.Destroy();
    }

    private void DestroyBundlePanels()
    {
        foreach (var pending in _destroyRoutines.Values) pending?.Stop();
        foreach (var panel in _uiCache.Values) Discard(panel);
        _destroyRoutines.Clear();
        _uiCache.Clear();
        _templateCache.Clear();
    }
}
