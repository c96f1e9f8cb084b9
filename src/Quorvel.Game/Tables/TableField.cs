using System.Linq.Expressions;
using System.Reflection;

namespace Quorvel.Game.Tables;

/// <summary>
/// One public field of a record type as the table binder sees it: its exact name, its type, and a
/// compiled setter that converts a cell and stores it (and a getter that writes it back as a cell).
/// Built once per record type by <see cref="TableRecordType{T}"/>; reading a cell costs one delegate
/// call, no reflection.
/// </summary>
public sealed class TableField<T> where T : class
{
    private readonly Action<T, string> _assign;
    private readonly Lazy<Func<T, string?>> _format;

    internal TableField(string name, Type fieldType, Action<T, string> assign, Func<Func<T, string?>> makeFormat)
    {
        Name = name;
        FieldType = fieldType;
        _assign = assign;
        // Only the tools write tables: the game would compile a getter per field for nothing.
        _format = new Lazy<Func<T, string?>>(makeFormat);
    }

    public string Name { get; }

    public Type FieldType { get; }

    /// <summary>Converts the cell by the field's type and stores it; a failure raises <see cref="TableFormatException"/>.</summary>
    public void Assign(T record, string cell) => _assign(record, cell);

    /// <summary>The cell text that reads back as the field's value; null for an unset text.</summary>
    public string? Format(T record) => _format.Value(record);

    internal static TableField<T> Create(FieldInfo field)
    {
        ParameterExpression record = Expression.Parameter(typeof(T), "record");
        ParameterExpression cell = Expression.Parameter(typeof(string), "cell");
        Type type = field.FieldType;
        Expression? converted = ConvertCall(type, cell);
        Action<T, string> assign;
        if (converted == null)
        {
            string message = $"a text cannot be stored in a field of type {type.Name}.";
            assign = (_, _) => throw new TableFormatException(message);
        }
        else
        {
            assign = Expression.Lambda<Action<T, string>>(Expression.Assign(Expression.Field(record, field), converted), record, cell).Compile();
        }

        return new TableField<T>(field.Name, type, assign, () =>
        {
            Expression? formatted = FormatCall(type, Expression.Field(record, field));
            return formatted == null
                ? _ => throw new NotSupportedException($"A field of type {type.Name} cannot be written to a table.")
                : Expression.Lambda<Func<T, string?>>(formatted, record).Compile();
        });
    }

    // The order of the tests is the reader's: enumeration, int, byte, float, double, else text.
    private static Expression? ConvertCall(Type type, Expression cell)
    {
        if (type.IsEnum)
        {
            return Expression.Call(typeof(TableCellConverter), nameof(TableCellConverter.ToEnum), [type], cell);
        }

        string? method = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => nameof(TableCellConverter.ToInt32),
            TypeCode.Byte => nameof(TableCellConverter.ToByte),
            TypeCode.Single => nameof(TableCellConverter.ToSingle),
            TypeCode.Double => nameof(TableCellConverter.ToDouble),
            TypeCode.String => nameof(TableCellConverter.ToText),
            _ => null,
        };
        return method == null ? null : Expression.Call(typeof(TableCellConverter), method, Type.EmptyTypes, cell);
    }

    private static Expression? FormatCall(Type type, Expression value)
    {
        if (type.IsEnum)
        {
            return Expression.Call(typeof(TableCellConverter), nameof(TableCellConverter.FromEnum), [type], value);
        }

        string? method = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => nameof(TableCellConverter.FromInt32),
            TypeCode.Byte => nameof(TableCellConverter.FromByte),
            TypeCode.Single => nameof(TableCellConverter.FromSingle),
            TypeCode.Double => nameof(TableCellConverter.FromDouble),
            _ => null,
        };
        if (method != null)
        {
            return Expression.Call(typeof(TableCellConverter), method, Type.EmptyTypes, value);
        }

        if (type == typeof(string))
        {
            // An unset or empty text is an empty cell, which reads back as unset.
            return Expression.Condition(
                Expression.Call(typeof(string), nameof(string.IsNullOrEmpty), Type.EmptyTypes, value),
                Expression.Constant(null, typeof(string)),
                Expression.Call(typeof(TableCellConverter), nameof(TableCellConverter.FromText), Type.EmptyTypes, value));
        }

        return null;
    }
}

/// <summary>
/// The fields of a record type that table columns can bind to: its public, writable instance fields,
/// by exact (case-sensitive) name. Built once per type, on first use.
/// </summary>
public static class TableRecordType<T> where T : class, new()
{
    private static readonly TableField<T>[] s_fields = typeof(T)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.IsInitOnly)
        .Select(TableField<T>.Create)
        .ToArray();

    private static readonly Dictionary<string, TableField<T>> s_byName = s_fields.ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The bindable fields in declaration order.</summary>
    public static IReadOnlyList<TableField<T>> Fields => s_fields;

    /// <summary>The field of exactly this name, or null.</summary>
    public static TableField<T>? Find(string name) => s_byName.GetValueOrDefault(name);
}
