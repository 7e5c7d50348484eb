namespace Emberway.Sample;

using Emberway.Engine.Input;
using Emberway.Engine.Nodes;

/// <summary>Logs each turn of the wheel that reaches its node, which is one over nothing that scrolls.</summary>
internal sealed class WheelReporter : Component, IWheelHandler
{
    public void OnWheel(float notches) => Log.Info($"[Sample] Turned the wheel by {notches} where nothing scrolls");
}
