using System.Runtime.CompilerServices;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;

/// <summary>
/// The textures of one draw: up to three pictures, and a glyph page or plain white. Each kind has its own slots, because a
/// software renderer compiles a shader anew for every mix of filters that it meets.
/// </summary>
[InlineArray(Slots)]
public struct TextureSet
{
    public const int Slots = 4, LetteringSlot = Slots - 1;

    private Texture? first;

    public readonly bool HasSeveral => this[1] is not null || (this[0] is not null && this[LetteringSlot] is not null);

    /// <summary>The slot that holds the texture, or else a free one that could; -1 when there is neither.</summary>
    public readonly int SlotFor(Texture texture)
    {
        var (start, end) = texture.Mipmapped ? (0, LetteringSlot) : (LetteringSlot, Slots);
        for (int slot = start; slot < end; slot++)
            if (this[slot] is null || this[slot] == texture) return slot;
        return -1;
    }
}
