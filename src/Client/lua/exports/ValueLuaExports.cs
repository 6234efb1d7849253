using Common;

namespace LuaManager;

/// <summary>The date and time values and the request form fields scripts make and hand to the host helpers.</summary>
internal sealed class ValueLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // Scripts make a date from numbers (a Unix date table's fields: Engine.DateTime(t.year, t.month, t.day,
        // t.hour, t.min, t.sec)) or take Now/UtcNow; GetUnixTimeSec is an operation of the date itself.
        exports.Class<DateTime>("Engine.DateTime").Constructor()
            .StaticReadOnly("Now", "UtcNow", "Today")
            .ReadOnly("Year", "Month", "Day", "Hour", "Minute", "Second", "Millisecond", "DayOfWeek", "DayOfYear")
            .Methods("AddSeconds", "AddMinutes", "AddHours", "AddDays", "ToString")
            .Operators("__eq=op_Equality", "__lt=op_LessThan", "__le=op_LessThanOrEqual")
            .Extensions(typeof(MLFExtension), "GetUnixTimeSec")
            .Describe("date and time value: Engine.DateTime(year, month, day[, hour, minute, second]); d:GetUnixTimeSec() gives whole seconds since 1970-01-01 00:00");
        // A signed request is a host list of these; GameUtils.AddSign appends the signature field to it.
        exports.Class<KeyValuePair<string, string>>("Engine.FormField").Constructor()
            .ReadOnly("Key", "Value")
            .Describe("one text field of a request form (a value): Engine.FormField(key, value)");
        exports.Class<List<KeyValuePair<string, string>>>("Engine.Form").Constructor()
            .Methods("Add", "Insert", "RemoveAt", "Clear")
            .ReadOnly("Count")
            .Describe("host list of form fields, zero-based: f[0], #f; what Common.GameUtils.AddSign signs");
    }
}
