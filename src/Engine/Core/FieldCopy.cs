using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies every instance field of one object into another object of the same class, as <c>MemberwiseClone</c> would
/// into a new one: what a field refers to is shared. The copy is code compiled once per class, so copying boxes
/// nothing and allocates nothing; read-only fields are left as the target has them.
/// </summary>
public static class FieldCopy<T> where T : class
{
    public static readonly Action<T, T> Into = Build();

    private static Action<T, T> Build()
    {
        var from = Expression.Parameter(typeof(T), "from");
        var to = Expression.Parameter(typeof(T), "to");
        var assignments = new List<Expression>();
        for (var type = typeof(T); type is not null && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly) assignments.Add(Expression.Assign(Expression.Field(to, f), Expression.Field(from, f)));
        Expression body = assignments.Count == 0 ? Expression.Empty() : Expression.Block(assignments);
        return Expression.Lambda<Action<T, T>>(body, from, to).Compile();
    }
}
