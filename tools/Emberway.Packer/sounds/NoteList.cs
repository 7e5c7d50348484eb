using System.Text.RegularExpressions;

namespace Emberway.Packer.Sounds;

/// <summary>
/// Pitches (MIDI numbers) struck together, which slide by <paramref name="Glide"/> semitones. None make a rest.
/// </summary>
public readonly record struct Chord(float[] Pitches, float Glide, float Beats, float Force);

/// <summary>
/// Reads notes: <c>C4:2</c> (two beats; the length carries on to the next notes), <c>C4+E4+G4</c>, <c>C4>G4</c> (a glide),
/// <c>C4@0.5</c> (softer), <c>-</c> (a rest), <c>verse*2</c> (a phrase, twice) and <c>|</c> (a bar line, which is checked).
/// </summary>
public static partial class NoteList
{
    private const int BeatsPerBar = 4;

    public static List<Chord> Read(IEnumerable<(string Word, ScriptLine Line)> words, IReadOnlyDictionary<string,
        List<Chord>> phrases)
    {
        List<Chord> chords = [];
        float beats = 1;
        foreach (var (word, line) in words)
        {
            string[] repeated = word.Split('*');
            int times = repeated.Length > 1 ? (int)line.ToNumber(repeated[1]) : 1;
            if (word == "|")
            {
                float over = MathF.IEEERemainder(chords.Sum(chord => chord.Beats), BeatsPerBar);
                if (MathF.Abs(over) > 0.02f) throw line.Error($"a bar is off by {over:0.##} beats");
                continue;
            }
            var once = phrases.GetValueOrDefault(repeated[0]) ?? [ReadChord(repeated[0], line, ref beats)];
            for (int i = 0; i < times; i++) chords.AddRange(once);
        }
        return chords;
    }

    /// <summary>
    /// Breaks each chord into notes of one step. The pattern counts the chord's pitches from 1; 0 holds the note.
    /// </summary>
    public static IEnumerable<Chord> Pick(IEnumerable<Chord> chords, int[] pattern, float step)
    {
        foreach (var chord in chords)
        {
            int steps = (int)MathF.Round(chord.Beats / step);
            for (int i = 0, held; i < steps; i += held)
            {
                for (held = 1; i + held < steps && pattern[(i + held) % pattern.Length] == 0;) held++;
                int place = pattern[i % pattern.Length];
                float[] pitches = place == 0 || chord.Pitches is [] ? [] : [chord.Pitches[(place - 1) % chord.Pitches.Length]];
                float accent = i == 0 ? 1 : i % 2 == 0 ? 0.85f : 0.72f;
                yield return new Chord(pitches, 0, held * step, chord.Force * accent);
            }
        }
    }

    private static Chord ReadChord(string word, ScriptLine line, ref float beats)
    {
        var parts = ChordPattern().Match(word).Groups;
        if (!parts[0].Success) throw line.Error($"'{word}' is neither a note nor a phrase");
        if (parts["beats"].Success) beats = line.ToNumber(parts["beats"].Value);
        float[] pitches = [.. parts["pitch"].Captures.Select(capture => PitchOf(capture.Value))];
        float glide = parts["end"].Success ? PitchOf(parts["end"].Value) - pitches[0] : 0;
        return new Chord(pitches, glide, beats, parts["force"].Success ? line.ToNumber(parts["force"].Value) : 1);
    }

    private static float PitchOf(string name) =>
        12 * (name[^1] - '0' + 1) + "C.D.EF.G.A.B".IndexOf(name[0]) + name[1] switch { '#' => 1, 'b' => -1, _ => 0 };

    [GeneratedRegex(@"^(-|((?<pitch>[A-G][#b]?\d)\+?)+(>(?<end>[A-G][#b]?\d))?)(:(?<beats>[\d.]+))?(@(?<force>[\d.]+))?$")]
    private static partial Regex ChordPattern();
}
