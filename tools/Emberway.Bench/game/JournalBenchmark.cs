/*
 * Times forge actions appended to journals of different lengths, then counts the storage writes of
 * a running lobby. CostOfAnAction stores a journal through Prefs, loads it and times the appends,
 * so it needs the App that Run starts on a temporary folder. The lobby comes after that App has
 * shut down, with a data folder of its own. Figures are yielded along the way, so the caller must
 * enumerate to the end for the folders to be deleted.
 */
using System.Diagnostics;

namespace Emberway.Bench.Game;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Data;
using Emberway.Game.Forge.Journal;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

/// <summary>One forge action written to a journal that holds few or many operations, each on the disk before it returns.</summary>
internal sealed class JournalBenchmark : Benchmark
{
    private const int Actions = 300;

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine("# forge_action_ms_N: one forge action appended to a journal of N pending operations, "
            + "on the disk (file and folder flushed) when it returns; the mean of 300 on the main thread.");
        var folder = Directory.CreateTempSubdirectory("emberway-");
        App.Start(new Host { Storage = new Storage(folder.FullName) });
        // Unreported, so that the first use of this code, with its compiling, does not weigh on
        // the figure for 10 pending operations.
        _ = CostOfAnAction("warm-up", 10);
        foreach (int pending in (int[])[10, 1000, 5000])
            yield return new Figure($"forge_action_ms_{pending}", CostOfAnAction($"player{pending}", pending));
        App.Shutdown();
        folder.Delete(recursive: true);

        Console.WriteLine("# lobby_saves_per_s, lobby_saves_most_in_a_frame: writes that reach the disk in the lobby with "
            + "auto forge on, over two simulated minutes at 60 frames a second.");
        var data = Directory.CreateTempSubdirectory("emberway-");
        using (var lobby = new BusyLobby(data.FullName))
        {
            BusyLobby.StartAutoForge();
            int saves = 0, most = 0;
            // The increment is atomic, so the count holds even if writes are announced on several
            // threads at once.
            lobby.Game.Host.Storage.Written += _ => Interlocked.Increment(ref saves);
            const int Frames = 2 * 60 * 60;
            // The iterator sets before to the count at the end of each frame, so a write that
            // lands later, from another thread, counts towards the frame in which it lands.
            for (int frame = 0, before = 0; frame < Frames; frame++, before = saves)
            {
                lobby.Game.Step();
                lobby.Serve();
                most = Math.Max(most, saves - before);
            }
            // 7200 frames at 60 a second are 120 simulated seconds, so 240 writes would give 2 per
            // second.
            yield return new Figure("lobby_saves_per_s", saves / (Frames / 60.0));
            yield return new Figure("lobby_saves_most_in_a_frame", most);
        }
        data.Delete(recursive: true);
    }

    private static double CostOfAnAction(string player, int pending)
    {
        // As a journal that was whole in one key was stored; loading it keeps it in the form of today.
        var stored = new ForgeOperationJournalData { playerId = player, nextOpSeq = pending + 1 };
        // Operations are numbered from 1 to pending, which is why nextOpSeq above is pending + 1.
        for (int i = 1; i <= pending; i++)
        {
            var operation = ForgePendingOperation.For(Ticket(i));
            (operation.opSeq, operation.action, operation.forgeGroupId) = (i, ForgeActions.Equip, $"single_1_{i}");
            stored.list_operations.Add(operation);
        }
        Prefs.SetString(ForgeOperationJournal.PlayerPrefsKeyPrefix + player, Json.Write(stored));
        Prefs.Save();
        var journal = ForgeOperationJournal.Load(player, 0);

        int rollSeq = pending;
        long start = Stopwatch.GetTimestamp();
        // Roll numbers go on from the stored ones: with 10 pending, the tickets run from 11 to
        // 310. Building, saving and loading the journal lie before the clock starts.
        for (int i = 0; i < Actions; i++) journal.Append(Ticket(++rollSeq), ForgeActions.Sell, false, 0);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / Actions;
    }

    private static ForgeRollTicket Ticket(int rollSeq) => new() { ticketEpoch = 1, rollSeq = rollSeq, configVersion = 4 };
}
