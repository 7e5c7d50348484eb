namespace Emberway.Game.Session.Sdk;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Store.Payment;

/// <summary>Creates and initialises the provider that the platform configuration names, and holds it for the process.</summary>
public sealed class SDKManager : Component
{
    private const double InitTimeLimit = 10;

    private static readonly Dictionary<string, Func<ISdkProvider>> s_registry = new(StringComparer.OrdinalIgnoreCase);

    public static SDKManager? me { get; private set; }

    /// <summary>Never null once a manager exists.</summary>
    public static ISdkProvider? Current { get; private set; }

    public static PlatformCach? PlatformConfig { get; private set; }

    public bool IsReady { get; private set; }

    /// <summary>Adds or replaces a provider. Providers do this from a start-up hook.</summary>
    public static void Register(string providerKey, Func<ISdkProvider>? factory)
    {
        if (string.IsNullOrEmpty(providerKey) || factory is null)
        {
            Log.Warning("[SDKManager] Register: providerKey 或 factory 为空，已跳过");
            return;
        }

        if (s_registry.ContainsKey(providerKey))
            Log.Warning($"[SDKManager] 已存在同 key 的注册：{providerKey}，将覆盖");
        s_registry[providerKey] = factory;
        Log.Info($"[SDKManager] 已注册 Provider: {providerKey}");
    }

    public static ISdkProvider CreateProvider(string key)
    {
        if (s_registry.TryGetValue(key, out var factory))
            return factory();

        Log.Warning($"[SDKManager] CreateProvider 失败（key={key}），使用 DefaultSdkProvider");
        return new DefaultSdkProvider();
    }

    /// <summary>One light tap on a device that can vibrate. No desktop can, so there is nothing to play here.</summary>
    public static void PlayLightHaptic()
    {
    }

    public IEnumerator<Wait> InitializeAsync(PlatformCach? platformCach, Action<bool>? onDone = null)
    {
        PlatformConfig = platformCach;
        yield return Wait.For(SetAndInitProvider(ChooseKey(platformCach), platformCach, onDone));
    }

    public IEnumerator<Wait> SetAndInitProvider(string key, PlatformCach? config, Action<bool>? onDone)
    {
        ISdkProvider provider = CreateProvider(key);
        if (Current is IStorePaymentProvider previous && previous != provider) StorePaymentService.UnregisterProvider(previous);
        if (provider is IStorePaymentProvider payments) StorePaymentService.RegisterProvider(payments);
        Current = provider;

        (bool Success, string Error)? outcome = null;
        yield return Wait.For(provider.InitializeAsync(config, (success, error) => outcome = (success, error)));

        yield return Wait.Until(() => outcome is not null, InitTimeLimit);
        if (outcome is null)
            Log.Error($"[SDKManager] Provider {key} 初始化超时");

        IsReady = outcome is { Success: true };
        if (IsReady)
            Log.Info($"[SDKManager] Provider {key} 初始化成功");
        else
            Log.Error($"[SDKManager] Provider {key} 初始化失败：{outcome?.Error}");
        onDone?.Invoke(IsReady);
    }

    /// <summary>For a provider that missed its time limit but came up later.</summary>
    public void NotifyProviderReady(ISdkProvider? provider) => IsReady |= provider is not null && provider == Current;

    protected override void OnAppPause(bool paused) => GoogleZqSdkLifecycle.OnApplicationPause(paused);

    protected override void OnFrame() => GoogleZqSdkLifecycle.Tick();

    protected override void OnCreate()
    {
        if (!this.StaysAsOnlyOne(me)) return;
        me = this;
        Current ??= CreateProvider(SdkProviderKeys.Default);
    }

    private static string ChooseKey(PlatformCach? config)
    {
        if (config is null)
        {
            Log.Error("[SDKManager] platformCach 为 null，使用 Default Provider");
            return SdkProviderKeys.Default;
        }

        // A configuration that names no provider at all falls back as one naming a provider that nobody registered.
        string key = config.sdkProviderKey ?? "";
        Log.Info($"[SDKManager] 初始化 Provider，key = \"{key}\"");
        if (s_registry.ContainsKey(key))
            return key;

        Log.Warning($"[SDKManager] 未找到 key={key} 的注册 Provider，回退到 Default");
        return SdkProviderKeys.Default;
    }

    [StartupHook]
    private static void ResetStatics()
    {
        (me, Current, PlatformConfig) = (null, null, null);
        s_registry.Clear();
    }
}
