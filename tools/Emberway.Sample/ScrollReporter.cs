namespace Emberway.Sample;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;

/// <summary>Logs where the scroll view of its node starts to move from, and where it comes to rest.</summary>
internal sealed class ScrollReporter : Component
{
    private int lastSeen, reported;

    protected override void OnFrame()
    {
        int offset = Maths.RoundToInt(Node.Require<ScrollView>().Offset);
        if (offset != lastSeen && lastSeen == reported) Log.Info($"[Sample] Scrolling from {reported}");
        if (offset == lastSeen && offset != reported) Log.Info($"[Sample] Scrolled to {reported = offset}");
        lastSeen = offset;
    }
}
