using System.Collections;
using System.Reflection;

namespace Zarnok;

/// <summary>
/// JSON can say null where the game expects a value. Lists given as null become empty (the validator then says
/// whether empty is allowed); any other required value given as null is reported with its path.
/// </summary>
public static class ContentNulls
{
    private static readonly NullabilityInfoContext nullability = new();
    private static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();

    public static void Check(object record, string file, string path, List<ContentProblem> problems)
    {
        foreach (var f in Fields(record.GetType()))
        {
            var value = f.GetValue(record);
            var field = path.Length == 0 ? f.Name : path + "." + f.Name;
            if (value is null)
            {
                if (IsList(f.FieldType))
                {
                    f.SetValue(record, Activator.CreateInstance(f.FieldType));
                }
                else if (nullability.Create(f).WriteState == NullabilityState.NotNull)
                {
                    problems.Add(new ContentProblem(file, field, "a value is required (null given)"));
                    // A stand-in keeps the other checks from tripping over the hole; the content is refused anyway.
                    f.SetValue(record, f.FieldType == typeof(string) ? "" : Activator.CreateInstance(f.FieldType));
                }
                continue;
            }
            if (value is IList list && IsList(f.FieldType))
            {
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] is null)
                    {
                        problems.Add(new ContentProblem(file, $"{field}[{i}]", "an entry is null"));
                    }
                    else if (IsRecord(list[i]!.GetType()))
                    {
                        Check(list[i]!, file, $"{field}[{i}]", problems);
                    }
                }
            }
            else if (IsRecord(f.FieldType))
            {
                Check(value, file, field, problems);
            }
        }
    }

    /// <summary>Removes the null entries reported by <see cref="Check"/>, so builders never meet them.</summary>
    public static void DropNullEntries(object record)
    {
        foreach (var f in Fields(record.GetType()))
        {
            var value = f.GetValue(record);
            if (value is IList list && IsList(f.FieldType))
            {
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i] is null)
                    {
                        list.RemoveAt(i);
                    }
                    else if (IsRecord(list[i]!.GetType()))
                    {
                        DropNullEntries(list[i]!);
                    }
                }
            }
            else if (value is not null && IsRecord(f.FieldType))
            {
                DropNullEntries(value);
            }
        }
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (fieldsByType)
        {
            if (!fieldsByType.TryGetValue(t, out var fields))
            {
                fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
                fieldsByType[t] = fields;
            }
            return fields;
        }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // Content records are the game's own classes; strings and engine types are leaves.
    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && t.Namespace == typeof(ContentNulls).Namespace;
}
