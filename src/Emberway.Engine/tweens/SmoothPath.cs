/*
 * Measures the curve once, on construction, into a table of running lengths; At searches that
 * table and hands the matching fractional sample number to Sample, so that equal shares cover
 * nearly equal distances however unevenly the points are spaced.
 */
namespace Emberway.Engine.Tweens;

using Emberway.Core.Maths;

/// <summary>A Catmull-Rom curve through points, measured so that it can be walked by distance.</summary>
internal sealed class SmoothPath
{
    private readonly Vector3[] points;
    private readonly float[] distances;
    private readonly int samplesPerSegment;

    public SmoothPath(Vector3[] points, int samplesPerSegment)
    {
        (this.points, this.samplesPerSegment) = (points, samplesPerSegment);
        // One entry for each sample and one for the start: 4 points at 10 samples make 31.
        distances = new float[(points.Length - 1) * samplesPerSegment + 1];
        for (int i = 1; i < distances.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(Sample(i - 1), Sample(i));
    }

    /// <summary>The point at a share of the whole length.</summary>
    public Vector3 At(float share)
    {
        float distance = share * distances[^1];
        for (int i = 1; i < distances.Length; i++)
            if (distance < distances[i]) return Sample(i - 1 + Maths.InverseLerp(distances[i - 1], distances[i], distance));
        // Share 1 comes here, as no entry exceeds the whole length.
        return points[^1];
    }

    private Vector3 Sample(float sample)
    {
        int segment = (int)(sample / samplesPerSegment);
        float t = sample / samplesPerSegment - segment;
        var (a, b, c, d) = (Point(segment - 1), Point(segment), Point(segment + 1), Point(segment + 2));
        return b + 0.5f * t * (c - a + t * (2 * a - 5 * b + 4 * c - d + t * (3 * (b - c) + d - a)));
    }

    /// <summary>
    /// Repeats the end points where a segment lacks an outer neighbour.
    /// </summary>
    private Vector3 Point(int index) => points[Math.Clamp(index, 0, points.Length - 1)];
}
