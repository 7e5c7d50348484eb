/*
 * Holds column descriptions and type colours as data assets. A DataSchema refers to its
 * DataTypeContext, and both keep lists of text in a StringArray. A TypeColorPreset starts with no
 * entries until Reset fills it from the colours of LumoColorPreset.
 */
using LumoEngine.Collections;

namespace LumoEngine;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

// What a table editor stores about a table. None of it has a role while the game runs.

public struct SchemaContent
{
    public string DataType, FieldName;
}

public sealed class DataSchema : DataAsset
{
    public DataTypeContext? DataTypeContextFile;
    public int[] TypeIndex = [];
    public SchemaContent[] Contents = [];
    public StringArray AdditionalNamespaces = new();
}

public sealed class DataTypeContext : DataAsset
{
    public StringArray Context = new();
}

public struct TypeColorSetting(string typeName, float r, float g, float b, float a)
{
    public string TypeName = typeName;
    public Color TypeColor = new(r, g, b, a);
}

public sealed class TypeColorPreset : DataAsset
{
    public List<TypeColorSetting> TypeColorList = [];

    /// <summary>
    /// Clears first, so a second call leaves the same seven entries instead of fourteen.
    /// </summary>
    public void Reset()
    {
        TypeColorList.Clear();
        Add("Struct", LumoColorPreset.PastelRed);
        Add("Class", LumoColorPreset.PastelYellow);
        Add("Enum", LumoColorPreset.PastelOrange);
        // The runtime's type name is stored, so a lookup needs "Boolean", not the keyword "bool";
        // likewise "Int32" and "Single".
        Add(nameof(Boolean), LumoColorPreset.PastelPurple);
        Add(nameof(Int32), LumoColorPreset.PastelBlue);
        Add(nameof(Single), LumoColorPreset.PastelGreen);
        Add(nameof(String), LumoColorPreset.PastelMagenta);
    }

    private void Add(string typeName, Color color) => TypeColorList.Add(new(typeName, color.R, color.G, color.B, color.A));
}

public static class LumoColorPreset
{
    public static readonly Color PastelRed = Pastel(255, 105, 97);
    public static readonly Color PastelYellow = Pastel(253, 253, 150);
    public static readonly Color PastelOrange = Pastel(255, 179, 71);
    public static readonly Color PastelPurple = Pastel(150, 70, 150);
    public static readonly Color PastelBlue = Pastel(128, 162, 255);
    public static readonly Color PastelGreen = Pastel(119, 190, 119);
    public static readonly Color PastelMagenta = Pastel(244, 154, 194);

    /// <summary>
    /// Scales channels from 0–255 to 0–1; the float divisor avoids integer division, which would
    /// turn 128 / 255 into 0. Alpha is fixed at 200 / 255, about 0.78.
    /// </summary>
    private static Color Pastel(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 200 / 255f);
}
