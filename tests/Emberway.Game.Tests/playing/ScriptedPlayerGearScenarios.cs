namespace Emberway.Game.Tests.Playing;

using Emberway.Game.Tests.Forge.Panels;
using Emberway.Rules.Forge;
using Emberway.Testing.Player;

/// <summary>How the scripted player judges a forged item: by what the comparison and the hero's power show her.</summary>
public sealed class ScriptedPlayerGearScenarios : ForgePanelScenario
{
    private const string WornWeapon = "wornWeapon";

    /// <summary>
    /// Every slot but the weapon's holds an item that nothing forged here beats, and the worn weapon is weak: a forged weapon
    /// always shows a gain of power on the comparison. With a damage bonus on the worn weapon, wearing the new one shows the
    /// hero's power falling, and she puts the old one back and sells the new; without it she keeps the new one.
    /// </summary>
    [Theory]
    [InlineData(0.12, true)]
    [InlineData(0.0, false)]
    public void AForgedWeaponThatLowersTheHerosPowerIsPutBackAndSold(double wornDamageBonus, bool putsBack)
    {
        Start(hammers: 40, arrange: forge =>
        {
            AtLevel(8)(forge);
            forge.State.equipped = [.. Enum.GetValues<EquipmentSlot>().Select(slot => new ForgeEquipmentInstance
            {
                instanceId = $"worn{slot}", itemId = 10000 + (int)slot * 100, slot = slot, level = 1,
                preciseMainStat = slot == EquipmentSlot.Weapon ? 1 : 1e6,
            })];
            // A weapon of the fourth age, the first that carries a bonus.
            var weapon = forge.State.GetEquipped(EquipmentSlot.Weapon)!;
            (weapon.itemId, weapon.age, weapon.rarity) = (40000, 4, EquipmentRarity.Modern);
            if (wornDamageBonus > 0) weapon.SetAffixes([new() { affixId = 7, preciseValue = wornDamageBonus }]);
        });
        var weapons = new List<string>();
        Forge.ForgeCompleted += outcome =>
        {
            if (outcome.Equipment is { slot: EquipmentSlot.Weapon } item) weapons.Add(item.instanceId);
        };
        var player = new ScriptedPlayer(Game);

        Assert.True(player.PlayUntil(() => weapons.Count >= 3 && Forge.PendingEquipment is null, 600));

        var worn = Forge.State.GetEquipped(EquipmentSlot.Weapon)!.instanceId;
        Assert.Equal(putsBack, worn == WornWeapon);
        if (!putsBack) Assert.Contains(worn, weapons);
        Assert.All(Forge.State.equipped.Where(item => item.slot != EquipmentSlot.Weapon),
            item => Assert.StartsWith("worn", item.instanceId));
        AssertServerAgrees();
    }

    /// <summary>
    /// Every slot but the weapon's holds an item that nothing forged here beats, and she wears a weak gun: every forged weapon
    /// shows a gain, far less than a quarter of her power. One who weighs the weapons sells each sword and takes the guns;
    /// one who reads the colour alone takes a sword too.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASwordMustShowAQuarterMoreThanTheGunItReplaces(bool weighs)
    {
        Start(hammers: 60, arrange: forge =>
        {
            AtLevel(8)(forge);
            forge.State.equipped = [.. Enum.GetValues<EquipmentSlot>().Select(slot => new ForgeEquipmentInstance
            {
                instanceId = $"worn{slot}", itemId = slot == EquipmentSlot.Weapon ? 10004 : 10000 + (int)slot * 100, slot = slot,
                level = 1, preciseMainStat = slot == EquipmentSlot.Weapon ? 1 : 1e6,
            })];
        });
        var swords = 0;
        var woreSword = false;
        Forge.ForgeCompleted += outcome =>
        {
            if (outcome.Equipment is { slot: EquipmentSlot.Weapon, weaponArchetype: WeaponArchetype.Melee }) swords++;
        };
        var player = new ScriptedPlayer(Game) { WeighsWeapons = weighs, UsesAutoForge = false };

        Assert.True(player.PlayUntil(() =>
        {
            woreSword |= Forge.State.GetEquipped(EquipmentSlot.Weapon)?.weaponArchetype == WeaponArchetype.Melee;
            return swords >= 2 && Forge.PendingEquipment is null;
        }, 600));

        Assert.Equal(!weighs, woreSword);
        Assert.NotEqual(WornWeapon, Forge.State.GetEquipped(EquipmentSlot.Weapon)!.instanceId);
        AssertServerAgrees();
    }
}
