namespace Emberway.Backend;

public static class MainlinePosition
{
    // TODO(lobby): read the saved mainline progress.
    /// <summary>The highest stage that the account has cleared.</summary>
    public static MainlineNode Completed(Call call) => default;
}
