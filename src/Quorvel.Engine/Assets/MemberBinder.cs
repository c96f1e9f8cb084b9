using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quorvel.Engine.Assets;

/// <summary>
/// One public field or settable property that a template may set. Its setter is made when a
/// template that sets it is read (or at its first use): a type has many members and templates set
/// few of them, and compiling every one up front cost the start a good part of its time.
/// </summary>
internal sealed class BoundMember
{
    private readonly Func<Action<object, object?>> _makeSetter;
    private Action<object, object?>? _set;

    public BoundMember(string name, Type type, Func<Action<object, object?>> makeSetter)
    {
        Name = name;
        Type = type;
        _makeSetter = makeSetter;
    }

    public string Name { get; }

    public Type Type { get; }

    // Two threads may both make it the first time; either delegate does the same.
    public Action<object, object?> Set => Volatile.Read(ref _set) ?? (_set = _makeSetter());

    /// <summary>Makes the setter now (a template that sets this member is being read).</summary>
    public void PrepareSetter() => _ = Set;
}

/// <summary>
/// The settable members of one type, built once per type. Setters of class types are compiled
/// delegates (each on its first use), so instantiating a template costs no reflection; members of struct types (nested
/// values only) go through reflection on the boxed value, which is what keeps the box updated.
/// </summary>
internal sealed class MemberBinder
{
    private static readonly ConcurrentDictionary<Type, MemberBinder> s_binders = new();
    private readonly Dictionary<string, BoundMember> _members;

    private MemberBinder(Type type)
    {
        Type = type;
        _members = new Dictionary<string, BoundMember>(StringComparer.Ordinal);
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                var bound = new BoundMember(f.Name, f.FieldType, () => MakeSetter(type, f));
                _members.TryAdd(f.Name, bound);
                if (f.GetCustomAttribute<Scenes.TemplateFieldAttribute>() is { } alias)
                {
                    _members.TryAdd(alias.Name, bound);
                }
            }
        }

        // Most derived first, so a property hidden with "new" binds to the subclass's version.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (PropertyInfo p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                MethodInfo? setter = p.GetSetMethod();
                if (setter == null || p.GetIndexParameters().Length != 0 || IsInitOnly(setter))
                {
                    continue;
                }

                var bound = new BoundMember(p.Name, p.PropertyType, () => MakeSetter(type, p));
                _members.TryAdd(p.Name, bound);
                // A member may also be stored under another key (a text's "text" is its Content).
                if (p.GetCustomAttribute<Scenes.TemplateFieldAttribute>() is { } alias)
                {
                    _members.TryAdd(alias.Name, bound);
                }
            }
        }
    }

    public Type Type { get; }

    public static MemberBinder For(Type type) => s_binders.GetOrAdd(type, static t => new MemberBinder(t));

    /// <summary>
    /// The member of exactly that name or template key (<see cref="Scenes.TemplateFieldAttribute"/>);
    /// failing that, the name with its first letter in upper case, so that "sprite" also finds a
    /// property called Sprite.
    /// </summary>
    public BoundMember? Find(string name)
    {
        if (_members.TryGetValue(name, out BoundMember? m))
        {
            return m;
        }

        if (name.Length > 0 && char.IsLower(name[0]))
        {
            return _members.GetValueOrDefault(char.ToUpperInvariant(name[0]) + name[1..]);
        }

        return null;
    }

    private static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.FullName == "System.Runtime.CompilerServices.IsExternalInit");

    private static Action<object, object?> MakeSetter(Type owner, MemberInfo member)
    {
        if (owner.IsValueType)
        {
            return member switch
            {
                FieldInfo f => f.SetValue,
                PropertyInfo p => (target, value) => p.SetValue(target, value),
                _ => throw new ArgumentException(member.Name),
            };
        }

        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Expression typed = Expression.Convert(target, owner);
        Type memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        Expression access = member is FieldInfo f2 ? Expression.Field(typed, f2) : Expression.Property(typed, (PropertyInfo)member);
        Expression body = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }
}
