using System.Collections;
using System.Reflection;

namespace Velmora.Client.Tests.ServerOps;

/// <summary>One short word for what an operation answered, so that tables can compare outcomes.</summary>
static class Outcome
{
    public const string Fault = "fault";

    public static async Task<string> Of(Task<object?> call)
    {
        try
        {
            return Describe(await call);
        }
        catch (Exception)
        {
            return Fault;
        }
    }

    /// <summary>
    /// "ok", "fail" (no message) or "fail:TEXT" for result records; "true"/"false"; "null"; a quoted
    /// text; "array:N", "dict:N", "bytes:N"; "(flag,text)" for a pair.
    /// </summary>
    public static string Describe(object? value) => value switch
    {
        null => "null",
        bool flag => flag ? "true" : "false",
        string text => "\"" + text + "\"",
        byte[] bytes => "bytes:" + bytes.Length,
        Array array => "array:" + array.Length,
        IDictionary map => "dict:" + map.Count,
        ValueTuple<bool, string?> pair => "(" + (pair.Item1 ? "true" : "false") + "," + (pair.Item2 ?? "") + ")",
        _ => DescribeRecord(value),
    };

    static string DescribeRecord(object record)
    {
        // Result records name their flag "Success"; the two records read straight off the wire, "success".
        var type = record.GetType();
        var success = Field(type, "Success") ?? Field(type, "success");
        var message = Field(type, "ErrorMessage") ?? Field(type, "error");
        if (success == null)
            throw new InvalidOperationException(type.Name + " is not a result record");
        if ((bool)success.GetValue(record)!)
            return "ok";
        var text = (string?)message?.GetValue(record);
        return string.IsNullOrEmpty(text) ? "fail" : "fail:" + text;
    }

    static FieldInfo? Field(Type type, string name) => type.GetField(name, BindingFlags.Public | BindingFlags.Instance);

    public static async Task<object?> Box<T>(Task<T> task) => await task;
}
