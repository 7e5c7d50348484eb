namespace Emberway.Backend.Session;

using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;

/// <summary>Tells a new installation from which test groups to draw its own.</summary>
internal static class ABTestRoute
{
    [PublicRoute("/getPlatformInfo2")]
    private static ServerReply GetPlatformInfo(ServerRequest request, BackendServer server) =>
        ServerReply.Ok(int.TryParse(request.Field("appId"), out int appId) && appId > 0 && request.Field("platform") != ""
            ? new { code = 200, data = server.Options.ABTestAssignment, msg = "ok" }
            : new { code = 400, data = 0, msg = "appId and platform are required" });
}
