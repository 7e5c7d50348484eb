/*
 * Runs GET and POST coroutines on the shared coroutine runner against a temporary file's own
 * address, so no server is needed. Each callback adds a labelled line to one list, which is
 * checked as a whole after half a second of game time, followed by the log lines that the POSTs
 * leave.
 */
namespace Emberway.Game.Tests.Publisher;

using Emberway.Game.Publisher;
using Emberway.Game.Publisher.Jobs;

public sealed class WebRequestUtilityTests : GameTest
{
    [Fact]
    public void ARequestHandsItsReplyToSuccessAndItsFailureToErrorOnce()
    {
        Game.BootEmpty();
        string served = Path.Combine(Path.GetTempPath(), $"web-request-{Guid.NewGuid():N}.json");
        File.WriteAllText(served, "{\"ok\":1}");
        try
        {
            var heard = new List<string>();
            void Start(IEnumerator<Emberway.Engine.Routines.Wait> routine) => LifeCoroutineUtils.instance.customStartCoroutine(routine);
            string address = new Uri(served).AbsoluteUri;
            Start(WebRequestUtility.SendGetRequest(address, text => heard.Add("get ok " + text), error => heard.Add("get failed " + error)));
            Start(WebRequestUtility.SendPostRequest(address, "{}", text => heard.Add("post ok " + text), error => heard.Add("post failed " + error)));
            // An address that cannot be parsed must still end in the error callback, not in an
            // exception out of the coroutine.
            Start(WebRequestUtility.SendGetRequest("not a url", text => heard.Add("bad ok"), error => heard.Add("bad failed " + error)));
            Start(WebRequestUtility.SendPostRequest("not a url", "{}", text => heard.Add("bad ok"), error => heard.Add("bad post failed " + error)));
            Game.Run(0.5);

            // Comparing the whole list proves that each of the four requests called exactly one
            // callback, once. Sorting it keeps the order of completion out of the test.
            Assert.Equal(
                ["bad failed Malformed URL", "bad post failed Malformed URL", "get ok {\"ok\":1}", "post ok {\"ok\":1}"],
                heard.Order(StringComparer.Ordinal));
            Assert.Contains(Game.LogLines, line => line.Contains("SendPostRequest completed, code:200", StringComparison.Ordinal));
            Assert.Contains(Game.LogLines, line => line.Contains("SendPostRequest1 Malformed URL code:0", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(served);
        }
    }
}
