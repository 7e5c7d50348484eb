/*
 * Turns the command line into the settings that the rest of the gallery reads. Parse walks the
 * arguments once: whatever doesn't begin with two dashes is a name, --live stands alone, and any
 * other option takes the next argument as its value and goes to Set. Options that add to a list
 * accumulate when repeated, while for the others the last one wins. Input that fits no option ends
 * in a FormatException.
 */
namespace Emberway.Gallery;

using Emberway.Engine.Localization;

/// <summary>What the command line asks to see, and how.</summary>
internal sealed class GalleryOptions
{
    public const string Usage = """
        Usage: ./dev gallery [NAME...] [OPTION...]
        NAME is a scene, template, rig, sprite, texture, source file ("kit.svg") or bundle, and may hold * and ?.
        Without one, everything is rendered. A name with several figures gives a line-up; with one, strips of its motions.
          --language L     en, zh, tw, ko or all
          --size WxH       the screen, 720x1280 by default
          --time SECONDS   how long a screen runs before its picture, or how much of an effect a strip covers
          --show A,B       activate these nodes; --hide A,B deactivates
          --text NODE=TEXT set a label (may be repeated)
          --fire A,B       the triggers given to animators, Awake by default
          --motion A,B     only these strips
          --skin TEXTURE   dress skeletons in another sheet
          --cell PIXELS    the size of a cell in sheets and strips
          --with A,B       add these templates to a screen; A@NODE puts one under that node
          --live           keep the game's own components, which mostly need a login
          --out FOLDER     instead of artifacts/gallery
        """;

    /// <summary>
    /// The position of a code is the language's number throughout, in Languages and SuffixOf alike,
    /// so the order must agree with Localization.Languages, which ParseLanguage searches too.
    /// </summary>
    private static readonly string[] LanguageCodes = ["en", "zh", "tw", "ko"];

    public List<string> Names { get; } = [];
    public int[] Languages { get; private set; } = [0];
    public int Width { get; private set; } = 720;
    public int Height { get; private set; } = 1280;
    /// <summary>
    /// Null when not given, so each kind of picture applies its own default: 0.15 s for a line-up,
    /// 1 s for a strip without a motion. Cell works the same way.
    /// </summary>
    public float? Time { get; private set; }
    public List<string> Shown { get; } = [];
    public List<string> Hidden { get; } = [];
    public List<(string Node, string Text)> Texts { get; } = [];
    public string[] Triggers { get; private set; } = ["Awake"];
    /// <summary>
    /// Empty means no restriction: all motions are shown.
    /// </summary>
    public List<string> Motions { get; } = [];
    public string? Skin { get; private set; }
    public int? Cell { get; private set; }
    public List<string> Added { get; } = [];
    public bool Live { get; private set; }
    public string Folder { get; private set; } = "gallery";

    /// <summary>
    /// Language 0 adds nothing to a file name, and 2 adds ".tw", so pictures of one screen in
    /// several languages don't overwrite each other.
    /// </summary>
    public static string SuffixOf(int language) => language == 0 ? "" : "." + LanguageCodes[language];

    /// <exception cref="FormatException">An option is unknown or lacks its value.</exception>
    public static GalleryOptions Parse(string[] arguments)
    {
        var options = new GalleryOptions();
        var left = new Queue<string>(arguments);
        while (left.TryDequeue(out string? argument))
        {
            if (!argument.StartsWith("--")) options.Names.Add(argument);
            else if (argument == "--live") options.Live = true;
            else options.Set(argument, left.TryDequeue(out string? value) ? value : throw new FormatException());
        }
        return options;
    }

    private void Set(string option, string value)
    {
        // Empty parts are dropped, so "A,,B" gives two entries. Options that hold a single value
        // read the unsplit one.
        string[] list = value.Split(',', StringSplitOptions.RemoveEmptyEntries);
        switch (option)
        {
            case "--language": Languages = value == "all" ? [0, 1, 2, 3] : [.. list.Select(ParseLanguage)]; break;
            // A value that doesn't split into exactly two parts, such as "720", fails the guard
            // and falls through to the default case, which throws. The --text case does likewise
            // when it has no equals sign.
            case "--size" when value.Split('x') is [var width, var height]:
                (Width, Height) = (int.Parse(width), int.Parse(height));
                break;
            case "--time": Time = float.Parse(value); break;
            case "--show": Shown.AddRange(list); break;
            case "--hide": Hidden.AddRange(list); break;
            // Splits at the first equals sign only, so "Label=a=b" sets Label to "a=b", and commas
            // stay in the text.
            case "--text" when value.Split('=', 2) is [var node, var text]: Texts.Add((node, text)); break;
            // Replaces the default trigger instead of adding to it, so Awake must be named again
            // if it is still wanted.
            case "--fire": Triggers = list; break;
            case "--motion": Motions.AddRange(list); break;
            case "--skin": Skin = value; break;
            case "--cell": Cell = int.Parse(value); break;
            case "--with": Added.AddRange(list); break;
            case "--out": Folder = Path.GetFullPath(value); break;
            default: throw new FormatException();
        }
    }

    /// <summary>
    /// Accepts a name from either list. IndexOf gives -1 for a miss, so Max picks the list that
    /// knows the name: "ko" gives 3 from the codes. Only when both miss does -1 remain, which fails
    /// the pattern and throws.
    /// </summary>
    private static int ParseLanguage(string name) =>
        Math.Max(Array.IndexOf(LanguageCodes, name), Localization.Languages.ToList().IndexOf(name)) is >= 0 and int index
            ? index
            : throw new FormatException();
}
