namespace Emberway.Rules.Data;

using Emberway.Core.Assets;
using Emberway.Rules.Data.Csv;

/// <summary>
/// The tables by asset name, for code that has no bundles: the backend, tools and tests. Pictures are left empty.
/// A file is read when it is first asked for. Safe to share between threads, as long as nobody writes rows.
/// </summary>
public sealed class GameTables
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, string> unreadFiles = [];
    private readonly Dictionary<string, DataTableObject> tables = [];
    private readonly Dictionary<Type, object> derived = [];

    public GameTables(params IEnumerable<DataTableObject> assets)
    {
        foreach (var asset in assets) Add(asset);
    }

    /// <summary>Every table file in a folder and below it, each under its file name.</summary>
    public static GameTables FromDirectory(string directory)
    {
        var result = new GameTables();
        foreach (var file in Directory.EnumerateFiles(directory, "*" + TableCsv.Extension, SearchOption.AllDirectories))
            result.unreadFiles[Path.GetFileName(file)[..^TableCsv.Extension.Length]] = file;
        return result;
    }

    /// <summary>Adds a table under its <see cref="Asset.Name"/>, in place of any other of that name.</summary>
    public void Add(DataTableObject asset)
    {
        lock (gate)
        {
            tables[asset.Name] = asset;
            unreadFiles.Remove(asset.Name);
            derived.Clear();
        }
    }

    public T Get<T>(string name) where T : DataTableObject =>
        Find<T>(name) ?? throw new KeyNotFoundException($"There is no {typeof(T).Name} named {name}.");

    /// <summary>The table, or null when none of that name and class exists.</summary>
    public T? Find<T>(string name) where T : DataTableObject
    {
        lock (gate)
        {
            if (unreadFiles.TryGetValue(name, out var file))
            {
                tables[name] = TableCsv.Read(File.ReadAllText(file), name, file, Resolve);
                unreadFiles.Remove(name);
            }
            return tables.GetValueOrDefault(name) as T;
        }
    }

    /// <summary>Something computed from the tables, such as a feature's catalog. It is built once for each type.</summary>
    public T Derived<T>(Func<GameTables, T> build) where T : class
    {
        lock (gate)
        {
            if (!derived.TryGetValue(typeof(T), out var value)) derived[typeof(T)] = value = build(this);
            return (T)value;
        }
    }

    private DataTableObject? Resolve(Type type, string reference) =>
        type.IsAssignableTo(typeof(DataTableObject)) ? Get<DataTableObject>(reference) : null;
}
