/*
 * Builds scores from script lines, with three dictionaries that last as long as the instance. Read
 * sends each unindented line to the reader for its first word, and Define stores the result under
 * its second. Names are looked up at the moment of reading, so a voice, phrase or recipe must be
 * defined above its use or in a file read earlier. Mistakes throw an error tied to the line.
 */
namespace Emberway.Packer.Sounds;

using Emberway.Engine.Assets;

/// <summary>
/// Reads the voices, phrases, recipes, sounds and music of sound scripts; docs/content.md describes the format.
/// </summary>
public sealed class SoundScript
{
    private readonly Dictionary<string, Layer[]> voices = [];
    private readonly Dictionary<string, List<Chord>> phrases = [];
    private readonly Dictionary<string, Score> recipes = [];

    /// <summary>Reads one file and returns its sounds and music. What it defines is there for the files read after it.</summary>
    public List<Score> Read(ContentFile file)
    {
        List<Score> scores = [];
        foreach (var line in ScriptLine.Read(file))
        {
            switch (line.Words)
            {
                case ["voice", _] when line.Body.Count > 0: Define(voices, line, [.. line.Body.Select(ReadLayer)]); break;
                case ["phrase", _, ..]: Define(phrases, line, ReadPhrase(line)); break;
                case ["recipe", _]: Define(recipes, line, ReadScore(line)); break;
                // Sounds and music are kept among the recipes too, so a later from= can build on
                // them.
                case ["sound" or "music", _]: scores.Add(Define(recipes, line, ReadScore(line))); break;
                default: throw line.Error("expected a voice with its layers, a phrase, a recipe, a sound or music, and its name");
            }
            // This has to wait until the readers above have asked. Nothing asks on a phrase, so
            // any option there is refused.
            foreach (var read in line.Body.Prepend(line)) read.RefuseUnknownOptions();
        }
        return scores;
    }

    private static Layer ReadLayer(ScriptLine line) =>
        line.Words is [var word] && Enum.TryParse(word, ignoreCase: true, out Wave wave)
            ? new Layer(wave, line)
            : throw line.Error("a layer is one of sine, triangle, square, saw and noise, with options");

    /// <summary>
    /// The body runs on from the head as one list, so a note length carries over line ends. Skip(2)
    /// drops the word phrase and the name.
    /// </summary>
    private List<Chord> ReadPhrase(ScriptLine head) =>
        NoteList.Read(head.Body.Prepend(head).SelectMany(WordsOf).Skip(2), phrases);

    private Score ReadScore(ScriptLine line)
    {
        // The line's tracks are added to the model's, while a written option replaces the model's
        // value.
        var model = line.Text("from") is { } name ? Find(recipes, name, line, "recipe") : new Score();
        var score = new Score
        {
            Name = line.Words[1],
            IsMusic = line.Words[0] == "music",
            Tracks = [.. model.Tracks, .. line.Body.Select(ReadTrack)],
            Tempo = line.Number("tempo", model.Tempo),
            Shift = line.Number("shift", model.Shift),
            LoopBeats = line.Number("loop", model.LoopBeats),
            Decibels = line.Number("loudness", model.Decibels),
            Room = line.Number("room", model.Room),
        };
        if (score.Tempo <= 0) throw line.Error("the tempo must be above 0");
        if (!score.Tracks.SelectMany(track => track.Chords).Any(chord => chord.Pitches.Length > 0))
            throw line.Error("it has no notes");
        // The check above found a note, so there is at least one track. The 0.02 beats leave room
        // for rounding in the sums.
        float beats = score.Tracks.Max(track => track.Start + track.Chords.Sum(chord => chord.Beats));
        if (score.LoopBeats > 0 && beats > score.LoopBeats + 0.02f) throw line.Error("a track is longer than the loop");
        return score;
    }

    private Track ReadTrack(ScriptLine line)
    {
        var chords = NoteList.Read(WordsOf(line).Skip(1), phrases);
        if (line.Text("pick") is { } pattern)
        {
            // One character is one step: 1.23 becomes 1, 0, 2, 3. At half-beat steps a two-beat
            // chord of three pitches gives its first for one beat and the others for half a beat
            // each.
            int[] places = [.. pattern.Select(place => place == '.' ? 0 : (int)line.ToNumber($"{place}"))];
            chords = [.. NoteList.Pick(chords, places, line.Number("step", 0.5f))];
        }
        // Mixing takes the square root of 1 plus or minus the pan, so a pan beyond 1 either way
        // would give NaN.
        return new Track(Find(voices, line.Words[0], line, "voice"), chords,
            line.Number("at", 0), line.Number("gain", 1), Math.Clamp(line.Number("pan", 0), -1, 1), line.Number("shift", 0));
    }

    private static IEnumerable<(string, ScriptLine)> WordsOf(ScriptLine line) => line.Words.Select(word => (word, line));

    private static T Define<T>(Dictionary<string, T> known, ScriptLine line, T value) =>
        known.TryAdd(line.Words[1], value) ? value : throw line.Error($"'{line.Words[1]}' is defined twice");

    private static T Find<T>(Dictionary<string, T> known, string name, ScriptLine line, string kind) =>
        known.TryGetValue(name, out var value) ? value : throw line.Error($"unknown {kind} '{name}'");
}
