using Emberway.Backend;

namespace Emberway.Game.Tests;

public sealed class MainlineBalanceScenarios : BattleScenario
{
    private const int Axe = 0, Shotgun = 2, Handgun = 4;

    /// <summary>Meets every chapter's cast and boss in a real fight. Two levels in a row are what it takes to advance.</summary>
    [Theory]
    [InlineData(1, Axe)]
    [InlineData(2, Shotgun)]
    [InlineData(3, Handgun)]
    [InlineData(4, Axe)]
    [InlineData(5, Shotgun)]
    [InlineData(6, Handgun)]
    [InlineData(7, Axe)]
    [InlineData(8, Shotgun)]
    [InlineData(9, Handgun)]
    [InlineData(10, Axe)]
    public void AFullSetOfTheChaptersAgeBeatsItsMiddleBoss(int chapter, int weapon)
    {
        Game.FrameTime = 0.05;
        Game.Arrange(call => Equip(new Smithy(call), age: chapter, level: 70, weapon));
        StartAt(chapter, 9);

        Game.WaitUntil(() => Battle.CurrentStage != 9 && Battle.CurrentStage != 10, seconds: 150);
        Assert.Equal(11, Battle.CurrentStage);
    }

    private static void Equip(Smithy forge, int age, int level, int weapon)
    {
        foreach (var slot in Enum.GetValues<EquipmentSlot>())
        {
            int itemId = age * 10000 + (int)slot * 100 + (slot == EquipmentSlot.Weapon ? weapon : 0);
            Assert.True(forge.Tables.TryGetEquipment(itemId, out var row));
            row.affixCount = 0;
            forge.State.equipped.Add(forge.Service.CreateTableEquipment(forge.NextId(), 0, level, row, default));
        }
    }
}
