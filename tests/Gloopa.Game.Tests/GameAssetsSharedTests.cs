using System.Reflection;
using System.Runtime.Loader;
using Gloopa.Game.Scene;

namespace Gloopa.Game.Tests;

public class GameAssetsSharedTests
{
    [Fact]
    public async Task Threads_that_ask_for_the_shared_set_at_once_all_get_the_one_set()
    {
        // A load context of its own gives a copy of the game's assembly whose shared set is not made yet, as at
        // the start of a process (this test process made its own long ago).
        var context = new AssemblyLoadContext("fresh game assets", isCollectible: true);
        try
        {
            var game = context.LoadFromAssemblyPath(typeof(GameAssets).Assembly.Location);
            var shared = game.GetType(typeof(GameAssets).FullName!, throwOnError: true)!
                .GetProperty(nameof(GameAssets.Shared), BindingFlags.Public | BindingFlags.Static)!;
            const int threads = 6;
            using var together = new Barrier(threads);
            var asked = Enumerable.Range(0, threads).Select(_ => Task.Factory.StartNew(() =>
            {
                together.SignalAndWait();
                return shared.GetValue(null)!;
            }, TaskCreationOptions.LongRunning)).ToArray();
            var all = Task.WhenAll(asked);
            Assert.True(await Task.WhenAny(all, Task.Delay(TimeSpan.FromMinutes(2))) == all, "the set was not made in time");
            var sets = await all;
            Assert.All(sets, set => Assert.Same(sets[0], set));
            Assert.Same(sets[0], shared.GetValue(null));
        }
        finally
        {
            context.Unload();
        }
    }
}
