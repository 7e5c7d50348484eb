namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Battle.Waves;
using Emberway.Testing;
using static Emberway.Game.Assets.BundleManager;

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

    /// <summary>
    /// A server that trickles a monster's bundle a byte now and then, never standing still for its 15 s limit, does not hold
    /// the download for ever: it is given up at ten times that limit in all, and the next try brings the bundle.
    /// </summary>
    [Fact]
    public void ABundleTrickledWithoutEndIsGivenUpAtItsCeiling()
    {
        var line = new SlowLine(Game.Link, served);
        Game.Host = Game.Host with { Http = line };
        line.Plan(Monster, seconds: 100_000);
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败: Request timeout");
        Game.EnterLobby();

        Game.WaitUntil(() => line.LastedBeforeGivenUp.Count == 1, seconds: 180);
        Assert.InRange(line.LastedBeforeGivenUp[0], 150, 152);
        Assert.InRange(line.StillBeforeGivenUp[0], 0, 5);
        Game.WaitUntil(() => EnemysManager.me!.targetRoomAllEnemys.Count > 0, seconds: 60);
    }

    /// <summary>
    /// A package that comes in large pieces far apart is not given up while the game plays through a time away after a
    /// minimise: the frames that play it through take no real time, and no byte could come in them.
    /// </summary>
    [Fact]
    public void APackageComingSlowlyIsNotGivenUpWhileTheGamePlaysThroughATimeAway()
    {
        // As on the desktop, a time away is played through when the window comes back.
        var line = new SlowLine(Game.Link, served);
        Game.Host = Game.Host with { Http = line, LongestCatchUpSeconds = Emberway.Desktop.GameHost.Basic.LongestCatchUpSeconds };
        line.Plan("battle.zip", seconds: 50, piece: 64 * 1024);
        Game.Boot();
        Game.WaitUntil(() => line.Started == 1, seconds: 30);
        Game.Run(5);

        Game.MinimiseFor(TimeSpan.FromMinutes(2));
        Game.EnterLobby(seconds: 240);
        Assert.Empty(line.StillBeforeGivenUp);
        Assert.True(CheckPackageIntegrity(Cache, Published("battle")));
    }

    /// <summary>
    /// Between the game and the link: sends the planned files a little each frame, as a slow line does. The line brings
    /// nothing while the game is away, nor in the frames that play that time through.
    /// </summary>
    private sealed class SlowLine(TestLink link, string served) : IHttpTransport
    {
        private const double LongestFrame = 0.1;

        private readonly Queue<(string Name, double Seconds, double StopsAt, int Piece)> plans = [];
        private readonly List<Transfer> transfers = [];
        private bool pumping;

        /// <summary>For each transfer given up by the game, how long it had gone without a byte.</summary>
        public List<double> StillBeforeGivenUp { get; } = [];

        /// <summary>For each transfer given up by the game, how long it had gone in all.</summary>
        public List<double> LastedBeforeGivenUp { get; } = [];

        public int Started { get; private set; }

        /// <param name="stopsAt">The share of the file after which no byte comes any more.</param>
        /// <param name="piece">How many bytes come at a time.</param>
        public void Plan(string file, double seconds, double stopsAt = 1, int piece = 1) =>
            plans.Enqueue((file, seconds, stopsAt, piece));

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
                plan.Piece)
            { Began = Clock.RealTime, Seen = Clock.RealTime, LastByte = Clock.RealTime });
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
                    LastedBeforeGivenUp.Add(Clock.RealTime - transfer.Began);
                    transfers.Remove(transfer);
                    continue;
                }

                transfer.Elapsed += Math.Min(Clock.RealTime - transfer.Seen, LongestFrame);
                transfer.Seen = Clock.RealTime;
                double share = Math.Min(transfer.Elapsed / transfer.Seconds, transfer.StopsAt);
                long due = share >= 1 ? transfer.Body.Length : (long)(transfer.Body.Length * share) / transfer.Piece * transfer.Piece;
                if (due > call.BytesReceived) (call.BytesReceived, transfer.LastByte) = (due, Clock.RealTime);
                if (due < transfer.Body.Length) continue;
                call.Answer(new HttpReply(200, transfer.Body));
                transfers.Remove(transfer);
            }
        }

        private sealed record Transfer(HttpCall Call, byte[] Body, double Seconds, double StopsAt, int Piece)
        {
            /// <summary>The line's own time for this transfer, which stands while the game is away.</summary>
            public double Elapsed { get; set; }

            public double Began { get; init; }
            public double Seen { get; set; }
            public double LastByte { get; set; }
        }
    }
}
