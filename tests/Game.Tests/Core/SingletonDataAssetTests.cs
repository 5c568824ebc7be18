/*
 * Checks a settings asset that is reached through a static Instance and loaded by name on first
 * use. Each test installs its own resource loader, reads Instance, and destroys the asset to force
 * another load. Both the loader and the cached asset are static, so they outlast a single test.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

public sealed class ProbeSettings : SingletonDataAsset<ProbeSettings>
{
    public int level;
}

public sealed class SingletonDataAssetTests : CoreTest
{
    private readonly List<string> _requests = new();

    public override void Dispose()
    {
        // Clears the static loader, or the next test would get resources from this test's closure.
        BuiltInResources.Loader = null;
        base.Dispose();
    }

    [Fact]
    public void Instance_loads_the_resource_named_like_its_type_once_and_again_only_after_it_was_destroyed()
    {
        var first = new ProbeSettings { level = 1 };
        BuiltInResources.Loader = (name, type) =>
        {
            _requests.Add(name + ":" + type.Name);
            // The first request gets the level 1 asset and later ones a new level 2 asset, so the
            // level tells which load answered.
            return name == "ProbeSettings" ? (_requests.Count == 1 ? first : new ProbeSettings { level = 2 }) : null;
        };

        Assert.Same(first, ProbeSettings.Instance);
        Assert.Same(first, ProbeSettings.Instance);
        Assert.Equal(new[] { "ProbeSettings:ProbeSettings" }, _requests);

        EngineObject.Destroy(first);
        Host.Step();

        Assert.Equal(2, ProbeSettings.Instance!.level);
        Assert.Equal(2, _requests.Count);
    }

    [Fact]
    public void Without_a_resource_there_is_no_instance()
    {
        BuiltInResources.Loader = (_, _) => null;
        // An instance kept from an earlier test lives on until it is destroyed.
        var stale = ProbeSettings.Instance;
        if (stale is not null)
        {
            EngineObject.Destroy(stale);
            Host.Step();
        }

        Assert.Null(ProbeSettings.Instance);
        Assert.Null(BuiltInResources.Load<ProbeSettings>("ProbeSettings"));
    }
}
