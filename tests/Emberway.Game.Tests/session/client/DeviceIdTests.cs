namespace Emberway.Game.Tests.Session.Client;

using Emberway.Engine.Platform;
using Emberway.Game.Session.Client;

/// <summary>The device id that the device check and the older guest logins rest on.</summary>
public sealed class DeviceIdTests : GameTest
{
    private const string ZeroGuid = "00000000-0000-0000-0000-000000000000";

    private const string Fallback = "^FALLBACK_[0-9A-F]{8}$";

    private string IdOf(string identifier, Func<IReadOnlyList<NetworkAdapter>> adapters)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { DeviceId = identifier, NetworkAdapters = adapters } };
        Game.BootEmpty();
        return PlayFabManager.GetReliableDeviceID();
    }

    /// <summary>The id, or a pattern of it where it is a fallback.</summary>
    public static TheoryData<string, NetworkAdapter[], string> Forms => new()
    {
        { "id-1", [new(true, false, "A1B2C3D4E5F6")], "id-1_A1B2C3D4E5F6" },
        { "id-1", [], "id-1" },
        // An adapter that is up and not the loopback comes first, and an address of zeros is none.
        { "id-1", [new(false, false, "111111111111"), new(true, true, "222222222222"), new(true, false, "333333333333")], "id-1_333333333333" },
        { ZeroGuid, [new(true, false, "000000000000"), new(false, false, "444444444444")], "_444444444444" },
        { "", [new(true, false, "")], Fallback },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void TheIdJoinsTheIdentifierAndTheFirstUsableAddress(string identifier, NetworkAdapter[] adapters, string expected)
    {
        string id = IdOf(identifier, () => adapters);
        if (expected == Fallback) Assert.Matches(Fallback, id);
        else Assert.Equal(expected, id);
    }

    [Fact]
    public void ADeviceWithNothingUsableGetsTheSameFallbackOnEveryRun()
    {
        string first = IdOf(ZeroGuid, () => []);
        Assert.Matches(Fallback, first);
        Game.Dispose();

        // A system that refuses to list its adapters is one without an address.
        Game = new();
        Assert.Equal(first, IdOf(ZeroGuid, () => throw new IOException("no listing")));
    }
}
