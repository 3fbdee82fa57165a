/*
 * Checks how long CachingNoticeStore may answer from memory, using two stores on one SQLite
 * database. The cache wraps one store, and the other writes behind the cache's back. Setup leaves
 * the single notice "a", so a list of "a" alone after an outside edit means the answer came from
 * memory.
 */
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer.Tests;

/// <summary>The notice list served from memory: edits here show at once, edits elsewhere after the lifetime.</summary>
public sealed class NoticeCacheTests : IAsyncLifetime
{
    private readonly SqliteBackend _db = new();
    private INoticeStore _elsewhere = null!;

    public async Task InitializeAsync()
    {
        await _db.InitializeAsync();
        _elsewhere = _db.CreateStore();
        await _elsewhere.InitializeAsync();
        await _elsewhere.AddNoticeAsync(new NewNotice("mirunoki", "en", "a", "first", "", ""));
    }

    public async Task DisposeAsync()
    {
        // The store goes before the database it was created from.
        await _elsewhere.DisposeAsync();
        await _db.DisposeAsync();
    }

    private static async Task<string[]> Ids(INoticeStore store, string lang = "en") =>
        (await store.GetNoticesAsync("mirunoki", lang)).Select(n => n.NoticeId).ToArray();

    [Fact]
    public async Task Edits_through_the_cache_show_at_once()
    {
        // An hour is far longer than the test runs, so expiry cannot be what makes the edits show.
        await using var cache = new CachingNoticeStore(_db.CreateStore(), TimeSpan.FromHours(1));
        Assert.Equal(["a"], await Ids(cache));
        await cache.AddNoticeAsync(new NewNotice("mirunoki", "en", "b", "second", "", ""));
        Assert.Equal(["a", "b"], await Ids(cache));
        Assert.True(await cache.RemoveNoticeAsync("mirunoki", "en", "a"));
        Assert.Equal(["b"], await Ids(cache));
    }

    [Fact]
    public async Task Edits_made_elsewhere_show_once_the_lifetime_has_passed()
    {
        await using var cache = new CachingNoticeStore(_db.CreateStore(), TimeSpan.FromMilliseconds(300));
        // This read fills the cache and starts the 300 ms; without it the next read would find the
        // new notice in the store.
        Assert.Equal(["a"], await Ids(cache));
        await _elsewhere.AddNoticeAsync(new NewNotice("mirunoki", "en", "b", "second", "", ""));
        Assert.Equal(["a"], await Ids(cache));
        // Other languages are kept apart.
        Assert.Empty(await Ids(cache, "ja"));
        // 400 ms is safely past the 300 ms lifetime.
        await Task.Delay(400);
        Assert.Equal(["a", "b"], await Ids(cache));
    }

    [Fact]
    public async Task A_lifetime_of_zero_always_asks_the_store()
    {
        await using var cache = new CachingNoticeStore(_db.CreateStore(), TimeSpan.Zero);
        Assert.Equal(["a"], await Ids(cache));
        await _elsewhere.AddNoticeAsync(new NewNotice("mirunoki", "en", "b", "second", "", ""));
        Assert.Equal(["a", "b"], await Ids(cache));
    }
}
