using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Framework.Tests;

public class DataAssetTests
{
    private sealed class Ladder : DataAsset;

    [Fact]
    public async Task A_data_asset_made_while_an_engine_runs_is_among_its_loaded_assets()
    {
        var engine = new Engine(Log.Silent());
        var first = new Ladder { Name = "first" };
        var second = new Ladder { Name = "second" };

        Assert.Same(first, engine.Assets.FirstOf<Ladder>());
        Assert.Equal([first, second], engine.Assets.OfType<Ladder>());
        var other = await Task.Run(() => new Engine(Log.Silent()));
        Assert.Null(other.Assets.FirstOf<Ladder>());

        // Made in a flow of work with no engine of its own (another test), an asset is nobody's.
        Task<Ladder> elsewhere;
        using (ExecutionContext.SuppressFlow()) elsewhere = Task.Run(() => new Ladder());
        var stray = await elsewhere;
        Assert.DoesNotContain(stray, engine.Assets.OfType<Ladder>());
        Assert.Empty(other.Assets.OfType<Ladder>()); // not even the engine the process made last
    }
}
