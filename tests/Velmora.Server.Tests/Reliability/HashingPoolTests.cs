using System.Collections.Concurrent;
using System.Net;
using Velmora.Server.Accounts;

namespace Velmora.Server.Tests.Reliability;

public sealed class HashingPoolTests
{
    // Checks are served address by address in turn: a login from a quiet address waits for one
    // check of each flooding address, not for the whole flood queued before it.
    [Fact]
    public async Task Each_address_gets_its_turn_however_much_another_has_queued()
    {
        using var pool = new HashingPool(1);
        var flood = IPAddress.Parse("127.0.0.5");
        var quiet = IPAddress.Parse("127.0.0.9");
        var order = new ConcurrentQueue<string>();
        using var gate = new ManualResetEventSlim(false);
        using var busy = new ManualResetEventSlim(false);
        var first = pool.RunAsync(flood, () =>
        {
            busy.Set();
            return gate.Wait(TimeSpan.FromSeconds(10));
        });

        // The one hashing thread is held by the first check before the rest queue up behind it.
        Assert.True(busy.Wait(TimeSpan.FromSeconds(10)));
        var work = Enumerable.Range(1, 5).Select(i => pool.RunAsync(flood, () => { order.Enqueue("flood" + i); return true; })).ToList();
        work.Add(pool.RunAsync(quiet, () => { order.Enqueue("quiet"); return true; }));

        gate.Set();
        await Task.WhenAll(work.Append(first));

        Assert.Equal(["flood1", "quiet", "flood2", "flood3", "flood4", "flood5"], order);
    }

    // A returning player's check goes first; the checks of accounts and addresses that failed
    // lately wait behind the others, with every fourth turn while both wait, so guesses delay a
    // clean login little and are never starved.
    [Fact]
    public async Task The_lanes_serve_own_then_clean_checks_with_a_share_for_suspect_ones()
    {
        using var pool = new HashingPool(1);
        var order = new ConcurrentQueue<string>();
        using var gate = new ManualResetEventSlim(false);
        using var busy = new ManualResetEventSlim(false);
        var first = pool.RunAsync(IPAddress.Loopback, () =>
        {
            busy.Set();
            return gate.Wait(TimeSpan.FromSeconds(10));
        });
        Assert.True(busy.Wait(TimeSpan.FromSeconds(10)));

        Task<bool> Queue(string name, int address, HashingPriority priority) =>
            pool.RunAsync(IPAddress.Parse("127.0.1." + address), () => { order.Enqueue(name); return true; }, priority);
        var work = Enumerable.Range(1, 3).Select(i => Queue("s" + i, i, HashingPriority.Suspect))
            .Concat(Enumerable.Range(1, 6).Select(i => Queue("c" + i, 10 + i, HashingPriority.Clean)))
            .Append(Queue("own", 30, HashingPriority.Own))
            .ToList();

        gate.Set();
        await Task.WhenAll(work.Append(first));

        Assert.Equal(["own", "c1", "c2", "c3", "s1", "c4", "c5", "c6", "s2", "s3"], order);
    }
}
