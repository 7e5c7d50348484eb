namespace Emberway.Game.Store;

using Emberway.Engine.App;
using Emberway.Game.Session.Sdk;

// TODO(store): the gift packs and the preview mode.
public static partial class StoreGiftPackCatalog
{
    private static PlatformCach? previewPlatform;

    /// <summary>The edition takes rewarded ads in place of money.</summary>
    public static bool IsADGame => previewPlatform is { b_PurchaseCloseToADGame: true };

    public static void SetPreviewPlatform(PlatformCach? platform) => previewPlatform = platform;

    public static event Action? Changed { add { } remove { } }

    [StartupHook]
    private static void ResetStatics() => previewPlatform = null;
}
