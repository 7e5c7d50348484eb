namespace Emberway.Engine.Platform;

using Emberway.Engine.App;

/// <summary>What this application is.</summary>
public static class AppInfo
{
    public static string Id => App.Host.AppId;

    /// <summary>Three numbers, such as "1.4.0".</summary>
    public static string Version { get; } = typeof(AppInfo).Assembly.GetName().Version!.ToString(3);

    public static bool IsDevelopment => App.Host.IsDevelopment;
}
