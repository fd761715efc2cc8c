/*
 * Gives the tests one host class covering many member shapes: overloads, ref, out, optional and
 * params parameters, an indexer, events, delegates, collections and numbers of several widths. The
 * bodies are kept tiny, so a wrong result points at the conversion or the call and not at the host
 * code. Handlers on Changed and OnMessage belong to one instance, while Created and Broadcast are
 * static and shared by all tests in the process. A new member stays invisible to scripts until
 * Registrations lists it.
 */
using System.Numerics;

namespace LuaBinding.Tests.Hosts;

/// <summary>Exposed through a member list; its unlisted members stay out of reach.</summary>
public class Gadget
{
    public const int Limit = 99;

    public Gadget()
    {
    }

    public Gadget(long value) => Value = value;

    public static int Created { get; set; }

    public static event Action<string>? Broadcast;

    public event Action<int>? Changed;

    public long Value { get; set; }

    public int Counter;

    public Action<string>? OnMessage;

    public Vector3 Position { get; set; }

    public Shade Shade { get; set; }

    /// <summary>
    /// Holds one registered subclass and one unregistered one behind the same element type.
    /// </summary>
    public List<Animal> Pets { get; } = [new Dog("rex"), new Cat("tom")];

    public Dictionary<string, int> Scores { get; } = new() { ["a"] = 1 };

    public int[] Numbers { get; } = [10, 20, 30];

    private readonly Dictionary<int, string> _slots = [];

    public string this[int slot]
    {
        // An unset slot reads as an empty string instead of throwing, so scripts can read before
        // they write.
        get => _slots.TryGetValue(slot, out var s) ? s : "";
        set => _slots[slot] = value;
    }

    public string Unlisted() => "unlisted";

    public static long Add(long a, long b) => a + b;

    /// <summary>
    /// Each overload returns a text of its own, which tells a test which one was picked. A Dog fits
    /// both the Animal and the Dog overload, so the choice between them shows there.
    /// </summary>
    public static string Describe(long v) => "long";
    public static string Describe(int v) => "int";
    public static string Describe(double v) => "double";
    public static string Describe(string v) => "string";
    public static string Describe(Type v) => "type " + v.Name;
    public static string Describe(Animal v) => "animal";
    public static string Describe(Dog v) => "dog";
    public static string Describe(long a, long b) => "two";

    /// <summary>
    /// These return their argument unchanged, so a lost digit or a range error can only come from
    /// the conversion: 256 must be refused before NarrowByte is entered.
    /// </summary>
    public static int Narrow(int v) => v;
    public static byte NarrowByte(byte v) => v;
    public static float Single(float v) => v;
    public static ulong Unsigned(ulong v) => v;
    public static long Identity(long v) => v;
    public static string Echo(string v) => v;
    public static object? EchoObject(object? v) => v;

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    public static bool TryHalve(int value, out int half)
    {
        // Integer division drops the remainder, and half is set even when the result is false: 9
        // gives 4 and false.
        half = value / 2;
        return value % 2 == 0;
    }

    public static void Swap(ref int a, ref string b)
    {
        a = -a;
        b += "!";
    }

    public static int Sum(params int[] values) => values.Sum();

    public static string Greet(string name, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat($"{greeting} {name}", times));

    /// <summary>Every way a parameter takes its value, in one signature.</summary>
    public string Mix(out int count, ref string tag, int times = 2, params int[] extra)
    {
        count = extra.Length;
        // Built before tag is changed, so the result shows the incoming value: tag "t", times 3
        // and extras 4 and 5 return "t*3+9", with count 2 and tag "t!".
        var described = $"{tag}*{times}+{extra.Sum()}";
        tag += "!";
        return described;
    }

    public static long Total(List<long> values) => values.Sum();

    public static string Join(string[] parts) => string.Join("+", parts);

    /// <summary>
    /// Sorting by ordinal key makes the text independent of the order in which the dictionary was
    /// filled.
    /// </summary>
    public static string Keys(Dictionary<string, int> map) =>
        string.Join(",", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static Func<int, int> MakeAdder(int n) => x => x + n;

    public static Vector3 Scale(Vector3 v, float f) => v * f;

    public static string ShadeName(Shade s) => s.ToString();

    public static Point Move(Point p, int dx) => new(p.X + dx, p.Y);

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static string CallBack(Func<string, string> f, string s) => f(s);

    public static Animal MakeCat() => new Cat("tom");

    /// <summary>
    /// Uri is not among the registered types and the declared type is object, so scripts receive a
    /// value whose members they cannot use.
    /// </summary>
    public static object MakeSecretThing() => new Uri("http://example.invalid/");

    public static Type? TypeOfAnimal() => typeof(Animal);

    public static Type SecretType() => typeof(Uri);

    public void RaiseChanged(int v) => Changed?.Invoke(v);

    public static void RaiseBroadcast(string s) => Broadcast?.Invoke(s);

    public void FireMessage(string s) => OnMessage?.Invoke(s);

    /// <summary>
    /// An event without handlers is null, hence the fallback to 0.
    /// </summary>
    public static int BroadcastListeners => Broadcast?.GetInvocationList().Length ?? 0;

    public int ChangedListeners => Changed?.GetInvocationList().Length ?? 0;
}
