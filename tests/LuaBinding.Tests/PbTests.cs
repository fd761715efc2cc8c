/*
 * Checks the Lua pb module against the C# classes generated by Google.Protobuf for the same
 * schema. The descriptor set embedded in the test assembly is read once into a static array, and
 * NewEnv loads it into a fresh environment, so each test starts with the message types known.
 * Encoding tests compare or parse bytes made in Lua; decoding tests mostly feed bytes from the
 * generated classes to Lua. FullTable and FullMessage describe one message in the two languages
 * and have to change together.
 */
using Google.Protobuf;
using LuaBinding.Tests.Proto;

namespace LuaBinding.Tests;

public class PbTests
{
    private static readonly byte[] s_descriptorSet = ReadDescriptorSet();

    /// <summary>
    /// The resource has to be embedded under exactly the name test.pb. Otherwise the stream is
    /// null, the static initialiser fails and no test of this class can run.
    /// </summary>
    private static byte[] ReadDescriptorSet()
    {
        using var stream = typeof(PbTests).Assembly.GetManifestResourceStream("test.pb")!;
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Order matters: the module is registered before require looks it up, and the descriptors are
    /// set before the chunk loads them. The assert turns a failed load, which is only returned as a
    /// value, into an error here.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.AddBuiltinModule("pb", LuaNativeModule.Pb);
        env.SetGlobal("descriptors", s_descriptorSet);
        env.DoString("pb = require 'pb' assert(pb.load(descriptors))");
        return env;
    }

    /// <summary>
    /// Being a raw literal, it passes escapes such as \255 on to Lua, which turns them into bytes.
    /// The value of u64 is text because 18446744073709551615 does not fit Lua's signed 64-bit
    /// integer. The suits list mixes a name and a number, so both ways of giving an enum are
    /// covered.
    /// </summary>
    private const string FullTable = """
        {
            i32 = -5, i64 = math.mininteger, u32 = 4294967295, u64 = '18446744073709551615',
            s32 = -70000, s64 = -(1 << 40), f32 = 123, f64 = 1 << 62, sf32 = -1, sf64 = math.maxinteger,
            fl = 0.5, db = -2.25, flag = true, text = 'héllo', data = '\0\1\255', suit = 'SPADES',
            inner = { id = 9, label = 'in' }, nums = { 1, -2, 300 }, names = { 'a', '' }, inners = { { id = 1 }, { label = 'x' } },
            suits = { 'HEARTS', 2 }, maybe = 0, number = 77,
        }
        """;

    /// <summary>
    /// Mirrors FullTable field by field, since the encoded bytes are compared whole. The 2 in the
    /// Lua suits list appears here as Suit.Spades. The map fields are left out of both, as two
    /// encoders may write map entries in different orders.
    /// </summary>
    private static Everything FullMessage() => new()
    {
        I32 = -5, I64 = long.MinValue, U32 = uint.MaxValue, U64 = ulong.MaxValue,
        S32 = -70000, S64 = -(1L << 40), F32 = 123, F64 = 1UL << 62, Sf32 = -1, Sf64 = long.MaxValue,
        Fl = 0.5f, Db = -2.25, Flag = true, Text = "héllo", Data = ByteString.CopyFrom(0, 1, 255), Suit = Suit.Spades,
        Inner = new Inner { Id = 9, Label = "in" }, Nums = { 1, -2, 300 }, Names = { "a", "" },
        Inners = { new Inner { Id = 1 }, new Inner { Label = "x" } }, Suits = { Suit.Hearts, Suit.Spades },
        Maybe = 0, Number = 77,
    };

    [Fact]
    public void EncodeGivesTheBytesOfTheGeneratedClasses()
    {
        using var env = NewEnv();
        // The type name has a leading dot here and none in the other tests, so both spellings are
        // covered.
        env.DoString($"encoded = pb.encode('.lbtest.Everything', {FullTable})");
        Assert.Equal(FullMessage().ToByteArray(), env.GetGlobal<byte[]>("encoded"));
    }

    [Fact]
    public void DecodeReadsTheBytesOfTheGeneratedClasses()
    {
        using var env = NewEnv();
        var message = FullMessage();
        // Maps can be added for decoding because the entries are looked up by key, so their order
        // in the bytes has no effect.
        message.Scores.Add("x", long.MaxValue);
        message.Scores.Add("y", -1);
        message.ById.Add(3, new Inner { Id = 3, Label = "three" });
        env.SetGlobal("bytes", message.ToByteArray());
        // The bytes field goes into a global so that it can be fetched as byte[] below; only its
        // length is among the returned values.
        var r = env.DoString("""
            local m = pb.decode('lbtest.Everything', bytes)
            data = m.data
            return m.i32, m.i64, m.u32, m.u64, m.s64, m.f64, m.sf64, m.fl, m.db, m.flag, m.text, #m.data,
                m.suit, m.inner.label, #m.nums, m.nums[3], m.names[2], m.inners[2].label, m.inners[2].id,
                m.suits[1], m.suits[2], m.scores.x, m.scores.y, m.by_id[3].label, m.maybe, m.number, m.word
            """);
        // Integers arrive as long. The largest u64 exceeds that range and comes back as decimal
        // text, while the f64 value 1 << 62 fits and stays a number. The second inner message
        // never set its id, so that reads 0, and the unset word is null.
        Assert.Equal(new object?[]
        {
            -5L, long.MinValue, 4294967295L, "18446744073709551615", -(1L << 40), 1L << 62, long.MaxValue, 0.5, -2.25, true,
            "héllo", 3L, "SPADES", "in", 3L, 300L, "", "x", 0L, "HEARTS", "SPADES", long.MaxValue, -1L, "three", 0L, 77L, null,
        }, r);
        Assert.Equal(new byte[] { 0, 1, 255 }, env.GetGlobal<byte[]>("data"));
    }

    [Fact]
    public void MapsEncodedInLuaDecodeInTheGeneratedClasses()
    {
        using var env = NewEnv();
        // The result is parsed rather than compared byte for byte, because Lua does not fix the
        // order in which it iterates over table keys.
        env.DoString("encoded = pb.encode('lbtest.Everything', { scores = { a = 1, b = -(1 << 50) }, by_id = { [7] = { label = 'seven' } }, word = 'w' })");
        var parsed = Everything.Parser.ParseFrom(env.GetGlobal<byte[]>("encoded"));
        Assert.Equal(new Dictionary<string, long> { ["a"] = 1, ["b"] = -(1L << 50) }, parsed.Scores);
        Assert.Equal("seven", parsed.ById[7].Label);
        Assert.Equal("w", parsed.Word);
        Assert.Equal(Everything.ChoiceOneofCase.Word, parsed.ChoiceCase);
    }

    [Fact]
    public void AbsentFieldsDecodeToTheirDefaults()
    {
        using var env = NewEnv();
        // Zero bytes are a valid message with no fields set, so this decodes successfully instead
        // of reporting an error.
        var r = env.DoString("""
            local m = pb.decode('lbtest.Everything', '')
            return m.i32, m.u64, m.fl, m.flag, m.text, m.suit, #m.nums, next(m.scores), m.inner, m.word, m.number, m.maybe
            """);
        // Scalars, the enum and the list come back as zero values, and next returning nil shows
        // that scores is an empty table. The unset inner, word and number are nil, whereas maybe
        // still reads as 0.
        Assert.Equal(new object?[] { 0L, 0L, 0.0, false, "", "SUIT_NONE", 0L, null, null, null, null, 0L }, r);
        // The values 7 and "anon" are not the zero values of their types, so a default belonging
        // to the message has to win over them.
        var legacy = env.DoString("local m = pb.decode('lbtest2.Legacy', '') return m.count, m.name, m.on");
        Assert.Equal(new object[] { 7L, "anon", false }, legacy);
    }

    [Fact]
    public void DefaultsWithoutPresenceAreNotWritten()
    {
        using var env = NewEnv();
        // Zero values given explicitly must still leave no bytes at all.
        env.DoString("empty = pb.encode('lbtest.Everything', { i32 = 0, text = '', suit = 'SUIT_NONE', flag = false, nums = {} })");
        Assert.Empty(env.GetGlobal<byte[]>("empty")!);
        // For maybe, an explicit zero is held against the output of the generated class, not
        // against an empty array.
        env.DoString("present = pb.encode('lbtest.Everything', { maybe = 0 })");
        Assert.Equal(new Everything { Maybe = 0 }.ToByteArray(), env.GetGlobal<byte[]>("present"));
    }

    [Fact]
    public void UnknownEnumNumbersStayNumbers()
    {
        using var env = NewEnv();
        // The cast puts a number without a name into the message; Lua must then see 42 itself, as
        // there is no text to show for it.
        env.SetGlobal("bytes", new Everything { Suit = (Suit)42 }.ToByteArray());
        Assert.Equal(42L, env.DoString("return pb.decode('lbtest.Everything', bytes).suit")[0]);
    }

    /// <summary>
    /// The expected texts fix what a script author gets to see, such as the dotted path inner.id
    /// for a nested field. In the range row, 1 &lt;&lt; 40 is 1099511627776, far above the Int32
    /// maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("unknown field", "pb.encode('lbtest.Everything', { nope = 1 })", "field 'nope': no such field in lbtest.Everything")]
    [InlineData("wrong value type", "pb.encode('lbtest.Everything', { inner = { id = 'x' } })", "field 'inner.id': number expected, got string")]
    [InlineData("out of range", "pb.encode('lbtest.Everything', { i32 = 1 << 40 })", "out of range for Int32")]
    [InlineData("unknown enum name", "pb.encode('lbtest.Everything', { suit = 'CLUBS' })", "'CLUBS' is not a value of lbtest.Suit")]
    [InlineData("unknown message", "pb.encode('lbtest.Nope', {})", "unknown message type 'lbtest.Nope'")]
    public void EncodeErrorsRaise(string name, string chunk, string message)
    {
        Assert.True(name.Length > 0);
        using var env = NewEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(chunk));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void MalformedInputIsAValue()
    {
        using var env = NewEnv();
        // Unlike encode, decode and load report bad input by returning nil or false with a
        // message, so the chunk itself must run without raising. The second input byte, 255, has
        // its high bit set, so a varint starting there is cut short.
        var r = env.DoString("local m, err = pb.decode('lbtest.Everything', '\\10\\255') local ok, err2 = pb.load('garbage') return m, err, ok, err2");
        Assert.Null(r[0]);
        Assert.StartsWith("malformed lbtest.Everything", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.StartsWith("invalid descriptor set", (string)r[3]!);
    }
}
