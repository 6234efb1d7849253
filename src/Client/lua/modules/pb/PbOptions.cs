/*
 * Holds the settings of one PbSchema, which creates its own instance, so an option set there
 * leaves other schemas alone. Apply turns an option name into a property change that lasts until a
 * later name overrides it; PbSchema.Clear does not reset it. FillsDefaults then combines the
 * defaults mode with a message's syntax into a yes or no.
 */
namespace LuaManager.Modules;

/// <summary>The switches scripts set with <c>pb.option</c>; names are the module's own.</summary>
internal sealed class PbOptions
{
    /// <summary>
    /// Starts false, the same state that enum_as_name sets.
    /// </summary>
    public bool EnumAsValue { get; set; }
    public PbInt64Mode Int64Mode { get; set; } = PbInt64Mode.Number;
    public PbDefaultsMode DefaultsMode { get; set; } = PbDefaultsMode.Auto;
    public bool EncodeDefaultValues { get; set; }
    public bool DecodeDefaultArray { get; set; }
    public bool DecodeDefaultMessage { get; set; }
    public bool DecodeHooks { get; set; }
    public bool EncodeHooks { get; set; }

    /// <summary>Applies one named option; false when the name is not an option.</summary>
    public bool Apply(string name)
    {
        // Matching is exact and case-sensitive, so "Enum_As_Value" ends in the default case.
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; break;
            // The four defaults names share one property, so the last one applied wins. Auto makes
            // FillsDefaults follow the syntax (true for proto3 alone), while Copy and Metatable
            // make it true for both syntaxes.
            case "auto_default_values": DefaultsMode = PbDefaultsMode.Auto; break;
            case "no_default_values": DefaultsMode = PbDefaultsMode.None; break;
            case "use_default_values": DefaultsMode = PbDefaultsMode.Copy; break;
            case "use_default_metatable": DefaultsMode = PbDefaultsMode.Metatable; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            // Accepted for compatibility: fields are always written in number order.
            case "encode_order": case "no_encode_order": break;
            // Returns before any property has changed, so an unknown name leaves the earlier
            // settings intact.
            default: return false;
        }
        return true;
    }

    /// <summary>Whether decoding a message of this syntax fills in absent scalar fields with their defaults.</summary>
    public bool FillsDefaults(bool proto3) => DefaultsMode switch
    {
        PbDefaultsMode.Auto => proto3,
        PbDefaultsMode.None => false,
        _ => true,
    };
}
