using System.Collections.Concurrent;
using System.Reflection;

namespace Busway.Platform.Core;

/// <summary>
/// Marks a public field of a component that a scene layout may leave unwired (null): the
/// component works without it. Every other public reference field must be wired by the layout,
/// or the scene does not load (see <see cref="SceneManager"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayoutOptionalAttribute : Attribute;

/// <summary>
/// The check a scene load makes once its layout is built: every component's public instance
/// fields of reference type hold something, except those marked <see cref="LayoutOptionalAttribute"/>.
/// Properties are not checked: they are settings with defaults or are looked up by the
/// component itself. The fields to read are found once per component type, so a load costs a
/// field read per wired reference.
/// </summary>
internal static class LayoutReferences
{
    private const int MaxLines = 10;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Required = new();

    /// <summary>
    /// Throws one <see cref="InvalidOperationException"/> naming each component with unwired
    /// fields, one line each (the first ten, then how many more): "Layout error: &lt;Component&gt;
    /// on '&lt;object path&gt;' has no &lt;field&gt;[, &lt;field&gt;]; wire them in the scene layout."
    /// </summary>
    public static void Check(IReadOnlyList<Component> components)
    {
        List<string>? errors = null;
        List<string>? missing = null;
        foreach (var c in components)
        {
            var fields = Required.GetOrAdd(c.GetType(), Find);
            if (fields.Length == 0)
            {
                continue;
            }
            missing?.Clear();
            foreach (var f in fields)
            {
                if (f.GetValue(c) is null)
                {
                    (missing ??= new List<string>()).Add(f.Name);
                }
            }
            if (missing is { Count: > 0 })
            {
                (errors ??= new List<string>()).Add(
                    $"Layout error: {c.GetType().Name} on '{c.GameObject.Path}' has no {string.Join(", ", missing)}; wire them in the scene layout.");
            }
        }
        if (errors is not null)
        {
            // A layout that builds many objects alike fails alike on each: the first few say enough.
            var shown = errors.Take(MaxLines).ToList();
            if (errors.Count > MaxLines)
            {
                shown.Add($"... and {errors.Count - MaxLines} more components with unwired references.");
            }
            throw new InvalidOperationException(string.Join(Environment.NewLine, shown));
        }
    }

    private static FieldInfo[] Find(Type type) => type
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.FieldType.IsValueType && !f.IsDefined(typeof(LayoutOptionalAttribute), inherit: false))
        .ToArray();
}
