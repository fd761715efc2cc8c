/*
 * Walks a decoded record and its dumped JSON side by side and asserts that they agree in kind,
 * value and member order. AssertMatches picks a rule by the runtime type of the value and calls
 * itself for dictionary entries, array items and the fields of a record, so the depth follows the
 * data.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace ContentBuilder.Tests;

/// <summary>
/// Checks dumped JSON against a decoded record by reflection over the record's public fields, so the
/// expected member names come from the record classes, not from the dump code.
/// </summary>
public static class RecordJson
{
    /// <summary>
    /// The path in "where" grows on the way down, as in $.bundleMapping.a.ab[1], and is printed
    /// when a null was expected.
    /// </summary>
    public static void AssertMatches(object? value, JsonElement json, string where = "$")
    {
        switch (value)
        {
            case null:
                Assert.True(json.ValueKind == JsonValueKind.Null, $"{where}: expected null, got {json.ValueKind}");
                break;
            case string s:
                Assert.Equal(JsonValueKind.String, json.ValueKind);
                Assert.Equal(s, json.GetString());
                break;
            case bool b:
                Assert.Equal(b ? JsonValueKind.True : JsonValueKind.False, json.ValueKind);
                break;
            case Enum e:
                Assert.Equal(JsonValueKind.Number, json.ValueKind);
                Assert.Equal(Convert.ToInt32(e), json.GetInt32());
                break;
            // Widening to long holds the full uint range, so 4294967295 compares without overflow.
            case long or int or uint:
                Assert.Equal(JsonValueKind.Number, json.ValueKind);
                Assert.Equal(Convert.ToInt64(value), json.GetInt64());
                break;
            // A byte array is also an Array, so its case comes first and it is compared as one
            // Base64 string, not item by item.
            case byte[] bytes:
                Assert.Equal(Convert.ToBase64String(bytes), json.GetString());
                break;
            case IDictionary dictionary:
                Assert.Equal(JsonValueKind.Object, json.ValueKind);
                var members = json.EnumerateObject().ToList();
                var keys = dictionary.Keys.Cast<string>().ToList();
                // Comparing the ordered name lists catches missing, extra, repeated and reordered
                // members before any value is looked up.
                Assert.Equal(keys, members.Select(m => m.Name).ToList());
                foreach (var member in members) AssertMatches(dictionary[member.Name], member.Value, $"{where}.{member.Name}");
                break;
            case Array array:
                Assert.Equal(JsonValueKind.Array, json.ValueKind);
                // With equal lengths established, the index below cannot run past the array.
                Assert.Equal(array.Length, json.GetArrayLength());
                var i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    AssertMatches(array.GetValue(i), item, $"{where}[{i}]");
                    i++;
                }
                break;
            default:
                Assert.Equal(JsonValueKind.Object, json.ValueKind);
                // Inherited fields are left out. Reflection promises no field order, so sorting by
                // metadata token restores the order of declaration, which the dump has to follow.
                var fields = value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => f.DeclaringType == value.GetType()).OrderBy(f => f.MetadataToken).ToList();
                Assert.Equal(fields.Select(f => f.Name).ToList(), json.EnumerateObject().Select(m => m.Name).ToList());
                foreach (var field in fields) AssertMatches(field.GetValue(value), json.GetProperty(field.Name), $"{where}.{field.Name}");
                break;
        }
    }
}
