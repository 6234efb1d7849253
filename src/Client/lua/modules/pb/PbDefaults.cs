/*
 * Supplies the values of fields that the data left out. Fill completes a decoded table after its
 * message is read, guided by the schema's options, either by writing entries or by attaching a
 * metatable; PushTable builds the table of defaults for that metatable; PushDefault pushes a
 * single value and also serves map entries lacking a key or value. Use must have set the Lua state
 * before anything is pushed.
 */
using System.Globalization;
using System.Text;
using KeraLua;
using LuaManager.Interop;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaManager.Modules;

/// <summary>Default values of fields: the declared proto2 default, else the zero of the field's type.</summary>
internal sealed class PbDefaults
{
    private readonly PbSchema _schema;
    /// <summary>
    /// Unset after the one-argument constructor, until Use is called; the decoder calls it at the
    /// start of each decode.
    /// </summary>
    private Lua _state = null!;
    private IntPtr _l;

    public PbDefaults(PbSchema schema)
    {
        _schema = schema;
    }

    public PbDefaults(Lua state, PbSchema schema)
        : this(schema)
    {
        Use(state);
    }

    /// <summary>Works on <paramref name="state"/> from now on (the thread of the call being served).</summary>
    public void Use(Lua state)
    {
        _state = state;
        _l = state.Handle;
    }

    /// <summary>Whether decoding shows this field's default when absent: singular scalars outside oneofs.</summary>
    public static bool TakesDefault(PbField field) =>
        !field.IsRepeated && !field.IsMessage && field.OneofName == null && (!field.IsProto3 || field.HasImplicitPresence);

    /// <summary>
    /// Whether <c>pb.defaults</c> lists the field: a declared default, or the zero a proto3 field has for one.
    /// A proto2 field without a declared default has no default to show.
    /// </summary>
    public static bool HasDeclaredDefault(PbField field) =>
        TakesDefault(field) && (field.DefaultText != null || field.HasImplicitPresence);

    /// <summary>Pushes a new table of the defaults of a message type's fields.</summary>
    public void PushTable(PbType type)
    {
        // Sized for all fields, though those without a declared default are left out below.
        _state.CreateTable(0, type.Fields.Count);
        var table = LuaFast.lua_gettop(_l);
        foreach (var field in type.Fields)
        {
            if (!HasDeclaredDefault(field))
            {
                continue;
            }

            LuaStrings.Push(_state, field.NameBytes);
            PushDefault(field);
            _state.RawSet(table);
        }
    }

    /// <summary>
    /// Completes a decoded table as the options ask. <paramref name="seen"/> has a bit per field (by index, the
    /// first 64) that the data set, which need no look-up.
    /// </summary>
    public void Fill(PbType type, int table, ulong seen = 0)
    {
        // Takes effect on absent fields only. `table` must be an absolute stack index, since
        // values are pushed while it is in use.
        var options = _schema.Options;
        var scalars = options.FillsDefaults(type.IsProto3);
        // A proto3 message has no absent lists or maps, only empty ones, whenever it shows defaults at all.
        var lists = options.DecodeDefaultArray || (type.IsProto3 && scalars);
        if (!scalars && !lists && !options.DecodeDefaultMessage)
        {
            return;
        }

        // In this mode absent scalars are answered through __index, while raw access and the
        // table's own entries show just what the data set. Lists and messages are still written
        // into the table below.
        if (scalars && options.DefaultsMode == PbDefaultsMode.Metatable)
        {
            _state.CreateTable(0, 1);
            LuaStrings.Push(_state, "__index");
            PushTable(type);
            // Here -3 is the new metatable, beneath the "__index" key and the defaults table.
            _state.RawSet(-3);
            _state.SetMetaTable(table);
            // Keeps the loop from copying the scalars as well. `lists` was worked out earlier, so
            // proto3 lists are still filled.
            scalars = false;
        }
        foreach (var field in type.Fields)
        {
            // The index check comes first because a shift by 64 or more wraps: index 64 would test
            // bit 0, another field's mark.
            if (field.Index < 64 && (seen & (1UL << field.Index)) != 0)
            {
                continue;
            }

            // Messages inside a oneof are left absent, since an entry for one would look like a
            // set member.
            var wanted = field.IsRepeated ? lists
                : field.IsMessage ? options.DecodeDefaultMessage && field.OneofName == null
                : scalars && TakesDefault(field);
            if (!wanted)
            {
                continue;
            }

            LuaStrings.Push(_state, field.NameBytes);
            // Needed for fields without a mark, such as those from index 64 on. A raw look-up sees
            // only real entries, and its result is popped either way.
            if ((LuaType)LuaFast.lua_rawget(_l, table) != LuaType.Nil)
            {
                LuaFast.Pop(_l, 1);
                continue;
            }
            LuaFast.Pop(_l, 1);
            LuaStrings.Push(_state, field.NameBytes);
            if (field.IsRepeated)
            {
                _state.NewTable();
            }
            else if (field.IsMessage)
            {
                var target = _schema.Resolve(field);
                // A message type that is not loaded leaves the field absent, after its key is
                // taken off the stack again. The decoder, in contrast, fails when data for such a
                // field arrives.
                if (target == null)
                {
                    LuaFast.Pop(_l, 1);
                    continue;
                }
                _state.NewTable();
                // `seen` stays 0 because no data has set fields of this new table.
                Fill(target, LuaFast.lua_gettop(_l));
            }
            else
            {
                PushDefault(field);
            }

            _state.RawSet(table);
        }
    }

    /// <summary>Pushes the default value of a scalar or enum field.</summary>
    public void PushDefault(PbField field)
    {
        var text = field.DefaultText;
        switch (field.Type)
        {
            case FieldType.Double:
            case FieldType.Float:
                LuaFast.lua_pushnumber(_l, text == null ? 0.0 : ParseFloat(text));
                break;
            case FieldType.Bool:
                // Without a default text the comparison is false, which is also the zero of a
                // bool.
                LuaFast.lua_pushboolean(_l, (text == "true") ? 1 : 0);
                break;
            case FieldType.String:
                LuaStrings.Push(_state, text ?? "");
                break;
            case FieldType.Bytes:
                LuaStrings.Push(_state, text == null ? Array.Empty<byte>() : Unescape(text));
                break;
            case FieldType.Enum:
                PushEnumDefault(field, text);
                break;
            default:
                long value = 0;
                if (text != null)
                {
                    PbEncoder.TryParseInteger(text, field.Type is FieldType.Uint64 or FieldType.Fixed64, out value);
                }

                if (PbField.Is64Bit(field.Type))
                {
                    // Goes through the decoder's own formatting so that defaults look like decoded
                    // values: 5000000000 in String mode gives "#5000000000".
                    PbDecoder.PushInt64(_state, _schema.Options, value, field.Type is FieldType.Uint64 or FieldType.Fixed64);
                }
                else
                {
                    LuaFast.lua_pushinteger(_l, value);
                }

                break;
        }
    }

    private void PushEnumDefault(PbField field, string? text)
    {
        var target = _schema.Resolve(field);
        var number = 0;
        if (target != null)
        {
            // A declared default is a value name and is turned into its number; without a usable
            // one the enum's first value applies. If the enum type is not loaded, the number stays
            // 0 and is pushed as an integer.
            number = text != null && target.TryEnumValue(text, out var declared) ? declared : target.FirstEnumValue;
        }

        var name = _schema.Options.EnumAsValue ? null : target?.EnumName(number);
        if (name != null)
        {
            LuaStrings.Push(_state, name);
        }
        else
        {
            LuaFast.lua_pushinteger(_l, number);
        }
    }

    /// <summary>
    /// Descriptors spell the special values as words, which are matched first. The invariant
    /// culture keeps "1.5" readable under every locale, and text that does not parse gives 0.
    /// </summary>
    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0.0,
    };

    /// <summary>Undoes the C-style escaping descriptors use for bytes defaults.</summary>
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (c != '\\' || i + 1 >= text.Length)
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            var next = text[++i];
            switch (next)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'x':
                {
                    int value = 0, digits = 0;
                    while (digits < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1]))
                    {
                        // Takes at most two hex digits: in \x4A1 the value becomes 4 * 16 + 10 =
                        // 74, and the 1 follows as an ordinary character.
                        value = value * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                        digits++;
                    }
                    bytes.Add((byte)value);
                    break;
                }
                case >= '0' and <= '7':
                {
                    int value = next - '0', digits = 1;
                    while (digits < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7')
                    {
                        // Takes at most three octal digits, the first read already: \101 goes from
                        // 1 to 8 to 65, the byte of "A".
                        value = value * 8 + (text[++i] - '0');
                        digits++;
                    }
                    bytes.Add((byte)value);
                    break;
                }
                // Any other escaped character, such as a quote or a second backslash, stands for
                // itself.
                default: bytes.Add((byte)next); break;
            }
        }
        return bytes.ToArray();
    }
}
