using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hexlords.Engine;

/// <summary>
/// Reads typed content records from JSON files and checks them before the game uses them.
/// <list type="bullet">
/// <item>Property names match case-insensitively; public fields are read as well as properties; comments and
/// trailing commas are allowed; enums are written by name.</item>
/// <item>A field the record does not have, a value of the wrong type, a null for a non-nullable member and a
/// missing <c>required</c> member are errors.</item>
/// <item>Then every member's validation attributes (<see cref="RangeAttribute"/>, <see cref="RequiredAttribute"/>,
/// <see cref="MinLengthAttribute"/>, …) are checked, down through nested records, lists and dictionaries, and
/// records implementing <see cref="IValidatable"/> check themselves.</item>
/// </list>
/// Any problem raises a <see cref="ContentException"/> naming the file and the field.
/// </summary>
public sealed class ContentLoader
{
    private static readonly JsonSerializerOptions OPTIONS = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            IncludeFields = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
        };
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Reads and checks one file.</summary>
    public T Load<T>(string path) where T : class
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, new[] { new ContentError("", $"cannot be read: {exception.Message}") }, exception);
        }
        return Parse<T>(text, path);
    }

    /// <summary>Reads and checks JSON text; <paramref name="fileName"/> names it in errors.</summary>
    public T Parse<T>(string json, string fileName) where T : class
    {
        T? record;
        try
        {
            record = JsonSerializer.Deserialize<T>(json, OPTIONS);
        }
        catch (JsonException exception)
        {
            throw new ContentException(fileName, new[] { FromJsonException(exception) }, exception);
        }
        if (record == null)
        {
            throw new ContentException(fileName, new[] { new ContentError("", "the file holds null") });
        }
        var errors = new ContentErrors();
        Validate(record, "", errors, new HashSet<object>(ReferenceEqualityComparer.Instance));
        if (errors.Any)
        {
            throw new ContentException(fileName, errors.All.ToArray());
        }
        return record;
    }

    /// <summary>Checks a record made in code the same way as a loaded one.</summary>
    public static IReadOnlyList<ContentError> Check(object record)
    {
        var errors = new ContentErrors();
        Validate(record, "", errors, new HashSet<object>(ReferenceEqualityComparer.Instance));
        return errors.All;
    }

    private static ContentError FromJsonException(JsonException exception)
    {
        string field = exception.Path ?? "";
        if (field.StartsWith("$.", StringComparison.Ordinal))
        {
            field = field[2..];
        }
        else if (field.StartsWith('$'))
        {
            field = field[1..];
        }
        string problem = exception.Message;
        int cut = problem.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0)
        {
            problem = problem[..cut];
        }
        if (exception.LineNumber is long line)
        {
            problem += $" (line {line + 1})";
        }
        return new ContentError(field, problem);
    }

    private static void Validate(object record, string path, ContentErrors errors, HashSet<object> visited)
    {
        Type type = record.GetType();
        if (!type.IsValueType && !visited.Add(record))
        {
            return;
        }
        const BindingFlags MEMBERS = BindingFlags.Public | BindingFlags.Instance;
        foreach (PropertyInfo property in type.GetProperties(MEMBERS))
        {
            if (!property.CanRead || property.GetIndexParameters().Length > 0 || property.IsDefined(typeof(JsonIgnoreAttribute)))
            {
                continue;
            }
            ValidateMember(property, property.GetValue(record), path, errors, visited);
        }
        foreach (FieldInfo field in type.GetFields(MEMBERS))
        {
            if (field.IsDefined(typeof(JsonIgnoreAttribute)))
            {
                continue;
            }
            ValidateMember(field, field.GetValue(record), path, errors, visited);
        }
        if (record is IValidatable validatable)
        {
            string saved = errors.Prefix;
            errors.Prefix = path;
            try
            {
                validatable.Validate(errors);
            }
            finally
            {
                errors.Prefix = saved;
            }
        }
    }

    private static void ValidateMember(MemberInfo member, object? value, string path, ContentErrors errors, HashSet<object> visited)
    {
        string name = member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name;
        string fieldPath = path.Length == 0 ? name : $"{path}.{name}";
        foreach (ValidationAttribute attribute in member.GetCustomAttributes<ValidationAttribute>(inherit: true))
        {
            if (!attribute.IsValid(value))
            {
                errors.Add(fieldPath, attribute.FormatErrorMessage(name));
            }
        }
        ValidateValue(value, fieldPath, errors, visited);
    }

    private static void ValidateValue(object? value, string path, ContentErrors errors, HashSet<object> visited)
    {
        if (value == null || IsLeaf(value.GetType()))
        {
            return;
        }
        if (value is IDictionary dictionary)
        {
            foreach (DictionaryEntry entry in dictionary)
            {
                ValidateValue(entry.Value, $"{path}[{entry.Key}]", errors, visited);
            }
            return;
        }
        if (value is IEnumerable sequence)
        {
            int index = 0;
            foreach (object? item in sequence)
            {
                ValidateValue(item, $"{path}[{index}]", errors, visited);
                index++;
            }
            return;
        }
        Validate(value, path, errors, visited);
    }

    private static bool IsLeaf(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
        || type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid)
        || type.Namespace == "System.Numerics";
}
