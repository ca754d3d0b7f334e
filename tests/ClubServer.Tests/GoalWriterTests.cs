/*
 * Checks how the goal writer groups goals into batches, using a store that saves nothing and only
 * records how many goals each call brought. The test awaits every goal before adding the next, so
 * there is never a second goal to group with it. The writer is disposed before the sizes are read,
 * so calls made during shutdown count too.
 */
using ClubServer.Boards;
using ClubServer.Profiles;
using ClubServer.Scores;
using ClubServer.Storage;

namespace ClubServer.Tests;

public sealed class GoalWriterTests
{
    [Fact]
    public async Task Goals_that_come_one_at_a_time_cost_one_commit_each_however_many_writers_wait()
    {
        var store = new BatchCountingStore();
        await using (var writer = new GoalWriter(store, writers: 4))
        {
            for (var i = 0; i < 20; i++)
                Assert.True(await writer.AddAsync(new GoalRecord(i, $"sig-{i}", "A Ruiz", "ana@club.example", TestServer.Session("s"), 1, "FendrixSoccerTarget1", 0)));
        }

        // Twenty ones mean one store call per goal. An idle writer committing an empty batch would
        // add a 0, and a goal committed twice would make the list longer.
        Assert.Equal(Enumerable.Repeat(1, 20), store.BatchSizes);
    }

    /// <summary>Takes every goal and remembers the size of every batch it was given.</summary>
    private sealed class BatchCountingStore : IClubStore
    {
        private readonly List<int> _sizes = [];

        public List<int> BatchSizes
        {
            // Returns a copy made under the lock, so the caller can read it while writers still
            // add sizes.
            get { lock (_sizes) return [.. _sizes]; }
        }

        public int ConcurrentWriters => 4;

        /// <summary>
        /// Answers with one true per goal, which the test sees as the result of AddAsync. The lock
        /// is needed because several writers may call at once.
        /// </summary>
        public Task<bool[]> AddGoalsAsync(IReadOnlyList<GoalRecord> goals)
        {
            lock (_sizes) _sizes.Add(goals.Count);
            return Task.FromResult(goals.Select(_ => true).ToArray());
        }

        public bool IsOutage(Exception error) => false;

        /// <summary>
        /// The members that throw are not needed for adding goals, so a writer that came to use one
        /// would not go unnoticed as a silent default would.
        /// </summary>
        public Task<IReadOnlyList<BoardRow>> ReadBoardAsync(string period, int limit) => throw new NotSupportedException();
        public Task<long> CountGoalsAsync() => throw new NotSupportedException();
        public Task<TicketUser> SaveTicketAsync(string ticketHash, string email, string firstName, string lastName, long issuedAtMs) => throw new NotSupportedException();
        public Task<TicketUser?> FindTicketAsync(string ticketHash, long issuedNotBeforeMs) => throw new NotSupportedException();
        public Task<bool> DeleteTicketAsync(string ticketHash) => throw new NotSupportedException();
        public Task<IReadOnlyList<ProfileEntry>> ReadProfileAsync(string userId) => throw new NotSupportedException();
        public Task<bool> WriteProfileAsync(string userId, IReadOnlyList<ProfileEntry> entries, ProfileLimits limits) => throw new NotSupportedException();
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
