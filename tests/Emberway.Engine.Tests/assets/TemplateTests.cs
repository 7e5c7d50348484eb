/*
 * Checks how nodes are built from XML held in bundles, and how bundles themselves are opened,
 * unloaded and refused when damaged. Most of the XML cases go through Load, which puts the text
 * beside the Frame template in a new bundle and returns the template made of it. Mistakes in the
 * XML arrive as messages in a list that the constructor hooks up, while damaged bundles give null.
 * The tests of damage replace the log handler, since the base class would otherwise fail them for
 * the errors they provoke.
 */
using System.Text;
using System.Xml.Linq;

namespace Emberway.Engine.Tests.Assets;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Assets;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;

public sealed class TemplateTests : EngineTest
{
    /// <summary>
    /// The param passes a "close" attribute on to the button's click, and the slot makes Body the
    /// parent of the elements written inside a use of this template.
    /// </summary>
    private const string Frame = """
        <Node size="400 300" slot="Body">
          <Param name="close" to="Close.click"/>
          <Label name="Title" stretch="10 20 30 *" size="* 50"/>
          <Button name="Close" anchor="top-right" pos="-5 -5" size="40"/>
          <Node name="Body" stretch="10"/>
        </Node>
        """;

    private readonly List<string> faults = [];

    /// <summary>
    /// Each test has its own instance, and so starts with an empty list.
    /// </summary>
    public TemplateTests() => Bundles.ReportFault = fault => faults.Add(fault.Message);

    [Fact]
    public void AUsedTemplateIsPlacedOverriddenAndFilled()
    {
        // Attributes on the use override the template's root, so the panel is 800 by 600, not 400
        // by 300. The result is a template, and is cloned to get a live panel.
        var panel = Load("""
            <Frame size="800 600" close="Pick(7)" Title.fontSize="50">
              <SamplePanel tabs="tab*" row="Frame" numbers="1 2, 3" words="a b|c"/>
              <Set path="Close" scale="2"/>
              <Button name="tab{n}" repeat="3" pos="-100 0" stride="100 0" click="Pick({i})"/>
              <prizes count="2" place="tab2"/>
              <prizes count="3"/>
            </Frame>
            """).Clone();
        var sample = panel.Require<SamplePanel>();

        Assert.Empty(faults);
        // The margins are left 10, top 20 and right 30, so the width is 800 - 10 - 30 = 760. The
        // box is measured from the pivot, at the middle of the top edge.
        Assert.Equal(new Box(-380, -50, 760, 50), sample.title!.Node.Rect.Box);
        // The left edge is at -400 + 10 = -390, and half the width on gives -10; the top is at 300
        // - 20 = 280.
        Assert.Equal(new Vector3(-10, 280, 0), sample.title.Node.LocalPosition);
        Assert.Equal(50, sample.title.FontSize);
        // The corner of the panel is (400, 300), and the offset of -5 each way gives this place;
        // the scale set on the button does not move it.
        Assert.Equal(new Vector3(395, 295, 0), panel.Find("Close")!.LocalPosition);
        Assert.Equal(["tab1", "tab2", "tab3"], panel.Find("Body")!.Children.Select(child => child.Name));
        Assert.Equal([-100, 0, 100], sample.tabs.Select(tab => tab.Node.LocalPosition.X));
        Assert.Equal([1, 2, 3], sample.numbers);
        Assert.Equal(["a b", "c"], sample.words);
        // Each prizes element adds one entry to the list, and a reference that is not given stays
        // null.
        Assert.Equal([(2, sample.tabs[1].Node), (3, null)], sample.prizes.Select(prize => (prize.count, prize.place)));
        // A name can also refer to a template. The font size of 50 was for the copy alone, so the
        // template's label still has 36.
        Assert.Equal((true, 36), (sample.row!.IsTemplate, sample.row.GetBelow<Label>()!.FontSize));

        sample.tabs[2].Clicked.Invoke();
        panel.Find("Close")!.Require<Button>().Clicked.Invoke();
        // In a repeat {i} counts from 0 and {n} from 1, so the third button is named tab3 but
        // picks 2.
        Assert.Equal([2, 7], sample.Picked);
    }

    /// <summary>
    /// The last case uses the Sample template inside itself, which could never be finished.
    /// </summary>
    [Theory]
    [InlineData("<Lable name='x'/>", "Lable")]
    [InlineData("<Label name='x' fontSise='3'/>", "fontSise")]
    [InlineData("<Label name='x' fontSize='big'/>", "big")]
    [InlineData("<Label name='x' anchor='middle'/>", "middle")]
    [InlineData("<Image name='x' sprite='nothing'/>", "nothing")]
    [InlineData("<SamplePanel name='x' row='nobody'/>", "nobody")]
    [InlineData("<SamplePanel name='x' title='.'/>", "no Label")]
    [InlineData("<Button name='x' click='Pik(1)'/>", "Pik")]
    [InlineData("<Button name='x' click='Pick'/>", "Pick")]
    [InlineData("<Button name='x' click='Pick(one)'/>", "one")]
    [InlineData("<Frame name='x' Titel.fontSize='3'/>", "Titel")]
    [InlineData("<Sample name='x'/>", "need each other")]
    public void AMistakeIsReportedWithItsFileAndLine(string element, string named)
    {
        Load($"<SamplePanel>\n{element}\n</SamplePanel>");

        Assert.StartsWith("Sample.xml(2): ", Assert.Single(faults));
        Assert.Contains(named, faults[0]);
    }

    [Fact]
    public void NamesIgnoreCaseFolderAndExtensionAndUnloadingMayKeepWhatWasLoaded()
    {
        var kept = Open(("Frame", Frame), ("1_Start", "<Scene><Frame name='menu'/></Scene>"));
        var frame = kept.Load<Node>("ui/FRAME.prefab");
        Assert.Same(frame, kept.Load<Node>("frame"));
        // The name is there but belongs to a node, so asking for another type finds nothing.
        Assert.Null(kept.Load<Sprite>("Frame"));
        Scenes.LoadNow("1_Start");
        Assert.NotNull(Scenes.Find("menu"));

        // Nodes already loaded live on, but the bundle's scenes can no longer be loaded.
        kept.Unload(destroyAssets: false);
        Assert.True(frame.IsAlive());
        Assert.False(Scenes.CanLoad("1_Start"));

        var dropped = Open(("Frame", Frame));
        frame = dropped.Load<Node>("Frame")!;
        dropped.Unload(destroyAssets: true);
        Assert.False(frame.IsAlive());
    }

    [Fact]
    public void EveryCutAndEveryFlippedByteOfABundleGivesNoneAndALogLine()
    {
        byte[] whole = new BundleFile("b", [ToFile("Frame", Frame)], [new BundleImport("a", "c")]).Write();
        Assert.NotNull(Bundle.FromBytes(whole));
        int logged = 0;
        // Counts the lines, and keeps the errors from the base class, which would fail the test
        // for them.
        Log.Handler = (_, _, _) => logged++;

        for (int i = 0; i < whole.Length; i++)
        {
            byte[] garbled = [.. whole];
            garbled[i] ^= 0x80;
            Assert.Null(Bundle.FromBytes(garbled));
            // Cuts range from no bytes at all to all but the last one.
            Assert.Null(Bundle.FromBytes(whole[..i]));
        }
        // Each turn of the loop makes two refusals, one for the flipped byte and one for the cut.
        Assert.Equal(2 * whole.Length, logged);
    }

    [Fact]
    public void ABundleFileOfManyPiecesOpensAsItsBytesDoAndIsRefusedWhenDamagedLate()
    {
        // Larger than the pieces in which a file is summed, and of an odd length, so that no piece is whole words alone.
        byte[] large = [.. Enumerable.Range(0, 200_003).Select(i => (byte)(i * 31 + (i >> 9)))];
        byte[] whole = new BundleFile("big", [new ContentFile("blob", ".bin", "blob.bin", large), ToFile("Frame", Frame)], []).Write();
        string path = Path.Combine(Path.GetTempPath(), $"bundle-{Guid.NewGuid():N}");
        Log.Handler = (_, _, _) => { };
        try
        {
            File.WriteAllBytes(path, whole);
            var opened = Bundle.FromFile(path)!;
            Assert.Equal(["blob", "Frame"], opened.Files.Select(file => file.Name));
            Assert.Equal(large, opened.Files[0].Bytes);
            // The small file lies behind the large one, so this also shows that reading goes on at
            // the right place after many pieces.
            Assert.Equal(Bundle.FromBytes(whole)!.Files[1].Bytes, opened.Files[1].Bytes);

            // One flipped bit near the start, one well inside the large file and one in the very
            // last byte must each be noticed.
            foreach (int at in new[] { 12, 70_000, whole.Length - 1 })
            {
                byte[] garbled = [.. whole];
                garbled[at] ^= 0x01;
                File.WriteAllBytes(path, garbled);
                Assert.Null(Bundle.FromFile(path));
            }
            File.WriteAllBytes(path, whole[..^1]);
            Assert.Null(Bundle.FromFile(path));
            File.WriteAllBytes(path, whole[..5]);
            Assert.Null(Bundle.FromFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static Node Load(string xml) => Open(("Frame", Frame), ("Sample", xml)).Load<Node>("Sample")!;

    private static Bundle Open(params (string Name, string Xml)[] files) =>
        new(new BundleFile("test", [.. files.Select(file => ToFile(file.Name, file.Xml))], []));

    /// <summary>
    /// The extension is taken from the parsed XML, so text that is not well formed throws here,
    /// before a bundle is made.
    /// </summary>
    private static ContentFile ToFile(string name, string xml) =>
        new(name, XmlKinds.ExtensionFor(XElement.Parse(xml)), name + ".xml", Encoding.UTF8.GetBytes(xml));

    /// <summary>
    /// Attributes and child elements fill the public fields by name, and click texts call Pick by
    /// name.
    /// </summary>
    public sealed class SamplePanel : Component
    {
        public Label? title;
        public Node? row;
        public Button[] tabs = [];
        public int[] numbers = [];
        public List<string> words = [];
        public List<Prize> prizes = [];

        public List<int> Picked { get; } = [];

        public void Pick(int index) => Picked.Add(index);
    }

    public sealed class Prize
    {
        public int count;
        public Node? place;
    }
}
