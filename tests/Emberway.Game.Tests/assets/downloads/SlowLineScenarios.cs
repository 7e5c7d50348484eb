namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Battle.Waves;
using Emberway.Testing;

/// <summary>The mini-game edition on a line that brings a bundle more slowly than its time limit would take whole.</summary>
public sealed class SlowLineScenarios : MiniGameDownloadTest
{
    private const string Monster = "pack_monster_1";

    /// <summary>
    /// A monster's bundle takes three times its 15 s limit to come: it comes all the same, and the first wave with it. A
    /// try that stands still halfway is given up 15 s after its last byte, not while its bytes still come.
    /// </summary>
    [Fact]
    public void ABundleThatKeepsComingOutlastsItsLimitAndOneThatStandsStillIsGivenUp()
    {
        var line = new SlowLine(Game.Link, served);
        Game.Host = Game.Host with { Http = line };
        line.Plan(Monster, seconds: 45, stopsAt: 0.5);
        line.Plan(Monster, seconds: 45);
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败: Request timeout");
        Game.EnterLobby();

        Game.WaitUntil(() => line.StillBeforeGivenUp.Count == 1, seconds: 60);
        Assert.InRange(line.StillBeforeGivenUp[0], 15, 16);
        Game.WaitUntil(() => EnemysManager.me!.targetRoomAllEnemys.Count > 0, seconds: 90);
        Assert.Equal(2, line.Started);
        Assert.Single(line.StillBeforeGivenUp);
    }

    /// <summary>Between the game and the link: sends the planned bundles a little each frame, as a slow line does.</summary>
    private sealed class SlowLine(TestLink link, string served) : IHttpTransport
    {
        private readonly Queue<(string Name, double Seconds, double StopsAt)> plans = [];
        private readonly List<Transfer> transfers = [];
        private bool pumping;

        /// <summary>For each transfer given up by the game, how long it had gone without a byte.</summary>
        public List<double> StillBeforeGivenUp { get; } = [];

        public int Started { get; private set; }

        /// <param name="stopsAt">The share of the bundle after which no byte comes any more.</param>
        public void Plan(string bundle, double seconds, double stopsAt = 1) => plans.Enqueue((bundle, seconds, stopsAt));

        public void Send(HttpCall call)
        {
            if (!plans.TryPeek(out var plan) || new Uri(call.Url).AbsolutePath != "/downloads/" + plan.Name)
            {
                link.Send(call);
                return;
            }

            plans.Dequeue();
            Started++;
            transfers.Add(new Transfer(call, File.ReadAllBytes(Path.Combine(served, plan.Name)), plan.Seconds, plan.StopsAt,
                Clock.RealTime));
            if (pumping) return;
            pumping = true;
            App.Hook(FramePhase.Input, Pump);
        }

        /// <summary>Each frame: what the line has brought of each transfer so far, and its end once it is all there.</summary>
        private void Pump()
        {
            foreach (var transfer in transfers.ToList())
            {
                var call = transfer.Call;
                if (call.IsDone)
                {
                    StillBeforeGivenUp.Add(Clock.RealTime - transfer.LastByte);
                    transfers.Remove(transfer);
                    continue;
                }

                double share = Math.Min((Clock.RealTime - transfer.Since) / transfer.Seconds, transfer.StopsAt);
                long due = (long)(transfer.Body.Length * Math.Min(share, 1));
                if (due > call.BytesReceived) (call.BytesReceived, transfer.LastByte) = (due, Clock.RealTime);
                if (due < transfer.Body.Length) continue;
                call.Answer(new HttpReply(200, transfer.Body));
                transfers.Remove(transfer);
            }
        }

        private sealed record Transfer(HttpCall Call, byte[] Body, double Seconds, double StopsAt, double Since)
        {
            public double LastByte { get; set; } = Since;
        }
    }
}
