using System.Text.Json;

namespace Emberway.Engine.Tests.Json;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Tweens;

public class JsonTests
{
    public class Base
    {
        public int code = -1;
    }

    public sealed class Sample : Base
    {
        public string? name;
        public DayOfWeek day = DayOfWeek.Friday;
        public List<int>? stops;
        public long big = long.MaxValue;
        public double ratio = 0.1 + 0.2;
        public readonly Dictionary<string, int> counts = [];
        public Base inner = new();
        [Transient] public int scratch = 7;

        public int Computed => code * 2;
        public int Facade { get => code; set => code = value; }
    }

    [Fact]
    public void RecordsAreTheirFieldsInDeclaredOrder()
    {
        Assert.Equal(
            """{"code":-1,"name":"","day":5,"stops":[],"big":9223372036854775807,"ratio":0.30000000000000004,"""
            + """ "counts":{},"inner":{"code":-1}}""".Trim(),
            Json.Write(new Sample()));
        Assert.Equal("""{"ok":true,"text":"金'"}""", Json.Write(new { ok = true, text = "金'" }));
    }

    [Fact]
    public void MissingAndNullKeysKeepDefaults()
    {
        var read = Json.Read<Sample>("""{"unknown":1,"inner":null,"scratch":1,"big":"12","counts":{"a":2}}""");

        Assert.Equal((-1, -1, 7, 12L, 2), (read.code, read.inner.code, read.scratch, read.big, read.counts["a"]));
        Assert.Null(read.stops);
        Assert.Equal(0.1 + 0.2, Json.Clone(read).ratio);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("0")]
    [InlineData("{\"code\":")]
    [InlineData("{\"code\":[]}")]
    public void BadTextThrows(string text)
    {
        Assert.ThrowsAny<JsonException>(() => Json.Read<Sample>(text));
        Assert.False(Json.TryRead<Sample>(text, out _));
    }

    [Theory]
    [InlineData("5.0", "5", 5, false)]
    [InlineData("1e3", "1000", 1000, false)]
    [InlineData("2.5", "2.5", -1, false)]
    [InlineData("9007199254740993", "9007199254740993", -1, false)]
    [InlineData("9007199254740993.0", "9007199254740993", -1, false)]
    [InlineData("9.007199254740993e15", "9007199254740993", -1, false)]
    [InlineData("2.0000000000000001", "2.0000000000000001", -1, false)]
    [InlineData("\"1\"", "1", 1, true)]
    [InlineData("\"True\"", "True", -1, true)]
    [InlineData("null", "", -1, false)]
    [InlineData("{ \"b\": 1, \"a\": [true] }", "{\"b\":1,\"a\":[true]}", -1, false)]
    public void TreeValuesAreReadThroughTheirText(string json, string text, int number, bool flag)
    {
        JsonNode? node = Json.Parse(json);

        Assert.Equal((text, number, flag), (node.Text(), node.ToInt(-1), node.ToBool()));
        Assert.Null(node.Get("missing").At(3));
    }

    /// <summary>
    /// No JSON number is "NaN" or infinite, and a text that says so is no number: read as one, it would carry on into sums
    /// and stats that can never be finite again. A number that a double holds but a float does not is as large as a float
    /// can be, not the fallback: a power or a rate past a float's reach is still the largest, not nothing.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"", -1f)]
    [InlineData("\"Infinity\"", -1f)]
    [InlineData("\"-Infinity\"", -1f)]
    [InlineData("\"1e400\"", -1f)]
    [InlineData("1e300", float.MaxValue)]
    [InlineData("\"-1e39\"", float.MinValue)]
    [InlineData("\"2.5e38\"", 2.5e38f)]
    public void ANumberPastAFloatsRangeIsTheLargestFloatAndNoFiniteNumberGivesTheFallback(string json, float expected)
    {
        JsonNode? node = Json.Parse(json);

        Assert.Equal(expected, node.ToFloat(-1));
        Assert.Equal(expected != -1f, node.TryDouble(out _));
    }

    /// <summary>
    /// A record that a peer sent is read one way only: a key twice, at its top or deeper in, refuses it, where the game's
    /// own files are read as before.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1}""", true)]
    [InlineData("""{"code":1,"code":2}""", false)]
    [InlineData("""{"inner":{"code":1,"code":2}}""", false)]
    [InlineData("""{"counts":{"a":1,"a":2}}""", false)]
    public void ARecordThatAPeerSentWithAKeyTwiceIsRefused(string text, bool read)
    {
        Assert.True(Json.TryRead<Sample>(text, out _));
        Assert.Equal(read, Json.TryReadSent<Sample>(text, out _));
    }

    [Fact]
    public void NestedJsonTextOpensAsATable()
    {
        Assert.Equal(4, Json.Parse("""["{\"a\":4}"]""").At(0).ToTable().Get("a").ToInt());
        Assert.Null(Json.TryParse("""{"a":1,"a":2}"""));
    }
}
