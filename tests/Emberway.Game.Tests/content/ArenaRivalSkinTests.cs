namespace Emberway.Game.Tests.Content;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Testing.Scenario;

public sealed class ArenaRivalSkinTests
{
    /// <summary>
    /// The skins of the arena's rival turn her armour, hair and cape round the colour wheel, but her face and hands stay a
    /// person's: a duel against a blue-faced rival, beside a ladder portrait of a pale one, looks like another creature.
    /// </summary>
    [Fact]
    public void EverySkinOfTheRivalKeepsHerFaceAndHandsAndTurnsHerArmour()
    {
        using var game = new Scenario().BootEmpty();
        var bundle = Bundles.Open.Single(bundle => bundle.Name == "pack_arena_role");
        string Centre(int skin, string piece)
        {
            var sprite = bundle.Load<Texture>($"nvjuesezhengmian_id{skin}.png")!.Pieces[piece];
            var texture = sprite.Texture;
            int x = (int)(sprite.Uv.Center.X * texture.Width), y = (int)(sprite.Uv.Center.Y * texture.Height);
            return Convert.ToHexString(texture.ReadPixels().AsSpan((y * texture.Width + x) * 4, 4));
        }

        foreach (int skin in Enumerable.Range(2, 17))
        {
            Assert.Equal((Centre(1, "head"), Centre(1, "hand")), (Centre(skin, "head"), Centre(skin, "hand")));
            Assert.NotEqual(Centre(1, "torso"), Centre(skin, "torso"));
        }
    }
}
