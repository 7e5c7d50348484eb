namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;

/// <summary>
/// The player's country, by which the game shows its prices: the region of the device, as the game reports it with each
/// store snapshot, and sent back with the account at the next login. Anything but two capital letters is not a country.
/// </summary>
internal static class PlayerCountry
{
    public const string RegionArgument = "rc_region";

    public static void Learn(Call call, StoreState state)
    {
        if (call.Args.Text(RegionArgument, "") is { Length: 2 } region && region.All(char.IsAsciiLetterUpper))
            state.country = region;
    }

    /// <summary>Nothing until the game has reported a region: the login then says "0".</summary>
    [LoginElement(13)]
    private static string? Country(Call call) => call.Section<StoreState>().country is { Length: 2 } country ? country : null;
}
