namespace Emberway.Engine.App;

/// <summary>The places in a frame where an engine service can hook in with <see cref="App.Hook(FramePhase, Action)"/>.</summary>
public enum FramePhase
{
    /// <summary>First in the frame: input and finished requests.</summary>
    Input,

    /// <summary>After the components of each physics step.</summary>
    Physics,

    /// <summary>After <c>OnFrame</c> and the routines, before <c>OnLateFrame</c>: tweens, clips, skeletons, particles.</summary>
    Animate,

    /// <summary>After <c>OnLateFrame</c>, before the routines that wait for the end of the frame.</summary>
    Layout,

    /// <summary>Last, once what was destroyed in this frame is gone.</summary>
    End,
}

/// <summary>The passes of a drawing, back to front.</summary>
public enum DrawPhase { World, Interface }
