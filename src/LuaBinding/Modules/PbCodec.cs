/*
 * Converts between Lua tables and protobuf bytes by walking message descriptors at run time, with
 * no generated classes for the messages. Load parses a serialized descriptor set, merges it with
 * the files kept from earlier loads and rebuilds the name index; until a Load has succeeded,
 * Encode and Decode know no message type. Encode goes through EncodeMessage and WriteValue, Decode
 * through DecodeMessage and PushValue, and each pair calls itself again for nested messages.
 * Values travel on the Lua stack, so the helpers depend on absolute indexes and on each step
 * leaving the stack at an agreed height.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using LuaBinding.Binding;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Modules;

/// <summary>
/// Protocol-buffer encoding between Lua tables and message bytes, driven by descriptors that
/// Google.Protobuf builds from a loaded descriptor set. Values follow docs/scripting.md.
/// </summary>
internal sealed unsafe class PbCodec
{
    /// <summary>
    /// The top message has depth 0, so depths 0 to 100 pass and 101 throws. Encoding needs the
    /// bound because a table may contain itself: with t.child = t the recursion would not end on
    /// its own.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// Keyed by import path, such as "google/protobuf/timestamp.proto". Consulted only when an
    /// import is absent from the loaded files, so a copy supplied in the set wins. Imports outside
    /// this list have to come with a descriptor set.
    /// </summary>
    private static readonly Dictionary<string, FileDescriptor> s_wellKnown = new FileDescriptor[]
    {
        AnyReflection.Descriptor, DurationReflection.Descriptor, EmptyReflection.Descriptor, StructReflection.Descriptor,
        TimestampReflection.Descriptor, WrappersReflection.Descriptor, FieldMaskReflection.Descriptor,
    }.ToDictionary(f => f.Name);

    /// <summary>
    /// Raw files by name, kept so that a later Load can import what an earlier one brought. Holds
    /// only files that came in sets, not the well-known ones that Ordered adds for each build.
    /// </summary>
    private readonly Dictionary<string, FileDescriptorProto> _files = [];
    /// <summary>
    /// Full message name without a leading dot to its descriptor, nested types included. Rebuilt
    /// whole by each successful Load, so all entries come from the same build.
    /// </summary>
    private readonly Dictionary<string, MessageDescriptor> _messages = [];

    // ---- load ---------------------------------------------------------------------------------

    public int Load(LuaEnv _, IntPtr L)
    {
        // A non-string argument throws, whereas a string that can't be parsed or built returns
        // false plus a message.
        if (lua_type(L, 1) != LUA_TSTRING) throw LuaEnv.Mismatch(L, 1, "string");
        try
        {
            var set = FileDescriptorSet.Parser.ParseFrom(ToSpan(L, 1).ToArray());
            // Work on a copy: parsing, ordering and building can all throw, and the fields must
            // still describe the previous good state then. A file with an already known name
            // replaces the old one.
            var files = new Dictionary<string, FileDescriptorProto>(_files);
            foreach (var f in set.File) files[f.Name] = f;
            var built = FileDescriptor.BuildFromByteStrings(Ordered(files).Select(f => f.ToByteString()));
            // Nothing is stored until the build has succeeded. From here on the old descriptors
            // are replaced together.
            _files.Clear();
            foreach (var pair in files) _files[pair.Key] = pair.Value;
            _messages.Clear();
            foreach (var file in built)
            {
                // The build result also contains the well-known files that were pulled in, so
                // their messages can be encoded and decoded by name too.
                foreach (var m in file.MessageTypes) Index(m);
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException or InvalidOperationException)
        {
            lua_pushboolean(L, 0);
            PushString(L, "invalid descriptor set: " + e.Message);
            return 2;
        }
    }

    /// <summary>Files with their dependencies first; well-known imports the set left out are added.</summary>
    private static List<FileDescriptorProto> Ordered(Dictionary<string, FileDescriptorProto> files)
    {
        var result = new List<FileDescriptorProto>();
        var done = new HashSet<string>();
        void Visit(string name, int depth)
        {
            // A file already handled is not added twice, which matters when several files share an
            // import.
            if (depth > 64 || done.Contains(name)) return;
            if (!files.TryGetValue(name, out var file))
            {
                if (!s_wellKnown.TryGetValue(name, out var known)) throw new InvalidOperationException($"missing dependency '{name}'");
                // Reparsed into a proto so that it passes through the same build as the loaded
                // files, and its own imports are visited like theirs.
                file = FileDescriptorProto.Parser.ParseFrom(known.SerializedData);
            }
            // Marked before its imports are visited, so an import cycle ends here instead of
            // recursing, but added to the result after them. If a.proto imports b.proto, the visit
            // of a yields b, then a, and the later visit of b adds nothing. BuildFromByteStrings
            // requires this order.
            done.Add(name);
            foreach (string dep in file.Dependency) Visit(dep, depth + 1);
            result.Add(file);
        }
        // Sorting the names makes the build order independent of the order in which files were
        // loaded.
        foreach (string name in files.Keys.Order(StringComparer.Ordinal)) Visit(name, 0);
        return result;
    }

    private void Index(MessageDescriptor m)
    {
        _messages[m.FullName] = m;
        foreach (var nested in m.NestedTypes) Index(nested);
    }

    /// <summary>
    /// Resolves the type name in argument 1 for both Encode and Decode. Leading dots are dropped,
    /// so ".pkg.Msg" and "pkg.Msg" find the same entry.
    /// </summary>
    private MessageDescriptor Find(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw LuaEnv.Mismatch(L, 1, "string");
        string name = ToStringValue(L, 1).TrimStart('.');
        return _messages.TryGetValue(name, out var m) ? m : throw new LuaArgumentException(1, $"unknown message type '{name}'");
    }

    // ---- encode -------------------------------------------------------------------------------

    public int Encode(LuaEnv env, IntPtr L)
    {
        var message = Find(L);
        if (lua_type(L, 2) != LUA_TTABLE) throw LuaEnv.Mismatch(L, 2, "table");
        try
        {
            // Bytes are pushed only once the whole message has been encoded, so a bad field leaves
            // no partial result for the script.
            PushBytes(L, EncodeMessage(env, L, 2, message, 0));
        }
        catch (PbFieldException e)
        {
            // The field path is already part of the message by now; the script sees it as an error
            // in argument 2, its table.
            throw new LuaArgumentException(2, e.Message);
        }
        return 1;
    }

    /// <summary>
    /// The table index must be absolute, since the pushes made here would shift a relative one. The
    /// stack is back at its entry height on return, and the result carries no length prefix; the
    /// caller adds that.
    /// </summary>
    private byte[] EncodeMessage(LuaEnv env, IntPtr L, int table, MessageDescriptor message, int depth)
    {
        if (depth > MaxDepth) throw new PbFieldException(message.FullName, "nesting too deep");
        lua_checkstack(L, 8);
        // Runs before any field is written because the loop below looks up only declared names, so
        // a misspelled key would otherwise be dropped silently.
        CheckKeys(L, table, message);
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        foreach (var field in message.Fields.InFieldNumberOrder())
        {
            RawGetField(L, table, field.Name);
            int v = lua_gettop(L);
            try
            {
                // An absent key writes nothing. The finally block still runs on this continue and
                // pops the nil.
                if (lua_type(L, v) == LUA_TNIL) continue;
                if (field.IsMap)
                {
                    EncodeMap(env, L, v, field, output, depth);
                }
                else if (field.IsRepeated)
                {
                    EncodeRepeated(env, L, v, field, output, depth);
                }
                else if (field.HasPresence || !IsDefault(L, v, field))
                {
                    // A field with presence is written even when it holds its default, one without
                    // only when it differs. A 0 in a plain proto3 int32 is left out, while a 0 in
                    // an optional one is written.
                    output.WriteTag(field.FieldNumber, WireTypeOf(field));
                    WriteValue(env, L, v, field, output, depth);
                }
            }
            catch (LuaArgumentException e)
            {
                // Names the field in which a value was rejected; the outer levels then put their
                // own names in front.
                throw new PbFieldException(field.Name, e.Message);
            }
            catch (PbFieldException e)
            {
                // Builds the path from the inside out: a failure in "count" passing through
                // "items" becomes "items.count".
                throw new PbFieldException(field.Name + "." + e.Path, e.Detail);
            }
            finally
            {
                // Also runs when an exception passes, dropping whatever a nested list, map or
                // message left above the value.
                lua_settop(L, v - 1);
            }
        }
        output.Flush();
        return stream.ToArray();
    }

    private static void CheckKeys(IntPtr L, int table, MessageDescriptor message)
    {
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            // Drops the value but keeps the key, which lua_next needs for its next step. A
            // non-string key, such as 1, counts as an unknown field.
            lua_pop(L, 1);
            if (lua_type(L, -1) != LUA_TSTRING || message.FindFieldByName(ToStringValue(L, -1)) is null)
            {
                string key = LuaEnv.DescribeValue(L, -1);
                // The key is described first and then popped, so the stack is balanced when the
                // exception leaves.
                lua_pop(L, 1);
                throw new PbFieldException(key, $"no such field in {message.FullName}");
            }
        }
    }

    /// <summary>
    /// Reads only the items 1 to the raw length; other keys in the table are not looked at. An
    /// empty list writes nothing, not even a tag.
    /// </summary>
    private void EncodeRepeated(LuaEnv env, IntPtr L, int list, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (lua_type(L, list) != LUA_TTABLE) throw LuaEnv.Mismatch(L, list, "table");
        long n = (long)lua_rawlen(L, list);
        if (n == 0) return;
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            // Packed items share one tag and one length, so they are buffered until the length is
            // known. For field 4 holding {1, 2, 3} the output is 22 03 01 02 03 in hex; unpacked
            // it would be 20 01 20 02 20 03.
            using var packed = new MemoryStream();
            var inner = new CodedOutputStream(packed);
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                WriteValue(env, L, lua_gettop(L), field, inner, depth);
                lua_pop(L, 1);
            }
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // GetBuffer returns the whole backing array, which may be longer than the data, so the
            // length has to be given.
            output.WriteBytes(ByteString.CopyFrom(packed.GetBuffer(), 0, (int)packed.Length));
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            output.WriteTag(field.FieldNumber, WireTypeOf(field));
            WriteValue(env, L, lua_gettop(L), field, output, depth);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// A map is sent as one small message per pair, with the key as field 1 and the value as field
    /// 2. For map field 3 holding {a = 5}, string to int32, that is 1A 05 0A 01 61 10 05 in hex.
    /// Both parts are written even when default. Pairs follow lua_next, whose order is unspecified,
    /// so equal maps may give different bytes.
    /// </summary>
    private void EncodeMap(LuaEnv env, IntPtr L, int map, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (lua_type(L, map) != LUA_TTABLE) throw LuaEnv.Mismatch(L, map, "table");
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            using var entry = new MemoryStream();
            var inner = new CodedOutputStream(entry);
            int top = lua_gettop(L);
            inner.WriteTag(1, WireTypeOf(keyField));
            WriteValue(env, L, top - 1, keyField, inner, depth);
            inner.WriteTag(2, WireTypeOf(valueField));
            WriteValue(env, L, top, valueField, inner, depth);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(entry.GetBuffer(), 0, (int)entry.Length));
            // Leaves the key on top for the next lua_next.
            lua_settop(L, top - 1);
        }
    }

    /// <summary>
    /// Writes the payload only; the caller writes the tag first, or none for packed items.
    /// </summary>
    private void WriteValue(LuaEnv env, IntPtr L, int idx, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(LuaMarshal.ReadDouble(env, L, idx)); break;
            case FieldType.Float: output.WriteFloat(LuaMarshal.ReadSingle(env, L, idx)); break;
            case FieldType.Int64: output.WriteInt64(LuaMarshal.ReadInt64(env, L, idx)); break;
            case FieldType.UInt64: output.WriteUInt64(LuaMarshal.ReadUInt64(env, L, idx)); break;
            case FieldType.Int32: output.WriteInt32(LuaMarshal.ReadInt32(env, L, idx)); break;
            case FieldType.Fixed64: output.WriteFixed64(LuaMarshal.ReadUInt64(env, L, idx)); break;
            case FieldType.Fixed32: output.WriteFixed32(LuaMarshal.ReadUInt32(env, L, idx)); break;
            case FieldType.Bool: output.WriteBool(LuaMarshal.ReadBoolean(env, L, idx)); break;
            case FieldType.UInt32: output.WriteUInt32(LuaMarshal.ReadUInt32(env, L, idx)); break;
            case FieldType.SFixed32: output.WriteSFixed32(LuaMarshal.ReadInt32(env, L, idx)); break;
            case FieldType.SFixed64: output.WriteSFixed64(LuaMarshal.ReadInt64(env, L, idx)); break;
            case FieldType.SInt32: output.WriteSInt32(LuaMarshal.ReadInt32(env, L, idx)); break;
            case FieldType.SInt64: output.WriteSInt64(LuaMarshal.ReadInt64(env, L, idx)); break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(L, idx) != LUA_TSTRING) throw LuaEnv.Mismatch(L, idx, "string");
                // Lua strings are copied byte for byte with no UTF-8 check, which is why text and
                // bytes fields share this case. Numbers are refused, not turned into text.
                output.WriteBytes(ByteString.CopyFrom(ToSpan(L, idx)));
                break;
            case FieldType.Enum:
                output.WriteEnum(EnumNumber(L, idx, field.EnumType));
                break;
            case FieldType.Message:
                if (lua_type(L, idx) != LUA_TTABLE) throw LuaEnv.Mismatch(L, idx, "table");
                // WriteBytes adds the length prefix that a nested message needs. This is where
                // depth grows, for single, repeated and map values alike.
                output.WriteBytes(ByteString.CopyFrom(EncodeMessage(env, L, idx, field.MessageType, depth + 1)));
                break;
            default:
                throw new PbFieldException(field.Name, $"{field.FieldType} fields are not supported");
        }
    }

    /// <summary>
    /// Accepts a value name or a number. An undeclared name throws, but a number is not compared
    /// with the declared values, so numbers that PushEnum passed through can be encoded again.
    /// </summary>
    private static int EnumNumber(IntPtr L, int idx, EnumDescriptor e)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string name = ToStringValue(L, idx);
            return e.FindValueByName(name)?.Number ?? throw new LuaArgumentException(idx, $"'{name}' is not a value of {e.FullName}");
        }
        return LuaMarshal.ReadInt32(null!, L, idx);
    }

    /// <summary>
    /// Decides whether a field without presence may be left out. A value of the wrong type, or an
    /// unknown enum name, gives false on purpose: it then reaches WriteValue, which reports it,
    /// instead of vanishing. Negative zero also gives false, because its sign would be lost. A
    /// 64-bit unsigned value given as a string counts as default only when it is exactly "0".
    /// </summary>
    private static bool IsDefault(IntPtr L, int idx, FieldDescriptor field)
    {
        int t = lua_type(L, idx);
        return field.FieldType switch
        {
            FieldType.Bool => t == LUA_TBOOLEAN && lua_toboolean(L, idx) == 0,
            FieldType.String or FieldType.Bytes => t == LUA_TSTRING && lua_rawlen(L, idx) == 0,
            FieldType.Enum => t == LUA_TSTRING ? field.EnumType.FindValueByName(ToStringValue(L, idx))?.Number == 0 : t == LUA_TNUMBER && lua_tonumberx(L, idx, null) == 0,
            FieldType.UInt64 or FieldType.Fixed64 when t == LUA_TSTRING => ToStringValue(L, idx) == "0",
            FieldType.Message or FieldType.Group => false,
            _ => t == LUA_TNUMBER && lua_tonumberx(L, idx, null) == 0 && !double.IsNegative(lua_tonumberx(L, idx, null)),
        };
    }

    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static WireFormat.WireType WireTypeOf(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    // ---- decode -------------------------------------------------------------------------------

    public int Decode(LuaEnv env, IntPtr L)
    {
        // A wrong argument or unknown type throws, while malformed bytes return nil plus a
        // message, so scripts can handle bad data without catching an error.
        var message = Find(L);
        if (lua_type(L, 2) != LUA_TSTRING) throw LuaEnv.Mismatch(L, 2, "string");
        var bytes = ToBytesValue(L, 2);
        int top = lua_gettop(L);
        try
        {
            DecodeMessage(env, L, new CodedInputStream(bytes), message, 0);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or PbFieldException)
        {
            // Removes the partly built tables before the two results are pushed.
            lua_settop(L, top);
            lua_pushnil(L);
            PushString(L, "malformed " + message.FullName + ": " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Reads the stream to its end and leaves exactly one new value, the message table, on the
    /// stack.
    /// </summary>
    private void DecodeMessage(LuaEnv env, IntPtr L, CodedInputStream input, MessageDescriptor message, int depth)
    {
        if (depth > MaxDepth) throw new PbFieldException(message.FullName, "nesting too deep");
        if (lua_checkstack(L, 10) == 0) throw new PbFieldException(message.FullName, "nesting too deep");
        lua_createtable(L, 0, message.Fields.InDeclarationOrder().Count);
        int table = lua_gettop(L);
        foreach (var field in message.Fields.InDeclarationOrder())
        {
            // Defaults come first, and fields found in the input overwrite them. Lists and maps
            // start as empty tables, so scripts can loop over them unchecked; messages and members
            // of a real oneof stay nil until they are seen. The oneof that protobuf synthesizes
            // for a proto3 optional field is not a real one, so such a scalar gets its default.
            if (field.IsMap || field.IsRepeated) lua_createtable(L, 0, 0);
            else if (field.FieldType == FieldType.Message || field.RealContainingOneof is not null) continue;
            else PushDefault(L, field);
            RawSetField(L, table, field.Name);
        }
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = message.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field is null)
            {
                // Unknown fields are dropped, so they don't survive decoding followed by encoding.
                input.SkipLastField();
                continue;
            }
            if (field.IsMap)
            {
                if (wire != WireFormat.WireType.LengthDelimited) { input.SkipLastField(); continue; }
                RawGetField(L, table, field.Name);
                // Expects the map table on top of the stack, where the line above has just put it.
                DecodeMapEntry(env, L, new CodedInputStream(input.ReadBytes().ToByteArray()), field, depth);
                lua_settop(L, table);
                continue;
            }
            if (field.IsRepeated)
            {
                RawGetField(L, table, field.Name);
                int list = lua_gettop(L);
                // Continues after the items already stored, because one list may arrive in several
                // pieces. A packed 1, 2 followed later by a single 3 gives {1, 2, 3}.
                long n = (long)lua_rawlen(L, list);
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    // Both packed and single items are accepted, whatever the descriptor declares,
                    // as protobuf requires of readers.
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        PushValue(env, L, packed, field, depth);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else if (wire == WireTypeOf(field))
                {
                    PushValue(env, L, input, field, depth);
                    lua_rawseti(L, list, ++n);
                }
                else
                {
                    input.SkipLastField();
                }
                lua_settop(L, table);
                continue;
            }
            if (wire != WireTypeOf(field))
            {
                input.SkipLastField();
                continue;
            }
            if (field.RealContainingOneof is { } oneof)
            {
                // Clears every member first, so that only the one that comes last in the input
                // remains set.
                foreach (var other in oneof.Fields)
                {
                    lua_pushnil(L);
                    RawSetField(L, table, other.Name);
                }
            }
            PushValue(env, L, input, field, depth);
            RawSetField(L, table, field.Name);
        }
    }

    private void DecodeMapEntry(LuaEnv env, IntPtr L, CodedInputStream input, FieldDescriptor field, int depth)
    {
        int map = lua_gettop(L);
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        // Key and value defaults go to slots map + 1 and map + 2, matching their field numbers, so
        // a part missing from the entry keeps its default. A missing message value becomes an
        // empty table with no defaults inside.
        PushDefault(L, keyField);
        if (valueField.FieldType == FieldType.Message) lua_createtable(L, 0, 0);
        else PushDefault(L, valueField);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f is null || WireFormat.GetTagWireType(tag) != WireTypeOf(f))
            {
                input.SkipLastField();
                continue;
            }
            PushValue(env, L, input, f, depth);
            // Overwrites the slot of that part: field 2 lands in map + 2. A repeated part
            // therefore takes its last value.
            lua_copy(L, -1, map + number);
            lua_pop(L, 1);
        }
        // Pops key and value and stores the pair; a key that occurs again replaces the earlier
        // one.
        lua_rawset(L, map);
    }

    /// <summary>
    /// Each case pushes exactly one value, since the callers store or copy the top of the stack
    /// right afterwards. The tag must already have been read and its wire type checked, except for
    /// packed items, which have no tags.
    /// </summary>
    private void PushValue(LuaEnv env, IntPtr L, CodedInputStream input, FieldDescriptor field, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Int64: lua_pushinteger(L, input.ReadInt64()); break;
            case FieldType.UInt64: LuaMarshal.PushUInt64(env, L, input.ReadUInt64()); break;
            case FieldType.Int32: lua_pushinteger(L, input.ReadInt32()); break;
            case FieldType.Fixed64: LuaMarshal.PushUInt64(env, L, input.ReadFixed64()); break;
            case FieldType.Fixed32: lua_pushinteger(L, input.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.UInt32: lua_pushinteger(L, input.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushinteger(L, input.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushinteger(L, input.ReadSFixed64()); break;
            case FieldType.SInt32: lua_pushinteger(L, input.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushinteger(L, input.ReadSInt64()); break;
            case FieldType.String:
            case FieldType.Bytes:
                PushBytes(L, input.ReadBytes().Span);
                break;
            case FieldType.Enum:
                PushEnum(L, field.EnumType, input.ReadEnum());
                break;
            case FieldType.Message:
                DecodeMessage(env, L, new CodedInputStream(input.ReadBytes().ToByteArray()), field.MessageType, depth + 1);
                break;
            default:
                // A group has to be skipped up to its end tag, or its contents would be read as
                // fields of this message. It shows up as nil.
                input.SkipLastField();
                lua_pushnil(L);
                break;
        }
    }

    private static void PushEnum(IntPtr L, EnumDescriptor e, int number)
    {
        if (e.FindValueByNumber(number) is { } value) PushString(L, value.Name);
        else lua_pushinteger(L, number);
    }

    /// <summary>
    /// Pushes the default declared in the schema, or else the zero value of the type. Declared
    /// defaults are stored as text, so they are parsed with the invariant culture; a local decimal
    /// comma would misread "1.5".
    /// </summary>
    private static void PushDefault(IntPtr L, FieldDescriptor field)
    {
        var proto = field.ToProto();
        string? declared = proto.HasDefaultValue ? proto.DefaultValue : null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (field.FieldType)
        {
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, declared is null ? 0.0 : declared switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(declared, inv),
                });
                break;
            case FieldType.Bool:
                lua_pushboolean(L, declared == "true" ? 1 : 0);
                break;
            case FieldType.String:
                PushString(L, declared ?? "");
                break;
            case FieldType.Bytes:
                // A bytes default is stored with escapes. Unescape turns each into one character
                // and Latin-1 turns each character up to 255 into one byte, so \377 becomes the
                // byte FF.
                PushBytes(L, declared is null ? [] : System.Text.Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(declared)));
                break;
            case FieldType.Enum:
                // Without a declared default, an enum starts at its first listed value.
                var value = declared is null ? field.EnumType.Values.FirstOrDefault() : field.EnumType.FindValueByName(declared);
                if (value is null) lua_pushinteger(L, 0);
                else PushString(L, value.Name);
                break;
            case FieldType.UInt64:
            case FieldType.Fixed64:
                // Parsed apart from the other integers because values above the range of long are
                // valid here.
                LuaMarshal.PushUInt64(null!, L, declared is null ? 0UL : ulong.Parse(declared, inv));
                break;
            case FieldType.Message:
            case FieldType.Group:
                lua_pushnil(L);
                break;
            default:
                lua_pushinteger(L, declared is null ? 0L : long.Parse(declared, inv));
                break;
        }
    }
}
