/*
 * Gives Lua scripts protobuf loading, encoding, decoding and type queries. Open builds the Lua
 * table of functions over one Instance, whose methods check the arguments and work on a shared
 * Registry. Loading parses a descriptor set, orders its files by import and has PlanBuilder
 * compile them into the Registry's dictionaries, which the encoder and decoder are constructed
 * over. A type must therefore be loaded before it can be found by name. Files are remembered only
 * after their plans are built, so that later sets can import them.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Protobuf;

/// <summary>
/// Native protobuf module for Lua: <c>env.AddBuildin(LuaProtobufModule.Name, LuaProtobufModule.Open)</c>, then
/// <c>local pb = require("luaprotobuf")</c>.
/// <list type="bullet">
/// <item><c>load(bytes)</c> registers the messages and enums of a binary FileDescriptorSet; → number of known message types.</item>
/// <item><c>encode(fullName, table)</c> → wire bytes as a string; <c>decode(fullName, bytes)</c> → table.</item>
/// <item><c>has(fullName)</c> → boolean; <c>enum(enumFullName, nameOrNumber)</c> → number or name (nil when unknown).</item>
/// </list>
/// Each message is compiled once into a plan (numbers, wire types, interned field-name strings, nested plans), so
/// encode and decode walk tables and bytes with raw API calls only. Errors are Lua errors carrying the field path.
/// </summary>
public static class LuaProtobufModule
{
    public const string Name = "luaprotobuf";

    internal const int MaxDepth = 100;

    public static int Open(LuaStack L)
    {
        // Each Open call gets its own Instance; the delegates pushed below share it and keep it
        // alive.
        var module = new Instance(L.Handle);
        L.NewTable(0, 5);
        L.PushFunction(module.Load);
        L.SetField(-2, "load");
        L.PushFunction(module.Encode);
        L.SetField(-2, "encode");
        L.PushFunction(module.Decode);
        L.SetField(-2, "decode");
        L.PushFunction(module.Has);
        L.SetField(-2, "has");
        L.PushFunction(module.Enum);
        L.SetField(-2, "enum");
        return 1;
    }

    /// <summary>
    /// Per-state types: compiled plans by name and by the address of their interned name string, plus the key table
    /// (a registry-held Lua array of every field, enum value and type name, keeping those strings alive and interned).
    /// </summary>
    internal sealed unsafe class Registry
    {
        private readonly int m_KeysRef;
        /// <summary>
        /// Position of each string in the key table. Its count equals the length of that array,
        /// which is how Intern picks the next index.
        /// </summary>
        private readonly Dictionary<string, int> m_KeyIndex = new();
        private readonly Dictionary<string, MessagePlan> m_Messages = new();
        /// <summary>
        /// Addresses stay valid because the key table keeps the strings from being collected. Lua
        /// holds one copy of a short string, so equal short names share an address; long strings
        /// are not interned and may miss here.
        /// </summary>
        private readonly Dictionary<nint, MessagePlan> m_MessagesByKey = new();
        private readonly Dictionary<string, EnumPlan> m_Enums = new();
        /// <summary>Serialized files loaded so far, so a later set may import an earlier one.</summary>
        private readonly Dictionary<string, FileDescriptorProto> m_Files = new();
        /// <summary>
        /// State that Intern works on, since its delegate type has no state parameter. Set only
        /// while Load builds plans and 0 otherwise.
        /// </summary>
        private nint m_L;

        public Registry(nint L)
        {
            lua_createtable(L, 64, 0);
            // luaL_ref pops the new table, and from here the registry keeps it alive.
            m_KeysRef = luaL_ref(L, RegistryIndex);
        }

        public int MessageCount => m_Messages.Count;

        public void PushKeys(nint L) => lua_rawgeti(L, RegistryIndex, m_KeysRef);

        public MessagePlan FindMessage(nint L, int idx, string function)
        {
            int type = lua_type(L, idx);
            if (type != TString)
            {
                throw new LuaScriptException($"{function}: message name expected, got {TypeName(type)}");
            }

            nuint len;
            byte* p = lua_tolstring_of_string(L, idx, &len);
            // A hit skips building a managed string. A long name or one with a leading dot can
            // miss and is then looked up by text, where ".pkg.Msg" is tried as "pkg.Msg".
            if (m_MessagesByKey.TryGetValue((nint)p, out MessagePlan? plan))
            {
                return plan;
            }

            string name = ReadString(L, idx);
            return m_Messages.TryGetValue(name.StartsWith('.') ? name[1..] : name, out plan)
                ? plan
                : throw new LuaScriptException($"{function}: unknown message '{name}'");
        }

        public bool HasMessage(string name) => m_Messages.ContainsKey(name.StartsWith('.') ? name[1..] : name);

        public EnumPlan? FindEnum(string name) => m_Enums.GetValueOrDefault(name.StartsWith('.') ? name[1..] : name);

        public void Load(nint L, ReadOnlySpan<byte> bytes)
        {
            FileDescriptorSet set;
            try
            {
                set = FileDescriptorSet.Parser.ParseFrom(bytes);
            }
            catch (InvalidProtocolBufferException e)
            {
                throw new LuaScriptException("luaprotobuf.load: malformed descriptor set: " + e.Message);
            }

            // Works on a copy, so a load that fails leaves m_Files as it was. A file in this set
            // replaces an earlier one of the same name.
            var files = new Dictionary<string, FileDescriptorProto>(m_Files);
            foreach (FileDescriptorProto file in set.File)
            {
                files[file.Name] = file;
            }

            var ordered = new List<FileDescriptorProto>();
            var state = new Dictionary<string, bool>();
            // Only files of this set are starting points; earlier files join the build, and are
            // compiled again, only where something imports them.
            foreach (FileDescriptorProto file in set.File)
            {
                Order(file.Name, file.Name, files, state, ordered);
            }

            IReadOnlyList<FileDescriptor> built;
            try
            {
                // BuildFromByteStrings requires each file to come after its dependencies, which
                // Order has arranged.
                built = FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.ToByteString()));
            }
            catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException)
            {
                throw new LuaScriptException("luaprotobuf.load: " + e.Message);
            }

            m_L = L;
            try
            {
                new PlanBuilder(Intern, m_Messages, m_MessagesByKey, m_Enums).Build(built);
            }
            catch (InvalidOperationException e)
            {
                throw new LuaScriptException("luaprotobuf.load: " + e.Message);
            }
            finally
            {
                m_L = 0;
            }

            // Reached only when everything above succeeded, so m_Files holds no file whose plans
            // failed to build.
            foreach (FileDescriptorProto file in set.File)
            {
                m_Files[file.Name] = file;
            }
        }

        /// <summary>Dependencies first; a missing import or an import cycle is an error.</summary>
        private static void Order(string name, string importer, Dictionary<string, FileDescriptorProto> files,
            Dictionary<string, bool> state, List<FileDescriptorProto> ordered)
        {
            // A missing entry means unvisited, false means still on the current import path, true
            // means finished. If a imports b and b imports a, a is still false when met again,
            // which is a cycle; a file shared by two importers is true the second time and is
            // skipped.
            if (state.TryGetValue(name, out bool done))
            {
                if (!done)
                {
                    throw new LuaScriptException($"luaprotobuf.load: import cycle through '{name}'");
                }

                return;
            }
            if (!files.TryGetValue(name, out FileDescriptorProto? file))
            {
                throw new LuaScriptException($"luaprotobuf.load: '{importer}' imports '{name}', which is not loaded");
            }

            state[name] = false;
            foreach (string dependency in file.Dependency)
            {
                Order(dependency, name, files, state, ordered);
            }

            state[name] = true;
            // Added after its dependencies: if a imports b, the result is b, a.
            ordered.Add(file);
        }

        /// <summary>
        /// Finds or adds the text in the key table and returns its index with the address of its
        /// Lua string. Needs m_L, so it may run only inside Load.
        /// </summary>
        private (int Index, nint Address) Intern(string text)
        {
            nint L = m_L;
            lua_checkstack(L, 3);
            PushKeys(L);
            if (!m_KeyIndex.TryGetValue(text, out int index))
            {
                // Indexes start at 1, as in any Lua array: the first string gets 0 + 1. That
                // leaves 0 free to mean no key, as EnumPlan.DefaultKey uses it.
                index = m_KeyIndex.Count + 1;
                PushStringRaw(L, text);
                lua_rawseti(L, -2, index);
                m_KeyIndex[text] = index;
            }
            // Reads the stored string back, so the address is that of the copy the table keeps
            // alive, even for a long string with equal copies elsewhere.
            lua_rawgeti(L, -1, index);
            nuint len;
            nint address = (nint)lua_tolstring(L, -1, &len);
            // Drops the string and the key table; the address outlives the pop because the table
            // still holds the string.
            Pop(L, 2);
            return (index, address);
        }
    }

    /// <summary>
    /// Per-state module data. Each call takes its own encoder or decoder (an idle one is kept for its buffers),
    /// because a finalizer run by an allocation inside a call may call the module again.
    /// </summary>
    private sealed class Instance
    {
        private readonly Registry m_Registry;
        /// <summary>
        /// Null while a call is using the encoder; m_IdleDecoder follows the same rule.
        /// </summary>
        private ProtoEncoder? m_IdleEncoder;
        private ProtoDecoder? m_IdleDecoder;

        public Instance(nint L)
        {
            m_Registry = new Registry(L);
            m_IdleEncoder = new ProtoEncoder(m_Registry);
            m_IdleDecoder = new ProtoDecoder(m_Registry);
        }

        public int Load(LuaStack L)
        {
            nint h = L.Handle;
            int type = lua_type(h, 1);
            if (type != TString)
            {
                return L.Error($"luaprotobuf.load: string expected, got {TypeName(type)}");
            }

            m_Registry.Load(h, StringSpan(h, 1));
            lua_pushinteger(h, m_Registry.MessageCount);
            return 1;
        }

        public int Encode(LuaStack L)
        {
            ProtoEncoder encoder = m_IdleEncoder ?? new ProtoEncoder(m_Registry);
            // Clearing the field makes a nested call build its own encoder instead of overwriting
            // the buffers in use here. The outer call finishes last and puts its encoder back over
            // the nested one's.
            m_IdleEncoder = null;
            try
            {
                return encoder.Encode(L);
            }
            finally
            {
                // Also runs when encoding throws, so the same encoder serves the next call after
                // an error.
                m_IdleEncoder = encoder;
            }
        }

        public int Decode(LuaStack L)
        {
            ProtoDecoder decoder = m_IdleDecoder ?? new ProtoDecoder(m_Registry);
            // Taken out for the length of the call, as in Encode, so nested calls do not share a
            // decoder.
            m_IdleDecoder = null;
            try
            {
                return decoder.Decode(L);
            }
            finally
            {
                m_IdleDecoder = decoder;
            }
        }

        public int Has(LuaStack L)
        {
            nint h = L.Handle;
            int type = lua_type(h, 1);
            if (type != TString)
            {
                return L.Error($"luaprotobuf.has: message name expected, got {TypeName(type)}");
            }

            lua_pushboolean(h, m_Registry.HasMessage(ReadString(h, 1)) ? 1 : 0);
            return 1;
        }

        public unsafe int Enum(LuaStack L)
        {
            nint h = L.Handle;
            int type = lua_type(h, 1);
            if (type != TString)
            {
                return L.Error($"luaprotobuf.enum: enum name expected, got {TypeName(type)}");
            }

            string name = ReadString(h, 1);
            EnumPlan plan = m_Registry.FindEnum(name)
                ?? throw new LuaScriptException($"luaprotobuf.enum: unknown enum '{name}'");
            // Switches on the actual Lua type, so the string "1" is looked up as a name and the
            // number 1 as a value.
            switch (lua_type(h, 2))
            {
                case TString:
                    if (plan.ByName.TryGetValue(ReadString(h, 2), out int number))
                    {
                        lua_pushinteger(h, number);
                    }
                    else
                    {
                        lua_pushnil(h);
                    }

                    return 1;
                case TNumber:
                    int isInteger;
                    long value = lua_tointegerx(h, 2, &isInteger);
                    // A float such as 2.0 converts to 2, while 2.5 clears isInteger and yields
                    // nil. The range test must precede the cast: 4294967297 would otherwise wrap
                    // to 1 and return the name of value 1.
                    if (isInteger != 0 && value is >= int.MinValue and <= int.MaxValue
                        && plan.NameKeyByNumber.TryGetValue((int)value, out int key))
                    {
                        m_Registry.PushKeys(h);
                        lua_rawgeti(h, -1, key);
                        // The key table is still below the name, but a count of 1 returns only the
                        // top value.
                        return 1;
                    }

                    lua_pushnil(h);
                    return 1;
                default:
                    return L.Error($"luaprotobuf.enum: name or number expected, got {TypeName(lua_type(h, 2))}");
            }
        }
    }
}
