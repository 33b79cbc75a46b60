/*
 * FillNulls walks a record graph by reflection and changes it in place. Fill handles one object's
 * fields, FillListItems a list's elements, and both call back into Fill for nested records, while
 * EmptyOf picks each replacement. Depth grows by one per nested record.
 */
using System.Collections;
using System.Reflection;

namespace Varnelle.App.Accounts;

/// <summary>
/// Replaces nulls in a record's public fields with the empty value of their type (empty text, empty list,
/// new nested record), so that an explicit JSON null reads like a missing key.
/// </summary>
static class RecordDefaults
{
    public static void FillNulls(object record) => Fill(record, depth: 0);

    static void Fill(object record, int depth)
    {
        // Ends the recursion for a type that contains itself, since each null would otherwise
        // create another instance. The root is depth 0, so depth 8 is still filled and depth 9 is
        // left untouched.
        if (depth > 8)
            return;
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.FieldType.IsValueType)
                continue;
            var value = field.GetValue(record);
            if (value is null)
            {
                value = EmptyOf(field.FieldType);
                // Types without an empty value here, such as arrays, stay null.
                if (value is null)
                    continue;
                field.SetValue(record, value);
            }
            // New and existing values are both descended into, so a fresh record's own nulls are
            // filled too.
            if (value is IList list && field.FieldType.IsGenericType)
                FillListItems(list, field.FieldType.GetGenericArguments()[0], depth);
            else if (IsRecord(field.FieldType))
                Fill(value, depth + 1);
        }
    }

    static void FillListItems(IList list, Type itemType, int depth)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i] ?? EmptyOf(itemType);
            if (item is null)
                continue;
            list[i] = item;
            if (IsRecord(itemType))
                Fill(item, depth + 1);
        }
    }

    static object? EmptyOf(Type type)
    {
        if (type == typeof(string))
            return "";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Activator.CreateInstance(type);
        if (IsRecord(type))
            return Activator.CreateInstance(type);
        return null;
    }

    /// <summary>
    /// Excluding collections keeps Fill from reflecting over a list's internals.
    /// </summary>
    static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;
}
