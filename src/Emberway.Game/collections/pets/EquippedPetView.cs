namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;

/// <summary>One pet slot beside a fighter: the anchor, the pet flying there, and the budget of tries to load it.</summary>
public sealed class EquippedPetView
{
    /// <summary>The anchor the pet is attached to; without one the slot shows nothing.</summary>
    public Node? ts_point;

    public SkeletonVisual? ts_instance;

    /// <summary>The bare template name of the slot's pet; empty for none.</summary>
    public string prefabName = "";

    /// <summary>The game time at which the pet appeared: the origin of its hover wave.</summary>
    public double startedAt;

    /// <summary>The real time before which no new load is tried.</summary>
    public double retryAt;

    /// <summary>The loads tried for the current name; a slot stops trying after <see cref="MainRole.PetLoadAttemptLimit"/>.</summary>
    public int loadAttempts;

    /// <summary>The pet kind that the slot last found missing from the tables, so that each is reported once.</summary>
    public int missingPetID;

    public bool HasPet => ts_instance.IsAlive();
}
