namespace Emberway.Game.Tests.Session.Sdk;

using Emberway.Game.Session.Sdk;
using Emberway.Testing.Scenario;

public class DefaultSdkProviderTests
{
    /// <summary>
    /// The first guest id is the older device id when there is one, else a new random one; it is asked for nothing before
    /// the first login, and then stays through a sign-out and a restart.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("throws", null)]
    [InlineData("Device-7_A1B2C3", "Device-7_A1B2C3")]
    public void TheFirstGuestIdIsTheOlderDeviceIdOrANewOneAndStays(string? legacy, string? expected)
    {
        using var game = new Scenario().BootEmpty();
        var provider = new DefaultSdkProvider();
        Assert.Equal("", provider.GetCurrentPlatformId());
        Assert.Equal("", DefaultSdkProvider.LoadCustomIdWithMigration());
        Func<string>? older = legacy switch
        {
            null => null,
            "throws" => () => throw new InvalidOperationException("no adapter"),
            _ => () => legacy,
        };

        string id = DefaultSdkProvider.GetOrCreateGuestCustomID(older);

        if (expected is null) Assert.Matches("^[0-9a-f]{32}$", id);
        else Assert.Equal(expected, id);
        Assert.Equal(legacy == "throws", game.HasLogged("读取旧游客 ID 失败，将生成新游客凭证: no adapter"));
        provider.Logout();
        LoginResult? login = null;
        provider.Login(answer => login = answer);
        Assert.Equal(new LoginResult(true, LoginMethod.Guest, id), login);
        Assert.DoesNotContain(game.LogLines, line => line.Contains(id));
        game.Crash();
        game.BootEmpty();
        Assert.Equal(id, new DefaultSdkProvider().GetCurrentPlatformId());
        Assert.Equal(id, DefaultSdkProvider.GetOrCreateGuestCustomID(() => "other"));
    }
}
