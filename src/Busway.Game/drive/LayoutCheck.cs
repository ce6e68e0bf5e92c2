using System.Reflection;

namespace Busway.Drive;

/// <summary>Reports layout references that were left unwired, once, when a scene loads.</summary>
internal static class LayoutCheck
{
    /// <summary>Throws naming every public reference field of <paramref name="component"/> that is null, except <paramref name="optional"/>.</summary>
    public static void RequireFields(object component, params string[] optional)
    {
        List<string>? missing = null;
        foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType.IsValueType || field.GetValue(component) is not null || Array.IndexOf(optional, field.Name) >= 0)
            {
                continue;
            }
            (missing ??= new List<string>()).Add(field.Name);
        }
        if (missing is not null)
        {
            throw new InvalidOperationException(
                $"Layout error: {component.GetType().Name} has no {string.Join(", ", missing)}; wire them in the scene layout.");
        }
    }
}
