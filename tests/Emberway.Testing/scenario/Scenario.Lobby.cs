namespace Emberway.Testing.Scenario;

using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Scenes;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Rules.Platform;

public sealed partial class Scenario
{
    public bool IsInLobby => IsRunning && Scenes.Active.Name == SceneIds.LobbyName;

    /// <summary>Boots, unless the game is running, and waits through the login and the loading screen for the lobby.</summary>
    public Scenario EnterLobby(double seconds = 60)
    {
        if (!IsRunning)
            Boot();
        WaitUntil(() => IsInLobby, seconds);
        Step(2);
        return this;
    }

    /// <summary>
    /// Changes this device's guest account on the server, creating it if need be. The game sees it at its next login.
    /// </summary>
    public Scenario Arrange(Action<Call> change)
    {
        var login = new LoginWithCustomIDRequest { CustomId = Host.Machine.DeviceId!, CreateAccount = true };
        byte[] body = System.Text.Encoding.UTF8.GetBytes(Json.Write(login));
        ServerReply reply = Server.Handle(new ServerRequest("POST", Wire.CallPath + "LoginWithCustomID", body));
        Server.WithAccount(Json.Read<SessionResult>(reply.Text).PlayFabId, change);
        return this;
    }

    /// <summary>Reads the logged-in account as the server has it.</summary>
    public T OnServer<T>(Func<Call, T> read) => Server.WithAccount(PlayFabManager.playfabID, read);

    /// <summary>How many of an item the logged-in account holds on the server.</summary>
    public int ServerCount(int itemID) => OnServer(call => call.Account.Items.Count(itemID));
}
