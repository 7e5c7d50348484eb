/*
 * Checks how a Pool hands out copies of a template, takes them back, keeps to a limit and ends.
 * Each test gets a fresh pool on its own node and spawns from one shared template. Time passes
 * only through Run and Step, so delayed despawns and destruction are seen at chosen moments.
 */
namespace Emberway.Engine.Tests.Pools;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Pools;

public sealed class PoolTests : EngineTest
{
    private readonly Node template = Node.NewTemplate("spark");
    private readonly Pool pool;

    public PoolTests() => pool = new Node("pool").Add(new Pool { PoolName = "shared" });

    [Fact]
    public void ACopyComesBackResetAndNoStaleOrSecondDespawnHitsIt()
    {
        var first = pool.Spawn(template, new Node("elsewhere"))!;
        first.LocalScale = new Vector3(4);
        // This delay must lapse with the despawn below; otherwise it would take the reused copy
        // away during the 0.9 s run.
        pool.DespawnAfter(first, 0.5);
        pool.Despawn(first);
        pool.Despawn(first);
        Assert.Equal((false, pool.Node), (first.Active, first.Parent));

        Assert.Same(first, pool.Spawn(template, Vector3.UnitY));
        // Had the second despawn shelved the copy twice, it would be handed out again here while
        // in use.
        Assert.NotSame(first, pool.Spawn(template));
        Assert.Equal((Vector3.UnitY, Vector3.One), (first.Position, first.LocalScale));
        pool.DespawnAfter(first, 1);
        Run(0.9);
        Assert.True(first.Active && pool.IsSpawned(first));
        Run(0.2);
        Assert.False(first.Active || pool.IsSpawned(first));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALimitReusesTheOldestOrRefuses(bool reuse)
    {
        pool.Register(new PoolOptions { Template = template, Preload = 2, Limit = 2, ReuseOldest = reuse });
        // A second registration of the template must neither preload nine copies nor lift the
        // limit of 2.
        pool.Register(new PoolOptions { Template = template, Preload = 9 });
        var (oldest, newer) = (pool.Spawn(template), pool.Spawn(template));
        Assert.Same(reuse ? oldest : null, pool.Spawn(template));
        Assert.Equal(2, pool.Node.Children.Count);

        // A destroyed copy must not be handed out, nor hold its place under the limit when reuse
        // is off.
        newer!.DestroyNow();
        Assert.True(pool.Spawn(template).IsAlive());
    }

    [Fact]
    public void AShelfGoesOnlyWhenIdleAndCopiesGoWithThePool()
    {
        var copy = pool.Spawn(template);
        Assert.False(pool.TryRemoveShelf(template));
        pool.Despawn(copy);
        Assert.True(pool.TryRemoveShelf(template));

        // This copy stands outside the pool's node, so it does not go merely as a child of it.
        var away = pool.Spawn(template, new Node("elsewhere"));
        bool told = false;
        Pool.Find("shared")!.Destroyed += () => told = true;
        pool.Node.Destroy();
        Step();
        Assert.Equal((true, false, false, null), (told, copy.IsAlive(), away.IsAlive(), Pool.Find("shared")));
    }
}
