using System.Security.Cryptography;
using System.Text;

namespace Emberway.Backend.Identity;

using Emberway.Core;
using Emberway.Core.Json;

/// <summary>
/// The secret id and key that sign a request to the identity gateway. The server makes them once, in its data folder, and
/// hands them to the game that it runs inside; a game that joins another server gets them as settings.
/// </summary>
public sealed class IdentityGatewayKey
{
    public const string FileName = "identity_gateway.json";
    private const string Vendor = "AKID";
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public string secretId = "";
    public string secretKey = "";

    /// <summary>The key kept in the folder, made and kept there first when there is none.</summary>
    public static IdentityGatewayKey InFolder(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path) && Json.TryRead(File.ReadAllText(path), out IdentityGatewayKey? kept) && kept.secretKey != "")
            return kept;

        var made = new IdentityGatewayKey
        {
            secretId = Vendor + RandomNumberGenerator.GetString(Letters, 35),
            secretKey = RandomNumberGenerator.GetString(Letters, 40),
        };
        using (var file = PrivateFiles.Create(path))
            file.Write(Encoding.UTF8.GetBytes(Json.Write(made)));
        return made;
    }
}
