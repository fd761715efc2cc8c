/*
 * Checks the property map that DynamicProp builds and how TAWraper merges it into recorded
 * analytics events. The service is process-wide, so it is reset before and after each test, and
 * GetInstance("") then yields the instance that the wrapper writes to. Tests that track bind the
 * current thread as the main thread first; events tracked there can be read at once, while those
 * from other threads need a world step.
 */
using Kavrogame.Zevor;
using Sdk.Analytics;
using TestSupport;

namespace Host.Tests.shell.util;

[Collection(ProcessStateCollection.Name)]
public sealed class AnalyticsWrapperTests : IDisposable
{
    private readonly TestWorld _world = new();

    public AnalyticsWrapperTests() => AnalyticsService.ResetAll();

    public void Dispose()
    {
        AnalyticsService.ResetAll();
        _world.Dispose();
    }

    /// <summary>
    /// The values double as type expectations: -1L demands a boxed long and -1 a boxed int. The
    /// array order is the order in which the map must list its keys.
    /// </summary>
    private static readonly (string Key, object Value)[] s_fresh =
    [
        ("timestamp", -1L), ("increasecoins", -1L), ("user_mid", ""), ("viplevel", -1), ("viptotalpoint", -1),
        ("totalpay", -1), ("currentlevel", -1), ("currentbalance", -1L), ("currentmachine", ""), ("device_osversion", ""),
        ("isrelease", false), ("appid", ""), ("appversion", ""), ("playerSpincount", -1), ("user_source", ""),
        ("user_adtype", ""), ("user_campaign", ""), ("user_adgroup", ""), ("user_ads", ""), ("user_admachine", -1),
        ("isclubmember", -1), ("isChallenge", false), ("user_adid", ""), ("user_idfa", ""), ("increasegems", -1L),
        ("sessionid", ""),
    ];

    private static void AssertEntries((string Key, object Value)[] expected, IEnumerable<KeyValuePair<string, object?>> actual)
    {
        var list = actual.ToList();
        // Comparing the key sequences first settles both order and length, so the loop below can
        // index the two lists together.
        Assert.Equal(expected.Select(e => e.Key), list.Select(p => p.Key));
        for (var i = 0; i < expected.Length; i++)
        {
            // The type is checked apart from the value, so an int -1 where a long -1 belongs is
            // reported as a type mismatch.
            Assert.Equal(expected[i].Value.GetType(), list[i].Value!.GetType());
            Assert.Equal(expected[i].Value, list[i].Value);
        }
    }

    [Fact]
    public void Fresh_record_gives_26_entries_in_order_with_their_types()
    {
        var map = new DynamicProp().GetDynamicSuperProperties();
        Assert.Equal(26, map.Count);
        AssertEntries(s_fresh, map.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
    }

    [Fact]
    public void Written_fields_appear_under_their_keys()
    {
        var prop = new DynamicProp { timestamp = 1_700_000_000_000, viplevel = 3, isChallenge = true, sessionid = "s1", increasegems = 5, currentmachine = "m7" };
        var map = prop.GetDynamicSuperProperties();
        Assert.Equal(1_700_000_000_000L, map["timestamp"]);
        Assert.Equal(3, map["viplevel"]);
        Assert.Equal(true, map["isChallenge"]);
        Assert.Equal("s1", map["sessionid"]);
        // The initializer writes the int literal 5, but the field is a long, so the boxed entry
        // must be 5L.
        Assert.Equal(5L, map["increasegems"]);
        Assert.Equal("m7", map["currentmachine"]);
        // Each call builds a new map, so changing a returned one cannot leak into the next event.
        Assert.NotSame(map, prop.GetDynamicSuperProperties());
    }

    [Fact]
    public void TrackSimple_carries_only_the_dynamic_properties_of_a_registered_record()
    {
        _world.World.BindMainThread();
        TAWraper.TrackSimple("Plain");
        var service = AnalyticsService.GetInstance("");
        // With no provider registered yet, a simple event has no properties at all.
        Assert.Empty(Assert.Single(service.Events).Properties);

        var prop = new DynamicProp { viplevel = 9 };
        service.SetDynamicSuperProperties(prop);
        TAWraper.TrackSimple("WithDynamic");
        var e = service.Events[^1];
        Assert.Equal("WithDynamic", e.Name);
        Assert.Equal(26, e.Properties.Count);
        Assert.Equal(9, e["viplevel"]);

        prop.viplevel = 10; // read again at each event
        TAWraper.TrackSimple("Again");
        Assert.Equal(10, service.Events[^1]["viplevel"]);
    }

    [Fact]
    public void Track_puts_the_event_properties_first_and_they_win_over_dynamic_ones()
    {
        _world.World.BindMainThread();
        var service = AnalyticsService.GetInstance("");
        service.SetDynamicSuperProperties(new DynamicProp());
        TAWraper.Track("Spin", new Dictionary<string, object> { ["bet"] = 100L, ["viplevel"] = 42 });
        var e = Assert.Single(service.Events);
        // Two event properties plus 26 dynamic ones, less the duplicate viplevel, make 27. The
        // event's 42 keeps its place at index 1, and the dynamic entries follow from index 2,
        // starting with timestamp.
        Assert.Equal(2 + 25, e.Properties.Count);
        Assert.Equal("bet", e.Properties[0].Key);
        Assert.Equal(("viplevel", 42), (e.Properties[1].Key, e.Properties[1].Value));
        Assert.Equal("timestamp", e.Properties[2].Key);
        Assert.Equal(1, e.Properties.Count(p => p.Key == "viplevel"));

        TAWraper.Track("NoMap", null);
        // A null map counts as no event properties, leaving just the 26 dynamic ones.
        Assert.Equal(26, service.Events[^1].Properties.Count);
    }

    [Fact]
    public void Events_from_a_worker_thread_are_recorded_on_the_main_thread()
    {
        _world.World.BindMainThread();
        var service = AnalyticsService.GetInstance("");
        var threads = new List<int>();
        service.SetDynamicSuperProperties(new ThreadProbe(threads));
        var worker = new Thread(() => TAWraper.TrackSimple("FromWorker"));
        worker.Start();
        // Join guarantees that the tracking call has returned, so the empty list below shows that
        // the event was deferred and not merely late.
        worker.Join();
        Assert.Empty(service.Events);

        _world.Step();
        Assert.Equal("FromWorker", Assert.Single(service.Events).Name);
        // The single entry shows that the provider ran once, on the thread that stepped the world.
        // Properties are thus gathered when the event is recorded, not when the worker tracked it.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void A_failing_provider_does_not_lose_the_event()
    {
        _world.World.BindMainThread();
        var service = AnalyticsService.GetInstance("");
        service.SetDynamicSuperProperties(new Failing());
        TAWraper.Track("Kept", new Dictionary<string, object> { ["a"] = 1 });
        // The provider's exception is swallowed and only its share is missing: the event still
        // arrives with its own property.
        Assert.Equal([new KeyValuePair<string, object?>("a", 1)], Assert.Single(service.Events).Properties);
    }

    /// <summary>
    /// Notes the thread of each call in the caller's list, which lets a test see where the
    /// properties were gathered.
    /// </summary>
    private sealed class ThreadProbe(List<int> threads) : IDynamicSuperPropertiesProvider
    {
        public OrderedDictionary<string, object> GetDynamicSuperProperties()
        {
            threads.Add(Environment.CurrentManagedThreadId);
            return new() { ["p"] = 1 };
        }
    }

    private sealed class Failing : IDynamicSuperPropertiesProvider
    {
        public OrderedDictionary<string, object> GetDynamicSuperProperties() => throw new InvalidOperationException("broken");
    }
}
