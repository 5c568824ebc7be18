/*
 * Checks the registry that hands out one shared object per type. An engine component is searched
 * for in the scene and cached once found, a plain class is created on first request, and the root
 * type and interfaces are refused. The cache does not check whether an object is still alive, so a
 * destroyed one is answered until its entry is removed or a new object registers itself. The small
 * service types serve as material for the search for implementations.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

public interface IProbeService { string Id { get; } }

public sealed class ProbeServiceA : IProbeService { public string Id => "A"; }

/// <summary>
/// Being abstract, it must be skipped by the implementation search, while the class derived from it
/// is still found.
/// </summary>
public abstract class ProbeServiceBase : IProbeService { public abstract string Id { get; } }

public sealed class ProbeServiceB : ProbeServiceBase { public override string Id => "B"; }

/// <summary>
/// Has no parameterless constructor, so the registry cannot create it and must leave it out of the
/// list.
/// </summary>
public sealed class ProbeServiceNeedsArgument(int n) : IProbeService { public string Id => "N" + n; }

public sealed class ProbeServiceC : IProbeService { public string Id => "C"; }

/// <summary>A plain class the registry creates itself.</summary>
public sealed class PlainService
{
    /// <summary>
    /// Static and not reset between tests, so a test has to compare it with an earlier reading.
    /// </summary>
    public static int Created;
    public PlainService() => Created++;
}

public sealed class SingletonTests : CoreTest
{
    [Fact]
    public void A_component_asked_for_before_it_exists_is_not_found_and_nothing_is_cached()
    {
        // If this null were cached, the lookup below would miss the component added in between.
        Assert.Null(Singleton.Get<DeltaManager>());

        var delta = PlacedManager<DeltaManager>("delta");

        Assert.Same(delta, Singleton.Get<DeltaManager>());
    }

    [Fact]
    public void A_found_component_is_answered_from_the_cache_even_after_it_was_destroyed()
    {
        var first = PlacedManager<DeltaManager>("first");
        Assert.Same(first, Singleton.Get<DeltaManager>());
        // A living candidate is in the scene before the first one dies, so getting the dead one
        // back shows that no new search was made.
        var second = PlacedManager<DeltaManager>("second");
        EngineObject.Destroy(first.GameObject);
        Host.Step();

        var cached = Singleton.Get<DeltaManager>();

        Assert.Same(first, cached);
        Assert.False(cached.IsAlive());
        // Remove drops the entry only; the next Get searches the scene again and caches what it finds.
        Singleton.Remove<DeltaManager>();
        Assert.True(second.IsAlive());
        Assert.Same(second, Singleton.Get<DeltaManager>());
        var third = PlacedManager<DeltaManager>("third");
        Assert.Same(second, Singleton.Get<DeltaManager>());
        Assert.True(third.IsAlive());
    }

    [Fact]
    public void Remove_never_destroys_the_object()
    {
        var delta = PlacedManager<DeltaManager>("delta");
        Singleton.Get<DeltaManager>();
        Singleton.Remove<DeltaManager>();
        Host.Step();
        Assert.True(delta.IsAlive());
    }

    [Fact]
    public void The_scene_search_skips_inactive_objects_and_finds_derived_types_under_the_asked_type()
    {
        var inactive = PlacedManager<DeltaManager>("off");
        inactive.GameObject.SetActive(false);
        Assert.Null(Singleton.Get<DeltaManager>());

        // Asked for by its base type, the derived manager is found and answers for GameManager.
        var gm = new GameObject("gm").AddComponent<TracedGameManager>();
        Assert.Same(gm, Singleton.Get<GameManager>());
    }

    [Fact]
    public void MakeSingleton_in_Construct_replaces_an_entry_left_by_an_earlier_scene()
    {
        var old = PlacedManager<AlphaManager>("old");
        Assert.Same(old, Singleton.Get<AlphaManager>());
        EngineObject.Destroy(old.GameObject);
        Host.Step();

        var fresh = PlacedManager<AlphaManager>("fresh");
        // Construct is where this manager registers itself; without the call the lookup would
        // still return the destroyed one.
        fresh.Construct();

        Assert.Same(fresh, Singleton.Get<AlphaManager>());
    }

    [Fact]
    public void A_plain_class_is_created_once_with_its_parameterless_constructor()
    {
        int before = PlainService.Created;
        var a = Singleton.Get<PlainService>();
        var b = Singleton.Get<PlainService>();

        Assert.NotNull(a);
        Assert.Same(a, b);
        // The count may rise by 0 instead of 1, because the instance lives on in the static
        // registry if something in the same run asked for it earlier.
        Assert.True(PlainService.Created - before <= 1);
        // Remove is for engine objects: the plain instance stays.
        Singleton.Remove<PlainService>();
        Assert.Same(a, Singleton.Get<PlainService>());
    }

    [Theory]
    [InlineData(typeof(object), "System.Object cannot be created in Singleton module.")]
    [InlineData(typeof(IProbeService), "TapeRunner.Game.Tests.Core.IProbeService cannot be created in Singleton module.")]
    public void The_root_type_and_interfaces_are_not_supported(Type type, string message)
    {
        // The type is known only at run time, so the generic method is built by reflection. Invoke
        // wraps what it throws, which is why the real exception is read from InnerException.
        var get = typeof(Singleton).GetMethod(nameof(Singleton.Get))!.MakeGenericMethod(type);
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => get.Invoke(null, null));
        var inner = Assert.IsType<NotSupportedException>(e.InnerException);
        Assert.Equal(message, inner.Message);
    }

    [Fact]
    public void GetImplementationsOf_makes_one_of_each_creatable_class_in_type_order_and_caches_the_list()
    {
        var found = Singleton.GetImplementationsOf<IProbeService>();

        Assert.Equal(new[] { "A", "B", "C" }, found.Select(s => s.Id));
        var again = Singleton.GetImplementationsOf<IProbeService>();
        // The same list object comes back, so a caller that changed it would change it for later
        // callers too.
        Assert.Same(found, again);
        Assert.Same(found[0], again[0]);
    }

    [Theory]
    [InlineData(typeof(DeltaManager), true, true, true)]
    [InlineData(typeof(ManagerContainer), true, false, true)]
    [InlineData(typeof(PlainService), false, false, true)]
    [InlineData(typeof(object), false, false, false)]
    [InlineData(typeof(IProbeService), false, false, false)]
    public void Type_tests_sort_types_for_the_registry(Type type, bool engineObject, bool behaviour, bool plain)
    {
        Assert.Equal(engineObject, type.IsEngineObject());
        Assert.Equal(behaviour, type.IsEngineBehaviour());
        // Plain does not mean "not an engine object": DeltaManager and ManagerContainer pass this
        // test as well. Code that tells the kinds apart has to ask the engine tests first.
        Assert.Equal(plain, type.IsPlainObject());
    }

    [Fact]
    public void CheckIfImplements_asks_whether_a_value_of_the_argument_fits_the_type()
    {
        // The direction is easy to misread: the type before the dot is the wider one and the type
        // argument must fit into it. The last two checks swap the sides and fail.
        Assert.True(typeof(ManagerBase).CheckIfImplements<DeltaManager>());
        Assert.True(typeof(IProbeService).CheckIfImplements<ProbeServiceA>());
        Assert.False(typeof(DeltaManager).CheckIfImplements<ManagerBase>());
        Assert.False(typeof(ProbeServiceA).CheckIfImplements<IProbeService>());
    }
}
