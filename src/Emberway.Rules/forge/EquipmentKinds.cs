namespace Emberway.Rules.Forge;

/// <summary>Where an item is worn. The first four slots give attack, the others health.</summary>
public enum EquipmentSlot { Weapon, Gloves, Necklace, Ring, Helmet, Armor, Belt, Shoes }

/// <summary>An item's age minus one.</summary>
public enum EquipmentRarity
{
    Primitive, Medieval, EarlyModern, Modern, Space, Interstellar, Multiverse, Quantum, Underworld, Divine,
    Normal = Primitive,
    Excellent = Medieval,
    Rare = EarlyModern,
}

/// <summary>Items other than weapons store <see cref="Ranged"/>.</summary>
public enum WeaponArchetype { Ranged, Melee, Shield }

public enum WeaponRangeChange { None, Longer, Shorter }
