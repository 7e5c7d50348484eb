namespace Emberway.Game.Publisher.Jobs;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;

/// <summary>The hooks of one of the publisher's services, which lives on a node of its own.</summary>
public interface IManagerBase
{
    void Init();

    void OnInit();

    void OnTerminate();

    /// <summary>True when the service's node outlives scene loads.</summary>
    bool DestoryOnLoad();
}

/// <summary>
/// A service of which one component is the instance: the first that is created, or the one that <see cref="Create"/> makes.
/// A second component is left alone, neither adopted nor destroyed. This one outlives scene loads.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000",
    Justification = "The instance of each service type is the point of the base: callers reach it through the derived type.")]
public abstract class AllSceneSingleton<T> : Component, IManagerBase where T : AllSceneSingleton<T>, new()
{
    private static T? s_instance;

    private bool _Initialized;

    /// <summary>Null before the first one is created, and once it is destroyed.</summary>
    public static T? Instance => s_instance.OrNull();

    public bool Initialized => _Initialized;

    /// <summary>The instance: one found in the loaded scenes, else a new node with the component, initialised.</summary>
    public static T Create()
    {
        if (Instance is { } live) return live;
        if (Scenes.Find<T>() is { } found) return s_instance = found;

        var node = new Node(typeof(T).FullName!);
        var created = s_instance = node.Add<T>();
        if (created.DestoryOnLoad()) node.KeepAcrossScenes();
        created.Init();
        return created;
    }

    /// <summary>Once per component: runs the instance's <see cref="OnInit"/>.</summary>
    public virtual void Init()
    {
        if (_Initialized) return;
        Instance?.OnInit();
        _Initialized = true;
    }

    public void Terminate()
    {
        if (_Initialized && Instance is { } live) live.OnTerminate();
        _Initialized = false;
        s_instance = null;
    }

    public virtual bool DestoryOnLoad() => true;

    /// <summary>For the reset of a service's statics: the next <see cref="Create"/> makes a new one.</summary>
    protected static void ForgetInstance() => s_instance = null;

    public virtual void OnInit()
    {
    }

    public virtual void OnTerminate()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected override void OnCreate()
    {
        if (Instance is null) s_instance = (T)this;
    }

    protected override void OnStart()
    {
        if (Instance is { } live) live.Init();
        else Log.Warning(this + " not Init, please Check");
    }

    protected override void OnAppQuit() => OnApplicationQuit();
}

/// <summary>A service that outlives scene loads. (The engine draws no hierarchy, so being seen in one changes nothing.)</summary>
public abstract class AllSceneSingletonVisible<T> : AllSceneSingleton<T> where T : AllSceneSingleton<T>, new();

/// <summary>A service that goes with its scene, and terminates when it goes.</summary>
public abstract class SceneSingleton<T> : AllSceneSingleton<T> where T : AllSceneSingleton<T>, new()
{
    public override bool DestoryOnLoad() => false;

    protected override void OnDestroy() => OnTerminate();
}

/// <inheritdoc cref="SceneSingleton{T}"/>
public abstract class SceneSingletonVisible<T> : SceneSingleton<T> where T : AllSceneSingleton<T>, new();
