/*
 * Checks that deleting a journal also removes the entries it keeps by ID, so that a later journal
 * under the same key cannot pick them up. Every step makes a new store, so only what was stored
 * carries over from one to the next.
 */
namespace Emberway.Game.Tests.Data;

using Emberway.Game.Data;

public sealed class JournalStoreTests : GameTest
{
    public JournalStoreTests()
    {
        Game.Host = Game.Host with { SceneNames = [] };
        Game.Boot();
    }

    [Fact]
    public void AJournalDeletedWithItsEntriesLeavesNoneToTheNextOneUnderItsKey()
    {
        Store().Read("");
        Store().Write(new() { pages = [new() { id = 1 }, new() { id = 2 }] });
        Assert.Equal([1, 2], Ids(Store().Read("")));

        Store().Delete();
        Assert.Null(Store().Read(""));

        // A store that writes before it has read knows nothing of what an earlier one kept.
        Store().Write(new() { pages = [new() { id = 3 }] });
        // Pages 1 and 2 would turn up here beside 3 if the delete had left them behind.
        Assert.Equal([3], Ids(Store().Read("")));
    }

    private static JournalStore<Book> Store() =>
        new JournalStore<Book>("Test.Book.", "p1").WithEntries(book => book.pages, (book, pages) => book.pages = pages, page => page.id);

    private static IEnumerable<long> Ids(Book? book) => book?.pages?.Select(page => page.id) ?? [];

    public sealed class Book
    {
        public List<Page>? pages;
    }

    public sealed class Page
    {
        public long id;
    }
}
