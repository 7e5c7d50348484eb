namespace Emberway.Packer;

/// <summary>
/// Produces content that follows a formula. An XML file whose root element names the class runs it,
/// with the public fields set from the attributes.
/// </summary>
public abstract class Recipe
{
    public abstract void Emit(PackOutput output);
}
