/*
 * Pins down the exact behaviour of the rapidjson module as seen from Lua: output text, number
 * types, empty containers, null handling, error messages with offsets, and depth limits. The
 * constructor registers the module and stores it in the global json, which the scripts in the
 * tests rely on. Encode builds a script around a Lua expression, and CaughtError runs a failing
 * call under pcall and returns its message. Decoder input is mostly handed over through the global
 * text. The later tests stress the module with large tables, random input and finalizers that call
 * back into it.
 */
using System.Text;
using Vantorel.Scripting.Json;

namespace Vantorel.Scripting.Tests;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public RapidJsonTests()
    {
        // Registration has to come before the require call, which looks the module up by name.
        m_Env.AddBuildin(RapidJsonModule.Name, RapidJsonModule.Open);
        m_Env.DoString("json = require('rapidjson')");
    }

    public void Dispose() => m_Env.Dispose();

    /// <summary>
    /// Keys are sorted by default because Lua leaves table traversal order unspecified, and an
    /// exact text comparison would otherwise depend on it.
    /// </summary>
    private string Encode(string luaExpression, string options = "{ sort_keys = true }") =>
        (string)m_Env.DoString($"return json.encode({luaExpression}, {options})")[0]!;

    /// <summary>
    /// The argument is a function followed by its parameters, such as "json.decode, text", because
    /// pcall must make the call itself. With pcall as the direct caller there is no script line to
    /// report, so messages can be compared without a position prefix.
    /// </summary>
    private string CaughtError(string call)
    {
        var results = m_Env.DoString($"return pcall({call})");
        Assert.Equal(false, results[0]);
        return (string)results[1]!;
    }

    /// <summary>
    /// Keys running from 1 to n without gaps or extras make an array; a gap, a string key or a
    /// negative key makes an object whose integer keys become strings. A bare {} is an object, and
    /// json.array() or json.object() overrides the choice. Integers and floats stay distinct, so 1
    /// and 1.0 give different text. String cases are unescaped twice, by C# and then by Lua: \\31
    /// reaches Lua as \31, which is byte 0x1F.
    /// </summary>
    [Theory]
    [InlineData("{ 1, 2, 3 }", "[1,2,3]")]
    [InlineData("{}", "{}")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object({})", "{}")]
    [InlineData("json.object({ 1, 2 })", "{\"1\":1,\"2\":2}")]
    [InlineData("{ a = 1, b = { c = true } }", "{\"a\":1,\"b\":{\"c\":true}}")]
    [InlineData("{ [1] = 'a', [3] = 'c' }", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("{ 1, 2, x = 3 }", "{\"1\":1,\"2\":2,\"x\":3}")]
    [InlineData("{ [-1] = 0 }", "{\"-1\":0}")]
    [InlineData("{ {}, { {} } }", "[{},[{}]]")]
    [InlineData("json.null", "null")]
    [InlineData("{ json.null, 1 }", "[null,1]")]
    [InlineData("{ x = json.null }", "{\"x\":null}")]
    [InlineData("true", "true")]
    [InlineData("1", "1")]
    [InlineData("1.0", "1.0")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("0.1", "0.1")]
    [InlineData("2^53", "9007199254740992.0")]
    [InlineData("1e300", "1E+300")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("'a\"b\\\\c/'", "\"a\\\"b\\\\c/\"")]
    [InlineData("'\\b\\f\\n\\r\\t\\0\\1\\31'", "\"\\b\\f\\n\\r\\t\\u0000\\u0001\\u001f\"")]
    [InlineData("'中文 😀'", "\"中文 😀\"")]
    public void Encodes(string lua, string expected)
    {
        Assert.Equal(expected, Encode(lua));
    }

    [Fact]
    public void EncodesPrettyWithTwoSpaceIndent()
    {
        string text = Encode("{ name = 'x', list = { 1, { a = json.array() } }, empty = {} }", "{ pretty = true, sort_keys = true }");

        // The raw literal takes its line breaks from the source file, which may be checked out
        // with CRLF, while the encoder writes \n.
        Assert.Equal("""
            {
              "empty": {},
              "list": [
                1,
                {
                  "a": []
                }
              ],
              "name": "x"
            }
            """.ReplaceLineEndings("\n"), text);
    }

    /// <summary>
    /// A number without fraction or exponent becomes an integer, even -0, unless it exceeds the
    /// 64-bit range: 9223372036854775808 is one above the maximum and turns into the float 2^63.
    /// JSON null becomes json.null rather than nil, which keeps [null, 1, null] at length 3. Both
    /// empty containers decode to empty tables, yet encoding them again has to tell [] from {}.
    /// With duplicate keys the last value wins.
    /// </summary>
    [Theory]
    [InlineData("1", "v == 1 and math.type(v) == 'integer'")]
    [InlineData("-0", "v == 0 and math.type(v) == 'integer'")]
    [InlineData("1.0", "v == 1 and math.type(v) == 'float'")]
    [InlineData("1e2", "v == 100 and math.type(v) == 'float'")]
    [InlineData("-2.5E-3", "v == -0.0025")]
    [InlineData("9223372036854775807", "v == math.maxinteger")]
    [InlineData("-9223372036854775808", "v == math.mininteger")]
    [InlineData("9223372036854775808", "math.type(v) == 'float' and v == 2^63")]
    [InlineData("\"\\u4e2d\\u6587\"", "v == '中文'")]
    [InlineData("\"\\ud83d\\ude00\"", "v == '😀'")]
    [InlineData("\"中文 passthrough\"", "v == '中文 passthrough'")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "v == '\"\\\\/\\b\\f\\n\\r\\t'")]
    [InlineData("\"a\\u0000b\"", "v == 'a\\0b' and #v == 3")]
    [InlineData("null", "v == json.null")]
    [InlineData("[null, 1, null]", "#v == 3 and v[1] == json.null and v[2] == 1 and v[3] == json.null")]
    [InlineData("{\"k\": null}", "v.k == json.null")]
    [InlineData("[]", "next(v) == nil and json.encode(v) == '[]'")]
    [InlineData("{}", "next(v) == nil and json.encode(v) == '{}'")]
    [InlineData(" \t\r\n{ \"a\" : [ 1 , { \"b\" : true } ] } \n", "v.a[2].b == true and v.a[1] == 1")]
    [InlineData("{\"a\": 1, \"a\": 2}", "v.a == 2")]
    public void Decodes(string json, string check)
    {
        // Passing the text as a global avoids a second round of escaping, which pasting it into
        // the script would cause.
        m_Env.SetGlobal("text", json);

        Assert.Equal(true, m_Env.DoString($"local v = json.decode(text) return {check}")[0]);
    }

    /// <summary>
    /// The inputs must already be in the encoder's own form, with sorted keys and no whitespace
    /// outside strings, or the comparison fails. 9007199254740993 is 2^53 + 1, which a double
    /// cannot hold, so it survives only if it stays an integer. The keys "1" and "2" must not turn
    /// their object into an array.
    /// </summary>
    [Theory]
    [InlineData("[1,2.5,\"x\",true,false,null]")]
    [InlineData("{\"a\":[],\"b\":{},\"c\":[[],[{}]]}")]
    [InlineData("[-0.0,1.0,100000.0,1E+300,9007199254740993]")]
    [InlineData("{\"1\":1,\"2\":[2]}")]
    [InlineData("\"\\u0001\\u001f 中文 \\\" \\\\\"")]
    public void RoundTrips(string json)
    {
        m_Env.SetGlobal("text", json);

        Assert.Equal(json, m_Env.DoString("return json.encode(json.decode(text), { sort_keys = true })")[0]);
    }

    [Fact]
    public void LargeContainersRoundTrip()
    {
        var results = m_Env.DoString("""
            local list, map = {}, {}
            for i = 1, 5000 do list[i] = i; map['k' .. i] = i * 2 end
            local back = json.decode(json.encode({ list = list, map = map }))
            local ok = #back.list == 5000 and back.list[5000] == 5000
            for i = 1, 5000 do ok = ok and back.map['k' .. i] == i * 2 end
            return ok
            """);

        Assert.Equal(true, results[0]);
    }

    [Theory]
    [InlineData("[1, 2, x]", "unexpected character 'x' at offset 7")]
    [InlineData("{} x", "unexpected character 'x' at offset 3")]
    [InlineData("", "unexpected end of input at offset 0")]
    [InlineData("[1,", "unexpected end of input at offset 3")]
    [InlineData("[1,]", "unexpected character ']' at offset 3")]
    [InlineData("{\"a\" 1}", "unexpected character '1' at offset 5 (expected ':')")]
    [InlineData("{1: 2}", "unexpected character '1' at offset 1 (expected object key)")]
    [InlineData("01", "unexpected character '1' at offset 1")]
    [InlineData("-", "unexpected end of input at offset 1")]
    [InlineData("1.", "unexpected end of input at offset 2")]
    [InlineData("tru", "unexpected end of input at offset 3")]
    [InlineData("nulL", "unexpected character 'L' at offset 3")]
    [InlineData("\"abc", "unterminated string starting at offset 0")]
    [InlineData("[\"a\nb\"]", "control character 0x0A in string at offset 3")]
    [InlineData("\"\\x\"", "invalid escape '\\x' at offset 1")]
    [InlineData("\"\\u12\"", "invalid \\u escape at offset 1")]
    [InlineData("\"\\ud800\"", "unpaired surrogate \\uD800 at offset 1")]
    [InlineData("\"\\ud800\\u0041\"", "invalid low surrogate \\u0041 at offset 7")]
    [InlineData("\"\\udc00\"", "unpaired surrogate \\uDC00 at offset 1")]
    [InlineData("1e400", "number out of range at offset 0")]
    public void DecodeErrorsReportThePosition(string json, string expected)
    {
        m_Env.SetGlobal("text", json);

        Assert.Equal("rapidjson.decode: " + expected, CaughtError("json.decode, text"));
    }

    [Fact]
    public void DecodeRejectsInvalidUtf8WithItsOffset()
    {
        // Sent as bytes because a C# string would be encoded as valid UTF-8. 0xC3 opens a two-byte
        // sequence that 0x28 cannot continue, and the error names the opening byte at offset 2.
        m_Env.SetGlobal("text", new byte[] { (byte)'[', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)']' });

        Assert.Equal("rapidjson.decode: invalid UTF-8 at offset 2", CaughtError("json.decode, text"));
    }

    /// <summary>
    /// The cycle case goes through a second table, so a check against the direct parent alone would
    /// miss it. The depth case wraps an empty table 1000 times, which makes 1001 levels, one past
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData("{ [true] = 1 }", "table keys must be strings or integers, got boolean")]
    [InlineData("{ [1.5] = 1 }", "table keys must be strings or integers, got float")]
    [InlineData("0/0", "NaN and infinity cannot be encoded")]
    [InlineData("-math.huge", "NaN and infinity cannot be encoded")]
    [InlineData("{ f = print }", "cannot encode a function value")]
    [InlineData("'\\xff'", "string is not valid UTF-8")]
    [InlineData("(function() local t = {} t[1] = { t } return t end)()", "cycle detected in table")]
    [InlineData("(function() local t = {} for i = 1, 1000 do t = { t } end return t end)()", "nesting too deep (more than 1000 levels)")]
    public void EncodeErrors(string lua, string expected)
    {
        Assert.Equal("rapidjson.encode: " + expected, CaughtError($"json.encode, {lua}"));
    }

    [Fact]
    public void NestingLimitIsOneThousandLevels()
    {
        // Tests both sides of the limit: 1000 brackets must round-trip, and the 1001st, at offset
        // 1000, must be refused.
        m_Env.SetGlobal("ok", new string('[', 1000) + new string(']', 1000));
        m_Env.SetGlobal("deep", new string('[', 1001) + new string(']', 1001));

        var results = m_Env.DoString("return json.encode(json.decode(ok)) == ok, pcall(json.decode, deep)");

        Assert.Equal(true, results[0]);
        Assert.Equal(false, results[1]);
        Assert.Equal("rapidjson.decode: nesting too deep at offset 1000", results[2]);
    }

    [Fact]
    public void ErrorsRaisedInScriptsCarryTheScriptPosition()
    {
        // The leading @ makes Lua treat the chunk name as a file name, so the position reads
        // data/load.lua:1: instead of the [string "..."] form.
        var error = Assert.Throws<LuaScriptException>(() => m_Env.DoString("local v = json.decode('[x]')", "@data/load.lua"));

        Assert.StartsWith("data/load.lua:1: rapidjson.decode: unexpected character 'x' at offset 1", error.Message);
    }

    [Fact]
    public void GarbageInputOnlyEverRaisesLuaErrors()
    {
        // A constant seed gives the same inputs on every run with the same generator, so a failure
        // can be repeated.
        var random = new Random(20240611);
        byte[] valid = Encoding.UTF8.GetBytes("{\"a\":[1,2.5e3,\"s\\u00e9\\n\",true,null,{\"b\":[]}],\"中\":-0.5}");
        // The probe accepts a successful decode or a string error starting with the 18 characters
        // of 'rapidjson.decode: '. Another error type or another message makes it return false.
        m_Env.DoString("""
            function probe(text)
              local ok, err = pcall(json.decode, text)
              if ok then return true end
              return type(err) == 'string' and err:sub(1, 18) == 'rapidjson.decode: '
            end
            """);
        using var probe = m_Env.GetGlobal<LuaFunction>("probe")!;
        var check = probe.Cast<Func<byte[], bool>>();

        for (int i = 0; i < 3000; i++)
        {
            byte[] input;
            // Even rounds use pure noise of 0 to 47 bytes, which tends to fail early. Odd rounds
            // damage valid JSON in one to three places, so that the parser gets further before it
            // meets the error.
            if (i % 2 == 0)
            {
                input = new byte[random.Next(0, 48)];
                random.NextBytes(input);
            }
            else
            {
                input = (byte[])valid.Clone();
                for (int m = random.Next(1, 4); m > 0; m--)
                {
                    input[random.Next(input.Length)] = (byte)random.Next(256);
                }

                // The upper bound of Next is exclusive, so the + 1 lets the cut keep the whole
                // input as well as nothing.
                input = input[..random.Next(input.Length + 1)];
            }
            Assert.True(check(input), Convert.ToHexString(input));
        }
    }

    /// <summary>
    /// The first script line is replaced to choose the outer operation. Finalizers do nothing until
    /// during is set, after the input text has been built; one that fires while it is false returns
    /// without arming a successor, which ends its chain.
    /// </summary>
    [Theory]
    [InlineData("decode")]
    [InlineData("encode")]
    public void CallsFromFinalizersRunningInsideACallAreServed(string outer)
    {
        // Finalizers re-arm themselves, so the collector keeps calling into the module while the outer call
        // allocates its tables (decode) or its key strings (encode with sorted keys).
        var results = m_Env.DoString("""
            local outer = ...
            local during, nested, wrong = false, 0, 0
            local function arm()
              setmetatable({}, { __gc = function()
                if not during then return end
                local v = json.decode('{"k":[1,2,{"m":"x"}]}')
                local s = json.encode({ b = 1, a = { 2, 3 } }, { sort_keys = true })
                if v.k[3].m ~= 'x' or s ~= '{"a":[2,3],"b":1}' then wrong = wrong + 1 end
                nested = nested + 1
                arm()
              end })
            end
            local big = {}
            -- Keys longer than Lua's short-string limit are allocated afresh each time the encoder pushes one.
            local prefix = string.rep('k', 48)
            for i = 1, 20000 do big[prefix .. i] = { i, 'v' .. i } end
            local text = json.encode(big, { sort_keys = true })
            collectgarbage('generational')
            during = true
            for _ = 1, 50 do arm() end
            local ok
            if outer == 'decode' then
              local back = json.decode(text)
              ok = back[prefix .. 1][2] == 'v1' and back[prefix .. 20000][1] == 20000
            else
              ok = json.encode(big, { sort_keys = true }) == text
            end
            during = false
            collectgarbage('incremental')
            return ok, nested, wrong
            """.Replace("local outer = ...", $"local outer = '{outer}'"));

        Assert.Equal(true, results[0]);
        // Without a nested call the test would pass without having checked anything.
        Assert.True((long)results[1]! > 0, "no finalizer ran during the outer call");
        // Counts nested calls whose decoded value or encoded text was not as expected.
        Assert.Equal(0L, results[2]);
    }
}
