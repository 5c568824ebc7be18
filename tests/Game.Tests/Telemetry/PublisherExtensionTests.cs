/*
 * Checks how PublisherExtension answers remote settings: the service is asked once per key and
 * type, and the answer, or the default that took its place, is returned from then on. The
 * constructor installs a recording fake, then a test sets its values or failure, calls a getter,
 * often twice with different defaults, and compares the results with the questions asked and the
 * warnings logged. Values must be set before a key is first read, because that read fixes the
 * answer.
 */
using TapeRunner.Engine;
namespace TapeRunner.Game.Tests.Telemetry;

// The remote answers are kept by the world: each test asks a fresh one.
public class PublisherExtensionTests : HostedDataScope
{
    /// <summary>A publisher service with set answers that records every question.</summary>
    private sealed class FakeService : IRemoteConfigService
    {
        /// <summary>
        /// Values are boxed, so the stored type has to match the getter exactly: an int stored here
        /// is not found by GetLong or GetFloat.
        /// </summary>
        public readonly Dictionary<string, object> Values = new();
        /// <summary>
        /// Holds "kind:key" in call order. A read served from the cache adds nothing, so the length
        /// counts the questions that got through.
        /// </summary>
        public readonly List<string> Asked = new();
        public Exception? Failure;

        /// <summary>
        /// The question is logged before the failure is thrown, so a failed one still counts as
        /// asked. A missing key or a value of another type gives the caller's default, with no
        /// conversion.
        /// </summary>
        private T Answer<T>(string kind, string key, T defaultValue)
        {
            Asked.Add(kind + ":" + key);
            if (Failure != null) throw Failure;
            return Values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
        }

        public string GetString(string key, string defaultValue) => Answer("string", key, defaultValue);
        public float GetFloat(string key, float defaultValue) => Answer("float", key, defaultValue);
        public int GetInt(string key, int defaultValue) => Answer("int", key, defaultValue);
        public long GetLong(string key, long defaultValue) => Answer("long", key, defaultValue);
        public bool GetBool(string key, bool defaultValue) => Answer("bool", key, defaultValue);
    }

    private readonly FakeService _service = new();

    /// <summary>
    /// The field initialiser and the base constructor have both run by now, so the fake exists and
    /// the scope is set up before the service is installed.
    /// </summary>
    public PublisherExtensionTests() => PublisherExtension.Service = _service;

    /// <summary>
    /// Zero is refused for the first two keys, and int.MaxValue shows that the loop level has an
    /// upper bound too.
    /// </summary>
    [Theory]
    [InlineData(RemoteKeys.RandomStartLevel, -5, 21)]
    [InlineData(RemoteKeys.RandomStartLevel, 0, 21)]
    [InlineData(RemoteKeys.RandomLoopLevel, 0, 17)]
    [InlineData(RemoteKeys.RandomLoopLevel, -1, 17)]
    [InlineData(RemoteKeys.RandomLoopLevel, int.MaxValue, 17)]
    [InlineData(RemoteKeys.RandomMaxLoopLevel, -2, 3)]
    public void A_whole_number_outside_its_keys_span_gives_the_default_with_one_warning(string key, int value, int fallback)
    {
        _service.Values[key] = value;

        Assert.Equal(fallback, PublisherExtension.GetRemoteInt(key, fallback));
        // The second read must neither change the answer nor warn again; the check below fails on
        // no warning as well as on two.
        Assert.Equal(fallback, PublisherExtension.GetRemoteInt(key, fallback));
        Assert.Single(Warnings, w => w.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// 1e38 is a finite float, so a check for infinity or NaN alone would let these rows through.
    /// </summary>
    [Theory]
    [InlineData(RemoteKeys.GroundRandomExpRate, 1e38f, 0.1f)]
    [InlineData(RemoteKeys.GroundRandomExpRate, -1e38f, 0.1f)]
    [InlineData(InputSystemRemoteKeys.MinSwerveDelta, -4f, 2f)]
    public void A_number_outside_its_keys_span_gives_the_default_with_one_warning(string key, float value, float fallback)
    {
        _service.Values[key] = value;

        Assert.Equal(fallback, PublisherExtension.GetRemoteFloat(key, fallback));
        Assert.Equal(fallback, PublisherExtension.GetRemoteFloat(key, fallback));
        Assert.Single(Warnings, w => w.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero is inside the span of the maximum loop level, and -5, refused above for the start
    /// level, passes for a key without a span.
    /// </summary>
    [Theory]
    [InlineData(RemoteKeys.RandomStartLevel, 30)]
    [InlineData(RemoteKeys.RandomLoopLevel, 1)]
    [InlineData(RemoteKeys.RandomMaxLoopLevel, 0)]
    [InlineData("a_key_with_no_span", -5)]
    public void A_number_inside_its_span_or_of_a_key_without_one_is_used(string key, int value)
    {
        _service.Values[key] = value;
        // 99 is none of the row values, so a match can only come from the service.
        Assert.Equal(value, PublisherExtension.GetRemoteInt(key, 99));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void FirstAnswerIsKeptAndALaterDefaultIsIgnored()
    {
        // Nothing is stored, so the fake hands back the caller's own 21. That is cached like a
        // configured value, and the 5 passed next has no effect.
        Assert.Equal(21, PublisherExtension.GetRemoteInt("v0_random_start_level", 21));
        Assert.Equal(21, PublisherExtension.GetRemoteInt("v0_random_start_level", 5));

        Assert.Equal(new[] { "int:v0_random_start_level" }, _service.Asked);
    }

    [Fact]
    public void ConfiguredValueIsAskedOnceAndNotChangedByALaterConfigurationChange()
    {
        _service.Values["v0_random_loop_level"] = 9;

        Assert.Equal(9, PublisherExtension.GetRemoteInt("v0_random_loop_level", 17));
        // Changed only after the first read, so the 9 below must come from the cache.
        _service.Values["v0_random_loop_level"] = 30;
        Assert.Equal(9, PublisherExtension.GetRemoteInt("v0_random_loop_level", 17));

        Assert.Single(_service.Asked);
    }

    [Theory]
    [InlineData("string")]
    [InlineData("float")]
    [InlineData("int")]
    [InlineData("long")]
    [InlineData("bool")]
    public void EachGetterAsksItsOwnTypeAndCachesIt(string kind)
    {
        // The arms have no common type, so each value is boxed as its own. 1L << 40 is too big for
        // an int, which would expose a long read through the int getter.
        _service.Values["k"] = kind switch
        {
            "string" => "text",
            "float" => 2.5f,
            "int" => 7,
            "long" => 1L << 40,
            _ => true,
        };

        // Each default differs from the stored value, so equality proves that the service's answer
        // was used.
        object Read() => kind switch
        {
            "string" => PublisherExtension.GetRemoteString("k", "d"),
            "float" => PublisherExtension.GetRemoteFloat("k", 0f),
            "int" => PublisherExtension.GetRemoteInt("k", 0),
            "long" => PublisherExtension.GetRemoteLong("k", 0L),
            _ => PublisherExtension.GetRemoteBool("k", false),
        };

        Assert.Equal(_service.Values["k"], Read());
        Assert.Equal(_service.Values["k"], Read());
        Assert.Equal(new[] { kind + ":k" }, _service.Asked);
    }

    [Fact]
    public void TypesHaveSeparateCaches()
    {
        _service.Values["IS_min_swerve_delta"] = 0.5f;

        // The stored 0.5 is a float, so the int question gets its default 0 and caches it. The
        // float read still asks for itself, and the last int read returns 0, not 3.
        Assert.Equal(0, PublisherExtension.GetRemoteInt("IS_min_swerve_delta", 0));
        Assert.Equal(0.5f, PublisherExtension.GetRemoteFloat("IS_min_swerve_delta", 1f));
        Assert.Equal(0, PublisherExtension.GetRemoteInt("IS_min_swerve_delta", 3));

        Assert.Equal(new[] { "int:IS_min_swerve_delta", "float:IS_min_swerve_delta" }, _service.Asked);
    }

    [Fact]
    public void EmptyKeyAlwaysGivesTheCallersDefaultWithoutAsking()
    {
        // Two defaults for the same empty key, 4 and 8, both come back, so the first was not
        // cached.
        Assert.Equal(4, PublisherExtension.GetRemoteInt("", 4));
        Assert.Equal(8, PublisherExtension.GetRemoteInt("", 8));
        Assert.Equal("d", PublisherExtension.GetRemoteString("", "d"));
        Assert.True(PublisherExtension.GetRemoteBool("", true));
        Assert.Equal(-1L, PublisherExtension.GetRemoteLong("", -1L));
        Assert.Equal(0.25f, PublisherExtension.GetRemoteFloat("", 0.25f));

        Assert.Empty(_service.Asked);
    }

    [Fact]
    public void FailingServiceGivesTheDefaultOnceLoggedAndCached()
    {
        _service.Failure = new InvalidOperationException("not initialised");

        Assert.True(PublisherExtension.GetRemoteBool(RemoteKeys.EnableComManager, true));
        // The opposite default shows that the true from the failed first read was kept and the
        // service was not tried again.
        Assert.True(PublisherExtension.GetRemoteBool(RemoteKeys.EnableComManager, false));

        Assert.Single(_service.Asked);
        // Without a filter this demands exactly one warning in total, and returns it for the text
        // checks.
        string warning = Assert.Single(Warnings);
        Assert.Contains("v0_enable_com_manager", warning);
        Assert.Contains("not initialised", warning);
    }

    [Fact]
    public void NullStringFromTheServiceReadsAsTheDefault()
    {
        PublisherExtension.Service = new NullStringService();

        Assert.Equal("fallback", PublisherExtension.GetRemoteString("s", "fallback"));
    }

    [Fact]
    public void ReplacingTheServiceKeepsAnswersAlreadyCached()
    {
        _service.Values["a"] = 1;
        // Called only to cache 1 under "a" before the service is swapped.
        PublisherExtension.GetRemoteInt("a", 0);
        var next = new FakeService();
        next.Values["a"] = 2;
        next.Values["b"] = 3;

        PublisherExtension.Service = next;

        // "a" keeps the old 1 although the new service holds 2; "b" was never read, so it is the
        // only question the new service gets.
        Assert.Equal(1, PublisherExtension.GetRemoteInt("a", 0));
        Assert.Equal(3, PublisherExtension.GetRemoteInt("b", 0));
        Assert.Equal(new[] { "int:b" }, next.Asked);
        Assert.Throws<ArgumentNullException>(() => PublisherExtension.Service = null!);
    }

    [Fact]
    public void RemoteKeysAreDistinct()
    {
        // A copy-pasted key would silently read another setting.
        var keys = typeof(RemoteKeys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();

        // Adding or removing a public constant in RemoteKeys means updating this count. The cast
        // above also requires each constant to be a string.
        Assert.Equal(36, keys.Count);
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(keys, k => Assert.StartsWith("v0_", k));
    }

    /// <summary>
    /// Only the string getter breaks its non-null contract; the others echo the default.
    /// </summary>
    private sealed class NullStringService : IRemoteConfigService
    {
        public string GetString(string key, string defaultValue) => null!;
        public float GetFloat(string key, float defaultValue) => defaultValue;
        public int GetInt(string key, int defaultValue) => defaultValue;
        public long GetLong(string key, long defaultValue) => defaultValue;
        public bool GetBool(string key, bool defaultValue) => defaultValue;
    }
}
