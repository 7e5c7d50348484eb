namespace Emberway.Testing.Scenario;

using Emberway.Game.Session.Sdk.Native;

// The desktop plug-in's payment sheet, which every purchase paid with money opens.
public sealed partial class Scenario
{
    /// <summary>Waits for the payment sheet, and pays on it.</summary>
    public void PayOnTheSheet()
    {
        WaitUntil(() => NativeSheet.Current is not null);
        Tap("btn_pay");
    }
}
