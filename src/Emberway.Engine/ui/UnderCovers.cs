namespace Emberway.Engine.UI;

using Emberway.Engine.Nodes;

/// <summary>
/// Nothing of a node or under it is drawn outside the band that the screen's covers drawn after it leave open, nor at
/// all while they fill the screen: for a picture over the whole screen beneath the interface, such as the red rim of a
/// hit, whose lower part the forge's wall and the navigation bar hide. Those pixels would cost as any other and never
/// show. It still hits as before.
/// </summary>
public sealed class UnderCovers : Component;
