/*
 * Applies one seeded stream of sets and removals to a BoardIndex and to a plain dictionary, and
 * compares the two at intervals. Check sorts the dictionary by score, highest first, then by
 * sequence number, and works out pages, windows and ranks from it by brute force. Every change
 * must reach both sides before the next Check, or they differ for no fault of the index.
 */
using WoodenFish.Server.Storage;
using WoodenFish.Server.Storage.Sqlite;

namespace WoodenFish.Server.Tests;

/// <summary>
/// The embedded store's board in memory against a plain sorted list, through thousands of seeded
/// moves, removals and ties (enough to split and empty its blocks): every page, window and rank.
/// </summary>
public sealed class BoardIndexTests
{
    [Theory]
    [InlineData(1, 6000, 50)] // many ties: scores from a narrow range
    [InlineData(2, 6000, 1_000_000)]
    [InlineData(3, 300, 5)] // a small board, nearly all ties
    public void Pages_windows_and_ranks_match_a_sorted_list(int seed, int accounts, int scoreRange)
    {
        var random = new Random(seed);
        var index = new BoardIndex();
        var model = new Dictionary<string, (long Score, long Seq)>();
        long seq = 0;
        var ids = Enumerable.Range(0, accounts).Select(i => i.ToString("x16")).ToArray();
        // Half the accounts arrive in one Load, in sequence order rather than by score; the rest
        // can only come in through Set. Scores centre on zero: a range of 50 gives -25 to 24.
        index.Load(ids.Take(accounts / 2).Select(id => { var e = (Score: (long)random.Next(scoreRange) - (scoreRange / 2), Seq: ++seq); model[id] = e; return new EntryRecord(id, "n" + id, e.Score, e.Seq, 0); }).ToList());
        for (var step = 0; step < 4 * accounts; step++)
        {
            var id = ids[random.Next(accounts)];
            if (random.Next(10) == 0)
            {
                // The id may be absent, so the returned flag is compared as well.
                Assert.Equal(model.Remove(id), index.Remove(id));
                continue;
            }

            var score = (long)random.Next(scoreRange) - (scoreRange / 2);
            model[id] = (score, ++seq);
            // Each set takes a new sequence number, so an account that repeats its score moves
            // behind those it ties with.
            index.Set(id, "n" + id, score, seq);
            if (step % (accounts / 3) == 0)
            {
                Check();
            }
        }

        // Emptied and refilled.
        foreach (var id in model.Keys.ToList())
        {
            Assert.True(index.Remove(id));
            model.Remove(id);
        }

        Assert.Empty(index.Top(10, null));
        // The extremes of long: ordering by subtraction or negation would overflow here.
        index.Set(ids[0], "n", long.MaxValue, ++seq);
        index.Set(ids[1], "n", long.MinValue, ++seq);
        model[ids[0]] = (long.MaxValue, seq - 1);
        model[ids[1]] = (long.MinValue, seq);
        Check();

        void Check()
        {
            var order = model.OrderByDescending(e => e.Value.Score).ThenBy(e => e.Value.Seq).Select(e => e.Key).ToList();
            long Rank(string id) => 1 + model.Values.Count(v => v.Score > model[id].Score);
            Assert.Equal(model.Count, index.Count);

            var walked = new List<EntryRecord>();
            BoardPosition? after = null;
            while (true)
            {
                // Each page resumes after the last row of the one before. A short page ends the
                // walk; with 194 rows the third page is empty and does so.
                var page = index.Top(97, after);
                walked.AddRange(page);
                if (page.Count < 97)
                {
                    break;
                }

                after = new BoardPosition(page[^1].Score, page[^1].Seq);
            }

            Assert.Equal(order, walked.Select(e => e.AccountId));
            Assert.All(walked.Where((_, i) => i % 7 == 0), e => Assert.Equal(Rank(e.AccountId), e.Rank));
            for (var k = 0; k < 40 && order.Count > 0; k++)
            {
                var who = order[random.Next(order.Count)];
                var at = order.IndexOf(who);
                var limit = random.Next(1, 30);
                // Takes up to limit - 1 neighbours on each side, those above reversed to put the
                // nearest first. BoardRows.Around then trims them to the limit.
                var expected = BoardRows.Around(
                    order.Take(at).Reverse().Take(limit - 1).Select(Row).ToList(), Row(who), order.Skip(at + 1).Take(limit - 1).Select(Row).ToList(), limit);
                var around = index.Around(who, limit)!;
                Assert.Equal(expected.Select(e => e.AccountId), around.Select(e => e.AccountId));
                Assert.All(around, e => Assert.Equal(Rank(e.AccountId), e.Rank));
                Assert.Equal(Rank(who), index.Find(who)!.Rank);
                Assert.Equal(Rank(who) - 1, index.CountHigher(model[who].Score));
            }

            // The unknown id must yield no row.
            var chosen = order.Where((_, i) => i % 5 == 0).Append("no-such-account").ToList();
            Assert.Equal(order.Where((_, i) => i % 5 == 0), index.EntriesOf(chosen).Select(e => e.AccountId));
        }

        EntryRecord Row(string id) => new(id, "n" + id, model[id].Score, model[id].Seq, 0);
    }
}
