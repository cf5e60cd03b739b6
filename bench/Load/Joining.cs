/*
 * Calls the join function once for each index from 0 to clients - 1 and returns the players that
 * got in, in order of completion, so the list can be shorter than the number asked for.
 */
namespace QZ.Load.Bench;

/// Brings the players in, 64 at a time; a player that cannot join counts as an error.
internal static class Joining
{
    public static async Task<List<T>> AllAsync<T>(int clients, LoadStats stats, Func<int, Task<T>> join)
    {
        var players = new List<T>();
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                T player = await join(i);
                // Joins finish on several threads at once, and List does not allow parallel Add.
                lock (players)
                {
                    players.Add(player);
                }
            }
            catch (Exception e)
            {
                stats.Error($"join: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                gate.Release();
            }
        }));
        return players;
    }
}
