namespace Emberway.Game.Tests.Playing;

using System.Globalization;
using Emberway.Rules.Lobby;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// The fight's pace, pinned: a change of the fight's numbers or of their rounding shows here. When the numbers grew a
/// hundredfold, hits stopped losing up to a sixth to rounding to whole points, and this seed cleared each level within a
/// tenth of its old time, with as many defeats. Timing each attack from where its cooldown really ran out, not from the
/// frame, gained it three levels in the twelve minutes. Timing the handgun's bursts, the monsters' shots and what they
/// deal, and the stagger of a wave's start in the same way, and drawing the looks' random numbers apart from the fight's,
/// cleared the first levels some two seconds sooner, and left one level fewer and one defeat more in the twelve minutes.
/// Monsters that the first chapters meant for a stronger hero, as the pages beside the forge make her, left this player of
/// the forge alone four levels fewer in the twelve minutes, from 1-6 on, with as many defeats.
/// The handgun's plan of bursts was seeded by the hero's object id, which counts what the process made before her, so
/// that this seed fought to another rhythm when its test was not the first of its process; seeded alike in every run,
/// it cleared the same levels within a few seconds of the old times. Moving all that decides the fight into the physics
/// steps (the figures' animations, whose cues deal the hits, the leaps, the camera's turn, the hero's fall) and timing what
/// a defeat does behind its black in game time cleared each level within two seconds of its old time but the seventh, which
/// came a minute sooner, with as many defeats. Monsters reckoned a fifth stronger still, so that auto forge opens after half
/// an hour at every seed, kept its levels and defeats, and took it longer to reach 1-8. A forge sync's request that leaves
/// a frame after it is stored, once it is on the disk, so a tenth of a second later in these frames, cleared 1-7 and 1-8
/// some eleven and seventeen seconds later, with as many defeats. A climb to the geared hero's strength over twelve levels in
/// place of eight cleared eleven levels in the twelve minutes where it had cleared eight, with one defeat fewer. A first growth
/// of the monsters raised, so that auto forge opens after half an hour at every seed, cleared 1-10 and 1-11 some two and eighty
/// seconds later, with as many defeats. A climb whose last steps shrink to the chapter's own, rather than end at once, cleared
/// 1-10 and 1-11 some five and two seconds sooner, with as many defeats. A forge task's claim that waits for the forge to
/// sync what it counts sends that sync a moment sooner, before the claim, so the server drew its seeds for its calls in
/// another order and the forge's tickets rolled otherwise from the 62nd on: the gear was weaker at 1-8, 1-9 and 1-10 came
/// a minute and a minute and a half later, 1-11 some fifty seconds sooner, and 1-12 within the twelve minutes, with one
/// defeat fewer. The levels after the climb's bosses made easier by a tenth cleared 1-11 some seventy-five seconds sooner,
/// with as many defeats. Monsters whose attack timers are full at their rate time, not a physics step after, cleared each
/// level within a second of its old time, with as many defeats. Each pin was taken alone and after other classes.
/// </summary>
public sealed class FightPaceScenarios
{
    /// <summary>When seed 2 cleared each level of its first twelve minutes, in tenths of a second, and its defeats.</summary>
    private const string Pinned = "150 382 674 1002 1337 1667 2704 3051 4033 5076 5416 6978 / 5";

    [Fact]
    public void ASeedClearsTheSameLevelsAtTheSameMoments()
    {
        using var game = new Scenario(seed: 2) { FrameTime = 0.1 }.EnterLobby();
        var (player, diary) = (new ScriptedPlayer(game), new PlayDiary(game));
        while (diary.Seconds < 12 * 60)
        {
            player.Step();
            diary.Observe();
        }

        var cleared = Enumerable.Range(1, 20).Select(stage => diary.ClearedAt(new MainlineNode(1, stage)))
            .TakeWhile(seconds => seconds is not null)
            .Select(seconds => Math.Round(seconds!.Value * 10).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(Pinned, $"{string.Join(' ', cleared)} / {diary.Defeats}");
    }
}
