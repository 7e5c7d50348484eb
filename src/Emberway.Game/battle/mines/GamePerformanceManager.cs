namespace Emberway.Game.Battle.Mines;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>The object kept across scenes that owns the battle's shared checks; today, the mines' distance check.</summary>
public sealed class GamePerformanceManager : Component
{
    public static GamePerformanceManager? Instance { get; private set; }

    public MineJobManager? mineJobManager;

    public void InitializeJobManagers() =>
        mineJobManager ??= new Node(nameof(MineJobManager), Node).Add<MineJobManager>();

    protected override void OnCreate()
    {
        Instance = this;
        Node.KeepAcrossScenes();
        InitializeJobManagers();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [StartupHook]
    private static void ResetStatics() => Instance = null;
}
