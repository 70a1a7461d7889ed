/*
 * Gives Lua scripts a JSON module built by Open, which runs a small Lua chunk and passes it the
 * native Decode and Encode to wrap. Decode parses the whole text first, then Push builds the Lua
 * values recursively; Encode walks the value through Write and WriteTable, which call each other
 * for nested tables. The recursion reads the null sentinel, object metatable and array metatable
 * from fixed stack slots 2, 3 and 4, so the Lua wrappers must keep passing them in that order.
 * Both natives report bad input as nil plus a message, which the Lua decode returns and the Lua
 * encode raises as an error.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace VornGameFrame;

/// <summary>
/// "rapidjson": decode and encode over System.Text.Json. Decoded objects and arrays carry marker
/// metatables so they encode back the same way; JSON null decodes to <c>rapidjson.null</c>.
/// </summary>
internal static class JsonModule
{
    /// <summary>
    /// Limits nesting in both directions and also sizes the Lua stack reservations, so raising it
    /// raises those as well.
    /// </summary>
    private const int MaxDepth = 128;

    /// <summary>
    /// The sentinel and the two metatables are compared by identity, so each must stay a single
    /// shared table. The error level 2 in encode puts the blame on the script line that called it.
    /// </summary>
    private const string ModuleChunk = @"
local decodeRaw, encodeRaw = ...
local M = {}
local null = setmetatable({}, { __tostring = function() return 'null' end, __name = 'rapidjson.null' })
local objectMeta = { __jsontype = 'object' }
local arrayMeta = { __jsontype = 'array' }
M.null = null
function M.object(t) return setmetatable(t or {}, objectMeta) end
function M.array(t) return setmetatable(t or {}, arrayMeta) end
function M.isobject(t) return getmetatable(t) == objectMeta end
function M.isarray(t) return getmetatable(t) == arrayMeta end
function M.decode(text)
  if type(text) ~= 'string' then return nil, 'expected a string' end
  return decodeRaw(text, null, objectMeta, arrayMeta)
end
function M.encode(value, option)
  local pretty, sort = false, false
  if type(option) == 'table' then pretty = option.pretty and true or false; sort = option.sort_keys and true or false end
  local text, err = encodeRaw(value, null, objectMeta, arrayMeta, pretty, sort)
  if text == nil then error(err, 2) end
  return text
end
return M
";

    internal static object? Open(LuaEnv env)
    {
        var l = env.State;
        int top = l.GetTop();
        if (l.LoadString(ModuleChunk, "=rapidjson") != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1, false));
        // The push order must match "local decodeRaw, encodeRaw = ..." at the top of the chunk,
        // and the 2 below counts these arguments.
        env.PushRaw(Decode);
        env.PushRaw(Encode);
        return LuaBuiltins.FinishModuleChunk(env, top, 2);
    }

    // args: text, null, objectMeta, arrayMeta
    private static int Decode(LuaState l)
    {
        var bytes = l.ToBuffer(1) ?? Array.Empty<byte>();
        JsonDocument doc;
        try
        {
            // Empty text, malformed text and nesting beyond MaxDepth all surface here as a
            // JsonException, before any Lua table has been built.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            l.PushNil();
            l.PushString(e.Message);
            return 2;
        }
        using (doc)
        {
            // An object level keeps two slots while its child is built, the table and the pending
            // key, hence two per level: 128 * 2 + 8 = 264. Push itself does no further checks.
            if (!l.CheckStack(MaxDepth * 2 + 8)) throw new InvalidOperationException("stack overflow");
            Push(l, doc.RootElement);
        }
        return 1;
    }

    /// <summary>
    /// Leaves exactly one new value on the stack for any element; the RawSet calls of the callers
    /// count on that.
    /// </summary>
    private static void Push(LuaState l, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                l.NewTable();
                foreach (var p in e.EnumerateObject())
                {
                    l.PushString(p.Name);
                    Push(l, p.Value);
                    // Pops key and value. A name that occurs twice in the text is simply set
                    // again, so the last value wins.
                    l.RawSet(-3);
                }
                l.PushCopy(3);
                l.SetMetaTable(-2);
                break;
            case JsonValueKind.Array:
                l.NewTable();
                long i = 1;
                foreach (var item in e.EnumerateArray())
                {
                    Push(l, item);
                    l.RawSetInteger(-2, i++);
                }
                l.PushCopy(4);
                l.SetMetaTable(-2);
                break;
            case JsonValueKind.String: l.PushString(e.GetString()); break;
            case JsonValueKind.Number:
                // Integral text that fits 64 bits stays a Lua integer; the rest becomes a float.
                // So 5 gives the integer 5, while 5.0 and 9223372036854775808 give floats.
                if (e.TryGetInt64(out var n)) l.PushInteger(n);
                else l.PushNumber(e.GetDouble());
                break;
            case JsonValueKind.True: l.PushBoolean(true); break;
            case JsonValueKind.False: l.PushBoolean(false); break;
            // A real nil would drop the key from its table or leave a hole in the array; the
            // sentinel keeps the place.
            default: l.PushCopy(2); break; // null
        }
    }

    // args: value, null, objectMeta, arrayMeta, pretty, sortKeys
    private static int Encode(LuaState l)
    {
        bool pretty = l.ToBoolean(5), sort = l.ToBoolean(6);
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = pretty,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            SkipValidation = false,
        }))
        {
            // Covers the nested levels only. The values of a wide object also pile up on the
            // stack, so WriteTable reserves more as it goes.
            if (!l.CheckStack(MaxDepth * 3 + 8)) throw new InvalidOperationException("stack overflow");
            string? err = Write(l, w, 1, 0, sort);
            if (err is not null)
            {
                l.PushNil();
                l.PushString(err);
                return 2;
            }
        }
        // Read only after the using block, because disposing the writer flushes its last bytes
        // into the buffer.
        l.PushBuffer(buffer.WrittenSpan.ToArray());
        return 1;
    }

    /// <summary>
    /// Writes one value and returns null, or returns an error text. After an error the JSON is left
    /// half written, which does no harm since Encode then discards the buffer.
    /// </summary>
    private static string? Write(LuaState l, Utf8JsonWriter w, int idx, int depth, bool sort)
    {
        // Array items arrive as -1, which would point elsewhere as soon as something is pushed.
        idx = l.AbsIndex(idx);
        switch (l.Type(idx))
        {
            case LuaType.Nil:
            case LuaType.None:
                w.WriteNullValue();
                return null;
            case LuaType.Boolean:
                w.WriteBooleanValue(l.ToBoolean(idx));
                return null;
            case LuaType.Number:
                if (l.IsInteger(idx)) w.WriteNumberValue(l.ToInteger(idx));
                else
                {
                    double d = l.ToNumber(idx);
                    // JSON has no form for these and the writer would throw, so they become an
                    // ordinary error text.
                    if (double.IsNaN(d) || double.IsInfinity(d)) return "cannot encode " + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    w.WriteNumberValue(d);
                }
                return null;
            case LuaType.String:
                w.WriteStringValue(l.ToString(idx, false));
                return null;
            case LuaType.Table:
                // Must come before the table branch, since the sentinel is itself an empty table
                // and would be written as {}.
                if (l.RawEqual(idx, 2)) { w.WriteNullValue(); return null; }
                // The root is at depth 0, so 128 nested tables pass and the next one fails. This
                // is also what ends the walk of a table that contains itself.
                if (depth >= MaxDepth) return "nested too deep";
                return WriteTable(l, w, idx, depth, sort);
            default:
                return "cannot encode a " + l.TypeName(l.Type(idx));
        }
    }

    /// <summary>
    /// Picks array or object form from the metatable marker first and from the keys only when there
    /// is no marker. On return the stack is as high as on entry, also after an error.
    /// </summary>
    private static string? WriteTable(LuaState l, Utf8JsonWriter w, int idx, int depth, bool sort)
    {
        bool? isArray = null;
        if (l.GetMetaTable(idx))
        {
            if (l.RawEqual(-1, 4)) isArray = true;
            else if (l.RawEqual(-1, 3)) isArray = false;
            else
            {
                // Other metatables can choose a form too, through a raw "__jsontype" string; any
                // other content leaves the choice to the keys.
                l.PushString("__jsontype");
                l.RawGet(-2);
                var kind = l.Type(-1) == LuaType.String ? l.ToString(-1, false) : null;
                l.Pop(1);
                if (kind == "array") isArray = true;
                else if (kind == "object") isArray = false;
            }
            l.Pop(1);
        }
        long len = l.RawLen(idx);
        if (isArray is null)
        {
            // a plain table is an array when its keys are exactly 1..n
            long count = 0;
            bool onlySequence = true;
            l.PushNil();
            while (l.Next(idx))
            {
                count++;
                if (!(l.Type(-2) == LuaType.Number && l.IsInteger(-2) && l.ToInteger(-2) >= 1 && l.ToInteger(-2) <= len)) onlySequence = false;
                l.Pop(1);
            }
            // With {10, 20} both counts are 2, giving an array. {10, 20, x = 1} has length 2 but 3
            // keys, so it becomes an object with the names "1", "2" and "x". An unmarked empty
            // table becomes {}.
            isArray = len > 0 && onlySequence && count == len;
        }
        if (isArray == true)
        {
            w.WriteStartArray();
            for (long i = 1; i <= len; i++)
            {
                // A table marked as an array is written from 1 to its raw length whatever else it
                // holds: holes become null and other keys are left out.
                l.RawGetInteger(idx, i);
                var err = Write(l, w, -1, depth + 1, sort);
                l.Pop(1);
                if (err is not null) return err;
            }
            w.WriteEndArray();
            return null;
        }

        var keys = new List<(string Name, int Slot)>();
        int baseTop = l.GetTop();
        l.PushNil();
        while (l.Next(idx))
        {
            string name;
            var kt = l.Type(-2);
            if (kt == LuaType.String) name = l.ToString(-2, false)!;
            else if (kt == LuaType.Number)
            {
                // Converting a number to a string changes the stack slot itself, which would
                // confuse Next, so the conversion is done on a copy.
                l.PushCopy(-2);
                name = l.ToString(-1, false)!;
                l.Pop(1);
            }
            else
            {
                l.SetTop(baseTop);
                return "table keys must be strings or numbers";
            }
            // keep the value on the stack under the iteration key
            l.Rotate(-2, 1);
            // The key is back on top for Next and the value sits just below it for good. With
            // baseTop 10 the first value stays in slot 11 and the second in slot 12, so values can
            // be written in sorted order without a second lookup.
            keys.Add((name, l.GetTop() - 1));
            if (!l.CheckStack(4)) { l.SetTop(baseTop); return "table too large"; }
        }
        // Ordinal order ignores culture, so "B" comes before "a" on every machine. Unsorted output
        // follows Lua's own iteration order, which is not defined.
        if (sort) keys.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        w.WriteStartObject();
        foreach (var (name, slot) in keys)
        {
            w.WritePropertyName(name);
            var err = Write(l, w, slot, depth + 1, sort);
            if (err is not null) { l.SetTop(baseTop); return err; }
        }
        w.WriteEndObject();
        l.SetTop(baseTop);
        return null;
    }
}
