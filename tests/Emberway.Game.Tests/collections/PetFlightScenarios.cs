namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Lobby;
using Emberway.Engine.Skeletons;
using Emberway.Engine.World;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data.Tables;

/// <summary>The worn pets flying beside the hero: their loops, pictures and layers.</summary>
public sealed class PetFlightScenarios : PetScenario
{
    [Fact]
    public void EveryPetFliesALoopOfItsOwnWithItsOwnPicture()
    {
        Enter();
        var rig = BundleManager.me!.LoadAssetAB<Rig>(MainRole.PetBundleName, MainRole.PetRigName, BundleManager.KeepLoaded)!;
        var pets = PetCollectionCatalog.Current.Pets;
        Assert.All(pets, kind =>
        {
            string name = MainRole.NormalizePetPrefabName(kind.templateName);
            var loop = rig.FindMotion(MainRole.PetFlightMotion(name));
            Assert.NotNull(loop);
            int body = Array.FindIndex(rig.Slots, slot => slot.Name == "body");
            var piece = loop.Channels.Single(channel => channel.Kind == ChannelKind.Piece && channel.Target == body);
            Assert.Equal(name, rig.PieceNames[(int)piece.Curve.At(0)]);
            Assert.Contains(loop.Channels, channel => channel.DrivesBone);

            // Every wing, fin or tentacle cut from the body beats on a bone of its own.
            foreach (var part in loop.Channels.Where(channel => channel.Kind == ChannelKind.Piece && channel.Target != body))
            {
                Assert.StartsWith(name + "_", rig.PieceNames[(int)part.Curve.At(0)]);
                int bone = rig.Slots[part.Target].Bone;
                Assert.Contains(loop.Channels, channel => channel.DrivesBone && channel.Target == bone
                    && channel.Kind is ChannelKind.Rotation or ChannelKind.ScaleX or ChannelKind.ScaleY
                    && Enumerable.Range(0, 16).Select(step => channel.Curve.At(loop.Duration * step / 16)).Distinct().Count() > 1);
            }
        });
        Assert.Equal(pets.Count, pets.Select(kind => rig.FindMotion(MainRole.PetFlightMotion(kind.templateName))).Distinct().Count());
        Assert.All(pets, kind => Assert.True(rig.FindMotion(MainRole.PetFlightMotion(kind.templateName))!.Channels
            .Count(channel => channel.Kind == ChannelKind.Piece) > 1, $"{kind.templateName} flies in one piece"));
    }

    /// <summary>A table may name the template as a path to its file; the pet is the same.</summary>
    [Theory]
    [InlineData("wolf", "wolf")]
    [InlineData(@" battle_pet\Pets\Wolf.PREFAB ", "wolf")]
    [InlineData("battle_pet/wolf.prefab", "wolf")]
    [InlineData("Wolf.Prefab.prefab", "wolf.prefab")]
    [InlineData("wolf.png", "wolf.png")]
    [InlineData(" 0 ", "")]
    [InlineData("  ", "")]
    [InlineData(null, "")]
    public void ATemplatePathGivesTheBareTemplateName(string? value, string name) =>
        Assert.Equal(name, MainRole.NormalizePetPrefabName(value));

    [Fact]
    public void AWornPetFliesInFrontOfEveryPartOfHerBodyFromALowAnchorAndBehindAllOfItFromAHighOne()
    {
        Game.Arrange(call =>
        {
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (6, 1, 6, 2);
            var pets = new PetCollectionState();
            foreach (var (slot, petID) in new[] { (0, 1), (1, 12), (2, 22) })
            {
                pets.pets[$"pet_{slot}"] = new PetRecord { petID = petID };
                pets.equipped[slot] = $"pet_{slot}";
            }
            call.Section<PetAccount>().state = pets;
        }).EnterLobby();
        var hero = Game.WaitFor<MainRole>();
        SkeletonVisual? Pet(int slot) => hero.Node.FindBelow($"petPoint{slot}")?.Children.Select(child => child.Get<SkeletonVisual>())
            .FirstOrDefault(view => view is not null);
        Game.WaitUntil(() => Enumerable.Range(0, 3).All(slot => Pet(slot) is not null), 30);

        // Drawn by layer first and order within it, as the world's drawing sorts a group's members.
        var body = hero.Node.FindBelow("model")!.GetAllBelow<SkeletonVisual>(includeInactive: true);
        Assert.True(Rank(Pet(0)!) < body.Min(Rank), "the high anchor flies behind her");
        Assert.All([Pet(1)!, Pet(2)!], pet => Assert.True(Rank(pet) > body.Max(Rank), "a low anchor flies in front"));

        // The side follows the anchor from frame to frame, not only as it was when the pet appeared.
        var high = hero.Node.FindBelow("petPoint0")!;
        high.LocalPosition = high.LocalPosition with { Y = MainRole.PetSortingSplitLocalY - 0.1f };
        Game.Step();
        Assert.True(Rank(Pet(0)!) > body.Max(Rank), "lowered, the anchor's pet flies in front");
    }

    /// <summary>Where a part comes in the drawing of its group: its layer outranks any order.</summary>
    public static long Rank(Visual part) => ((long)part.SortLayer << 32) + part.Order;

    [Fact]
    public void APetWhoseLoopIsMissingIsTriedAgainEveryFiveSecondsThreeTimesInAllForOneName()
    {
        Game.Arrange(call =>
        {
            var pets = new PetCollectionState();
            pets.pets["pet_0"] = new PetRecord { petID = 1 };
            pets.equipped[0] = "pet_0";
            call.Section<PetAccount>().state = pets;
        });
        Enter();
        var hero = Game.WaitFor<MainRole>();
        bool Flies() => hero.Node.FindBelow("petPoint0")!.Children.Any(child => child.Get<SkeletonVisual>() is not null);
        Game.WaitUntil(Flies, 30);
        var tables = SaveManager.me!.dataPetDefinition!;
        // The tables with the worn kind drawn by another template.
        void Draw(string template)
        {
            var rows = tables.Table.Rows.Select(row => row.petID == 1 ? row with { templateName = template } : row).ToArray();
            SaveManager.me!.dataPetDefinition = new PetDefinitionDataClassObject { Table = { Rows = rows } };
        }
        int Reports() => Game.LogLines.Count(line => line.Contains("prefab=no_such_pet", StringComparison.Ordinal));

        // Its loop turns up before the second try: the pet appears at that try, five seconds after the first.
        Draw("no_such_pet");
        PetCollectionProgress.NotifyChanged();
        Game.Step(2);
        Assert.False(Flies());
        Assert.Equal(1, Reports());
        Game.Run(3);
        SaveManager.me!.dataPetDefinition = tables;
        Game.Run(1.5);
        Assert.False(Flies());
        Game.Run(1);
        Assert.True(Flies());

        // Missing through three tries, five and ten seconds after the first, the slot gives up on that name: reported once.
        Draw("no_such_pet");
        PetCollectionProgress.NotifyChanged();
        Game.Run(11);
        SaveManager.me!.dataPetDefinition = tables;
        Game.Run(6);
        Assert.False(Flies());
        Assert.Equal(2, Reports());
        // Another name starts afresh.
        PetCollectionProgress.NotifyChanged();
        Game.Step(2);
        Assert.True(Flies());
    }

    [Fact]
    public void AWornPetOfAKindThatTheTablesLackIsReportedOnce()
    {
        Game.Arrange(call =>
        {
            var pets = new PetCollectionState();
            pets.pets["pet_unknown"] = new PetRecord { petID = 999 };
            pets.equipped[0] = "pet_unknown";
            call.Section<PetAccount>().state = pets;
        });
        Enter();
        Game.WaitUntil(() => PetCollectionProgress.EquippedPetInstanceIDs[0] == "pet_unknown");
        PetCollectionProgress.NotifyChanged();
        Game.Run(2);
        Assert.Single(Game.LogLines, line => line.Contains("Missing pet definition: petID=999, slot=0", StringComparison.Ordinal));
    }
}
